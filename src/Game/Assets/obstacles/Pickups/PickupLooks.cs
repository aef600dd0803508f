using System.Numerics;
using Engine;

/// <summary>
/// The pickups' templates, built in code and registered under their resource paths: the course coin ("Coin"),
/// its sparkle ("CoinPickUp"), the bonus card ("BonusCard"), the HUD's flying coin ("FlyingCoin") and the
/// course chest. Course sections dress their coin spots the same way (<see cref="DressCoin"/>).
/// </summary>
public static class PickupLooks
{
    public static readonly Color Gold = Color.Hex("#FFC72C");
    public static readonly Color GoldLight = Color.Hex("#FFE38A");
    public static readonly Color GoldDeep = Color.Hex("#E59A0B");

    public const float CoinRadius = 0.42f;
    public const float CoinHeight = 1.0f;

    private static readonly Lazy<Mesh> coinBody = new(() => Mesh.Cylinder(CoinRadius, 0.11f, 24));
    private static readonly Lazy<Mesh> coinFace = new(() => Mesh.Cylinder(CoinRadius * 0.72f, 0.14f, 24));
    // a diamond on the face: an upright bar read as a gold "1" lying about the course
    private static readonly Lazy<Mesh> coinMark = new(() => Mesh.Box(new Vector3(0.2f, 0.17f, 0.2f)));
    private static readonly Lazy<Material> bodyMat = new(() => new Material(Color.Hex("#F2A900")) { Name = "Coin Gold", Emission = 0.12f });
    private static readonly Lazy<Material> faceMat = new(() => new Material(Color.Hex("#FFCC33")) { Name = "Coin Face", Emission = 0.22f });
    private static readonly Lazy<Material> markMat = new(() => new Material(Color.Hex("#C77800")) { Name = "Coin Mark", Emission = 0.05f });
    private static readonly Lazy<Sprite> coinSprite = new(() => CoinSprite(96));
    private static readonly Lazy<AnimatorController> chestController = new(BuildChestController);
    private static readonly Lazy<AnimatorController> cardController = new(BuildCardController);

    /// <summary>Registers the templates in a world (once; later calls do nothing).</summary>
    public static void Register(World world)
    {
        if (world.GetService<Registered>() != null) return;
        world.SetService(new Registered());
        var r = world.Resources;
        r.RegisterTemplate(Coin.TemplatePath, BuildCoin);
        r.RegisterTemplate(Coin.PickUpEffect, BuildPickUpEffect);
        r.RegisterTemplate(BonusCard.PoolName, BuildBonusCard);
        r.RegisterTemplate(CoinGenerator.PoolName, BuildFlyingCoin);
    }

    private sealed class Registered;

    /// <summary>The pool entries the race and menu scenes need for these pickups.</summary>
    public static IEnumerable<ObjectPoolItem> PoolItems()
    {
        yield return new ObjectPoolItem { objectToPool = Resources.LoadTemplate(CoinGenerator.PoolName), amountToPool = CoinGenerator.CoinsPerBurst, shouldExpand = true };
        yield return new ObjectPoolItem { objectToPool = Resources.LoadTemplate(Coin.PickUpEffect), amountToPool = 4, shouldExpand = true };
        yield return new ObjectPoolItem { objectToPool = Resources.LoadTemplate(BonusCard.PoolName), amountToPool = 1, shouldExpand = true };
    }

    /// <summary>A gold coin standing on its edge a metre above the ground, spinning, with a trigger to pick it up.</summary>
    public static SceneObject BuildCoin() => DressCoin(SceneObject.CreateDetached(Coin.TemplatePath));

    /// <summary>Makes an object (its origin on the ground) a course coin: looks, trigger and behaviour.</summary>
    public static SceneObject DressCoin(SceneObject root)
    {
        root.Tag = "Coin";
        var trigger = root.AddComponent<SphereCollider>();
        trigger.Radius = 0.55f;
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0, CoinHeight, 0);
        root.AddComponent<Coin>();

        var spin = Child(root, "Spin", new Vector3(0, CoinHeight, 0));
        var spinner = spin.SceneObject.AddComponent<CoinSpin>();
        spinner.degreesPerSecond = 180f;
        // the coin's faces look along the course: the cylinder's axis lies along z
        var disc = Child(spin.SceneObject, "Disc", Vector3.Zero);
        disc.LocalRotation = MathUtil.FromEuler(90, 0, 0);
        disc.SceneObject.AddComponent<MeshRenderer>().Set(coinBody.Value, bodyMat.Value, castShadows: true);
        var face = Child(disc.SceneObject, "Face", Vector3.Zero);
        face.SceneObject.AddComponent<MeshRenderer>().Set(coinFace.Value, faceMat.Value);
        var mark = Child(disc.SceneObject, "Mark", Vector3.Zero);
        mark.LocalRotation = MathUtil.FromEuler(0, 45, 0);
        mark.SceneObject.AddComponent<MeshRenderer>().Set(coinMark.Value, markMat.Value);
        return root;
    }

    /// <summary>The sparkle where a coin was taken; it switches itself off (back to the pool) when done.</summary>
    public static SceneObject BuildPickUpEffect()
    {
        var root = SceneObject.CreateDetached(Coin.PickUpEffect);
        var fx = Child(root, "Sparks", new Vector3(0, CoinHeight, 0)).SceneObject;
        var p = fx.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Looping = false;
        p.Duration = 0.3f;
        p.EmissionRate = 0f;
        p.Bursts.Add(new ParticleBurst(0f, 18));
        p.Shape = EmitterShape.Sphere;
        p.ShapeRadius = 0.2f;
        p.StartLifetime = new MinMax(0.35f, 0.6f);
        p.StartSpeed = new MinMax(1.5f, 3.5f);
        p.StartSize = new MinMax(0.12f, 0.22f);
        p.StartColor = GoldLight;
        p.StartColorAlt = Color.White;
        p.GravityModifier = 0.4f;
        p.Drag = 1.5f;
        p.SimulationSpace = ParticleSpace.World;
        p.ColorOverLifetime = Gradient.FromTo(Color.White, Color.White.WithAlpha(0f));
        p.SizeOverLifetime = AnimationCurve.Linear((0, 1f), (1, 0.3f));
        root.AddComponent<ReturnToPoolWhenDone>();
        return root;
    }

    /// <summary>A purple card with a gold star that turns on the spot.</summary>
    public static SceneObject BuildBonusCard()
    {
        var root = SceneObject.CreateDetached(BonusCard.PoolName);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1.0f, 1.4f, 0.6f);
        trigger.Center = new Vector3(0, 1.1f, 0);
        trigger.IsTrigger = true;
        var card = Child(root, "Card", new Vector3(0, 1.1f, 0)).SceneObject;
        card.AddComponent<MeshRenderer>().Set(Mesh.RoundedBox(new Vector3(0.7f, 1.0f, 0.08f), 0.08f, 2),
            new Material(Color.Hex("#8E44FF")) { Name = "Bonus Card", Emission = 0.3f }, castShadows: true);
        var star = Child(card, "Star", new Vector3(0, 0, 0)).SceneObject;
        star.AddComponent<MeshRenderer>().Set(Mesh.Extrusion(StarOutline(0.26f, 0.11f), 0.12f), bodyMat.Value);
        star.Transform.LocalPosition = new Vector3(0, 0, -0.06f);
        root.AddComponent<Animator>().Controller = cardController.Value;
        root.AddComponent<BonusCard>();
        return root;
    }

    /// <summary>A coin of the HUD burst: a UI image of a coin.</summary>
    public static SceneObject BuildFlyingCoin()
    {
        var root = SceneObject.CreateDetached(CoinGenerator.PoolName);
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(84, 84);
        var img = root.AddComponent<Image>();
        img.Sprite = coinSprite.Value;
        img.RaycastTarget = false;
        root.AddComponent<FlyingCoin>();
        return root;
    }

    /// <summary>A UI coin picture (for counters and panels).</summary>
    public static Image CoinIcon(Component parent, string name, float x, float y, float size)
    {
        var img = UiBuild.Rect(parent, name, x, y, size, size, Color.White);
        img.Sprite = coinSprite.Value;
        return img;
    }

    public static Sprite CoinSpriteAsset => coinSprite.Value;

    private static readonly Lazy<Sprite> keySprite = new(() => KeySprite(96));

    /// <summary>A gold key lying on its side (the key row's icons; tinted black while a slot is empty).</summary>
    public static Sprite KeySpriteAsset => keySprite.Value;

    private static Sprite KeySprite(int size) => Sprite.Generate(size, size, (u, v) =>
    {
        // ring on the left, shaft to the right, two teeth hanging down
        float rx = u - 0.27f, ry = v - 0.5f;
        float r = MathF.Sqrt(rx * rx + ry * ry);
        bool ring = r < 0.22f && r > 0.1f;
        bool shaft = u > 0.45f && u < 0.93f && MathF.Abs(v - 0.5f) < 0.065f;
        bool teeth = v > 0.5f && v < 0.72f && ((u > 0.72f && u < 0.8f) || (u > 0.84f && u < 0.93f));
        if (!ring && !shaft && !teeth) return Color.White.WithAlpha(0f);
        float light = Math.Clamp(0.75f - v * 0.6f, 0f, 1f);
        return Color.Lerp(GoldDeep, GoldLight, light);
    });

    /// <summary>The course chest, switched off; the session places it and switches it on.</summary>
    public static SceneObject BuildChest()
    {
        var root = new SceneObject("CourseChest") { Tag = "Chest" };
        var trigger = root.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1.3f, 1.2f, 1.0f);
        trigger.Center = new Vector3(0, 0.1f, 0);
        trigger.IsTrigger = true;
        var body = Child(root, "Body", new Vector3(0, -0.1f, 0)).SceneObject;
        var wood = new Material(Color.Hex("#B5651D")) { Name = "Chest Wood" };
        var band = new Material(GoldDeep) { Name = "Chest Band", Emission = 0.2f };
        body.AddComponent<MeshRenderer>().Set(Mesh.RoundedBox(new Vector3(1.0f, 0.6f, 0.7f), 0.06f, 2), wood, castShadows: true);
        var lid = Child(body, "Lid", new Vector3(0, 0.4f, 0)).SceneObject;
        lid.AddComponent<MeshRenderer>().Set(Mesh.RoundedBox(new Vector3(1.04f, 0.26f, 0.74f), 0.1f, 2), new Material(Color.Hex("#8B4513")) { Name = "Chest Lid" });
        var strap = Child(body, "Band", new Vector3(0, 0.15f, 0)).SceneObject;
        strap.AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(0.16f, 0.92f, 0.78f)), band);
        var lockObj = Child(body, "Lock", new Vector3(0, 0.22f, -0.4f)).SceneObject;
        lockObj.AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(0.2f, 0.22f, 0.06f)), bodyMat.Value);

        var sparks = Child(root, "Collect Particles", new Vector3(0, 0.3f, 0)).SceneObject;
        var p = sparks.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Looping = false;
        p.Duration = 0.4f;
        p.EmissionRate = 0f;
        p.Bursts.Add(new ParticleBurst(0f, 40));
        p.Shape = EmitterShape.Hemisphere;
        p.StartLifetime = new MinMax(0.6f, 1.1f);
        p.StartSpeed = new MinMax(3f, 6f);
        p.StartSize = new MinMax(0.15f, 0.3f);
        p.StartColor = Gold;
        p.StartColorAlt = Color.White;
        p.GravityModifier = 0.8f;
        p.SimulationSpace = ParticleSpace.World;
        p.ColorOverLifetime = Gradient.FromTo(Color.White, Color.White.WithAlpha(0f));

        root.AddComponent<Animator>().Controller = chestController.Value;
        var chest = root.AddComponent<Chest>();
        chest.collectParticles = p;
        root.SetActive(false);
        return root;
    }

    private static Transform Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = parent.Scene == null ? SceneObject.CreateDetached(name) : new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o.Transform;
    }

    private static AnimatorController BuildChestController()
    {
        var idle = new AnimationClip("Idle", 1.4f, loop: true)
            .Keys("Body", AnimatedProperty.PositionY, (0, -0.1f), (0.5f, -0.02f), (1, -0.1f))
            .Keys("Body", AnimatedProperty.RotationY, (0, -8), (0.5f, 8), (1, -8));
        var disappear = new AnimationClip("Disappear", 0.45f)
            .Keys("Body", AnimatedProperty.ScaleX, (0, 1), (0.3f, 1.25f), (1, 0))
            .Keys("Body", AnimatedProperty.ScaleY, (0, 1), (0.3f, 1.25f), (1, 0))
            .Keys("Body", AnimatedProperty.ScaleZ, (0, 1), (0.3f, 1.25f), (1, 0))
            .Keys("Body", AnimatedProperty.PositionY, (0, -0.1f), (1, 0.6f));
        var c = new AnimatorController("CourseChest");
        c.AddState("Idle", idle);
        c.AddState("Disappear", disappear);
        return c;
    }

    private static AnimatorController BuildCardController()
    {
        var rotate = new AnimationClip("Rotate", 2f, loop: true)
            .LinearKeys("Card", AnimatedProperty.RotationY, (0, 0), (1, 360))
            .Keys("Card", AnimatedProperty.PositionY, (0, 1.1f), (0.5f, 1.25f), (1, 1.1f));
        var pickUp = new AnimationClip("PickUp", 0.5f)
            .Keys("Card", AnimatedProperty.PositionY, (0, 1.1f), (1, 2.6f))
            .LinearKeys("Card", AnimatedProperty.RotationY, (0, 0), (1, 720))
            .Keys("Card", AnimatedProperty.ScaleX, (0, 1), (0.6f, 1.3f), (1, 0))
            .Keys("Card", AnimatedProperty.ScaleY, (0, 1), (0.6f, 1.3f), (1, 0))
            .Keys("Card", AnimatedProperty.ScaleZ, (0, 1), (1, 0));
        var c = new AnimatorController("BonusCard");
        c.AddState("Rotate", rotate);
        c.AddState("PickUp", pickUp);
        return c;
    }

    private static List<Vector2> StarOutline(float outer, float inner)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        return pts;
    }

    /// <summary>A round gold coin: darker rim, a bright face lit from the top left, a raised inner ring.</summary>
    private static Sprite CoinSprite(int size) => Sprite.Generate(size, size, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        if (r > 1f) return Color.White.WithAlpha(0f);
        float edge = Math.Clamp((1f - r) * size * 0.5f, 0f, 1f);
        // light from the top left
        float light = Math.Clamp(0.5f - (dx + dy) * 0.9f, 0f, 1f);
        Color c;
        if (r > 0.86f) c = Color.Lerp(GoldDeep, Gold, light);
        else if (r > 0.74f) c = Color.Lerp(Gold, GoldLight, 1f - light);
        else c = Color.Lerp(Gold, GoldLight, light);
        // a glint
        float gx = dx + 0.2f, gy = dy + 0.22f;
        if (gx * gx + gy * gy < 0.006f) c = Color.Lerp(c, Color.White, 0.8f);
        return c.WithAlpha(edge);
    });
}

/// <summary>Turns a coin about the vertical axis, each coin at its own phase.</summary>
public sealed class CoinSpin : Behaviour
{
    public float degreesPerSecond = 180f;

    protected override void Start()
    {
        // phase from the position, so a row of coins does not turn in lockstep
        var p = Transform.Position;
        Transform.Rotate(new Vector3(0, (p.X * 37f + p.Z * 23f) % 360f, 0));
        // the spin is only ever seen: a world that draws nothing is spared turning hundreds of coins
        if (SceneObject.World is { Options.Headless: true }) Enabled = false;
    }

    protected override void Update() => Transform.Rotate(new Vector3(0, degreesPerSecond * Time.DeltaTime, 0));
}
