using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>The watcher's stage pieces kept on its template, so a copy hands its own to the watcher at set-up.</summary>
public sealed class WatcherRig : Behaviour
{
    public Transform? wall, frontBlock;
    public SceneObject? bubble;
    public Animator? bubbleAnimator;
    public BubbleBackground? bubbleImage;
    public BubbleText? bubbleText;

}

/// <summary>
/// The runner "templates" per skin id, named "Runners/Player_" + id, "Runners/AI_" + id and "Runners/Counter_" + id:
/// each the look of that skin with its body, push volumes and the runner's logic. The looks build their parts as
/// scene objects, so a runner is built straight into the scene from its name (<see cref="Create"/>) rather than
/// copied from a detached tree, which would leave the parts behind in the scene.
/// </summary>
public static class RunnerTemplates
{
    public const string PlayerPrefix = "Runners/Player_";
    public const string AIPrefix = "Runners/AI_";
    public const string CounterPrefix = "Runners/Counter_";
    public const float BodyRadius = 0.35f;

    public static string Id(int skin) => skin.ToString(CultureInfo.InvariantCulture);

    /// <summary>Builds the runner or watcher a name stands for in the active scene, at the origin; null for a name of no runner.</summary>
    public static SceneObject? Create(string path)
    {
        if (TrySkin(path, PlayerPrefix, out int skin)) return BuildRunner<PlayerController>("Player", skin);
        if (TrySkin(path, AIPrefix, out skin)) return BuildRunner<AIController>("AI", skin);
        if (TrySkin(path, CounterPrefix, out _)) return BuildWatcher();
        return null;
    }

    private static bool TrySkin(string path, string prefix, out int skin)
    {
        skin = -1;
        return path.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(path.AsSpan(prefix.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out skin) && skin >= 0;
    }

    public static List<string> Paths(World world, string prefix)
    {
        int count = SkinCatalog.Of(world).SkinCount;
        return Enumerable.Range(0, count).Select(i => prefix + Id(i)).ToList();
    }

    // the same body and volumes as the test course's runners (sizes measured there against the lane gap)
    private static SceneObject BuildRunner<T>(string name, int skin) where T : Character, new()
    {
        var root = new SceneObject(name);
        root.Tag = Character.PlayerTag;
        root.Layer = LevelInitializer.RunnerLayer;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = BodyRadius;
        capsule.Height = 1.7f;
        capsule.Center = new Vector3(0, 0.86f, 0);

        var side = PushVolume(root, "Side Body", Character.SidePushLayer, new Vector3(0, 0.9f, 0), new Vector3(1f, 1f, 0.5f));
        var back = PushVolume(root, "Back Body", Character.BackPushLayer, new Vector3(0, 0.9f, -0.5f), new Vector3(0.6f, 1f, 0.35f));
        var parts = RunnerModel.Build(root, skin);
        var runner = root.AddComponent<T>();
        TestCourse.Dress(runner, parts, [side, back]);
        return root;
    }

    private static SceneObject PushVolume(SceneObject root, string name, int layer, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform, false);
        o.Tag = Character.PlayerBodyTag;
        o.Layer = layer;
        o.Transform.LocalPosition = centre;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        o.SetActive(false);
        return o;
    }

    private static SceneObject BuildWatcher()
    {
        var root = new SceneObject("Counter");
        var parts = WatcherModel.Build(root);
        var counting = root.AddComponent<CountingCharacter>();
        counting.animator = parts.animator;
        counting.spotLight = parts.spotLight;

        // the field of vision reaches down the whole course; the watcher sets its width through the scale's x
        float reach = LevelInitializer.CourseLength + 20f;
        var fov = new SceneObject("FieldOfVision");
        fov.Transform.SetParent(root.Transform, false);
        fov.Transform.LocalPosition = new Vector3(0, 1.2f, reach / 2f);
        fov.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var box = fov.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1f, 2.4f, reach);
        counting.fieldOfVision = box;
        fov.AddComponent<FieldOfVision>().watcher = counting;

        var rig = root.AddComponent<WatcherRig>();
        rig.wall = parts.wall;
        rig.frontBlock = parts.frontBlock;
        rig.bubble = parts.bubble;
        rig.bubbleAnimator = parts.bubbleAnimator;
        rig.bubbleImage = parts.bubbleImage;
        rig.bubbleText = parts.bubbleText;
        return root;
    }
}
