/*
 * Feeds NaN, infinite, overflowing and zero-length values to physics bodies and checks that poses
 * and velocities stay finite and that the log holds the expected number of messages. A Scene
 * builds a small pile of touching bodies, Apply turns a Poison into one bad write, and the theory
 * repeats that write before each of 60 frames, then runs 30 clean ones. Two more tests cover a
 * body spoiled before its first frame and a NaN planted from the hook that runs just before the
 * library step. That last scenario is played twice, and its final positions must match exactly.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Numbers that are no numbers must never reach the physics library: a NaN in a capsule's pose ends the whole
/// step inside its collision code. Each poison goes in every frame; the race must go on with one warning.
/// </summary>
public class PhysicsPoisonTests
{
    /// <summary>
    /// Each value needs a case in Apply and a data row on the theory. Apply has no default branch,
    /// so a value without a case writes nothing and the test then fails on the missing warning.
    /// </summary>
    public enum Poison
    {
        NanPositionWrite, InfinitePositionWrite, FarAwayPositionWrite, NanRotationWrite, ZeroRotationWrite,
        NanForce, OverflowingForces, OverflowingVelocityChanges, HugeVelocity, HugeSpin, NanMoveTarget,
        KinematicNanPosition, KinematicZeroRotation, StaticNanPosition, StaticNanScale, NanScaleOnRebuild,
    }

    /// <summary>
    /// The PhysicsKit calls are handed no world, so T has to exist before them; its field
    /// initialiser runs ahead of the constructor body. Disposing the scene disposes that world.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly TestWorld T = new();
        public readonly Rigidbody A, B, Mover;
        public readonly SceneObject Block;

        // two tumbling runners side by side, touching each other, the ground, a block and a kinematic box
        public Scene()
        {
            PhysicsKit.Ground(center: Vector3.Zero);
            A = PhysicsKit.Runner("A", new Vector3(0, 0, 0));
            B = PhysicsKit.Runner("B", new Vector3(0.79f, 0, 0));
            // Without constraints the capsules are free to rotate, so the rotation and spin
            // poisons act on bodies that can really turn.
            A.Constraints = B.Constraints = RigidbodyConstraints.None;
            Block = PhysicsKit.Box("Block", new Vector3(-0.75f, 0.8f, 0), new Vector3(0.6f, 1.6f, 1f));
            Mover = PhysicsKit.Box("Mover", new Vector3(0, 0.8f, 0.75f), new Vector3(0.6f, 1.6f, 0.6f), rigidbody: true, kinematic: true)
                .GetComponent<Rigidbody>()!;
            // Ten clean frames let the bodies enter the simulation and meet, so the poison hits
            // bodies already being stepped.
            T.Frames(10);
        }

        /// <summary>
        /// The name is matched together with its single quotes, so 'A' does not count a message
        /// that merely contains that letter.
        /// </summary>
        public int Logged(LogLevel level, string name) => T.Host.Logs.Count(l => l.Level == level && l.Message.Contains($"'{name}'"));

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// IsFinite rejects NaN and both infinities, but a huge value such as 3e30 passes, which is why
    /// the theory also bounds the distance.
    /// </summary>
    private static bool Finite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    /// <summary>
    /// Makes one bad write and does not step; the caller runs the frame that has to cope with it.
    /// </summary>
    private static void Apply(Scene s, Poison poison)
    {
        var nan = new Vector3(float.NaN, 0, 0);
        switch (poison)
        {
            case Poison.NanPositionWrite: s.A.Transform.Position = nan; break;
            case Poison.InfinitePositionWrite: s.A.Transform.Position = new Vector3(0, float.PositiveInfinity, 0); break;
            // 3e30 is a finite float, so a finiteness check alone lets it through, yet its square
            // overflows to infinity.
            case Poison.FarAwayPositionWrite: s.A.Transform.Position = new Vector3(0, 0, 3e30f); break;
            case Poison.NanRotationWrite: s.A.Transform.Rotation = new Quaternion(float.NaN, 0, 0, 1); break;
            // A default quaternion is (0, 0, 0, 0): each component is finite, but normalising it
            // divides by a length of zero.
            case Poison.ZeroRotationWrite: s.A.Transform.LocalRotation = default; break;
            case Poison.NanForce: s.A.AddForce(nan, ForceMode.Impulse); break;
            case Poison.OverflowingForces: s.A.AddForce(new Vector3(float.MaxValue, 0, 0)); s.A.AddForce(new Vector3(float.MaxValue, 0, 0)); break;
            case Poison.OverflowingVelocityChanges:
                // Each change is finite by itself; the sum of 6e38 is above the float maximum of
                // about 3.4e38 and becomes infinite. A check on single calls would miss it.
                s.A.AddForce(new Vector3(3e38f, 0, 0), ForceMode.VelocityChange);
                s.A.AddForce(new Vector3(3e38f, 0, 0), ForceMode.VelocityChange);
                break;
            case Poison.HugeVelocity: s.A.Velocity = new Vector3(3e38f, 0, 3e38f); break;
            case Poison.HugeSpin: s.A.AngularVelocity = new Vector3(3e38f, 3e38f, 0); break;
            case Poison.NanMoveTarget: s.A.MovePosition(nan); break;
            case Poison.KinematicNanPosition: s.Mover.Transform.Position = nan; break;
            case Poison.KinematicZeroRotation: s.Mover.Transform.LocalRotation = default; break;
            case Poison.StaticNanPosition: s.Block.Transform.Position = nan; break;
            case Poison.StaticNanScale: s.Block.Transform.LocalScale = new Vector3(float.NaN); break;
            case Poison.NanScaleOnRebuild:
                // scale under a rigid body is read when its collider is rebuilt
                s.A.Transform.LocalScale = new Vector3(float.NaN);
                // Adding to the height gives the collider a new value on each call, so there is a
                // change to rebuild for in each frame.
                s.A.GetComponent<CapsuleCollider>()!.Height += 0.001f;
                break;
        }
    }

    /// <summary>
    /// The second argument names the object that the single warning must mention, which is the one
    /// Apply wrote to.
    /// </summary>
    [Theory]
    [InlineData(Poison.NanPositionWrite, "A")]
    [InlineData(Poison.InfinitePositionWrite, "A")]
    [InlineData(Poison.FarAwayPositionWrite, "A")]
    [InlineData(Poison.NanRotationWrite, "A")]
    [InlineData(Poison.ZeroRotationWrite, "A")]
    [InlineData(Poison.NanForce, "A")]
    [InlineData(Poison.OverflowingForces, "A")]
    [InlineData(Poison.OverflowingVelocityChanges, "A")]
    [InlineData(Poison.HugeVelocity, "A")]
    [InlineData(Poison.HugeSpin, "A")]
    [InlineData(Poison.NanMoveTarget, "A")]
    [InlineData(Poison.KinematicNanPosition, "Mover")]
    [InlineData(Poison.KinematicZeroRotation, "Mover")]
    [InlineData(Poison.StaticNanPosition, "Block")]
    [InlineData(Poison.StaticNanScale, "Block")]
    [InlineData(Poison.NanScaleOnRebuild, "A")]
    public void Bad_numbers_are_refused_with_one_warning_and_every_body_stays_finite(Poison poison, string culprit)
    {
        using var s = new Scene();
        // The bad value is written anew before each frame, so the later count of one warning also
        // shows that repeats stay quiet.
        for (int i = 0; i < 60; i++)
        {
            Apply(s, poison);
            s.T.Frames(1);
        }
        s.T.Frames(30);

        // a kinematic body follows its transform, so only its simulated pose is ours to keep finite
        foreach (var rb in new[] { s.A, s.B, s.Mover })
        {
            Assert.True(Finite(rb.Position) && Finite(rb.Velocity) && Finite(rb.AngularVelocity),
                $"{rb.SceneObject.Name} at {rb.Position} moving {rb.Velocity} spinning {rb.AngularVelocity}");
            // Catches a finite runaway: a body left at z = 3e30 would pass the check above.
            Assert.True(MathF.Abs(rb.Position.Z) < 1e6f, $"{rb.SceneObject.Name} ran away to {rb.Position}");
        }
        Assert.True(Finite(s.A.Transform.Position) && Finite(s.B.Transform.Position), "dynamic bodies write their pose back");
        // A failed library step is logged as an error, so zero errors here means the value was
        // stopped before it could break a step.
        Assert.Equal(1, s.Logged(LogLevel.Warning, culprit));
        Assert.Equal(0, s.Logged(LogLevel.Error, culprit));
    }

    [Fact]
    public void Bad_numbers_on_a_body_not_yet_in_the_world_start_it_at_a_safe_pose()
    {
        using var t = new TestWorld();
        PhysicsKit.Ground(center: Vector3.Zero);
        var o = new SceneObject("Late");
        o.Transform.Position = new Vector3(float.NaN, 1, 0);
        // Position, radius and velocity are all spoiled before the first frame, so no earlier good
        // pose exists to fall back on.
        o.AddComponent<SphereCollider>().Radius = float.NaN;
        var rb = o.AddComponent<Rigidbody>();
        rb.Velocity = new Vector3(float.PositiveInfinity, 0, 0);
        t.Frames(60);
        Assert.True(Finite(rb.Transform.Position), $"at {rb.Transform.Position}");
        // Y is masked out because gravity may act on it. X and Z must be exactly zero, so the
        // infinite velocity is dropped and not cut to some large value.
        Assert.Equal(Vector3.Zero, rb.Velocity with { Y = 0 });
        Assert.Equal(1, t.Host.Logs.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("Rigidbody on 'Late'")));
    }

    /// <summary>Poisons runner A once where only the library could, after our checks, and races on.</summary>
    private static (Vector3 a, Vector3 b, Vector3 ball, Scene scene) RaceWithPoisonedStep()
    {
        // The scene is returned still open so that the caller can read its logs; the caller must
        // dispose it.
        var s = new Scene();
        // The ball starts four units up and away from the runners, and its fall later shows that
        // the rest of the world kept stepping.
        var ball = PhysicsKit.Ball("Ball", new Vector3(3, 4, 0));
        var physics = PhysicsWorld.Of(s.T.World);
        bool done = false;
        // The hook can run again on later steps; the flag limits the poison to the first.
        physics.BeforeLibraryStep = () =>
        {
            if (done) return;
            done = true;
            PhysicsWorld.PoisonInLibrary(s.A);
        };
        var before = s.A.Transform.Position;
        s.T.Frames(1);
        // Without this check a hook that was never called would let the test pass with nothing
        // poisoned.
        Assert.True(done);
        Assert.True(Vector3.Distance(before, s.A.Transform.Position) < 0.05f, $"A was put back near {before}, is at {s.A.Transform.Position}");
        s.T.Frames(90);
        return (s.A.Transform.Position, s.B.Transform.Position, ball.Transform.Position, s);
    }

    [Fact]
    public void A_step_the_library_fails_on_a_poisoned_capsule_is_recovered_logged_once_and_repeats_exactly()
    {
        var (a1, b1, ball1, s1) = RaceWithPoisonedStep();
        using (s1)
        {
            Assert.True(Finite(a1) && Finite(b1), $"A {a1}, B {b1}");
            Assert.True(ball1.Y < 1f, $"the world kept stepping: the ball fell to {ball1.Y}");
            var errors = s1.T.Host.Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
            // One single message has to carry all four fragments, so the report names the body
            // together with its bad position and rotation.
            Assert.Contains(errors, m => m.Contains("step failed") && m.Contains("bad bodies: 'A' at (NaN") && m.Contains("rotation (NaN"));
            Assert.Equal(1, s1.Logged(LogLevel.Error, "A"));
            // The failure is dealt with inside physics and must not show up in the world's own
            // exception count.
            Assert.Equal(0, s1.T.World.ExceptionCount);
        }
        var (a2, b2, ball2, s2) = RaceWithPoisonedStep();
        using (s2)
        {
            // Vector3 equality has no tolerance, so the slightest difference between the two runs,
            // recovery included, fails here.
            Assert.Equal(a1, a2);
            Assert.Equal(b1, b2);
            Assert.Equal(ball1, ball2);
        }
    }
}
