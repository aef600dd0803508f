using System.Numerics;
using Engine;

/// <summary>
/// Course sections on the headless host without a race: the bus, the pool with the splash, sections laid from
/// z = 0 in steps of a section, and runners placed by hand (kinematic ones are moved by the test).
/// </summary>
public sealed class CourseFixture : IDisposable
{
    public const int SceneIndex = 40;
    public readonly HeadlessHost Host;
    public readonly List<SceneObject> Sections = new();
    public readonly List<CheckpointCrossedEvent> Crossings = new();
    public readonly List<PlayerLostEvent> Losses = new();

    public CourseFixture(IReadOnlyList<string> sections, string? cohort = null, string? contentDir = null, Action<Scene>? extra = null)
    {
        Host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder(), ContentDirectory = contentDir, Seed = 4 });
        var world = Host.World;
        Halyard.Install(world, new HalyardOptions { StartDelay = 0.1f, Cohort = cohort, AnalyticsLogPath = Path.Combine(TestData.NewFolder(), "a.jsonl") });
        CourseSections.Install(world);
        world.Scenes.Register(SceneIndex, "CourseTest", scene =>
        {
            var bus = new SceneObject("EventManager").AddComponent<EventManager>();
            var pool = new SceneObject("Pool").AddComponent<Pool>();
            pool.itemsToPool.Add(CourseEffects.SplashPoolItem());
            for (int i = 0; i < sections.Count; i++)
            {
                var t = world.Resources.LoadTemplate(sections[i]) ?? throw new InvalidOperationException("no section " + sections[i]);
                Sections.Add(SceneObject.Instantiate(t, new Vector3(0, 0, i * CourseSections.SectionLength), Quaternion.Identity));
            }
            extra?.Invoke(scene);
        });
        world.Scenes.LoadSceneNow(SceneIndex);
        Bus.AddListener<CheckpointCrossedEvent>(Crossings.Add);
        Bus.AddListener<PlayerLostEvent>(Losses.Add);
        Frame();
    }

    public EventManager Bus => EventManager.Instance!;

    public void Frame(int n = 1) => Host.RunFrames(n);

    public Checkpoint CheckpointOf(int section) => Sections[section].Transform.Find("Checkpoint")!.SceneObject.GetComponent<Checkpoint>()!;

    /// <summary>A runner with the body and capsule of the real ones; kinematic runners are moved by the test.</summary>
    public T Runner<T>(int id, Vector3 position, bool kinematic = true) where T : Character, new()
    {
        var o = new SceneObject("Runner " + id) { Tag = Character.PlayerTag, Layer = TestCourse.RunnerLayer };
        o.Transform.Position = position;
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = kinematic;
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.7f;
        capsule.Center = new Vector3(0, 0.86f, 0);
        var c = o.AddComponent<T>();
        c.playerId = id;
        Frame();
        return c;
    }

    /// <summary>Walks a kinematic runner to a depth in small steps, one physics step each.</summary>
    public void WalkTo(Character c, float z)
    {
        var p = c.Transform.Position;
        int steps = (int)MathF.Ceiling(MathF.Abs(z - p.Z) / 0.25f);
        for (int i = 1; i <= steps; i++)
        {
            c.Transform.Position = new Vector3(p.X, p.Y, p.Z + (z - p.Z) * i / steps);
            Frame(2);
        }
    }

    public void Dispose() => Host.Dispose();
}
