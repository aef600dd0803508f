using System.Numerics;
using Engine;

/// <summary>
/// One obstacle (or a few) on a patch of solid ground on the headless host, with the scene's bus and pool, and
/// computer runners with real bodies to walk into them.
/// </summary>
public sealed class ObstacleFixture : IDisposable
{
    public readonly HeadlessHost Host;

    public ObstacleFixture(Action<Scene> build, string? cohort = null)
    {
        Host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = 5 });
        Halyard.Install(Host.World, new HalyardOptions { Cohort = cohort });
        Host.World.Scenes.LoadAdHoc("Obstacle", s =>
        {
            new SceneObject("EventManager").AddComponent<EventManager>();
            ObstaclePools.Ensure();
            var ground = new SceneObject("Ground");
            ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 80);
            ground.Transform.Position = new Vector3(0, -0.5f, 10);
            build(s);
        });
    }

    public float Now => (float)Host.World.Time.GameTime;

    public void Frames(int n = 1) => Host.RunFrames(n);

    /// <summary>Runs until the scene clock reaches this many seconds since the obstacle started.</summary>
    public void Until(float seconds) => Host.RunUntil(() => Now >= seconds - 1e-4f, 60 * 60);

    public EventManager Bus => EventManager.Instance!;

    /// <summary>A computer runner with a capsule body standing at a place, able to move.</summary>
    public static AIController Runner(Vector3 at, string name = "AI 1")
    {
        var o = new SceneObject(name) { Tag = Character.PlayerTag };
        o.Transform.Position = at;
        var body = o.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var cap = o.AddComponent<CapsuleCollider>();
        cap.Radius = 0.35f;
        cap.Height = 1.6f;
        cap.Center = new Vector3(0, 0.8f, 0);
        var ai = o.AddComponent<AIController>();
        ai.playerId = 1;
        // obstacle tests place runners by hand: they stand where they are put
        ai.usingAI = false;
        return ai;
    }

    public static SceneObject At(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        return o;
    }

    public void Dispose() => Host.Dispose();
}
