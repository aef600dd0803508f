/*
 * Boots a complete course in its constructor, and the order there matters: settings are written
 * before the services and scenes that may read them, scenes are registered before the course
 * loads, and listeners attach last. Tests then advance the world frame by frame through the verbs,
 * whose waits fail with a message when their frame limit runs out. Results are read from the live
 * course objects, the recorded event lists or the text trace. ScriptedRunner takes the computer
 * runners' place, so a test decides when each one runs.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The test course on the headless host: the real player's runner and watcher, with scripted computer runners.
/// Verbs drive the pointer and wait for the watcher's phases.
/// </summary>
public sealed class TestCourseFixture : IDisposable
{
    public readonly HeadlessHost Host;

    public TestCourseFixture(int seed = 5, string? cohort = null, int computerRunners = 2, Action<SettingsStore>? settings = null)
    {
        // Exceptions are rethrown so that an error in game code fails the test instead of only
        // being logged.
        Host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = seed });
        var world = Host.World;
        world.Settings.SetInt("Level", 2);
        world.Settings.SetInt("TutorialBis", 1);
        // Runs after the two defaults, so a test can override them.
        settings?.Invoke(world.Settings);
        Halyard.Install(world, new HalyardOptions { StartDelay = 0.1f, Cohort = cohort, AnalyticsLogPath = Path.Combine(TestData.NewFolder(), "a.jsonl") });
        EventTrace.InstallInMemory(world);
        world.Scenes.Register(GameManager.MenuSceneIndex, MenuScene.Name, _ => { });
        var options = new TestCourseOptions { ComputerRunners = computerRunners, ComputerRunner = r => r.AddComponent<ScriptedRunner>() };
        world.Scenes.Register(TestCourse.BuildIndex, TestCourse.Name, s => TestCourse.Build(s, options));
        world.Scenes.LoadSceneNow(TestCourse.BuildIndex);
        // events nobody in the course listens to are dropped by the bus: keep them for the checks
        var bus = EventManager.Instance!;
        bus.AddListener<MovingPlayerEvent>(e => Moving.Add(e));
        bus.AddListener<SidePlayerPushEvent>(e => SidePushes.Add(e));
        bus.AddListener<BackPlayerPushEvent>(e => BackPushes.Add(e));
    }

    /// <summary>
    /// Field initializers run before the constructor body, so the lists exist when the listeners
    /// are attached. They keep growing for the fixture's whole life.
    /// </summary>
    public readonly List<MovingPlayerEvent> Moving = new();
    public readonly List<SidePlayerPushEvent> SidePushes = new();
    public readonly List<BackPlayerPushEvent> BackPushes = new();

    public TestCourseBuilder Course => SceneObject.FindObjectOfType<TestCourseBuilder>() ?? throw new InvalidOperationException("no course");
    public PlayerController Player => Course.player!;
    public CountingCharacter Watcher => Course.watcher!;
    public ScriptedRunner Computer(int id) => (ScriptedRunner)Course.characterScripts[id];
    public GameManager Gm => GameManager.Instance!;
    public IReadOnlyList<string> Trace => Host.World.GetService<EventTrace>()!.Lines;
    /// <summary>
    /// Matches the name with its quotes, so a longer class name that merely contains it is not
    /// picked up.
    /// </summary>
    public IEnumerable<string> TraceOf(string eventClass) => Trace.Where(l => l.Contains("\"" + eventClass + "\"", StringComparison.Ordinal));

    public void Frame(int n = 1) => Host.RunFrames(n);

    public void StartRace() => Assert.True(Host.RunUntil(() => Gm.gameHasStarted && Player.canMove, 600), "the race never started");

    /// <summary>Holds or releases the screen the way the screen input does: a press on the course.</summary>
    public void Hold(bool down)
    {
        Host.SetPointer(new Vector2(270, 600), down);
        // The new pointer state takes effect only when a frame processes it.
        Frame();
    }

    /// <summary>
    /// 720 frames are 12 s at 60 frames per second, more than the longest green light of 8.5 s.
    /// </summary>
    public void UntilTurning() => Assert.True(Host.RunUntil(() => Watcher.IsRedLight, 60 * 12), "the watcher never turned");
    public void UntilLooking() => Assert.True(Host.RunUntil(() => Watcher.isCheckingPlayers, 60 * 12), "the watcher never looked");
    public void UntilGreen() => Assert.True(Host.RunUntil(() => Watcher.isCounting, 60 * 12), "the watcher never counted again");

    public void Dispose() => Host.Dispose();
}

/// <summary>A computer runner for tests: runs at its speed while <see cref="run"/> is set; moving means displaced.</summary>
public sealed class ScriptedRunner : Character
{
    public bool run;

    protected override void Update()
    {
        base.Update();
        if (hasLost) return;
        if (canMove)
        {
            // A pushed runner moves even when run is false.
            bool go = run || isPushed;
            isStopping = !go;
            speedMultiplier = go ? 1f : 0f;
            if (isJumping || isFlying) JumpUpdate();
            else MovementUpdate();
        }
        // Compares with the position kept at the end of the previous update, so moving means more
        // than 0.01 units in a frame. A jump does not count as moving.
        bool moved = Vector3.Distance(Transform.Position, lastPosition) > 0.01f;
        isMoving = (moved || isPushed) && !isJumping;
        lastPosition = Transform.Position;
    }

    public override void MovementUpdate()
    {
        if (isPushingObject)
        {
            MoveWithBlock(pushingDirection * 3.5f * Time.DeltaTime);
            return;
        }
        // Update sets the multiplier to 1 for a pushed runner, so a push gives maxMoveSpeed + 2.
        currentMoveSpeed = (isPushed ? 2f : 0f) + speedMultiplier * maxMoveSpeed;
        Transform.Position += Vector3.UnitZ * currentMoveSpeed * Time.DeltaTime;
    }
}
