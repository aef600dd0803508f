/*
 * Builds a race scene directly on the physics library and steps it. RaceLayout holds the numbers
 * and hands each box, trigger, mover and runner to a callback, and the constructor's callbacks
 * turn them into library bodies. Each Step then sets runner and mover velocities, advances the
 * library world, and casts rays from the positions that result. The set of trigger shapes is
 * shared by the broad-phase filter and the ray filter, so triggers occupy the tree but neither
 * collide nor stop rays.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Engine;

/// <summary>
/// The benchmark's race-sized world built straight on the library, without our components, so the cost of our
/// layer can be read beside it. Lives here because only the engine compiles against the library.
/// </summary>
internal sealed class BareRaceWorld : IDisposable
{
    private readonly JWorld world = new() { SolveMode = SolveMode.Deterministic };
    private readonly List<Jitter2.Dynamics.RigidBody> runners = new();
    private readonly List<(Jitter2.Dynamics.RigidBody body, float x0, float phase)> movers = new();
    /// <summary>
    /// Both filters hold this same set, so shapes added after the filters are created are still
    /// recognised.
    /// </summary>
    private readonly HashSet<RigidBodyShape> triggerShapes = new();
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private float time;

    public BareRaceWorld()
    {
        world.BroadPhaseFilter = new TriggerFilter(triggerShapes);
        rayPre = p => p is RigidBodyShape s && !triggerShapes.Contains(s);
        RaceLayout.Build(
            staticBox: (pos, size) => Static(pos, new BoxShape(size.X, size.Y, size.Z)),
            trigger: (pos, size) => triggerShapes.Add(Static(pos, new BoxShape(size.X, size.Y, size.Z))),
            mover: (pos, size, phase) =>
            {
                var b = world.CreateRigidBody();
                b.AddShape(new BoxShape(size.X, size.Y, size.Z));
                b.Position = pos;
                b.MotionType = MotionType.Kinematic;
                movers.Add((b, pos.X, phase));
            },
            runner: pos =>
            {
                var b = world.CreateRigidBody();
                // The capsule is 1 + 2 * 0.4 = 1.8 tall, so lifting it by 0.9 puts the body's
                // origin at the feet, which is what RaceLayout's start, respawn and ray positions
                // assume.
                b.AddShape(new TransformedShape(new CapsuleShape(0.4f, 1f), new JVector(0, 0.9f, 0)));
                b.Position = pos;
                b.SetMassInertia(60f);
                // Linear motion only, so contacts cannot tip the runner over.
                b.AllowedMotion = MotionAxes.Linear;
                b.Damping = (0f, 0f);
                runners.Add(b);
            });
    }

    /// <summary>
    /// Returns the shape rather than the body, because the trigger callback must record it in the
    /// set.
    /// </summary>
    private RigidBodyShape Static(Vector3 pos, RigidBodyShape shape)
    {
        var b = world.CreateRigidBody();
        b.AddShape(shape);
        b.Position = pos;
        b.MotionType = MotionType.Static;
        return shape;
    }

    public int RayHits { get; private set; }
    public int RaysPerStep { get; init; } = RaceLayout.RaysPerStep;

    public void Step(float dt)
    {
        time += dt;
        for (int i = 0; i < runners.Count; i++)
        {
            var r = runners[i];
            var v = r.Velocity;
            // Only the forward speed is forced; X and Y carry over, so gravity and sideways pushes
            // still act.
            r.Velocity = new JVector(v.X, v.Y, RaceLayout.RunnerSpeed);
            if (RaceLayout.NeedsRespawn(r.Position)) r.Position = RaceLayout.RunnerStart(i);
        }
        foreach (var (body, x0, phase) in movers)
        {
            float target = RaceLayout.MoverX(x0, phase, time);
            // The velocity that covers the remaining gap in exactly one step, so dt must not be
            // zero. Measuring from the actual position keeps errors from building up.
            body.Velocity = new JVector((target - body.Position.X) / dt, 0, 0);
        }
        world.Step(dt, false);
        int hits = 0;
        for (int i = 0; i < RaysPerStep; i++)
        {
            // Rays go round the runners in turn: with five runners, rays 0, 5, 10 and 15 all start
            // from runner 0.
            var (o, d) = RaceLayout.Ray(i, runners[i % runners.Count].Position);
            if (world.DynamicTree.RayCast(o, d, 20f, rayPre, null, out _, out _, out _)) hits++;
        }
        RayHits += hits;
    }

    public void Dispose() => world.Dispose();

    public string LibraryCounts() => Counts(world);

    internal static string Counts(JWorld w) =>
        $"active bodies {w.RawData.ActiveRigidBodies.Length}, contacts {w.RawData.ActiveContacts.Length}+{w.RawData.InactiveContacts.Length}, tree proxies {w.DynamicTree.Proxies.Count}, islands {w.Islands.Count}";

    private sealed class TriggerFilter(HashSet<RigidBodyShape> triggers) : IBroadPhaseFilter
    {
        /// <summary>
        /// False drops the pair before contacts are computed; that happens when both are body
        /// shapes and at least one is a trigger.
        /// </summary>
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not RigidBodyShape sa || b is not RigidBodyShape sb || (!triggers.Contains(sa) && !triggers.Contains(sb));
    }
}

/// <summary>The benchmark race: 5 runners, 80 static boxes, 30 kinematic movers, 40 triggers, 20 rays per step.</summary>
internal static class RaceLayout
{
    public const float Length = 400f;
    public const float RunnerSpeed = 9f;
    public const int RaysPerStep = 20;

    public static void Build(Action<Vector3, Vector3> staticBox, Action<Vector3, Vector3> trigger, Action<Vector3, Vector3, float> mover, Action<Vector3> runner)
    {
        // 20 ground slabs and 60 side walls and posts
        for (int i = 0; i < 20; i++) staticBox(new Vector3(0, -0.5f, i * 20f + 10f), new Vector3(12, 1, 20));
        for (int i = 0; i < 60; i++) staticBox(new Vector3(i % 2 == 0 ? -6.5f : 6.5f, 1f, i * (Length / 60f)), new Vector3(1, 2, 4));
        for (int i = 0; i < 30; i++) mover(new Vector3(0, 0.75f, 15f + i * 12f), new Vector3(1.5f, 1.5f, 1.5f), i * 0.7f);
        for (int i = 0; i < 40; i++) trigger(new Vector3((i % 5) * 2f - 4f, 1f, 8f + i * 9.7f), i % 10 == 0 ? new Vector3(12, 3, 1) : new Vector3(1, 1, 1));
        // Call order matters: a runner's place in the caller's list is the index later used to
        // respawn it.
        for (int i = 0; i < 5; i++) runner(RunnerStart(i));
    }

    public static Vector3 RunnerStart(int i) => new(i * 2f - 4f, 0.05f, 5f);

    /// <summary>Past the far end or fallen off: back to the start, as an eliminated runner goes back to its checkpoint.</summary>
    public static bool NeedsRespawn(Vector3 feet) => feet.Z > Length - 10f || feet.Y < -5f;

    public static float MoverX(float x0, float phase, float time) => x0 + 4f * MathF.Sin(time * 1.3f + phase);

    /// <summary>
    /// The first five rays point straight down; the rest fan out ahead, with sideways slope from
    /// -0.7 at i = 5 through 0 at i = 12 to 0.7 at i = 19.
    /// </summary>
    public static (Vector3 origin, Vector3 direction) Ray(int i, Vector3 runnerFeet) => i < 5
        ? (runnerFeet + new Vector3(0, 1f, 0), -Vector3.UnitY)
        : (runnerFeet + new Vector3(0, 1f, 0), Vector3.Normalize(new Vector3((i - 12) * 0.1f, 0, 1)));
}
