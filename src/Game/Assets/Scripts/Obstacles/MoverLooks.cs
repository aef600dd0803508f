/*
 * Assembles six obstacles under a given root and connects them to the behaviours that drive them,
 * and builds the sand burst that one of them leaves. For the five that move, a builder makes a
 * moving child with its visual parts and hit volume, puts the behaviour on the root, and adds an
 * ObstacleContact that forwards hits from the child to that behaviour. Four of these are driven by
 * looping clips that find children by name path, while the sea gate's wheel is turned by its own
 * Update; the sand castle stands still behind a solid box. ObstacleCatalogue calls the builders
 * with default arguments and applies a section file's field values afterwards, so what is set here
 * acts as a default.
 */
using System.Numerics;
using Engine;
using static LookKit;
using static ObstacleParts;

/// <summary>Builds the movers: pipe cubes, sliding and walking cubes, the flying pyramid, the sea gate, sand figures.</summary>
public static class MoverLooks
{
    public static readonly Material CubePurple = Mat(Color.Hex("#8A4FE0"), "Cube Purple");
    public static readonly Material CubeOrange = Mat(Color.Hex("#FF8A2A"), "Cube Orange");
    public static readonly Material Gold = Mat(Color.Hex("#F2C230"), "Gold", 0.1f);
    public static readonly Material SeaBlue = Mat(Color.Hex("#1F6FB8"), "Sea Blue");
    /// <summary>
    /// Sand figures take only the colour from this material; SandFigure makes a separate material
    /// for each castle.
    /// </summary>
    public static readonly Material Sand = Mat(Color.Hex("#E9C98F"), "Sand Figure");

    /// <summary>
    /// The face looks along -Z, and half must be half the block's depth (0.7 for a 1.4 block), or
    /// the eyes sink into the block or float in front of it.
    /// </summary>
    private static void Eyes(SceneObject o, float half)
    {
        foreach (var x in new[] { -0.22f, 0.22f })
        {
            Part(o, "Eye", Mesh.Sphere(0.13f, 8, 5), Mat(Color.White, "Eye White"), new Vector3(x, 0.15f, -half - 0.02f), scale: new Vector3(1, 1, 0.4f));
            // Flattened to 0.4, the pupil reaches 0.07 + 0.024 = 0.094 in front of the block and
            // the white only 0.02 + 0.052 = 0.072, so the pupil stays visible.
            Part(o, "Pupil", Mesh.Sphere(0.06f, 6, 4), Black, new Vector3(x, 0.13f, -half - 0.07f), scale: new Vector3(1, 1, 0.4f));
        }
    }

    /// <summary>A green pipe set in the ground with a block that rises from it.</summary>
    public static PipeCube PipeCube(SceneObject root, float startingTime = 0f)
    {
        Part(root, "Pipe Rim", Mesh.Cylinder(0.95f, 0.3f, 18), RollerLooks.PipeGreen, new Vector3(0, 0.15f, 0), shadow: true);
        // The disc lies just above the rim's top at 0.3, which makes the solid cylinder look
        // hollow.
        Part(root, "Hole", Mesh.Cylinder(0.78f, 0.02f, 18), Black, new Vector3(0, 0.31f, 0));
        var cube = Child(root, "Cube", new Vector3(0, -1f, 0));
        Part(cube, "Block", Mesh.RoundedBox(new Vector3(1.2f, 1.2f, 1.2f), 0.12f), CubeOrange, new Vector3(0, 0.6f, 0), shadow: true);
        HitVolume(cube, new Vector3(1.3f, 1.3f, 1.3f), new Vector3(0, 0.6f, 0));
        // Key times are fractions of the cycle: with 2.5 s the block is fully up from 0.4 to 0.7,
        // that is 1 s to 1.75 s. At -1.3 its top is at -0.1, under the ground; at 0.45 it spans
        // 0.45 to 1.65. The global:: prefix is needed because this method's name hides the class
        // of the same name.
        var clip = new AnimationClip("Raise", global::PipeCube.CycleSeconds, loop: true)
            .Keys("Cube", AnimatedProperty.PositionY, (0f, -1.3f), (0.25f, -1.3f), (0.4f, 0.45f), (0.7f, 0.45f), (0.85f, -1.3f), (1f, -1.3f));
        var p = Kind<PipeCube>(root);
        p.animator = Animate(root, "Pipe Cube", clip);
        p.startingTime = startingTime;
        p.playerShouldRun = true;
        // Must follow HitVolume, which supplies the collider found here; PipeCube.Start hands it
        // to TimedDanger together with the cycle length.
        p.strikingPart = cube.GetComponent<Collider>();
        ObstacleContact.On(cube, p);
        Zone(root, new Vector3(2.5f, 2f, 3.5f), new Vector3(0, 1f, -1f));
        return p;
    }

    /// <summary>A purple block with eyes sliding from one side of the lane to the other.</summary>
    public static MovingCube MovingCube(SceneObject root, float startingT = 0f)
    {
        var cube = Child(root, "Cube", Vector3.Zero);
        Part(cube, "Block", Mesh.RoundedBox(new Vector3(1.4f, 1.4f, 1.4f), 0.14f), CubePurple, new Vector3(0, 0.7f, 0), shadow: true);
        Eyes(Child(cube, "Face", new Vector3(0, 0.8f, 0)), 0.7f);
        HitVolume(cube, new Vector3(1.5f, 1.4f, 1.5f), new Vector3(0, 0.7f, 0));
        // Both clips cross the lane and return, starting from opposite sides. The first and last
        // keys are equal, so the loop has no jump.
        AnimationClip Slide(string name, float from) => new AnimationClip(name, global::MovingCube.CycleSeconds, loop: true)
            .Keys("Cube", AnimatedProperty.PositionX, (0f, from), (0.5f, -from), (1f, from));
        var m = Kind<MovingCube>(root);
        // MovingCube.Start picks one of these two names by canBeReversed, so both clips must exist
        // under exactly these names.
        m.animator = Animate(root, "Moving Cube", Slide("Move", -2.6f), Slide("ReverseMove", 2.6f));
        // The push follows this part's movement between frames. Without it the behaviour would
        // track the root, which the clip does not move, and the push would be zero.
        m.movingPart = cube.Transform;
        m.startingT = startingT;
        m.playerShouldRun = true;
        m.strikingPart = cube.GetComponent<Collider>();
        ObstacleContact.On(cube, m);
        Zone(root, new Vector3(6.5f, 2f, 3f), new Vector3(0, 1f, -0.5f));
        return m;
    }

    /// <summary>An orange block on two stubby legs that waddles across the lane and back.</summary>
    public static WalkingCube WalkingCube(SceneObject root, float startingT = 0f, float speed = 1f)
    {
        var walker = Child(root, "Walker", Vector3.Zero);
        var body = Child(walker, "Body", new Vector3(0, 0.55f, 0));
        Part(body, "Block", Mesh.RoundedBox(new Vector3(1.2f, 1.1f, 1.2f), 0.14f), CubeOrange, new Vector3(0, 0.55f, 0), shadow: true);
        Eyes(Child(body, "Face", new Vector3(0, 0.7f, 0)), 0.6f);
        foreach (var (x, name) in new[] { (-0.3f, "Leg L"), (0.3f, "Leg R") })
        {
            // The leg's origin is at hip height and its shin and foot hang below, so rotating it
            // about X swings the foot like a stride.
            var leg = Child(walker, name, new Vector3(x, 0.55f, 0));
            Part(leg, "Shin", Mesh.Box(new Vector3(0.22f, 0.55f, 0.22f)), DarkSteel, new Vector3(0, -0.27f, 0));
            Part(leg, "Foot", Mesh.RoundedBox(new Vector3(0.3f, 0.12f, 0.42f), 0.05f), Black, new Vector3(0, -0.5f, -0.08f));
        }
        HitVolume(walker, new Vector3(1.3f, 1.7f, 1.3f), new Vector3(0, 0.85f, 0));
        // A lap takes 4 s. The turn runs from 0.45 to 0.55, around the far end reached at 0.5, and
        // the turn back fills the last 0.05. Body and leg keys are 0.0625 apart, or 0.25 s; the
        // legs hold opposite angles at each key, and the body is highest at every second one.
        var clip = new AnimationClip("Walk", 4f, loop: true)
            .Keys("Walker", AnimatedProperty.PositionX, (0f, -2.4f), (0.5f, 2.4f), (1f, -2.4f))
            .Keys("Walker", AnimatedProperty.RotationY, (0f, 90f), (0.45f, 90f), (0.55f, -90f), (0.95f, -90f), (1f, 90f))
            .Keys("Walker/Body", AnimatedProperty.PositionY, (0f, 0.55f), (0.0625f, 0.65f), (0.125f, 0.55f), (0.1875f, 0.65f), (0.25f, 0.55f),
                (0.3125f, 0.65f), (0.375f, 0.55f), (0.4375f, 0.65f), (0.5f, 0.55f), (0.5625f, 0.65f), (0.625f, 0.55f), (0.6875f, 0.65f),
                (0.75f, 0.55f), (0.8125f, 0.65f), (0.875f, 0.55f), (0.9375f, 0.65f), (1f, 0.55f))
            .Keys("Walker/Leg L", AnimatedProperty.RotationX, (0f, -30f), (0.0625f, 30f), (0.125f, -30f), (0.1875f, 30f), (0.25f, -30f), (0.3125f, 30f),
                (0.375f, -30f), (0.4375f, 30f), (0.5f, -30f), (0.5625f, 30f), (0.625f, -30f), (0.6875f, 30f), (0.75f, -30f), (0.8125f, 30f), (0.875f, -30f), (0.9375f, 30f), (1f, -30f))
            .Keys("Walker/Leg R", AnimatedProperty.RotationX, (0f, 30f), (0.0625f, -30f), (0.125f, 30f), (0.1875f, -30f), (0.25f, 30f), (0.3125f, -30f),
                (0.375f, 30f), (0.4375f, -30f), (0.5f, 30f), (0.5625f, -30f), (0.625f, 30f), (0.6875f, -30f), (0.75f, 30f), (0.8125f, -30f), (0.875f, 30f), (0.9375f, -30f), (1f, 30f));
        // The state's speed is tied to this parameter, which WalkingCube.Start sets from
        // animatorSpeed; a value of 2 would shorten the 4 s lap to 2 s.
        var ctl = new AnimatorController("Walking Cube").AddFloat(global::WalkingCube.SpeedParameter, 1f);
        ctl.AddState("Walk", clip, speedParameter: global::WalkingCube.SpeedParameter);
        ctl.BaseLayer.DefaultState = "Walk";
        var anim = root.AddComponent<Animator>();
        anim.Controller = ctl;
        var w = Kind<WalkingCube>(root);
        w.animator = anim;
        w.movingPart = walker.Transform;
        w.startingT = startingT;
        w.animatorSpeed = speed;
        w.playerShouldRun = true;
        ObstacleContact.On(walker, w);
        Zone(root, new Vector3(6f, 2f, 3f), new Vector3(0, 1f, -0.5f));
        return w;
    }

    /// <summary>
    /// A golden pyramid hovering high over the lane that swoops to runner height twice a lap, once on each side of the
    /// middle; its shadow on the sand shows where the swoop will land, and between swoops it is well over every head.
    /// </summary>
    public static FlyingPyramide FlyingPyramide(SceneObject root, float startingTime = 0f)
    {
        var pyr = Child(root, "Pyramid", new Vector3(0, PyramidHover, 0));
        // The half turn about X points the cone's tip at the ground.
        Part(pyr, "Body", Mesh.Cone(1f, 1.4f, 4), Gold, new Vector3(0, 0, 0), euler: new Vector3(180, 45, 0), shadow: true);
        Part(pyr, "Eye", Mesh.Sphere(0.2f, 8, 5), Mat(Color.Hex("#3FD6FF"), "Pyramid Eye", 0.6f), new Vector3(0, -0.35f, -0.55f));
        HitVolume(pyr, new Vector3(1.5f, 1.3f, 1.5f), new Vector3(0, -0.6f, 0));
        // Each dip lasts from 0.22 to 0.38 or 0.72 to 0.88 of the lap, 0.64 s of 4 s. The low
        // points at 0.3 and 0.8 come after the middle of a crossing, so they fall on opposite
        // sides of the lane. At height 1.5 the hit volume spans 0.25 to 1.55. The spin uses linear
        // keys to keep a constant rate through the loop.
        var clip = new AnimationClip("Flying", 4f, loop: true)
            .Keys("Pyramid", AnimatedProperty.PositionY, (0f, PyramidHover), (0.22f, PyramidHover), (0.3f, 1.5f), (0.38f, PyramidHover),
                (0.72f, PyramidHover), (0.8f, 1.5f), (0.88f, PyramidHover), (1f, PyramidHover))
            .Keys("Pyramid", AnimatedProperty.PositionX, (0f, -2.2f), (0.5f, 2.2f), (1f, -2.2f))
            .LinearKeys("Pyramid", AnimatedProperty.RotationY, (0f, 0f), (1f, 360f));
        var p = Kind<FlyingPyramide>(root);
        p.animator = Animate(root, "Flying Pyramide", clip);
        p.startingTime = startingTime;
        p.playerShouldRun = true;
        ObstacleContact.On(pyr, p);
        Zone(root, new Vector3(6f, 2f, 3f), new Vector3(0, 1f, -0.5f));
        return p;
    }

    /// <summary>
    /// A tall paddle wheel across the middle of the lane on posts outside the rails. Its two paddles come down on the
    /// near side and sweep forward along the ground, so a runner reads the wheel by following a paddle under it; the
    /// lanes beyond the paddles' ends stay clear.
    /// </summary>
    public static SeaGate SeaGate(SceneObject root, float rotateSpeed = DefaultSeaGateSpeed, float startingT = 0f)
    {
        foreach (var x in new[] { -SeaGatePostX, SeaGatePostX })
        {
            Part(root, "Post", Mesh.Box(new Vector3(0.4f, SeaGateAxleHeight + 0.4f, 0.6f)), DarkWood, new Vector3(x, (SeaGateAxleHeight + 0.4f) / 2f, 0), shadow: true);
            Part(root, "Post Cap", Mesh.Box(new Vector3(0.55f, 0.2f, 0.75f)), Mat(Color.White, "Trim"), new Vector3(x, SeaGateAxleHeight + 0.5f, 0));
        }
        var wheel = Child(root, "Wheel", new Vector3(0, SeaGateAxleHeight, 0));
        Part(wheel, "Axle", Mesh.Cylinder(0.22f, SeaGatePostX * 2f, 10), DarkSteel, Vector3.Zero, euler: new Vector3(0, 0, 90));
        foreach (var x in new[] { -SeaGatePaddleWidth / 2f + 0.2f, SeaGatePaddleWidth / 2f - 0.2f })
            Part(wheel, "Hub", Mesh.Cylinder(0.55f, 0.3f, 14), SeaBlue, new Vector3(x, 0, 0), euler: new Vector3(0, 0, 90));
        // Distance from the axle to the paddle's centre: 3.5 - 1.4 / 2 = 2.8, so the board covers
        // 2.1 to 3.5 and the spokes fill the 2.1 inside it.
        float mid = SeaGateReach - SeaGatePaddleLength / 2f;
        for (int i = 0; i < 2; i++)
        {
            // The arms are half a turn apart, so one paddle is at the top when the other is at the
            // bottom.
            var arm = Child(wheel, "Arm " + i, Vector3.Zero, euler: new Vector3(i * 180f, 0, 0));
            foreach (var x in new[] { -SeaGatePaddleWidth / 2f + 0.2f, SeaGatePaddleWidth / 2f - 0.2f })
                Part(arm, "Spoke", Mesh.Box(new Vector3(0.16f, SeaGateReach - SeaGatePaddleLength, 0.16f)), DarkWood,
                    new Vector3(x, (SeaGateReach - SeaGatePaddleLength) / 2f, 0));
            var paddle = Child(arm, "Paddle", new Vector3(0, mid, 0));
            Part(paddle, "Board", Mesh.Box(new Vector3(SeaGatePaddleWidth, SeaGatePaddleLength, 0.2f)), SeaBlue, Vector3.Zero, shadow: i == 0);
            Part(paddle, "Trim", Mesh.Box(new Vector3(SeaGatePaddleWidth + 0.1f, 0.15f, 0.24f)), Mat(Color.White, "Trim"), new Vector3(0, SeaGatePaddleLength / 2f - 0.08f, 0));
            // SeaGate.Start collects the trigger boxes below the wheel as its paddles and uses
            // their size to hide a board that comes near the camera.
            HitVolume(paddle, new Vector3(SeaGatePaddleWidth, SeaGatePaddleLength, 0.4f));
        }
        var g = Kind<SeaGate>(root);
        // Degrees per frame, not per second: -1.5 gives a full turn in 240 frames and a paddle at
        // the bottom every 120.
        g.rotateSpeed = rotateSpeed;
        // Counted in frames of turning: Start rotates the wheel by startingT * rotateSpeed, so 20
        // at -1.5 begins 30 degrees on.
        g.startingT = startingT;
        g.wheel = wheel.Transform;
        g.playerShouldRun = true;
        // Contacts go on the paddles themselves, because the knock-back points away from the
        // position of the part that was hit.
        foreach (var c in wheel.GetComponentsInChildren<BoxCollider>()) ObstacleContact.On(c.SceneObject, g);
        Zone(root, new Vector3(SeaGatePaddleWidth + 1f, 2f, 8f), new Vector3(0, 1f, -0.5f));
        return g;
    }

    public const float PyramidHover = 4.4f;

    // a negative turn brings the lower paddle forward, the way the runners go
    public const float DefaultSeaGateSpeed = -1.5f;
    /// <summary>
    /// Axle height must stay above reach: 3.65 - 3.5 leaves the paddles 0.15 clear of the ground at
    /// their lowest.
    /// </summary>
    public const float SeaGateAxleHeight = 3.65f, SeaGateReach = 3.5f, SeaGatePaddleLength = 1.4f, SeaGatePaddleWidth = 5.6f;
    /// <summary>
    /// Paddles end 2.8 from the middle and the posts' inner faces stand at 5.25, which leaves the
    /// open lanes between them.
    /// </summary>
    public const float SeaGatePostX = 5.45f;

    /// <summary>A sand sculpture (a castle with towers) that runners can crumble.</summary>
    public static SandFigure SandFigure(SceneObject root)
    {
        // One material per castle, so recolouring it leaves other castles alone; Crumble copies
        // its colour to the burst.
        var mat = new Material(Sand.Color) { Name = "Sand Figure" };
        Part(root, "Keep", Mesh.Box(new Vector3(1.2f, 0.9f, 1.2f)), mat, new Vector3(0, 0.45f, 0), shadow: true);
        foreach (var (x, z) in new[] { (-0.6f, -0.6f), (0.6f, -0.6f), (-0.6f, 0.6f), (0.6f, 0.6f) })
        {
            Part(root, "Tower", Mesh.Cylinder(0.28f, 1.3f, 10), mat, new Vector3(x, 0.65f, z));
            Part(root, "Roof", Mesh.Cone(0.34f, 0.4f, 10), mat, new Vector3(x, 1.5f, z));
        }
        Part(root, "Flag", Mesh.Box(new Vector3(0.02f, 0.2f, 0.3f)), HammerRed, new Vector3(0.6f, 1.95f, 0.75f));
        // This box sits on the root, where SandFigure listens for the collision itself, so no
        // ObstacleContact is needed.
        SolidBox(root, new Vector3(1.8f, 1.6f, 1.8f), new Vector3(0, 0.8f, 0));
        var s = Kind<SandFigure>(root);
        s.sandMaterial = mat;
        s.crumbleSound = Sound("crumble");
        return s;
    }

    /// <summary>The pooled puff a crumbling sand figure leaves.</summary>
    public static void SandHitLook(SceneObject root)
    {
        // Sand.Color is only the starting colour; Crumble overwrites it with the figure's own
        // before activating the effect.
        Burst(root, "Sand", new Vector3(0, 0.6f, 0), 50, Sand.Color, speed: 4f, size: 0.35f, lifetime: 1f, gravity: 1.2f, angle: 80f);
        // Slightly longer than the particles' lifetime of 1, so the last grains can finish before
        // the effect's time is up.
        root.AddComponent<PooledEffect>().lifetime = 1.2f;
    }
}
