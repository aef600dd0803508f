/*
 * Measures queued event delivery through an EventManager living in a headless world. Run
 * subscribes eight listeners to five event classes, then times frames that first queue 50 events
 * and then advance the host so the bus can deliver them. The listeners add to a tally that is
 * checked at the end, so a bus that delivers nothing fails instead of reporting a fast time.
 */
using System.Numerics;
using Engine;

namespace Benchmarks;

/// <summary>The race bus under a busy frame: 50 posts a frame over five event classes, eight listeners each.</summary>
public static class EventBusBench
{
    private sealed class Listener
    {
        /// <summary>
        /// A tally and not a count of events: OnMoving adds the player id, which is 0 for player 0.
        /// Only a total of zero has a meaning here.
        /// </summary>
        public int heard;
        public void OnMoving(MovingPlayerEvent e) => heard += e.playerId;
        public void OnCoin(CoinCollectedEvent e) => heard++;
        public void OnLost(PlayerLostEvent e) => heard++;
        public void OnCheckpoint(CheckpointCrossedEvent e) => heard++;
        public void OnTurn(CounterIsTurningEvent e) => heard++;
    }

    public static void Run()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = Path.Combine(Path.GetTempPath(), "bench-bus-" + Environment.ProcessId) });
        EventManager? bus = null;
        // The callback must have run by the time LoadAdHoc returns, because the listeners are
        // added to the bus straight after.
        host.World.Scenes.LoadAdHoc("Bus", _ => bus = new SceneObject("EventManager").AddComponent<EventManager>());
        var listeners = Enumerable.Range(0, 8).Select(_ => new Listener()).ToArray();
        foreach (var l in listeners)
        {
            bus!.AddListener<MovingPlayerEvent>(l.OnMoving);
            bus.AddListener<CoinCollectedEvent>(l.OnCoin);
            bus.AddListener<PlayerLostEvent>(l.OnLost);
            bus.AddListener<CheckpointCrossedEvent>(l.OnCheckpoint);
            bus.AddListener<CounterIsTurningEvent>(l.OnTurn);
        }
        // events are allocated by their posters in the game too; the figure includes them
        void Frame()
        {
            // Ten passes of five posts make 50 events, or 400 handler calls with eight listeners
            // on each class.
            for (int i = 0; i < 10; i++)
            {
                bus!.QueueEvent(new MovingPlayerEvent(i % 2 == 0, i % 5));
                bus.QueueEvent(new CoinCollectedEvent(i % 5, Vector3.Zero));
                bus.QueueEvent(new PlayerLostEvent(i % 5, "Runner", i % 2 == 0, Vector3.Zero));
                bus.QueueEvent(new CheckpointCrossedEvent(i % 5, false, true));
                bus.QueueEvent(new CounterIsTurningEvent(i % 2 == 0));
            }
            host.RunFrames(1);
        }
        var (median, p99, bytes) = Measure.Frames(600, 3000, Frame);
        Console.WriteLine($"{"bus: 50 posts x 8 listeners per frame",-44} median {median,7:0.0} us   p99 {p99,7:0.0} us   {bytes,7:0} B/frame (50 events)");
        if (listeners.Sum(l => l.heard) == 0) throw new InvalidOperationException("nothing was delivered");
    }
}
