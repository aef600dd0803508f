using System.Numerics;
using Engine;
using static LookKit;
using P = Engine.AnimatedProperty;

/// <summary>The visual pieces of the watcher that its logic drives.</summary>
public sealed class WatcherParts
{
    public SceneObject model = null!;
    /// <summary>Bool "Grounded", trigger "Land".</summary>
    public Animator animator = null!;
    /// <summary>Turns on the body (a child of it).</summary>
    public Transform head = null!;
    public Transform body = null!;
    /// <summary>
    /// The light cone, hidden by default: switch it on and off, and set its local scale x to the beam width (65 wide
    /// to 0.4 thin, as the sweep narrows; 0 is off) and y to the beam's length in units. It starts at the eyes and
    /// runs along the watcher's forward, tilted down to meet the ground at its length.
    /// </summary>
    public SceneObject spotLight = null!;
    public SceneObject bubble = null!;
    /// <summary>States "Idle", "Scream" (a pop), "Slow", "Normal", "Fast" (pulses at the counting paces).</summary>
    public Animator bubbleAnimator = null!;
    public BubbleBackground bubbleImage = null!;
    public BubbleText bubbleText = null!;
    public WorldLabel bubbleLabel = null!;
    /// <summary>Behind the watcher (it faces the wall while counting); keeps its place when the watcher turns.</summary>
    public Transform wall = null!;
    /// <summary>In front of the watcher, between it and the runners; keeps its place when the watcher turns.</summary>
    public Transform frontBlock = null!;
}

/// <summary>
/// Builds the watcher under its root: a big round figure (about 5.6 units tall) with a lamp on its head, big eyes
/// and a stern brow, standing on y = 0 and facing the root's +z, with its speech bubble, light cone, wall and front block.
/// </summary>
public static class WatcherModel
{
    public const float Height = 5.6f;
    public const float EyeHeight = 4.55f;
    private const float BodyPivot = 1.0f;
    private const float HeadPivot = 3.35f;   // above the body pivot... in world: 1.0 + 2.55
    private const float HeadRadius = 1.05f;

    private static readonly Lazy<Mesh> ball = new(() => Mesh.Sphere(1f, 20, 14));
    private static readonly Lazy<Mesh> capsule = new(() => Mesh.Capsule(0.5f, 2f, 16, 4));
    private static readonly Lazy<Mesh> cylinder = new(() => Mesh.Cylinder(1f, 1f, 20));
    private static readonly Lazy<Mesh> box = new(() => Mesh.RoundedBox(Vector3.One, 0.12f, 2));
    private static readonly Lazy<Mesh> beam = new(BeamMesh);
    private static readonly Lazy<AnimatorController> controller = new(BuildController);
    private static readonly Lazy<AnimatorController> bubbleController = new(BuildBubbleController);

    public static AnimatorController Controller => controller.Value;
    public static AnimatorController BubbleController => bubbleController.Value;

    public static WatcherParts Build(SceneObject watcherRoot)
    {
        var parts = new WatcherParts();
        var suit = Mat(Color.Hex("#FF5A36"), "Watcher Suit");
        var belly = Mat(Color.Hex("#FFF1DC"), "Watcher Belly");
        var face = Mat(Color.Hex("#FFE1C2"), "Watcher Face");
        var hair = Mat(Color.Hex("#3B2A6B"), "Watcher Hair");
        var dark = Mat(Color.Hex("#1D2333"), "Watcher Dark");
        var white = Mat(Color.White, "Watcher White", 0.3f);
        var boots = Mat(Color.Hex("#3B2A6B"), "Watcher Boots");

        var model = Child(watcherRoot, "Watcher Model", Vector3.Zero);
        parts.model = model;
        var rig = Child(model, "Rig", Vector3.Zero);
        foreach (float x in new[] { -1f, 1f })
        {
            Part(rig, "Leg", capsule.Value, boots, new Vector3(0.5f * x, 0.55f, 0), scale: new Vector3(0.75f, 0.55f, 0.75f));
            Part(rig, "Boot", box.Value, boots, new Vector3(0.5f * x, 0.18f, 0.15f), scale: new Vector3(0.7f, 0.36f, 0.95f), shadow: x < 0);
        }

        var bodyObj = Child(rig, "Body", new Vector3(0, BodyPivot, 0));
        parts.body = bodyObj.Transform;
        var torso = Part(bodyObj, "Torso", capsule.Value, suit, new Vector3(0, 1.25f, 0), scale: new Vector3(2.3f, 1.3f, 1.9f), shadow: true);
        torso.ShadowRadius = 1.6f;
        Part(bodyObj, "Belly", ball.Value, belly, new Vector3(0, 1.05f, 0.62f), scale: new Vector3(0.8f, 0.95f, 0.45f));
        foreach (float y in new[] { 1.5f, 1.05f })
            Part(bodyObj, "Button", ball.Value, Mat(Color.Hex("#FFC21A"), "Button", 0.15f), new Vector3(0, y, 1.02f), scale: new Vector3(0.12f, 0.12f, 0.06f));
        Part(bodyObj, "Collar", cylinder.Value, belly, new Vector3(0, 2.42f, 0), scale: new Vector3(0.95f, 0.22f, 0.8f));
        foreach (float x in new[] { -1f, 1f })
        {
            var arm = Child(bodyObj, x < 0 ? "ArmL" : "ArmR", new Vector3(1.12f * x, 2.0f, 0), new Vector3(0, 0, 12 * x));
            Part(arm, "Arm", capsule.Value, suit, new Vector3(0, -0.65f, 0), scale: new Vector3(0.5f, 0.7f, 0.5f));
            Part(arm, "Hand", ball.Value, face, new Vector3(0, -1.4f, 0), scale: new Vector3(0.3f));
        }

        var headObj = Child(bodyObj, "Head", new Vector3(0, HeadPivot - BodyPivot + 0.15f, 0));
        parts.head = headObj.Transform;
        float hy = EyeHeight - (HeadPivot + 0.15f);   // eyes above the head pivot
        Part(headObj, "Neck", cylinder.Value, face, new Vector3(0, 0.2f, 0), scale: new Vector3(0.55f, 0.55f, 0.55f));
        Part(headObj, "Skull", ball.Value, face, new Vector3(0, hy + 0.05f, 0), scale: new Vector3(HeadRadius));
        // a round fringe of hair and a lamp on top: the siren that lights at red light
        Part(headObj, "Hair", ball.Value, hair, new Vector3(0, hy + 0.35f, -0.12f), new Vector3(-14, 0, 0), new Vector3(1.1f, 0.85f, 1.05f));
        Part(headObj, "LampBase", cylinder.Value, dark, new Vector3(0, hy + 1.18f, -0.1f), scale: new Vector3(0.22f, 0.14f, 0.22f));
        Part(headObj, "Lamp", ball.Value, Mat(Color.Hex("#FF2D3D"), "Lamp", 0.6f), new Vector3(0, hy + 1.33f, -0.1f), scale: new Vector3(0.2f));
        foreach (float x in new[] { -1f, 1f })
        {
            var eye = Part(headObj, "Eye", ball.Value, white, new Vector3(0.36f * x, hy, 0.82f), scale: new Vector3(0.27f, 0.32f, 0.2f));
            Part(eye.SceneObject, "Pupil", ball.Value, dark, new Vector3(0, -0.05f, 0.6f), scale: new Vector3(0.55f, 0.6f, 0.5f));
            Part(eye.SceneObject, "Shine", ball.Value, white, new Vector3(0.22f, 0.2f, 0.95f), scale: new Vector3(0.16f));
            // a brow tilted down to the middle: friendly face, stern look
            Part(headObj, "Brow", box.Value, hair, new Vector3(0.38f * x, hy + 0.42f, 0.86f), new Vector3(-20, 0, -16 * x), new Vector3(0.42f, 0.1f, 0.12f));
            Part(headObj, "Cheek", ball.Value, Mat(Color.Hex("#FF9BAA"), "Cheek"), new Vector3(0.62f * x, hy - 0.35f, 0.72f), scale: new Vector3(0.16f, 0.1f, 0.06f));
        }
        Part(headObj, "Mouth", capsule.Value, Mat(Color.Hex("#B8324A"), "Mouth"), new Vector3(0, hy - 0.5f, 0.88f), new Vector3(0, 0, 90), new Vector3(0.1f, 0.12f, 0.06f));

        // the logic switches and scales the spot light; the cone drawn follows it from the eyes
        var spot = Child(headObj, "SpotLight", new Vector3(0, hy, 0.9f));
        spot.Transform.LocalScale = new Vector3(65f, 50f, 1f);
        spot.SetActive(false);
        parts.spotLight = spot;
        var coneObj = Child(headObj, "Light Cone", new Vector3(0, hy, 0.9f));
        var outer = coneObj.AddComponent<MeshRenderer>().Set(beam.Value, new Material(Color.Hex("#FF2A0A").WithAlpha(0.36f), RenderMode.Transparent)
        { Name = "Light Cone", Unlit = true, DoubleSided = true, Emission = 1f });
        var coreObj = Child(coneObj, "Core", Vector3.Zero, scale: new Vector3(0.4f, 1f, 0.6f));
        var inner = coreObj.AddComponent<MeshRenderer>().Set(beam.Value, new Material(Color.Hex("#FF6A00").WithAlpha(0.22f), RenderMode.Transparent)
        { Name = "Light Core", Unlit = true, DoubleSided = true, Emission = 1f });
        var cone = coneObj.AddComponent<LightCone>();
        cone.Source = spot;
        cone.Renderers = [outer, inner];

        var animator = model.AddComponent<Animator>();
        animator.Controller = Controller;
        parts.animator = animator;

        BuildBubble(watcherRoot, parts);
        BuildStage(watcherRoot, parts);
        return parts;
    }

    private static void BuildBubble(SceneObject root, WatcherParts parts)
    {
        var bubble = Child(root, "Bubble", new Vector3(0, Height + 1.1f, 0));
        var label = bubble.AddComponent<WorldLabel>();
        label.Target = bubble.Transform;
        label.Color = Color.White;
        label.Background = Color.Hex("#2BD66B");
        label.CornerRadius = 44f;
        label.Padding = new Vector2(44, 20);
        label.Block.Style = FontStyle.Bold;
        label.SetOutline(Color.Hex("#141828"), 4f);
        label.MaxDistance = 400f;
        var background = bubble.AddComponent<BubbleBackground>();
        background.Label = label;
        var text = bubble.AddComponent<BubbleText>();
        text.Label = label;
        text.FontSize = 2f;
        text.Text = LanguageScript.get_string(13);
        var animator = bubble.AddComponent<Animator>();
        animator.Controller = BubbleController;
        parts.bubble = bubble;
        parts.bubbleLabel = label;
        parts.bubbleImage = background;
        parts.bubbleText = text;
        parts.bubbleAnimator = animator;
    }

    private static void BuildStage(SceneObject root, WatcherParts parts)
    {
        // the wall stands behind the watcher, on the side away from the runners
        var wall = Child(root, "Wall", new Vector3(0, 0, -3.6f));
        var paint = Mat(Color.Hex("#FF8FB8"), "Wall Paint");
        var trim = Mat(Color.Hex("#FFFFFF"), "Wall Trim");
        Part(wall, "Panel", box.Value, paint, new Vector3(0, 3.2f, 0), scale: new Vector3(13f, 6.4f, 0.8f), shadow: true).ShadowRadius = 3f;
        Part(wall, "Cap", box.Value, trim, new Vector3(0, 6.5f, 0), scale: new Vector3(13.4f, 0.35f, 1.0f));
        Part(wall, "Foot", box.Value, trim, new Vector3(0, 0.2f, 0), scale: new Vector3(13.4f, 0.4f, 1.0f));
        Color[] dots = [Color.Hex("#FFE14D"), Color.Hex("#1FB5FF"), Color.Hex("#2BD66B"), Color.Hex("#9B5DFF"), Color.Hex("#FFE14D")];
        for (int i = 0; i < dots.Length; i++)
            Part(wall, "Dot", ball.Value, Mat(dots[i], "Wall Dot"), new Vector3(-5f + i * 2.5f, 4.6f + (i % 2) * 0.8f, 0.42f), scale: new Vector3(0.5f, 0.5f, 0.12f));
        wall.AddComponent<KeepPlace>();
        parts.wall = wall.Transform;

        var block = Child(root, "Front Block", new Vector3(0, 0, 2.6f));
        Part(block, "Block", box.Value, new Material(Color.White) { Name = "Front Block", Texture = "Textures/stripes", TextureScale = new Vector2(4, 1) },
            new Vector3(0, 0.45f, 0), scale: new Vector3(5.5f, 0.9f, 1.1f), shadow: true);
        block.AddComponent<KeepPlace>();
        parts.frontBlock = block.Transform;
    }

    // the cone's unit mesh: tip at the origin, opening along +y to a disc of radius 0.5 at y = 1
    private static Mesh BeamMesh() => Mesh.Combine("Beam", [(Mesh.Cone(0.5f, 1f, 24), Matrix4x4.CreateRotationZ(MathF.PI) * Matrix4x4.CreateTranslation(0, 0.5f, 0))]);

    private static AnimatorController BuildController()
    {
        var idle = new AnimationClip("Idle", 3f, loop: true)
            .Keys("Rig/Body", P.ScaleY, (0, 1), (0.5f, 1.02f), (1, 1))
            .Keys("Rig/Body/Head", P.PositionY, (0, HeadPivot - BodyPivot + 0.15f), (0.5f, HeadPivot - BodyPivot + 0.2f), (1, HeadPivot - BodyPivot + 0.15f))
            .Keys("Rig/Body/ArmL", P.RotationZ, (0, -12), (0.5f, -16), (1, -12))
            .Keys("Rig/Body/ArmR", P.RotationZ, (0, 12), (0.5f, 16), (1, 12));
        var air = new AnimationClip("Air", 0.5f, loop: true)
            .Keys("Rig", P.ScaleY, (0, 1.05f), (1, 1.05f))
            .Keys("Rig/Body/ArmL", P.RotationZ, (0, -50), (1, -50))
            .Keys("Rig/Body/ArmR", P.RotationZ, (0, 50), (1, 50));
        var land = new AnimationClip("Land", 0.5f)
            .Keys("Rig", P.ScaleY, (0, 0.82f), (0.35f, 1.06f), (0.7f, 0.98f), (1, 1))
            .Keys("Rig", P.ScaleX, (0, 1.12f), (0.35f, 0.96f), (0.7f, 1.01f), (1, 1))
            .Keys("Rig", P.ScaleZ, (0, 1.12f), (0.35f, 0.96f), (0.7f, 1.01f), (1, 1));
        var c = new AnimatorController("Watcher").AddBool("Grounded", true).AddTrigger("Land");
        var sIdle = c.AddState("Idle", idle);
        var sAir = c.AddState("Air", air);
        var sLand = c.AddState("Land", land);
        sIdle.AddTransition("Air", 0.15f).When("Grounded", AnimatorConditionMode.IfNot);
        sAir.AddTransition("Land", 0.05f).When("Grounded");
        c.BaseLayer.AddAnyStateTransition("Land", 0.05f).When("Land");
        sLand.AddTransition("Idle", 0.2f, exitTime: 1f);
        return c;
    }

    private static AnimatorController BuildBubbleController()
    {
        static AnimationClip Pulse(string name, float seconds, float amount) => new AnimationClip(name, seconds, loop: true)
            .Keys("", P.ScaleX, (0, 1), (0.3f, 1 + amount), (1, 1))
            .Keys("", P.ScaleY, (0, 1), (0.3f, 1 + amount), (1, 1));
        var idle = new AnimationClip("Idle", 1f, loop: true).Keys("", P.ScaleX, (0, 1), (1, 1)).Keys("", P.ScaleY, (0, 1), (1, 1));
        var scream = new AnimationClip("Scream", 0.45f)
            .Keys("", P.ScaleX, (0, 0.3f), (0.3f, 1.3f), (0.55f, 0.92f), (0.8f, 1.04f), (1, 1))
            .Keys("", P.ScaleY, (0, 0.3f), (0.3f, 1.3f), (0.55f, 0.92f), (0.8f, 1.04f), (1, 1));
        var c = new AnimatorController("Bubble");
        c.AddState("Idle", idle);
        c.AddState("Scream", scream).AddTransition("Idle", 0.1f, exitTime: 1f);
        // two beats per count step at each pace
        c.AddState("Slow", Pulse("Slow", 1.25f, 0.08f));
        c.AddState("Normal", Pulse("Normal", 0.5f, 0.1f));
        c.AddState("Fast", Pulse("Fast", 0.375f, 0.12f));
        return c;
    }
}

/// <summary>The bubble's background colour (green while counting, red at red light); tints the label's box.</summary>
public sealed class BubbleBackground : Behaviour
{
    public WorldLabel? Label;
    private Color color = Color.Hex("#2BD66B");

    public Color Color
    {
        get => color;
        set
        {
            color = value;
            if (Label != null) Label.Background = value.WithAlpha(1f);
        }
    }
}

/// <summary>
/// The bubble's words. <see cref="FontSize"/> takes the logic's relative sizes (2 normal, 3 big); values of 10 or
/// more are pixels. The size follows the bubble's scale, so its animator can pop and pulse it.
/// </summary>
public sealed class BubbleText : Behaviour, ITextTarget
{
    public const float PixelsPerUnit = 34f;
    public WorldLabel? Label;
    private float fontSize = 2f;
    private string text = "";

    public string Text
    {
        get => text;
        set
        {
            text = value ?? "";
            if (Label != null) Label.Text = text;
        }
    }

    public float FontSize
    {
        get => fontSize;
        set
        {
            fontSize = value;
            Apply();
        }
    }

    /// <summary>The size drawn, in reference pixels, before the bubble's scale.</summary>
    public float PixelSize => fontSize >= 10f ? fontSize : MathF.Max(1f, fontSize) * PixelsPerUnit;

    protected override void LateUpdate() => Apply();

    /// <summary>Below the race screen's title and level bar (reference pixels) while they show before the start.</summary>
    public const float BelowTitle = 520f;
    /// <summary>Below the progress bar during the race.</summary>
    public const float BelowProgressBar = 170f;

    private void Apply()
    {
        if (Label == null) return;
        Label.MinScreenY = GameManager.Instance is not { } gm ? 0f : gm.gameHasStarted ? BelowProgressBar : BelowTitle;
        float s = Math.Clamp(IsAttached ? Transform.LocalScale.X : 1f, 0.05f, 3f);
        Label.FontSize = PixelSize * s;
        Label.Padding = new Vector2(44, 20) * s;
        Label.CornerRadius = 44f * s;
    }
}

/// <summary>
/// Draws the watcher's light cone from <see cref="Source"/>: shown while the source is on, as wide as its x scale
/// and as long as its y scale, from the eyes down to the ground at that distance.
/// </summary>
public sealed class LightCone : Behaviour
{
    public SceneObject? Source;
    public MeshRenderer[] Renderers = [];
    /// <summary>Height above the ground the far end aims at.</summary>
    public float AimHeight = 0.3f;

    /// <summary>World width of the beam's far end for a scale x.</summary>
    public static float WidthFor(float scaleX) => scaleX <= 0f ? 0f : 0.12f * scaleX + 0.6f * MathF.Min(scaleX, 1f);

    protected override void LateUpdate()
    {
        bool on = Source != null && !Source.IsDestroyed && Source.ActiveInHierarchy;
        var s = on ? Source!.Transform.LocalScale : Vector3.Zero;
        float width = WidthFor(s.X), length = MathF.Max(0.01f, s.Y);
        on &= width > 0.001f;
        foreach (var r in Renderers) r.Enabled = on;
        if (!on) return;
        float drop = MathF.Max(0f, Transform.Position.Y - AimHeight);
        float pitch = MathF.Atan2(drop, length) * MathUtil.Rad2Deg;
        Transform.LocalRotation = MathUtil.FromEuler(90f + pitch, 0, 0);
        // flattened: a fan of light sweeping the ground rather than a round tube
        Transform.LocalScale = new Vector3(width, MathF.Sqrt(length * length + drop * drop), width * 0.35f);
    }
}

/// <summary>Keeps an object where it was put when its parent turns or moves off (the watcher's wall and front block).</summary>
public sealed class KeepPlace : Behaviour
{
    private Transform? anchor;
    private Quaternion anchorRotation;
    private Vector3 localPosition;
    private Quaternion localRotation;

    protected override void Start()
    {
        anchor = Transform.Parent;
        if (anchor == null) return;
        anchorRotation = anchor.Rotation;
        localPosition = Transform.LocalPosition;
        localRotation = Transform.LocalRotation;
    }

    protected override void LateUpdate()
    {
        if (anchor == null || anchor.IsDestroyed) return;
        // follows the parent's position, not its turns
        Transform.Position = anchor.Position + Vector3.Transform(localPosition * anchor.LossyScale, anchorRotation);
        Transform.Rotation = anchorRotation * localRotation;
    }
}
