namespace Engine;

/// <summary>
/// Per-world runner of the presentation components: animators and particle systems after every Update,
/// trails after LateUpdate (once everything, the camera included, has moved).
/// </summary>
internal sealed class AnimationSystem
{
    private readonly World world;

    private AnimationSystem(World world)
    {
        this.world = world;
        world.AfterUpdate += AfterUpdate;
        world.AfterLateUpdate += AfterLateUpdate;
    }

    public static AnimationSystem Of(World world) => world.GetOrCreateService(static w => new AnimationSystem(w));

    public readonly List<Animator> Animators = new();
    public readonly List<ParticleSystem> Particles = new();
    public readonly List<TrailRenderer> Trails = new();

    private void AfterUpdate(float dt)
    {
        var clock = world.Time;
        bool seen = !world.Options.Headless;
        // components may switch each other off while stepping: walk by index over a stable count
        for (int i = 0; i < Animators.Count; i++)
        {
            var a = Animators[i];
            try { a.Tick(clock, seen); } catch (Exception e) { world.ReportException(e, a); }
        }
        for (int i = 0; i < Particles.Count; i++)
        {
            var p = Particles[i];
            try { p.Tick(clock); } catch (Exception e) { world.ReportException(e, p); }
        }
    }

    private void AfterLateUpdate(float dt)
    {
        var clock = world.Time;
        for (int i = 0; i < Trails.Count; i++)
        {
            var t = Trails[i];
            try { t.Tick(clock); } catch (Exception e) { world.ReportException(e, t); }
        }
    }
}
