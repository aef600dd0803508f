/*
 * Runs particle systems and trails in a TestWorld and checks counts, positions and colours after a
 * fixed number of frames. A frame advances 1/60 s, so frame counts are picked to land just before
 * or just after a deadline. The TestWorld is created before the scene objects, and its using
 * declaration ends it with the test. Collision tests go two ways: one registers the Floor fake as
 * a service, the other registers nothing and relies on a real BoxCollider.
 */
using System.Numerics;
using Engine;

public class ParticleTests
{
    /// <summary>
    /// With looping off and the rate at zero, the burst at time 0 is the only emission, so
    /// ParticleCount equals count until the particles die. Callers change further settings before
    /// running the first frame.
    /// </summary>
    private static ParticleSystem Burst(int count = 20, float lifetime = 1f, float duration = 0.5f)
    {
        var ps = new SceneObject("Burst").AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = duration;
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.StartLifetime = lifetime;
        return ps;
    }

    [Fact]
    public void A_burst_plays_for_its_duration_and_finishes_when_its_last_particle_dies()
    {
        using var t = new TestWorld();
        var ps = Burst(count: 20, lifetime: 1f, duration: 0.5f);
        t.Frames(1);
        Assert.True(ps.IsPlaying);
        Assert.Equal(20, ps.ParticleCount);

        t.Frames(28); // 0.483 s: still within the cycle
        Assert.True(ps.IsPlaying);
        t.Frames(2);  // past 0.5 s: emission is over, particles live on
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsFinished);
        Assert.Equal(20, ps.ParticleCount);

        t.Frames(27); // 0.967 s
        Assert.Equal(20, ps.ParticleCount);
        t.Frames(3);  // 1.017 s: every particle has lived its second
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsFinished);

        ps.Play();
        Assert.False(ps.IsFinished);
        t.Frames(1);
        Assert.Equal(20, ps.ParticleCount);
    }

    [Fact]
    public void Rate_emission_follows_the_clock_and_stop_lets_particles_live_out()
    {
        using var t = new TestWorld();
        var ps = new SceneObject("Rate").AddComponent<ParticleSystem>();
        ps.EmissionRate = 30f;
        ps.StartLifetime = 5f;
        t.Frames(60);
        // One second at 30 per second gives 30 particles; 29 is allowed for rounding at the last
        // frame. The 5 s lifetime keeps any from dying during this test.
        Assert.InRange(ps.ParticleCount, 29, 30);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        int left = ps.ParticleCount;
        t.Frames(30);
        Assert.Equal(left, ps.ParticleCount); // nothing new, nothing lost yet

        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsFinished);
    }

    [Fact]
    public void Particles_fall_with_gravity_and_fade_over_their_life_in_world_space()
    {
        using var t = new TestWorld();
        var ps = Burst(count: 1, lifetime: 2f);
        ps.StartSpeed = 0f;
        ps.Shape = EmitterShape.Point;
        ps.GravityModifier = 1f;
        ps.SimulationSpace = ParticleSpace.World;
        ps.ColorOverLifetime = Gradient.FromTo(Color.White, Color.White.WithAlpha(0f));
        ps.SizeOverLifetime = AnimationCurve.Linear((0, 1), (1, 0));
        ps.Transform.Position = new Vector3(0, 10, 0);
        // Stopping and clearing first leaves Emit as the only source, so Particles[0] below is the
        // particle emitted at x = 0.
        ps.Stop();
        ps.Clear();
        ps.Emit(1);
        ps.Transform.Position = new Vector3(50, 10, 0); // world-space particles stay behind
        t.Frames(60);
        var p = ps.Particles[0];
        Assert.Equal(0f, p.Position.X, 3);
        // fell about g·t²/2 = 4.9 m in one second (stepped, so a little more)
        Assert.InRange(10f - p.Position.Y, 4.8f, 5.1f);
        // One second is half of the 2 s lifetime, so alpha and size, both running from 1 to 0,
        // stand at 0.5.
        Assert.Equal(0.5f, p.Color.A, 2);
        Assert.Equal(0.5f * ps.StartSize.Min, p.Size, 2);
    }

    /// <summary>
    /// Stands in for physics with an endless plane at y = 0 that reports the given collider and
    /// counts how often it is asked.
    /// </summary>
    private sealed class Floor(Component collider) : IParticleCollisionQuery
    {
        public int Queries;

        public bool Linecast(Vector3 from, Vector3 to, int layerMask, out ParticleCollisionHit hit)
        {
            Queries++;
            hit = default;
            // Only a downward crossing counts: from at or above the plane, to below it. That also
            // keeps the divisor in the next step above zero.
            if (from.Y < 0f || to.Y >= 0f) return false;
            // Fraction of the segment above the plane: from 0.3 to -0.1 gives 0.3 / 0.4 = 0.75, so
            // the hit lies three quarters along.
            float k = from.Y / (from.Y - to.Y);
            hit = new ParticleCollisionHit(Vector3.Lerp(from, to, k), Vector3.UnitY, collider);
            return true;
        }
    }

    [Fact]
    public void Colliding_particles_report_the_collider_they_hit_and_bounce()
    {
        using var t = new TestWorld();
        var ground = new SceneObject("Ground").Transform;
        var floor = new Floor(ground);
        t.World.SetService<IParticleCollisionQuery>(floor);
        var ps = Burst(count: 5, lifetime: 3f);
        ps.Transform.Position = new Vector3(0, 1, 0);
        ps.Transform.Rotation = MathUtil.FromEuler(90, 0, 0); // cone pointing down
        ps.SimulationSpace = ParticleSpace.World;
        ps.GravityModifier = 1f;
        ps.CollisionEnabled = true;
        var hits = new List<ParticleCollisionHit>();
        ps.ParticleCollided += (_, h) => hits.Add(h);
        t.Frames(60);
        Assert.NotEmpty(hits);
        Assert.All(hits, h => Assert.Same(ground, h.Collider));
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Position.Y >= -0.01f));

        // After 65 frames the particles are still within their 3 s life, so a steady query count
        // shows that the switch works, not that nothing is left to test.
        ps.CollisionEnabled = false;
        int before = floor.Queries;
        t.Frames(5);
        Assert.Equal(before, floor.Queries);
    }

    [Fact]
    public void Without_a_query_of_its_own_collision_asks_the_physics_world()
    {
        using var t = new TestWorld();
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        // Half of the 1 m height puts the top face at y = 0, one metre below the emitter.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var ps = Burst(count: 8, lifetime: 3f);
        ps.Transform.Position = new Vector3(0, 1, 0);
        ps.Transform.Rotation = MathUtil.FromEuler(90, 0, 0);
        ps.SimulationSpace = ParticleSpace.World;
        ps.GravityModifier = 1f;
        ps.CollisionEnabled = true;
        var hit = new List<Component?>();
        ps.ParticleCollided += (_, h) => hit.Add(h.Collider);
        t.Frames(60);
        Assert.NotEmpty(hit);
        Assert.All(hit, c => Assert.Same(floor, c!.SceneObject));
    }

    [Fact]
    public void Same_seed_gives_the_same_particles()
    {
        // Builds a fresh world from the same seed on each call. The speed range forces random
        // draws, and the comparison is exact, with no tolerance.
        float[] Run()
        {
            using var t = new TestWorld(seed: 42);
            var ps = Burst(count: 10);
            ps.StartSpeed = new MinMax(1f, 5f);
            t.Frames(10);
            return ps.Particles.ToArray().Select(p => p.Position.Z).ToArray();
        }
        Assert.Equal(Run(), Run());
    }
}

public class TrailTests
{
    [Fact]
    public void A_trail_drops_points_as_its_object_moves_and_forgets_them_after_its_lifetime()
    {
        using var t = new TestWorld();
        var trail = new SceneObject("Ball").AddComponent<TrailRenderer>();
        trail.Lifetime = 0.5f;
        trail.MinVertexDistance = 0.1f;
        for (int i = 0; i < 30; i++)
        {
            // A step of 0.2 exceeds MinVertexDistance, so each frame drops a point. The last one
            // lies at 29 × 0.2 = 5.8.
            trail.Transform.Position = new Vector3(0, 0, i * 0.2f);
            t.Frames(1);
        }
        // half a second of points at one per frame
        Assert.InRange(trail.PointCount, 29, 31);
        Assert.Equal(5.8f, trail.GetPoint(trail.PointCount - 1).Position.Z, 3);

        t.Frames(10); // standing still drops nothing new, and old points age out
        Assert.InRange(trail.PointCount, 19, 21);
        trail.Emitting = false;
        // 40 frames outlast the 30-frame lifetime of even the newest point.
        t.Frames(40);
        Assert.Equal(0, trail.PointCount);

        trail.Emitting = true;
        trail.Transform.Position = Vector3.One;
        t.Frames(1);
        // Clear must empty the trail at once, without waiting for points to age out.
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }
}
