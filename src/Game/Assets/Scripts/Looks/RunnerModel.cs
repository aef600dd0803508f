/*
 * Assembles a runner from primitive meshes and hands the race logic the handles it drives. Build
 * turns a skin definition into materials, then lays out a tree of named joints (rig, hips, body,
 * head, limbs), hangs meshes and skin-dependent accessories on them, attaches the Animator, and
 * lastly adds trail, particles and name label directly under the runner root. Hat must run before
 * the crown is placed, because its return value sets the crown's height. Meshes and the animation
 * controller are lazy statics shared by all runners, so altering one at run time alters every
 * figure using it.
 */
using System.Numerics;
using Engine;
using static LookKit;

/// <summary>The visual pieces of one runner that the race logic drives.</summary>
public sealed class RunnerParts
{
    /// <summary>
    /// Root of the animated figure and owner of the Animator. The effects and the name label are
    /// its siblings under the runner root, so hiding or moving this object does not carry them
    /// along.
    /// </summary>
    public SceneObject characterModel = null!;
    /// <summary>
    /// Sits on characterModel, which is why the animation paths in RunnerModel start at "Rig" and
    /// not at the runner root.
    /// </summary>
    public Animator animator = null!;
    /// <summary>The leader's crown; hidden until the logic shows it.</summary>
    public SceneObject crown = null!;
    /// <summary>
    /// Shared by no other runner; its tail fades to the skin's body colour at zero alpha.
    /// </summary>
    public TrailRenderer trailRenderer = null!;
    /// <summary>The burst when the watcher catches the runner.</summary>
    public ParticleSystem detectedEmote = null!;
    /// <summary>
    /// One-shot puff of about 0.3 seconds; it has to be played again for each stop.
    /// </summary>
    public ParticleSystem stopSmoke = null!;
    /// <summary>
    /// Loops once started, so whoever plays it must also stop it.
    /// </summary>
    public ParticleSystem pushedTrail = null!;
    /// <summary>
    /// Filled by Build in a fixed order: the emitter at negative x, the one at positive x, then the
    /// one behind.
    /// </summary>
    public List<ParticleSystem> confettis = new();
    /// <summary>The name above the head (empty until the logic names the runner).</summary>
    public WorldLabel nameLabel = null!;
    /// <summary>
    /// The definition the figure was built from. Assigning another one here does not redress the
    /// runner, since the materials and pieces are chosen during Build.
    /// </summary>
    public SkinDefinition skin = null!;
}

/// <summary>
/// Builds the runner figure under a runner root: a round toy-like body, head with a face, arms and legs, dressed
/// by a <see cref="SkinDefinition"/>, with one shared animation controller and the runner's effects. The figure
/// stands on y = 0 at the root, about 1.8 units tall, facing +z.
/// </summary>
public static partial class RunnerModel
{
    /// <summary>
    /// Name given to the child of the runner root that holds the whole figure.
    /// </summary>
    public const string ModelName = "Character Model";
    /// <summary>
    /// Nominal height, not an input to Build. The real top of the skull comes from the joint
    /// offsets: 0.62 hips + 0.78 head + 0.1 skull + 0.31 radius = 1.81. Change those and this
    /// number must follow by hand.
    /// </summary>
    public const float Height = 1.8f;

    // animation paths under the model
    public const string RigPath = "Rig";
    /// <summary>
    /// These paths must spell out the same names and nesting that Build passes to Child as
    /// literals. Renaming a joint or putting an object between two of them in only one place leaves
    /// the path pointing at nothing.
    /// </summary>
    public const string HipsPath = "Rig/Hips";
    public const string BodyPath = "Rig/Hips/Body";
    public const string HeadPath = "Rig/Hips/Body/Head";
    public const string ArmLPath = "Rig/Hips/Body/ArmL";
    public const string ArmRPath = "Rig/Hips/Body/ArmR";
    public const string LegLPath = "Rig/Hips/LegL";
    public const string LegRPath = "Rig/Hips/LegR";

    /// <summary>
    /// Chosen together with the leg offsets so the soles meet the ground: the shoe centre lies 0.54
    /// below the hips, at 0.08, and half the shoe's 0.15 height leaves about 0.005 of clearance.
    /// Longer legs need a higher value here.
    /// </summary>
    private const float HipHeight = 0.62f;
    private const float TorsoRadius = 0.3f;
    /// <summary>
    /// Full height including both round caps, so the straight middle is only 0.8 - 2 * 0.3 = 0.2
    /// tall. SurfaceRadius relies on this reading.
    /// </summary>
    private const float TorsoHeight = 0.8f;
    private const float TorsoCentre = 0.33f;   // above the hips
    private const float HeadRadius = 0.31f;

    /// <summary>
    /// Each mesh is made on first use and then reused, so a second runner adds objects but no new
    /// geometry.
    /// </summary>
    private static readonly Lazy<Mesh> torso = new(() => Mesh.Capsule(TorsoRadius, TorsoHeight, 18, 5));
    private static readonly Lazy<Mesh> head = new(() => Mesh.Sphere(HeadRadius, 20, 14));
    /// <summary>
    /// Radius 1, so the scale given to a part is its half-size on each axis: 0.11 makes a hand 0.22
    /// across.
    /// </summary>
    private static readonly Lazy<Mesh> ball = new(() => Mesh.Sphere(1f, 12, 8));
    private static readonly Lazy<Mesh> smallBall = new(() => Mesh.Sphere(1f, 8, 6));
    private static readonly Lazy<Mesh> arm = new(() => Mesh.Capsule(0.09f, 0.48f, 10, 3));
    private static readonly Lazy<Mesh> leg = new(() => Mesh.Capsule(0.12f, 0.5f, 10, 3));
    private static readonly Lazy<Mesh> shoe = new(() => Mesh.RoundedBox(new Vector3(0.24f, 0.15f, 0.36f), 0.07f, 2));
    /// <summary>
    /// Radius 1 and height 1: the x and z scales are radii, while the y scale is the full height.
    /// </summary>
    private static readonly Lazy<Mesh> cylinder = new(() => Mesh.Cylinder(1f, 1f, 18));
    private static readonly Lazy<Mesh> cone = new(() => Mesh.Cone(1f, 1f, 14));
    /// <summary>
    /// Radius 0.5 and height 2, so the x and z scales are full widths but the y scale is half the
    /// length. A bunny ear scaled (0.13, 0.2, 0.08) is 0.13 wide and 0.4 long.
    /// </summary>
    private static readonly Lazy<Mesh> capsule = new(() => Mesh.Capsule(0.5f, 2f, 10, 3));
    /// <summary>
    /// A unit cube, so the scale is the full size on each axis, unlike the ball.
    /// </summary>
    private static readonly Lazy<Mesh> box = new(() => Mesh.RoundedBox(Vector3.One, 0.25f, 2));
    private static readonly Lazy<Mesh> ring = new(() => Torus(1f, 0.16f, 20, 6));
    private static readonly Lazy<Mesh> star = new(() => Mesh.Extrusion(StarOutline(0.13f, 0.055f), 0.04f));
    private static readonly Lazy<Mesh> crownBand = new(() => Mesh.Cylinder(0.2f, 0.14f, 16));
    private static readonly Lazy<Mesh> confettiPiece = new(() => Mesh.Box(new Vector3(0.12f, 0.07f, 0.01f)));
    /// <summary>
    /// BuildController runs once, at the first read of Controller. Lazy also keeps an exception
    /// from that call and throws it again on later reads.
    /// </summary>
    private static readonly Lazy<AnimatorController> controller = new(BuildController);

    private static readonly Color eyeColour = Color.Hex("#1D2333");
    private static readonly Color cheekColour = Color.Hex("#FF8FA3");
    private static readonly Color gold = Color.Hex("#FFC928");

    /// <summary>The controller every runner shares (parameters and states of the race logic).</summary>
    public static AnimatorController Controller => controller.Value;

    /// <summary>Adds the figure and effects of skin <paramref name="skinId"/> to a runner root.</summary>
    public static RunnerParts Build(SceneObject runnerRoot, int skinId) => Build(runnerRoot, SkinCatalog.Get(skinId));

    /// <summary>
    /// The skin's text fields (Pattern, Hat, Ears, Eyewear, Back, Neck) must not be null, because
    /// they are compared or lower-cased without a check. Letter case does not matter, and a name
    /// that no switch knows simply adds no piece.
    /// </summary>
    public static RunnerParts Build(SceneObject runnerRoot, SkinDefinition skin)
    {
        var parts = new RunnerParts { skin = skin };
        var body = Mat(skin.BodyColor, skin.Name + " Outfit");
        var accent = Mat(skin.AccentColor, skin.Name + " Accent");
        var skinMat = Mat(skin.SkinColor, skin.Name + " Skin");
        var legs = Mat(skin.LegsColor, skin.Name + " Legs");
        var shoes = Mat(skin.ShoesColor, skin.Name + " Shoes");
        var dark = Mat(eyeColour, "Eyes");

        var model = Child(runnerRoot, ModelName, Vector3.Zero);
        parts.characterModel = model;
        // Rig is an extra joint at the model's origin, so a clip can move or tilt the whole figure
        // without touching the model object itself.
        var rig = Child(model, "Rig", Vector3.Zero);
        var hips = Child(rig, "Hips", new Vector3(0, HipHeight, 0));
        var bodyObj = Child(hips, "Body", Vector3.Zero);

        var torsoObj = Part(bodyObj, "Torso", torso.Value, body, new Vector3(0, TorsoCentre, 0), shadow: true);
        torsoObj.ShadowRadius = 0.55f;
        // Pattern pieces hang on the torso object, so their heights count from the torso's centre.
        // Back and Neck pieces hang on the body joint and count from the hips, 0.33 lower.
        Pattern(torsoObj.SceneObject, skin.Pattern, accent, body);

        var headObj = Child(bodyObj, "Head", new Vector3(0, 0.78f, 0.02f));
        // The joint lies below the skull's centre, so a head rotation pivots near the neck. Face,
        // hat, hair, ears, eyewear and crown are children of the skull and follow it.
        var headMesh = Part(headObj, "Skull", head.Value, skinMat, new Vector3(0, 0.1f, 0));
        Face(headMesh, dark);
        // Keeps the hat's reach above the skull for placing the crown further down.
        float hatTop = Hat(headMesh.SceneObject, skin.Hat, accent, body);
        if (ShowsHair(skin.Hat)) Hair(headMesh.SceneObject, Mat(skin.HairColor, skin.Name + " Hair"));
        Ears(headMesh.SceneObject, skin.Ears, body, accent);
        Eyewear(headMesh.SceneObject, skin.Eyewear, accent);

        // A two-tone outfit also recolours the sleeves. This test ignores case and so accepts the
        // same spellings as the "twotone" case in Pattern; the two names have to stay equal.
        var sleeve = skin.Pattern.Equals("twoTone", StringComparison.OrdinalIgnoreCase) ? accent : body;
        foreach (var (name, x) in new[] { ("ArmL", -1f), ("ArmR", 1f) })
        {
            // The joint is the shoulder, and arm and hand hang below it, so rotating it swings the
            // whole limb. Multiplying the 8 degree tilt by x mirrors it, which keeps both hands
            // away from the body.
            var a = Child(bodyObj, name, new Vector3(0.37f * x, 0.58f, 0), new Vector3(0, 0, 8 * x));
            Part(a, "Arm", arm.Value, sleeve, new Vector3(0, -0.2f, 0));
            Part(a, "Hand", ball.Value, skinMat, new Vector3(0, -0.45f, 0), scale: new Vector3(0.11f));
        }
        foreach (var (name, x) in new[] { ("LegL", -1f), ("LegR", 1f) })
        {
            // Placed at hip level with the leg and shoe below, so a rotation swings the leg from
            // the hip.
            var l = Child(hips, name, new Vector3(0.15f * x, 0, 0));
            Part(l, "Leg", leg.Value, legs, new Vector3(0, -0.22f, 0));
            Part(l, "Shoe", shoe.Value, shoes, new Vector3(0, -0.54f, 0.05f));
        }
        Back(bodyObj, skin.Back, accent, body);
        Neck(bodyObj, skin.Neck, accent, body);

        // the leader's crown sits on top of whatever hat is worn
        var crown = Child(headMesh.SceneObject, "Crown", new Vector3(0, HeadRadius + hatTop + 0.02f, 0), new Vector3(0, 0, -6));
        var goldMat = Mat(gold, "Crown Gold", 0.25f);
        Part(crown, "Band", crownBand.Value, goldMat, new Vector3(0, 0.05f, 0));
        for (int i = 0; i < 5; i++)
        {
            // Spaces five points evenly, 72 degrees apart. For i = 1 the sine is 0.951 and the
            // cosine 0.309, giving a point at x = 0.162, z = 0.053. The jewels use the same angle
            // at radius 0.2, the band's own radius, so they sit half sunk in it.
            float a = i * MathF.Tau / 5f;
            var p = new Vector3(MathF.Sin(a) * 0.17f, 0.17f, MathF.Cos(a) * 0.17f);
            Part(crown, "Point", cone.Value, goldMat, p, scale: new Vector3(0.07f, 0.16f, 0.07f));
            // Even indices are red and odd ones blue. With five jewels, numbers 4 and 0 are
            // neighbours and both red.
            Part(crown, "Jewel", smallBall.Value, Mat(i % 2 == 0 ? Color.Hex("#FF3B5C") : Color.Hex("#1FB5FF"), "Jewel", 0.2f),
                new Vector3(MathF.Sin(a) * 0.2f, 0.05f, MathF.Cos(a) * 0.2f), scale: new Vector3(0.035f));
        }
        crown.SetActive(false);
        parts.crown = crown;

        // Added once the joints exist, on the object the animation paths are relative to.
        var animator = model.AddComponent<Animator>();
        animator.Controller = Controller;
        // play reads the runner's body, never its limbs
        animator.OnlyForLooks = true;
        parts.animator = animator;

        // Takes the runner root, not the model, so limb and body animation does not shake the
        // emitters or the label.
        Effects(runnerRoot, parts, skin);
        return parts;
    }

    // the face is on the front of the head: seen from behind, as the race camera mostly sees runners, the head hides it
    private static void Face(MeshRenderer skull, Material dark)
    {
        var shine = Mat(Color.White, "Eye Shine", 0.4f);
        var head = skull.SceneObject;
        foreach (float x in new[] { -1f, 1f })
        {
            // Centred about 0.29 from the skull's centre, just inside its 0.31 radius, so the
            // flattened ball bulges out of the surface instead of floating before it.
            var eye = Part(head, "Eye", ball.Value, dark, new Vector3(0.11f * x, 0.03f, 0.27f), scale: new Vector3(0.055f, 0.07f, 0.04f));
            Behind(eye, skull);
            // Child of the eye, so position and size are in the eye's scaled units, where its
            // surface is at distance 1. The offset is about 0.84 long, and with a radius of 0.35
            // the highlight breaks through the surface.
            Behind(Part(eye.SceneObject, "Shine", smallBall.Value, shine, new Vector3(0.3f, 0.35f, 0.7f), scale: new Vector3(0.35f)), skull);
            Behind(Part(head, "Cheek", smallBall.Value, Mat(cheekColour, "Cheek"), new Vector3(0.19f * x, -0.07f, 0.22f), scale: new Vector3(0.055f, 0.035f, 0.03f)), skull);
        }
        // The capsule's long axis is turned to lie across the face. Scale applies before the turn,
        // so y = 0.05 gives a mouth 0.1 wide.
        Behind(Part(head, "Mouth", capsule.Value, Mat(Color.Hex("#B8324A"), "Mouth"), new Vector3(0, -0.1f, 0.285f),
            new Vector3(0, 0, 90), new Vector3(0.035f, 0.05f, 0.02f)), skull);
    }

    // the skull's faces enclose this share of its radius in its coarsest build too (the flats of 8 by 4 segments)
    private const float SkullSolidShare = 0.85f;

    private static void Behind(MeshRenderer part, MeshRenderer skull)
    {
        part.HiddenBehind = skull;
        // Gives 0.31 * 0.85 = 0.2635. The radius must stay inside the drawn skull, or a face piece
        // could be dropped while still in view. A sphere of 8 by 4 segments has its nearest faces
        // at about 0.86 of the radius, so 0.85 leaves a small margin.
        part.HiddenBehindRadius = HeadRadius * SkullSolidShare;
    }

    /// <summary>
    /// Lists the headwear small enough to leave hair visible; larger hats would have it poking
    /// through. A new small hat must be added here as well as in Hat, otherwise its wearer is bald.
    /// </summary>
    private static bool ShowsHair(string hat) => hat.ToLowerInvariant() is "none" or "" or "bow" or "flower" or "headband" or "antenna";

    // a rounded cap of hair over the crown and back of the head, with a little fringe
    private static void Hair(SceneObject skull, Material hair)
    {
        // Slightly wider than the skull at the sides, but shifted up and back. Its front reaches
        // only about z = 0.29 before the tilt, short of the skull's 0.31, which keeps the face
        // clear.
        Part(skull, "Hair", ball.Value, hair, new Vector3(0, 0.06f, -0.03f), new Vector3(-18, 0, 0), new Vector3(0.325f, 0.29f, 0.32f));
        Part(skull, "Fringe", ball.Value, hair, new Vector3(0.07f, 0.2f, 0.19f), new Vector3(20, 0, -20), new Vector3(0.16f, 0.07f, 0.1f));
    }

    private static void Pattern(SceneObject torsoObj, string pattern, Material accent, Material body)
    {
        switch (pattern.ToLowerInvariant())
        {
            case "stripes":
                foreach (float y in new[] { -0.2f, -0.04f, 0.12f, 0.28f })
                {
                    // Follows the torso's curve and adds 0.006 so the band stands clear of the
                    // surface. At y = 0.28 the torso radius is 0.24, so the stripe gets 0.246; at
                    // y = -0.04 it gets 0.306.
                    float r = SurfaceRadius(y) + 0.006f;
                    Part(torsoObj, "Stripe", cylinder.Value, accent, new Vector3(0, y, 0), scale: new Vector3(r, 0.075f, r));
                }
                break;
            case "dots":
                (float y, float a)[] dots = [(0.22f, 0), (0.05f, -35), (0.05f, 35), (-0.12f, 0), (-0.2f, -60), (0.2f, 70), (-0.05f, 90), (-0.05f, -90), (0.15f, -110), (-0.15f, 130), (0.1f, 180)];
                // Each pair is a height from the torso's centre and an angle in degrees, with 0 at
                // the front and positive angles towards +x.
                foreach (var (y, a) in dots)
                {
                    float r = SurfaceRadius(y);
                    float rad = a * MathUtil.Deg2Rad;
                    // The factor 0.97 sinks the dot's centre a little so it sits in the cloth. For
                    // (0.05, 35) the radius is 0.3, giving x = 0.167 and z = 0.238.
                    Part(torsoObj, "Dot", ball.Value, accent, new Vector3(MathF.Sin(rad) * r * 0.97f, y, MathF.Cos(rad) * r * 0.97f), scale: new Vector3(0.06f));
                }
                break;
            case "twotone":
                // shorts and sleeves in the second colour, a belt between
                Part(torsoObj, "Shorts", torso.Value, accent, new Vector3(0, -0.09f, 0), scale: new Vector3(1.03f, 0.8f, 1.03f));
                // Must be wider than the shorts, whose radius is 0.3 * 1.03 = 0.309, so 0.31 only
                // just shows. The shorts are a squashed copy of the torso, and their rounded top
                // slips inside it about 0.05 above the centre.
                Part(torsoObj, "Belt", cylinder.Value, body, new Vector3(0, -0.1f, 0), scale: new Vector3(0.31f, 0.05f, 0.31f));
                break;
            case "belly":
                // Reaches z = 0.17 + 0.15 = 0.32, 0.02 past the torso's front, so only a shallow
                // patch is visible.
                Part(torsoObj, "Belly", ball.Value, accent, new Vector3(0, -0.05f, 0.17f), scale: new Vector3(0.2f, 0.26f, 0.15f));
                break;
            case "star":
                Part(torsoObj, "Star", star.Value, accent, new Vector3(0, 0.08f, 0.295f), new Vector3(-8, 0, 0), new Vector3(1.1f));
                break;
        }
    }

    // torso (capsule) radius at a height above its centre
    private static float SurfaceRadius(float y)
    {
        // Half the length of the straight middle, 0.4 - 0.3 = 0.1. Up to that distance from the
        // centre the radius is constant.
        float straight = TorsoHeight * 0.5f - TorsoRadius;
        float d = MathF.Max(0, MathF.Abs(y) - straight);
        // Circle equation for the round caps: at y = -0.2, d = 0.1 and the result is sqrt(0.09 -
        // 0.01) = 0.283. The floor of 0.0001 avoids the root of a negative number at or beyond the
        // tips, where the result is 0.01.
        return MathF.Sqrt(MathF.Max(0.0001f, TorsoRadius * TorsoRadius - d * d));
    }

    /// <summary>Puts a hat on the head; returns how far above the top of the head it reaches.</summary>
    private static float Hat(SceneObject skull, string hat, Material accent, Material body)
    {
        // Height of the skull's top, measured from its centre, which is the origin for hat pieces.
        // The returned reaches are set by hand, not computed, so a change to a hat's height needs
        // its return value changed too, or the crown sinks in or hovers.
        float top = HeadRadius;
        var white = Mat(Color.Hex("#FFFFFF"), "Hat White");
        switch (hat.ToLowerInvariant())
        {
            case "beanie":
                Part(skull, "Beanie", ball.Value, accent, new Vector3(0, 0.07f, -0.01f), scale: new Vector3(0.33f, 0.3f, 0.33f));
                Part(skull, "Brim", cylinder.Value, body, new Vector3(0, 0.1f, -0.01f), new Vector3(-6, 0, 0), new Vector3(0.335f, 0.08f, 0.335f));
                Part(skull, "Pompom", ball.Value, white, new Vector3(0, top + 0.06f, -0.02f), scale: new Vector3(0.09f));
                return 0.14f;
            case "tophat":
                var felt = Mat(Color.Hex("#24263A"), "Top Hat");
                var h = Child(skull, "TopHat", new Vector3(0, top - 0.06f, 0), new Vector3(-4, 0, 6));
                Part(h, "Brim", cylinder.Value, felt, new Vector3(0, 0.01f, 0), scale: new Vector3(0.32f, 0.03f, 0.32f));
                Part(h, "Crown", cylinder.Value, felt, new Vector3(0, 0.2f, 0), scale: new Vector3(0.2f, 0.38f, 0.2f));
                Part(h, "Band", cylinder.Value, accent, new Vector3(0, 0.07f, 0), scale: new Vector3(0.205f, 0.07f, 0.205f));
                return 0.34f;
            case "partyhat":
                var p = Child(skull, "PartyHat", new Vector3(0.02f, top + 0.12f, 0), new Vector3(0, 0, -12));
                Part(p, "Cone", cone.Value, accent, Vector3.Zero, scale: new Vector3(0.16f, 0.38f, 0.16f));
                Part(p, "Stripe", cylinder.Value, body, new Vector3(0, -0.06f, 0), scale: new Vector3(0.105f, 0.05f, 0.105f));
                Part(p, "Pompom", ball.Value, white, new Vector3(0, 0.2f, 0), scale: new Vector3(0.06f));
                return 0.42f;
            case "bow":
                var b = Child(skull, "Bow", new Vector3(0.14f, top - 0.03f, 0.02f), new Vector3(0, 0, -25));
                Part(b, "Knot", ball.Value, accent, Vector3.Zero, scale: new Vector3(0.05f));
                Part(b, "LoopL", ball.Value, accent, new Vector3(-0.09f, 0, 0), scale: new Vector3(0.09f, 0.065f, 0.04f));
                Part(b, "LoopR", ball.Value, accent, new Vector3(0.09f, 0, 0), scale: new Vector3(0.09f, 0.065f, 0.04f));
                return 0.04f;
            case "flower":
                var f = Child(skull, "Flower", new Vector3(-0.15f, top - 0.04f, 0.06f), new Vector3(-20, 0, 25));
                Part(f, "Centre", ball.Value, Mat(Color.Hex("#FFD23F"), "Flower Centre"), Vector3.Zero, scale: new Vector3(0.045f));
                for (int i = 0; i < 5; i++)
                {
                    float a = i * MathF.Tau / 5f;
                    Part(f, "Petal", ball.Value, accent, new Vector3(MathF.Cos(a) * 0.07f, 0, MathF.Sin(a) * 0.07f), scale: new Vector3(0.05f, 0.02f, 0.05f));
                }
                return 0.04f;
            case "headband":
                // At this height the skull's radius is about 0.286, so a band of radius 0.3 shows
                // all round. It stays below the top of the head, hence the reach of 0.
                Part(skull, "Headband", cylinder.Value, accent, new Vector3(0, 0.12f, 0), new Vector3(-8, 0, 0), new Vector3(0.3f, 0.07f, 0.3f));
                Part(skull, "Knot", ball.Value, accent, new Vector3(0.05f, 0.12f, -0.29f), scale: new Vector3(0.06f, 0.05f, 0.04f));
                return 0f;
            case "antenna":
                Part(skull, "Stalk", cylinder.Value, Mat(Color.Hex("#3A3F55"), "Stalk"), new Vector3(0, top + 0.1f, 0), scale: new Vector3(0.015f, 0.22f, 0.015f));
                // Has its own material because it glows; setting Emission on the accent material
                // would light up the other accent pieces as well. The ball ends at 0.24 + 0.07 =
                // 0.31 above the head, which is the value returned, so the crown lands at 0.31 +
                // 0.31 + 0.02 = 0.64.
                Part(skull, "Ball", ball.Value, new Material(accent.Color) { Name = "Antenna Ball", Emission = 0.35f }, new Vector3(0, top + 0.24f, 0), scale: new Vector3(0.07f));
                return 0.31f;
            case "propeller":
                Part(skull, "Dome", ball.Value, accent, new Vector3(0, 0.08f, 0), scale: new Vector3(0.325f, 0.28f, 0.325f));
                Part(skull, "Stick", cylinder.Value, white, new Vector3(0, top + 0.04f, 0), scale: new Vector3(0.015f, 0.1f, 0.015f));
                // An empty pivot on the stick's axis. Spin goes on it so both blades turn
                // together, and their pitches are opposite, 12 and -12 degrees, as on a real
                // propeller.
                var rotor = Child(skull, "Rotor", new Vector3(0, top + 0.09f, 0));
                Part(rotor, "BladeA", box.Value, body, new Vector3(0.12f, 0, 0), new Vector3(12, 0, 0), new Vector3(0.22f, 0.015f, 0.07f));
                Part(rotor, "BladeB", box.Value, Mat(Color.Hex("#FFD23F"), "Blade"), new Vector3(-0.12f, 0, 0), new Vector3(-12, 0, 0), new Vector3(0.22f, 0.015f, 0.07f));
                rotor.AddComponent<Spin>();
                return 0.12f;
            case "buckethat":
                var bh = Child(skull, "BucketHat", new Vector3(0, top - 0.08f, 0), new Vector3(-5, 0, 0));
                Part(bh, "Top", cylinder.Value, accent, new Vector3(0, 0.06f, 0), scale: new Vector3(0.28f, 0.16f, 0.28f));
                Part(bh, "Brim", cylinder.Value, accent, new Vector3(0, -0.02f, 0), scale: new Vector3(0.42f, 0.03f, 0.42f));
                Part(bh, "Band", cylinder.Value, body, new Vector3(0, 0.0f, 0), scale: new Vector3(0.285f, 0.04f, 0.285f));
                return 0.08f;
            default:
                return 0f;
        }
    }

    private static void Ears(SceneObject skull, string ears, Material body, Material accent)
    {
        var inner = Mat(Color.Hex("#FFB3C6"), "Inner Ear");
        // Each side is built from the same numbers, with x flipping position and sideways lean, so
        // the ears mirror each other and tip outwards. Inner pieces are moved towards +z so they
        // show in front of the outer ones.
        foreach (float x in new[] { -1f, 1f })
        {
            switch (ears.ToLowerInvariant())
            {
                case "cat":
                    var c = Child(skull, "Ear", new Vector3(0.18f * x, 0.25f, -0.02f), new Vector3(0, 0, -22 * x));
                    Part(c, "Outer", cone.Value, body, Vector3.Zero, scale: new Vector3(0.1f, 0.18f, 0.07f));
                    Part(c, "Inner", cone.Value, inner, new Vector3(0, -0.02f, 0.035f), scale: new Vector3(0.06f, 0.12f, 0.03f));
                    break;
                case "bunny":
                    var b = Child(skull, "Ear", new Vector3(0.11f * x, 0.3f, -0.03f), new Vector3(-6, 0, -10 * x));
                    Part(b, "Outer", capsule.Value, body, new Vector3(0, 0.17f, 0), scale: new Vector3(0.13f, 0.2f, 0.08f));
                    Part(b, "Inner", capsule.Value, inner, new Vector3(0, 0.17f, 0.03f), scale: new Vector3(0.07f, 0.15f, 0.04f));
                    break;
                case "bear":
                    var r = Child(skull, "Ear", new Vector3(0.21f * x, 0.21f, -0.02f));
                    Part(r, "Outer", ball.Value, body, Vector3.Zero, scale: new Vector3(0.1f, 0.1f, 0.06f));
                    Part(r, "Inner", ball.Value, accent, new Vector3(0, 0, 0.035f), scale: new Vector3(0.06f, 0.06f, 0.03f));
                    break;
                case "horns":
                    var h = Child(skull, "Horn", new Vector3(0.15f * x, 0.26f, 0.04f), new Vector3(-10, 0, -28 * x));
                    Part(h, "Horn", cone.Value, Mat(Color.Hex("#FFF1C9"), "Horn"), new Vector3(0, 0.06f, 0), scale: new Vector3(0.06f, 0.17f, 0.06f));
                    break;
            }
        }
    }

    private static void Eyewear(SceneObject skull, string eyewear, Material accent)
    {
        switch (eyewear.ToLowerInvariant())
        {
            case "roundglasses":
                var frame = Mat(Color.Hex("#2A2A3A"), "Frames");
                foreach (float x in new[] { -1f, 1f })
                    Part(skull, "Rim", ring.Value, frame, new Vector3(0.11f * x, 0.03f, 0.29f), new Vector3(90, 0, 0), new Vector3(0.085f));
                Part(skull, "Bridge", box.Value, frame, new Vector3(0, 0.05f, 0.3f), scale: new Vector3(0.06f, 0.02f, 0.02f));
                break;
            case "sunglasses":
                var lens = Mat(Color.Hex("#1A1C2C"), "Shades", 0.05f);
                foreach (float x in new[] { -1f, 1f })
                    Part(skull, "Lens", box.Value, lens, new Vector3(0.11f * x, 0.04f, 0.285f), new Vector3(0, 12 * x, 0), new Vector3(0.17f, 0.11f, 0.04f));
                Part(skull, "Bridge", box.Value, lens, new Vector3(0, 0.06f, 0.3f), scale: new Vector3(0.08f, 0.025f, 0.025f));
                break;
            case "visor":
                // Made directly because it needs transparent rendering and a see-through copy of
                // the accent colour, leaving the accent material itself opaque.
                var glass = new Material(accent.Color.WithAlpha(0.75f), RenderMode.Transparent) { Name = "Visor", Emission = 0.2f };
                Part(skull, "Visor", box.Value, glass, new Vector3(0, 0.04f, 0.26f), new Vector3(-4, 0, 0), new Vector3(0.5f, 0.12f, 0.12f));
                break;
        }
    }

    private static void Back(SceneObject body, string back, Material accent, Material bodyMat)
    {
        switch (back.ToLowerInvariant())
        {
            case "backpack":
                // The front side is at z = -0.23, inside the torso's 0.3 radius, so no gap opens
                // between pack and back. The pocket overlaps the pack by 0.02 for the same reason.
                Part(body, "Backpack", box.Value, accent, new Vector3(0, 0.36f, -0.33f), scale: new Vector3(0.4f, 0.46f, 0.2f));
                Part(body, "Pocket", box.Value, bodyMat, new Vector3(0, 0.27f, -0.44f), scale: new Vector3(0.26f, 0.18f, 0.06f));
                foreach (float x in new[] { -1f, 1f })
                    Part(body, "Strap", box.Value, accent, new Vector3(0.16f * x, 0.6f, 0.0f), new Vector3(0, 0, 0), new Vector3(0.07f, 0.05f, 0.62f));
                break;
            case "cape":
                Part(body, "Cape", box.Value, accent, new Vector3(0, 0.3f, -0.36f), new Vector3(-12, 0, 0), new Vector3(0.58f, 0.8f, 0.04f));
                Part(body, "Clasp", ball.Value, Mat(gold, "Clasp", 0.2f), new Vector3(0, 0.66f, 0.2f), scale: new Vector3(0.05f));
                break;
            case "wings":
                var feather = Mat(Color.Hex("#FFFFFF"), "Wing", 0.1f);
                foreach (float x in new[] { -1f, 1f })
                    Part(body, "Wing", ball.Value, feather, new Vector3(0.2f * x, 0.48f, -0.34f), new Vector3(0, -30 * x, 25 * x), new Vector3(0.06f, 0.26f, 0.18f));
                break;
            case "tail":
                Part(body, "Tail", ball.Value, accent, new Vector3(0, 0.02f, -0.33f), scale: new Vector3(0.11f));
                break;
        }
    }

    private static void Neck(SceneObject body, string neck, Material accent, Material bodyMat)
    {
        switch (neck.ToLowerInvariant())
        {
            case "scarf":
                Part(body, "Scarf", cylinder.Value, accent, new Vector3(0, 0.69f, 0), new Vector3(-6, 0, 0), new Vector3(0.25f, 0.11f, 0.25f));
                Part(body, "ScarfEnd", box.Value, accent, new Vector3(0.12f, 0.52f, 0.24f), new Vector3(-14, 0, 8), new Vector3(0.1f, 0.26f, 0.05f));
                break;
            case "bowtie":
                var red = accent;
                foreach (float x in new[] { -1f, 1f })
                    Part(body, "Wing", cone.Value, red, new Vector3(0.055f * x, 0.66f, 0.24f), new Vector3(0, 0, 90 * x), new Vector3(0.05f, 0.1f, 0.03f));
                Part(body, "Knot", ball.Value, red, new Vector3(0, 0.66f, 0.25f), scale: new Vector3(0.03f));
                break;
        }
    }

    private static void Effects(SceneObject root, RunnerParts parts, SkinDefinition skin)
    {
        // A trail follows the movement of its object, so it is tied to the root and draws the
        // runner's path without the swing of the body.
        var trailObj = Child(root, "Trail", new Vector3(0, 0.95f, -0.2f));
        var trail = trailObj.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.35f;
        trail.StartWidth = 0.55f;
        trail.EndWidth = 0.05f;
        trail.StartColor = Color.White.WithAlpha(0.75f);
        trail.EndColor = skin.BodyColor.WithAlpha(0f);
        trail.MinVertexDistance = 0.15f;
        parts.trailRenderer = trail;

        var smoke = Child(root, "Stop Smoke", new Vector3(0, 0.08f, 0.1f), new Vector3(-20, 180, 0)).AddComponent<ParticleSystem>();
        Dust(smoke, 0.9f);
        // Dust leaves looping, duration and rate to its callers. Here 70 per second for 0.3
        // seconds gives about 21 puffs.
        smoke.Looping = false;
        smoke.Duration = 0.3f;
        smoke.EmissionRate = 70f;
        parts.stopSmoke = smoke;

        var pushed = Child(root, "Pushed Trail", new Vector3(0, 0.08f, -0.25f), new Vector3(-35, 180, 0)).AddComponent<ParticleSystem>();
        Dust(pushed, 0.7f);
        pushed.Looping = true;
        // With lifetimes of at most 0.75 seconds, 28 per second keeps no more than about 21 puffs
        // alive while it loops.
        pushed.EmissionRate = 28f;
        parts.pushedTrail = pushed;

        var emote = Child(root, "Detected Emote", new Vector3(0, 2.05f, 0), new Vector3(-90, 0, 0)).AddComponent<ParticleSystem>();
        emote.PlayOnAwake = false;
        emote.Looping = false;
        emote.Duration = 0.3f;
        // No steady emission: the 22 particles come from the single burst at time 0. The confetti
        // below works the same way.
        emote.EmissionRate = 0f;
        emote.Bursts.Add(new ParticleBurst(0f, 22));
        // World space leaves particles where they were emitted instead of dragging them along with
        // a moving runner.
        emote.SimulationSpace = ParticleSpace.World;
        emote.Shape = EmitterShape.Sphere;
        emote.ShapeRadius = 0.15f;
        emote.StartLifetime = new MinMax(0.55f, 0.9f);
        emote.StartSpeed = new MinMax(2.2f, 4f);
        emote.StartSize = new MinMax(0.18f, 0.32f);
        emote.StartColor = Color.Hex("#FF2D3D");
        emote.StartColorAlt = Color.Hex("#FFE14D");
        emote.GravityModifier = 0.35f;
        emote.Drag = 2f;
        emote.SizeOverLifetime = AnimationCurve.Linear((0, 1f), (0.7f, 0.9f), (1, 0f));
        emote.Material = new Material(Color.White, RenderMode.Additive) { Name = "Emote", Unlit = true };
        parts.detectedEmote = emote;

        Color[][] pairs = [[Color.Hex("#FF3B5C"), Color.Hex("#FFE14D")], [Color.Hex("#1FB5FF"), Color.Hex("#2BD66B")], [Color.Hex("#9B5DFF"), Color.Hex("#FF8A1F")]];
        (Vector3 pos, Vector3 euler)[] spots = [(new(-0.5f, 0.4f, 0), new(-65, -90, 0)), (new(0.5f, 0.4f, 0), new(-65, 90, 0)), (new(0, 0.4f, -0.3f), new(-80, 180, 0))];
        // The index also picks the colour pair, so pairs needs at least as many entries as spots.
        for (int i = 0; i < spots.Length; i++)
        {
            var c = Child(root, "Confetti " + i, spots[i].pos, spots[i].euler).AddComponent<ParticleSystem>();
            c.PlayOnAwake = false;
            c.Looping = false;
            c.Duration = 0.6f;
            c.EmissionRate = 0f;
            c.Bursts.Add(new ParticleBurst(0f, 45));
            // The second burst falls at 0.35 seconds, so Duration must stay above that. Each
            // emitter releases 45 + 25 = 70 pieces, 210 over the three.
            c.Bursts.Add(new ParticleBurst(0.35f, 25));
            c.SimulationSpace = ParticleSpace.World;
            c.ShapeAngle = 22f;
            c.StartLifetime = new MinMax(1.4f, 2.2f);
            c.StartSpeed = new MinMax(5f, 8.5f);
            c.StartSize = new MinMax(0.8f, 1.3f);
            c.StartColor = pairs[i][0];
            c.StartColorAlt = pairs[i][1];
            c.GravityModifier = 0.55f;
            c.Drag = 1.4f;
            c.AngularVelocity = new MinMax(-540f, 540f);
            c.StartRotation = new MinMax(0f, 360f);
            c.ParticleMesh = confettiPiece.Value;
            // White keeps the piece's own colour for the first 80 percent of its life, then alpha
            // falls to zero.
            c.ColorOverLifetime = new Gradient((0f, Color.White), (0.8f, Color.White), (1f, Color.White.WithAlpha(0f)));
            parts.confettis.Add(c);
        }

        var labelObj = Child(root, "Name Label", Vector3.Zero);
        var label = labelObj.AddComponent<WorldLabel>();
        label.Target = root.Transform;
        // Clears the skull's top at 1.81 and the emote's origin at 2.05. The label object itself
        // stays at zero because Target and Offset decide where the text appears.
        label.Offset = new Vector3(0, 2.3f, 0);
        label.FontSize = 40f;
        label.Block.Style = FontStyle.Bold;
        label.SetOutline(Color.Hex("#141828"), 3f);
        label.MaxDistance = 45f;
        // runners side by side at the start line would print their names over each other
        label.StackGroup = 1;
        parts.nameLabel = label;
    }

    private static void Dust(ParticleSystem p, float alpha)
    {
        // Nothing puffs on spawn; the race logic has to start it.
        p.PlayOnAwake = false;
        p.SimulationSpace = ParticleSpace.World;
        p.ShapeAngle = 40f;
        p.ShapeRadius = 0.25f;
        p.StartLifetime = new MinMax(0.4f, 0.75f);
        p.StartSpeed = new MinMax(0.8f, 2f);
        p.StartSize = new MinMax(0.22f, 0.42f);
        p.StartColor = Color.Hex("#FFF6E6").WithAlpha(alpha);
        p.StartColorAlt = Color.Hex("#F4DEB5").WithAlpha(alpha);
        p.Drag = 2.5f;
        // Negative gravity lets the dust drift upwards while it grows from 0.6 to 1.7 times its
        // size and fades.
        p.GravityModifier = -0.05f;
        p.SizeOverLifetime = AnimationCurve.Linear((0, 0.6f), (1, 1.7f));
        p.ColorOverLifetime = Gradient.FromTo(Color.White, Color.White.WithAlpha(0f));
    }
}
