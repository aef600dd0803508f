/*
 * Assembles a playable race in code and wires it to the session, the camera and the watcher. Build
 * passes RaceScene a factory for an object with a TestCourseBuilder, whose Awake makes the ground,
 * lines, blocks, player, computer runners and watcher, then hands them over. RunnerRoot makes a
 * body and figure without a runner component; the caller adds one and passes the parts on through
 * Dress. The characterScripts list must be full before the watcher and session receive it, and a
 * runner's index in it equals its player id.
 */
using System.Numerics;
using Engine;

/// <summary>
/// A small fixed course built in code, so a whole race runs before level assembly exists: flat ground, start and
/// end lines, two hiding blocks, the player's runner with computer runners beside it, and the watcher behind the
/// end line.
/// </summary>
public static class TestCourse
{
    public const string Name = "TestCourse";
    public const int BuildIndex = 8;
    public const float StartZ = 0f;
    public const float EndZ = 55f;
    public const float WatcherZ = 61f;
    public const int RunnerLayer = 9;

    /// <summary>Where the hiding blocks stand (centres; they are 1.4 wide, 1.6 high, 1 deep).</summary>
    public static readonly Vector3[] BlockPositions = [new(-1.1f, 0.8f, 18f), new(1.1f, 0.8f, 34f)];

    public static void Build(Scene scene) => Build(scene, new TestCourseOptions());

    /// <summary>
    /// Awake reads the options, so they must be assigned before it runs; otherwise the builder
    /// would use its defaults of two computer runners and skin 0.
    /// </summary>
    public static void Build(Scene scene, TestCourseOptions options) =>
        RaceScene.Build(scene, () => new SceneObject("TestCourse").AddComponent<TestCourseBuilder>().options = options);

    /// <summary>
    /// A runner root ready for a runner component: physics body and capsule on the runners' layer, side and back
    /// push volumes (switched on by the runner at start), and the figure of the skin.
    /// </summary>
    public static (SceneObject root, RunnerParts parts, List<SceneObject> volumes) RunnerRoot(string name, Vector3 position, int skinId)
    {
        var root = new SceneObject(name) { Tag = Character.PlayerTag, Layer = RunnerLayer };
        root.Transform.Position = position;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        // Freezing X keeps a runner in its lane when something bumps into it, and the frozen
        // rotation keeps the capsule upright; physics can still move the body along Y and Z.
        body.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.7f;
        // Half the height is 0.85, so a centre at 0.86 leaves the capsule's foot 0.01 above the
        // root, and a runner placed at y 0 does not start inside the floor.
        capsule.Center = new Vector3(0, 0.86f, 0);

        // The side volume is 1 wide against a capsule 0.7 wide, so it sticks out 0.15 on each
        // side; the back volume reaches 0.675 behind the root, past the capsule's 0.35.
        var side = PushVolume(root, "Side Body", Character.SidePushLayer, new Vector3(0, 0.9f, 0), new Vector3(1f, 1f, 0.5f));
        var back = PushVolume(root, "Back Body", Character.BackPushLayer, new Vector3(0, 0.9f, -0.5f), new Vector3(0.6f, 1f, 0.35f));
        var parts = RunnerModel.Build(root, skinId);
        return (root, parts, [side, back]);
    }

    private static SceneObject PushVolume(SceneObject root, string name, int layer, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name) { Tag = Character.PlayerBodyTag, Layer = layer };
        o.Transform.SetParent(root.Transform, false);
        o.Transform.LocalPosition = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        o.SetActive(false);
        return o;
    }

    /// <summary>Hands a built figure's parts to its runner.</summary>
    public static void Dress(Character c, RunnerParts parts, List<SceneObject> volumes)
    {
        c.characterModel = parts.characterModel;
        c.animator = parts.animator;
        c.crown = parts.crown;
        c.crown.SetActive(false);
        c.trailRenderer = parts.trailRenderer;
        c.detectedEmote = parts.detectedEmote;
        c.stopSmoke = parts.stopSmoke;
        c.pushedTrail = parts.pushedTrail;
        c.nameText = parts.nameLabel.SceneObject;
        c.swipeColliders = volumes;
        if (c is PlayerController p) p.confettis = parts.confettis;
    }
}

/// <summary>What the test course holds besides its fixed ground and blocks.</summary>
public sealed class TestCourseOptions
{
    /// <summary>Computer runners beside the player (0 to 4).</summary>
    public int ComputerRunners = 2;
    /// <summary>Adds the component that drives a computer runner; null: the stand-in runner.</summary>
    public Func<SceneObject, Character>? ComputerRunner;
    public int PlayerSkin = 0;
}

/// <summary>Builds the test course when the scene is made and hands the runners to the session, camera and watcher.</summary>
public sealed class TestCourseBuilder : Behaviour
{
    public TestCourseOptions options = new();
    public readonly List<Character> characterScripts = new();
    public CountingCharacter? watcher;
    public PlayerController? player;

    /// <summary>
    /// Indexed by player id: the player takes the middle, the next two the outer lanes, the last
    /// two the gaps. Five entries are why Awake clamps the computer runners to 4.
    /// </summary>
    private static readonly float[] lanes = [0f, -1.2f, 1.2f, -0.6f, 0.6f];

    protected override void Awake()
    {
        BuildGround();

        var start = Stripe("StartLine", TestCourse.StartZ + 0.6f, Color.White);
        start.Transform.LocalScale = new Vector3(4.2f, 1, 0.25f);
        var endLine = Stripe("EndLine", TestCourse.EndZ, Color.Hex("#FF3B5C"));
        endLine.Transform.LocalScale = new Vector3(4.2f, 1, 0.6f);
        var end = new SceneObject("End") { Tag = Character.EndTag };
        // The stripe covers z 54.7 to 55.3 and the trigger begins where it ends. With a capsule
        // radius of 0.35, a runner first touches it with its centre at z 54.95, just as it reaches
        // the line.
        end.Transform.Position = new Vector3(0, 1f, TestCourse.EndZ + 0.8f);
        var endBox = end.AddComponent<BoxCollider>();
        endBox.Size = new Vector3(8f, 2f, 1f);
        endBox.IsTrigger = true;

        foreach (var p in TestCourse.BlockPositions) Block(p);

        var (root, parts, volumes) = TestCourse.RunnerRoot("Player", new Vector3(lanes[0], 0, TestCourse.StartZ), options.PlayerSkin);
        player = root.AddComponent<PlayerController>();
        TestCourse.Dress(player, parts, volumes);
        player.SetPlayerId(0);
        characterScripts.Add(player);

        for (int i = 1; i <= Math.Clamp(options.ComputerRunners, 0, 4); i++)
        {
            // The remainder keeps a computer runner's skin inside the catalogue; the player's own
            // skin is passed as given, so it must already be a valid index.
            var (r, rp, rv) = TestCourse.RunnerRoot("Runner " + i, new Vector3(lanes[i], 0, TestCourse.StartZ), (options.PlayerSkin + i * 5) % SkinCatalog.Count);
            Character c = options.ComputerRunner?.Invoke(r) ?? StandIn(r);
            TestCourse.Dress(c, rp, rv);
            c.SetPlayerId(i);
            c.SetPlayerName("Runner " + i);
            characterScripts.Add(c);
        }

        BuildWatcher();

        var gm = GameManager.Instance;
        if (gm != null)
        {
            gm.endLine = end.Transform;
            gm.InitPlayers(characterScripts);
        }
        CameraManager.Instance?.SetTarget(player);

        var keys = new SceneObject("KeyboardTouch").AddComponent<KeyboardTouch>();
        // Other cohorts get no joystick: the field stays null and KeyboardTouch then listens to
        // Space alone.
        if (Character.IsSteeringCohort(Halyard.GetPlayerCohort()))
        {
            var canvas = UI.Canvas("Steering", sortingOrder: 5);
            var stick = UI.Joystick(canvas, 300);
            stick.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(300, 300), new Vector2(0, 260));
            keys.joystick = stick;
        }
    }

    private static StandInRunner StandIn(SceneObject r)
    {
        var s = r.AddComponent<StandInRunner>();
        // Stopping at z 57, past the end trigger's far face at 56.3, takes the runner right
        // through the trigger before its own Update calls Won().
        s.endZ = TestCourse.EndZ + 2f;
        s.speed = 4.4f;
        return s;
    }

    private void BuildWatcher()
    {
        var root = new SceneObject("Watcher");
        root.Transform.Position = new Vector3(0, 0, TestCourse.WatcherZ);
        root.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        var parts = WatcherModel.Build(root);
        CameraManager.Instance?.SetWatcher(root.Transform);

        var fov = new SceneObject("FieldOfVision");
        fov.Transform.SetParent(root.Transform, false);
        // The watcher is turned 180 degrees, so local +Z points back at the runners: 40 ahead of z
        // 61 is world z 21, and a length of 80 covers z 61 down to -19, which includes the start
        // at 0.
        fov.Transform.LocalPosition = new Vector3(0, 1.2f, 40f);
        fov.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var box = fov.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 2.4f, 80f);
        box.IsTrigger = true;

        watcher = root.AddComponent<CountingCharacter>();
        watcher.animator = parts.animator;
        watcher.spotLight = parts.spotLight;
        watcher.fieldOfVision = box;
        fov.AddComponent<FieldOfVision>().watcher = watcher;
        watcher.InitCountingCharacter(parts.wall, parts.frontBlock, parts.bubble, parts.bubbleAnimator, parts.bubbleImage, parts.bubbleText, characterScripts);
    }

    private static void BuildGround()
    {
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshRenderer>().Set(Mesh.Plane(9, 90, 2, 12),
            new Material(Color.Hex("#F7CF8E")) { Name = "Sand", Texture = "Textures/sand", TextureScale = new Vector2(2, 18) });
        ground.Transform.Position = new Vector3(0, 0, 35);
        var floor = new SceneObject("Floor");
        // The visible plane gets no collider, so this box carries the runners: its top is at y 0
        // and it spans z -10 to 80, beyond the watcher at 61.
        floor.Transform.Position = new Vector3(0, -0.5f, 35);
        floor.AddComponent<BoxCollider>().Size = new Vector3(9, 1, 90);

        var track = new SceneObject("Track");
        track.AddComponent<MeshRenderer>().Set(Mesh.Plane(4.2f, TestCourse.EndZ + 6, 1, 8),
            new Material(Color.Hex("#E9B872")) { Name = "Track" });
        // Heights of 0, 0.01 and 0.02 for ground, track and stripes keep the flat faces from
        // flickering into each other. The track is 61 long and centred at 24.5, so it runs from z
        // -6 to 55.
        track.Transform.Position = new Vector3(0, 0.01f, (TestCourse.EndZ - 6) / 2f);
    }

    private static SceneObject Stripe(string name, float z, Color colour)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>().Set(Mesh.Plane(1, 1, 1, 1), new Material(colour) { Name = name, Unlit = true });
        o.Transform.Position = new Vector3(0, 0.02f, z);
        return o;
    }

    private static void Block(Vector3 centre)
    {
        var o = new SceneObject("HidingBlock") { Tag = Character.HidingBlockTag, Layer = Character.HidingBlockLayer };
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 1.6f, 1f);
        o.AddComponent<HidingBlock>();
        // The unscaled root holds the collider and this child is scaled to the same size; change
        // both together, or the block's look and its solid shape no longer match.
        var look = new SceneObject("Look");
        look.Transform.SetParent(o.Transform, false);
        look.Transform.LocalScale = new Vector3(1.4f, 1.6f, 1f);
        look.AddComponent<MeshRenderer>().Set(Mesh.UnitBox, new Material(Color.Hex("#4CC3D9")) { Name = "Hiding Block" }, castShadows: true);
    }
}

/// <summary>
/// Space (and, in the steering cohorts, the joystick or the arrow keys) counts as holding the screen, next to the
/// screen input's presses.
/// </summary>
public sealed class KeyboardTouch : Behaviour
{
    public Joystick? joystick;
    private bool held;

    protected override void Update()
    {
        bool now = Input.GetKey(Key.Space)
                   || (joystick != null && (joystick.IsPressed || Input.GetKey(Key.Up) || Input.GetKey(Key.Down) || Input.GetKey(Key.Left) || Input.GetKey(Key.Right)));
        // Only a change of state sends an event: with a joystick present, holding Space and then
        // adding Up queues one press, and the release follows when both are up. An idle start
        // sends nothing, as held begins false.
        if (now == held) return;
        held = now;
        EventManager.Instance?.QueueEvent(new ScreenTouchedEvent(now));
    }
}
