/*
 * Pins down how the event bus registers listeners, queues and delivers events, and is looked up.
 * Most scenarios are entries of a dictionary keyed by a sentence; the theory receives only the
 * sentence, and Bus_behaves runs the entry on a fresh fixture. The fixture's handlers append to
 * Heard, so the order of texts there is the order of delivery. QueueEvent only posts, and a posted
 * event arrives when Frame lets the host run a frame. A separate test reads back the trace file
 * written on delivery.
 */
using System.Numerics;
using Engine;

public class EventManagerTests
{
    /// <summary>A scene with only a bus, and a receiver that records what it hears.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder() });
        public readonly EventManager Bus;
        public readonly List<string> Heard = new();

        public Fixture()
        {
            // A lambda cannot assign a readonly field, even inside the constructor, so the bus
            // goes through a local. This relies on LoadAdHoc running the callback before it
            // returns; otherwise Bus would be null.
            EventManager? bus = null;
            Host.World.Scenes.LoadAdHoc("Bus", _ => bus = new SceneObject("EventManager").AddComponent<EventManager>());
            Bus = bus!;
        }

        public void OnCoin(CoinCollectedEvent e) => Heard.Add("coin " + e.playerId);
        public void OnCoinAgain(CoinCollectedEvent e) => Heard.Add("again " + e.playerId);
        public void OnAny(GameEvent e) => Heard.Add("any");
        public void OnLost(PlayerLostEvent e)
        {
            Heard.Add("lost " + e.playerId);
            // a listener that posts during the drain
            if (e.playerId == 0) Bus.QueueEvent(new CoinCollectedEvent(9, Vector3.Zero));
        }

        public void Frame() => Host.RunFrames(1);
        public static CoinCollectedEvent Coin(int id) => new(id, Vector3.Zero);
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The index form of the initializer overwrites on a repeated key, so two scenarios with the
    /// same sentence would silently become one.
    /// </summary>
    private static readonly Dictionary<string, Action<Fixture>> cases = new()
    {
        ["a post with no listener is dropped even if one registers before the drain"] = f =>
        {
            // False means the event was not queued: whether there is a listener is decided at the
            // moment of the post.
            Assert.False(f.Bus.QueueEvent(Fixture.Coin(1)));
            f.Bus.AddListener<CoinCollectedEvent>(f.OnCoin);
            f.Frame();
            Assert.Empty(f.Heard);
        },
        ["a listener added after the post but before the drain receives it"] = f =>
        {
            f.Bus.AddListener<CoinCollectedEvent>(f.OnCoinAgain);
            Assert.True(f.Bus.QueueEvent(Fixture.Coin(1)));
            f.Bus.AddListener<CoinCollectedEvent>(f.OnCoin);
            f.Frame();
            // Delivery follows the order of registration, so the handler that was there before the
            // post comes first.
            Assert.Equal(["again 1", "coin 1"], f.Heard);
        },
        ["registering the same handler twice delivers once and one removal removes it"] = f =>
        {
            f.Bus.AddListener<CoinCollectedEvent>(f.OnCoin);
            f.Bus.AddListener<CoinCollectedEvent>(f.OnCoin);
            f.Bus.QueueEvent(Fixture.Coin(1));
            f.Frame();
            Assert.Equal(["coin 1"], f.Heard);
            f.Bus.RemoveListener<CoinCollectedEvent>(f.OnCoin);
            Assert.False(f.Bus.HasListener<CoinCollectedEvent>(f.OnCoin));
            // False here shows that the second registration left nothing behind after the single
            // removal.
            Assert.False(f.Bus.QueueEvent(Fixture.Coin(2)));
        },
        ["a one-shot listener hears only the first of two events in one drain"] = f =>
        {
            f.Bus.AddListenerOnce<CoinCollectedEvent>(f.OnCoin);
            f.Bus.AddListener<CoinCollectedEvent>(f.OnCoinAgain);
            f.Bus.QueueEvent(Fixture.Coin(1));
            f.Bus.QueueEvent(Fixture.Coin(2));
            f.Frame();
            // The one-shot goes as soon as it has been called, not at the end of the drain, so
            // coin 2 reaches only the other listener.
            Assert.Equal(["coin 1", "again 1", "again 2"], f.Heard);
            Assert.False(f.Bus.HasListener<CoinCollectedEvent>(f.OnCoin));
        },
        ["registering a permanent listener again as one-shot keeps it permanent"] = f =>
        {
            f.Bus.AddListener<CoinCollectedEvent>(f.OnCoin);
            f.Bus.AddListenerOnce<CoinCollectedEvent>(f.OnCoin);
            f.Bus.QueueEvent(Fixture.Coin(1));
            // The second event is what tells the cases apart: a listener turned into a one-shot
            // would stop after coin 1.
            f.Bus.QueueEvent(Fixture.Coin(2));
            f.Frame();
            Assert.Equal(["coin 1", "coin 2"], f.Heard);
        },
        ["a listener of the base class hears nothing of a derived event"] = f =>
        {
            f.Bus.AddListener<GameEvent>(f.OnAny);
            // Listeners are matched by the exact type of the event. One for GameEvent neither lets
            // the post through nor is called by a direct trigger, which logs a warning instead.
            Assert.False(f.Bus.QueueEvent(Fixture.Coin(1)));
            f.Bus.TriggerEvent(Fixture.Coin(1));
            Assert.Empty(f.Heard);
            Assert.True(f.Host.HasLog("Event: CoinCollectedEvent has no listeners", LogLevel.Warning));
        },
        ["without a budget everything queued before and during the drain arrives that frame in order"] = f =>
        {
            f.Bus.AddListener<PlayerLostEvent>(f.OnLost);
            f.Bus.AddListener<CoinCollectedEvent>(f.OnCoin);
            f.Bus.QueueEvent(new PlayerLostEvent(0, "A", false, Vector3.Zero));
            f.Bus.QueueEvent(Fixture.Coin(1));
            f.Bus.QueueEvent(new PlayerLostEvent(2, "B", true, Vector3.Zero));
            f.Frame();
            // Coin 9 is posted while "lost 0" is being delivered. It joins the end of the queue,
            // behind coin 1 and lost 2, and still arrives in this frame.
            Assert.Equal(["lost 0", "coin 1", "lost 2", "coin 9"], f.Heard);
            Assert.Equal(0, f.Bus.QueuedCount);
        },
        ["with a zero budget exactly one event arrives per frame"] = f =>
        {
            f.Bus.LimitQueueProcesing = true;
            f.Bus.QueueProcessTime = 0f;
            f.Bus.AddListener<CoinCollectedEvent>(f.OnCoin);
            for (int i = 1; i <= 3; i++) f.Bus.QueueEvent(Fixture.Coin(i));
            f.Frame();
            // Even a budget of zero lets one event through, so a limited queue keeps moving;
            // events 2 and 3 wait for later frames.
            Assert.Equal(["coin 1"], f.Heard);
            f.Frame();
            Assert.Equal(["coin 1", "coin 2"], f.Heard);
        },
        ["a budget of two frame deltas delivers three events per frame"] = f =>
        {
            f.Bus.LimitQueueProcesing = true;
            // The expected three fit a cost of one frame delta per event: 1/60 and 2/60 stay
            // within the budget, 3/60 exceeds it and ends the drain. The extra 1e-4 keeps float
            // rounding from ending it after two.
            f.Bus.QueueProcessTime = 2f / 60f + 1e-4f;
            f.Bus.AddListener<CoinCollectedEvent>(f.OnCoin);
            for (int i = 1; i <= 5; i++) f.Bus.QueueEvent(Fixture.Coin(i));
            f.Frame();
            Assert.Equal(3, f.Heard.Count);
        },
        ["a queued event whose listeners left before the drain is reported at delivery"] = f =>
        {
            f.Bus.AddListener<CoinCollectedEvent>(f.OnCoin);
            f.Bus.QueueEvent(Fixture.Coin(1));
            f.Bus.RemoveListener<CoinCollectedEvent>(f.OnCoin);
            f.Frame();
            Assert.Empty(f.Heard);
            // The post was accepted because a listener existed then; delivery looks again and only
            // warns when none is left.
            Assert.True(f.Host.HasLog("Event: CoinCollectedEvent has no listeners", LogLevel.Warning));
        },
        ["after quitting the next access looks the bus up again"] = f =>
        {
            Assert.Same(f.Bus, EventManager.Instance);
            f.Bus.AddListener<CoinCollectedEvent>(f.OnCoin);
            f.Host.World.NotifyQuit();
            // Quitting clears the listeners but leaves the bus object in the scene, which is why
            // the lookup below finds the same one.
            Assert.False(f.Bus.HasListener<CoinCollectedEvent>(f.OnCoin));
            Assert.Same(f.Bus, EventManager.Instance);
        },
        ["without a bus in the scene the lookup reports it and finds nothing"] = f =>
        {
            // The new scene takes the place of the one holding the bus, so there is nothing left
            // to find.
            f.Host.World.Scenes.LoadAdHoc("Empty", _ => { });
            Assert.Null(EventManager.Instance);
            Assert.True(f.Host.HasLog("one active EventManager", LogLevel.Error));
        },
    };

    /// <summary>
    /// Only the names go to the test runner; the actions are fetched by name in Bus_behaves.
    /// </summary>
    public static TheoryData<string> Cases => new(cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bus_behaves(string scenario)
    {
        using var f = new Fixture();
        cases[scenario](f);
    }

    [Fact]
    public void Trace_writes_one_json_line_per_delivery_with_the_fields()
    {
        using var f = new Fixture();
        var path = Path.Combine(TestData.NewFolder(), "trace.jsonl");
        EventTrace.Install(f.Host.World, path);
        f.Bus.AddListener<PlayerLostEvent>(f.OnLost);
        f.Bus.AddListener<CoinCollectedEvent>(f.OnCoin);
        f.Bus.QueueEvent(new PlayerLostEvent(3, "Zed", true, new Vector3(1, 0, 12.5f)));
        f.Frame();
        // The trace has to be closed before the file is read, so that its lines are written out.
        f.Host.World.GetService<EventTrace>()!.Dispose();

        var lines = File.ReadAllLines(path);
        // One line, although a coin listener is registered too: OnLost posts a coin only for
        // player 0, and this event is for player 3.
        Assert.Single(lines);
        using var doc = System.Text.Json.JsonDocument.Parse(lines[0]);
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("frame").GetInt64());
        Assert.Equal("PlayerLostEvent", root.GetProperty("event").GetString());
        var fields = root.GetProperty("fields");
        Assert.Equal(3, fields.GetProperty("playerId").GetInt32());
        Assert.Equal("Zed", fields.GetProperty("playerName").GetString());
        Assert.True(fields.GetProperty("isByCounter").GetBoolean());
        // The position is written as an array in the order x, y, z, so index 2 is the depth. 12.5
        // has an exact binary form and needs no tolerance.
        Assert.Equal(12.5, fields.GetProperty("losePosition")[2].GetDouble());
    }
}
