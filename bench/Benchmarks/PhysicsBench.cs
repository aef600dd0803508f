/*
 * Builds one race layout twice, as engine components driven by RaceDriver and as a BareRaceWorld,
 * and steps the two in alternation to compare their cost. A second bare world without ray casts
 * then shows how much of the reference figure the rays account for. Last, short segment casts are
 * timed against the engine world, which by then has been through all its steps. RaceLayout
 * supplies positions, movement and rays to the engine side.
 */
using System.Numerics;
using Engine;

namespace Benchmarks;

/// <summary>
/// A race-sized world (5 capsule runners moved by position, 80 static boxes, 30 kinematic movers, 40 triggers,
/// 20 ray casts per step) stepped 10,000 times through our components, beside the same bodies in the bare library.
/// </summary>
public static class PhysicsBench
{
    private const int Warmup = 1000;
    private const int Steps = 10_000;

    private sealed class RaceDriver : Behaviour
    {
        public readonly List<Transform> Runners = new();
        /// <summary>
        /// x0 is the mover's starting X. Each step computes the position from it and the time, not
        /// from the previous position, so errors don't build up.
        /// </summary>
        public readonly List<(Transform t, float x0, float phase)> Movers = new();
        public int RayHits;

        protected override void FixedUpdate()
        {
            float dt = Time.DeltaTime;
            float time = Time.GameTime;
            for (int i = 0; i < Runners.Count; i++)
            {
                var r = Runners[i];
                var p = r.Position;
                // Runners are moved by writing their position. One that has to respawn goes back
                // to its own start, which keeps the field on the course throughout the run.
                r.Position = RaceLayout.NeedsRespawn(p) ? RaceLayout.RunnerStart(i) : p + new Vector3(0, 0, RaceLayout.RunnerSpeed * dt);
            }
            foreach (var (t, x0, phase) in Movers)
            {
                var p = t.Position;
                t.Position = new Vector3(RaceLayout.MoverX(x0, phase, time), p.Y, p.Z);
            }
            for (int i = 0; i < RaceLayout.RaysPerStep; i++)
            {
                // Rays are dealt out to the runners in turn, so 20 rays over five runners give
                // each runner four.
                var (o, d) = RaceLayout.Ray(i, Runners[i % Runners.Count].Position);
                if (Physics.Raycast(o, d, out _, 20f)) RayHits++;
            }
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Enters;
        protected override void OnTriggerEnter(Collider other) => Enters++;
    }

    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bench-physics-" + Environment.ProcessId);
        // The frame time equals the 0.02 passed to bare.Step, so each call advances both worlds by
        // the same amount.
        using var host = new HeadlessHost(new HostOptions { DataDirectory = dir, LogToConsole = false, FrameTime = 0.02f });
        RaceDriver driver = null!;
        var counters = new List<Counter>();
        host.World.Scenes.LoadAdHoc("Race", _ =>
        {
            var root = new SceneObject("Race");
            // The driver has to exist before Build runs, because the mover and runner callbacks
            // add to its lists.
            driver = root.AddComponent<RaceDriver>();
            // One counter shared by all four callbacks keeps the object names distinct.
            int n = 0;
            RaceLayout.Build(
                staticBox: (pos, size) => Box("Static" + n++, pos, size),
                trigger: (pos, size) => Box("Trigger" + n++, pos, size).IsTrigger = true,
                mover: (pos, size, phase) =>
                {
                    var c = Box("Mover" + n++, pos, size);
                    c.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
                    driver.Movers.Add((c.Transform, pos.X, phase));
                },
                runner: pos =>
                {
                    var o = new SceneObject("Runner" + n++);
                    o.Transform.Position = pos;
                    var cap = o.AddComponent<CapsuleCollider>();
                    cap.Radius = 0.4f;
                    cap.Height = 1.8f;
                    // Half the height of 1.8, so the capsule's lower end rests at the object's
                    // position.
                    cap.Center = new Vector3(0, 0.9f, 0);
                    var rb = o.AddComponent<Rigidbody>();
                    rb.Mass = 60f;
                    rb.AngularDrag = 0f;
                    // Keeps contacts from tipping the capsule over.
                    rb.Constraints = RigidbodyConstraints.FreezeRotation;
                    counters.Add(o.AddComponent<Counter>());
                    driver.Runners.Add(o.Transform);
                });
        });

        using var bare = new BareRaceWorld();
        // the two run in turns, step by step, so both see the same machine load and cache pressure
        var (ours, bareFigures) = Measure.Interleaved(Warmup, Steps, () => host.RunFrames(1), () => bare.Step(0.02f));
        // Created after the interleaved run, so it can't disturb that comparison. It gets the same
        // warm-up and step count.
        using var bareNoRays = new BareRaceWorld { RaysPerStep = 0 };
        var noRays = Measure.Frames(Warmup, Steps, () => bareNoRays.Step(0.02f));
        var physics = PhysicsWorld.Of(host.World);
        // Enters and ray hits also include the 1,000 warm-up steps.
        int enters = counters.Sum(c => c.Enters);

        Measure.Print("physics: race world, our components", ours, "< 60 µs, 0 B");
        Measure.Print("physics: same bodies, bare library", bareFigures, "reference");
        Measure.Print("physics: bare library without the 20 rays", noRays, "reference");
        Console.WriteLine($"  ours / bare {ours.medianUs / bareFigures.medianUs:0.00}× (target ≤ 1.5×); runner trigger enters {enters}, ray hits ours {driver.RayHits} / bare {bare.RayHits}");
        // what a particle system pays per particle per step
        host.World.MakeCurrent();
        // The fixed seed gives the same 1,000 segments in every run. Each is about 0.36 long,
        // falling 0.3 while moving 0.2 forward.
        var rnd = new Random(3);
        var segments = Enumerable.Range(0, 1000).Select(_ =>
        {
            var a = new Vector3(rnd.NextSingle() * 12 - 6, rnd.NextSingle() * 3, rnd.NextSingle() * RaceLayout.Length);
            return (a, a + new Vector3(0, -0.3f, 0.2f));
        }).ToArray();
        int segmentHits = 0;
        var seg = Measure.Frames(200, 2000, () =>
        {
            // The mask ~0 has every bit set, so no layer is filtered out.
            foreach (var (a, b) in segments) if (Physics.SegmentCast(a, b, ~0, out _)) segmentHits++;
        });
        // One timed frame casts all the segments, so a median of 50 µs would print as 50 ns each.
        // The hits are summed over 200 warm-up and 2,000 timed frames, hence the division by 2200.
        Console.WriteLine($"  particle segment casts: {seg.medianUs / segments.Length * 1000:0} ns each, {seg.bytesPerFrame / segments.Length:0.0} B each ({segmentHits / 2200} of 1,000 hit)");
        Console.WriteLine($"  library state at the end: ours {physics.LibraryCounts()}; bare {bare.LibraryCounts()}");
    }

    private static BoxCollider Box(string name, Vector3 pos, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }
}
