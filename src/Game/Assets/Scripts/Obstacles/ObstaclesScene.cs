using System.Numerics;
using Engine;

/// <summary>
/// A gallery of every finished obstacle kind, each running on its own patch of sand with its name above it,
/// a bomb already lit and a shattering tile already cracking, so one still shows every phase at once.
/// </summary>
public static class ObstaclesScene
{
    public const string Name = "Obstacles";
    public const int BuildIndex = 94;
    public const int Columns = 4;
    public const float ColumnSpacing = 6.6f, RowSpacing = 6.4f;

    /// <summary>The kinds shown, in gallery order: name and how to build it on a root object.</summary>
    public static readonly List<(string name, Action<SceneObject> build)> Kinds = new()
    {
        // first, so its trunks roll off the near edge of the gallery
        ("RollingTrunkSpawner", r => RollerLooks.RollingTrunkSpawner(LookKit.Child(r, "Spawner", new Vector3(0, 0, 2f)), 2.5f)),
        ("Canon", r => RollerLooks.Canon(LookKit.Child(r, "Mount", new Vector3(3f, 0, 0)), 2f, 1.2f)),
        ("Hammer", r => SmasherLooks.Hammer(r, 0.35f)),
        ("FallingRock", r => SmasherLooks.FallingRock(r, 0.05f)),
        ("FlameWall", r => SmasherLooks.FlameWall(r).timeBetweenTwoFlameWalls = 2.2f),
        ("Bomb", r => SmasherLooks.Bomb(r).StartRoutine(Arm(r))),
        ("ShatteringGround", r => SmasherLooks.ShatteringGround(r).StartRoutine(Crack(r))),
        ("BoxingGlove", r => PusherLooks.BoxingGlove(LookKit.Child(r, "Mount", new Vector3(-3.2f, 0, 0)), 0.3f)),
        ("WreckingBall", r => PusherLooks.WreckingBall(r, 0.1f)),
        ("RotatingSphere", r => PusherLooks.RotatingSphere(r)),
        ("Helice", r => PusherLooks.Helice(r, 70f, 0.1f)),
        ("WindyZone", r => PusherLooks.WindyZone(r).calmWindTime = 0.5f),
        ("Jumper", r => PusherLooks.Jumper(r)),
        ("ImpactExpulsion", r => PusherLooks.ImpactExpulsion(r)),
        ("AcceleratingGround", r => PusherLooks.AcceleratingGround(r)),
        ("MovingPipe", r => RollerLooks.MovingPipe(LookKit.Child(r, "Pipe", new Vector3(-3.4f, 0, -1.5f), euler: new Vector3(0, 90, 0)), 3f, 1.5f)),
        ("GiantBeachBall", r => RollerLooks.GiantBeachBall(r, 0.4f)),
        ("PipeCube", r => MoverLooks.PipeCube(r, 0.35f)),
        ("MovingCube", r => MoverLooks.MovingCube(r, 0.2f)),
        ("WalkingCube", r => MoverLooks.WalkingCube(r, 0.1f)),
        ("FlyingPyramide", r => MoverLooks.FlyingPyramide(r, 0.2f)),
        ("SeaGate", r => MoverLooks.SeaGate(r, MoverLooks.DefaultSeaGateSpeed, 10f)),
        ("SandFigure", r => MoverLooks.SandFigure(r)),
        ("WaterGun", r => SprayerLooks.WaterGun(LookKit.Child(r, "Mount", new Vector3(3f, 0, 0)), 2f, 1f)),
        ("VerticalWaterGun", r => SprayerLooks.VerticalWaterGun(r)),
        ("BubbleMachine", r => SprayerLooks.BubbleMachine(LookKit.Child(r, "Mount", new Vector3(-3f, 0, 0)))),
    };

    public const string CourseName = "ObstacleCourse";
    public const int CourseBuildIndex = 95;

    /// <summary>A stretch of course from the shipped sections where several kinds meet (`--scene ObstacleCourse`).</summary>
    public static void BuildCourse(Scene scene) =>
        CourseRowScene.Build(scene, ["Platforms/Platform_13", "Platforms/Platform_12", "Platforms/Platform_14", "Platforms/Platform_10"], group: 1);

    public static void Build(Scene scene)
    {
        int rows = (Kinds.Count + Columns - 1) / Columns;
        float depth = (rows - 1) * RowSpacing;

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 52f;
        cam.ClearColor = Color.Hex("#CFEFFF");
        cam.SkyTopColor = Color.Hex("#4FA8F0");
        // high and steep, so the whole grid fits the portrait window without the far rows shrinking away
        camObj.Transform.Position = new Vector3(0, 22f + depth * 1.05f, depth * 0.5f - 14f - depth * 0.25f);
        camObj.Transform.LookAt(new Vector3(0, 0, depth * 0.5f + 0.3f));

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<DirectionalLight>();
        light.LightColor = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 0.85f;
        light.Ambient = new Color(0.58f, 0.6f, 0.68f);
        sun.Transform.Rotation = MathUtil.FromEuler(55, 150, 0);

        new SceneObject("EventManager").AddComponent<EventManager>();
        ObstaclePools.Ensure();

        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(Columns * ColumnSpacing + 6, 1, depth + 16)),
            new Material(Color.Hex("#F7CF8E")) { Name = "Sand", Texture = "Textures/sand", TextureScale = new Vector2(10, 14) });
        ground.AddComponent<BoxCollider>().Size = new Vector3(Columns * ColumnSpacing + 6, 1, depth + 16);
        ground.Transform.Position = new Vector3(0, -0.5f, depth * 0.5f);

        for (int i = 0; i < Kinds.Count; i++)
        {
            var (name, build) = Kinds[i];
            int col = i % Columns, row = i / Columns;
            var root = new SceneObject(name);
            root.Transform.Position = new Vector3((col - (Columns - 1) * 0.5f) * ColumnSpacing, 0, row * RowSpacing);
            build(root);
            var label = new SceneObject(name + " Label").AddComponent<WorldLabel>();
            label.WorldPosition = root.Transform.Position + new Vector3(0, 0, -2.6f);
            label.Text = name;
            label.FontSize = 24f;
            label.Background = new Color(0, 0, 0, 0.45f);
            label.Padding = new Vector2(14, 6);
        }
    }

    // a lit bomb: something touches it a moment after the gallery opens, and it is put back after the blast
    private static System.Collections.IEnumerator Arm(SceneObject root)
    {
        yield return new WaitForSeconds(0.2f);
        var b = root.GetComponent<Bomb>()!;
        var poke = new SceneObject("Poke");
        poke.Transform.Position = root.Transform.Position + new Vector3(0, 0.5f, 0);
        poke.AddComponent<SphereCollider>().Radius = 0.2f;
        poke.AddComponent<Rigidbody>().IsKinematic = true;
        yield return new WaitUntil(() => b.isActivated);
        SceneObject.Destroy(poke);
    }

    private static System.Collections.IEnumerator Crack(SceneObject root)
    {
        var g = root.GetComponent<ShatteringGround>()!;
        while (true)
        {
            yield return new WaitForSeconds(1f);
            g.StartShattering();
            yield return new WaitUntil(() => !g.isShattering && !g.isFalling && !g.isAscending);
        }
    }
}
