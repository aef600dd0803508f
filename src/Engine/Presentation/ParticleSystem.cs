using System.Numerics;

namespace Engine;

public enum ParticleSpace
{
    /// <summary>Particles move with the emitter (a flame on a torch).</summary>
    Local,
    /// <summary>Particles stay where they were emitted (smoke behind a runner).</summary>
    World,
}

public enum EmitterShape { Point, Sphere, Hemisphere, Cone, Box }

/// <summary>A range a value is drawn from for each particle (min = max for a constant).</summary>
[Serializable]
public struct MinMax
{
    public float Min;
    public float Max;
    public MinMax(float value) { Min = Max = value; }
    public MinMax(float min, float max) { Min = min; Max = max; }
    public static implicit operator MinMax(float v) => new(v);
    public readonly float Pick(RandomSource r) => Max <= Min ? Min : r.Range(Min, Max);
}

/// <summary>A number of particles emitted at once, a time into the cycle.</summary>
[Serializable]
public struct ParticleBurst
{
    public float Time;
    public int Count;
    public ParticleBurst(float time, int count) { Time = time; Count = count; }
}

/// <summary>One live particle (positions in the system's simulation space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    public float StartSize;
    public float Lifetime;
    public float Age;
    public float Rotation;
    public float AngularVelocity;
    /// <summary>Colour and size now, after the over-life curves.</summary>
    public Color Color;
    public float Size;
}

/// <summary>Where a particle's path hit a collider.</summary>
public readonly record struct ParticleCollisionHit(Vector3 Point, Vector3 Normal, Component? Collider);

/// <summary>
/// How particles find colliders. Without a registered query the world's physics answers (a segment cast per
/// particle per step); a test or a special effect can register its own with
/// <c>world.SetService&lt;IParticleCollisionQuery&gt;(...)</c>.
/// </summary>
public interface IParticleCollisionQuery
{
    /// <summary>The first collider (of the layers in the mask) between two world points, if any.</summary>
    bool Linecast(Vector3 from, Vector3 to, int layerMask, out ParticleCollisionHit hit);
}

/// <summary>
/// Emits and simulates camera-facing particles: a rate over time and bursts within a cycle of
/// <see cref="Duration"/> seconds (looping or once), start lifetime, speed, size and colour, gravity,
/// colour and size over life, local or world space, and optional collisions that report the collider hit.
/// The simulation runs after every Update on the engine clock, so it is repeatable headless.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public float Duration = 1f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public float StartDelay;
    public MinMax StartLifetime = new(1f);
    public MinMax StartSpeed = new(3f);
    public MinMax StartSize = new(0.3f);
    public MinMax StartRotation = new(0f);
    public MinMax AngularVelocity = new(0f);
    public Color StartColor = Color.White;
    /// <summary>When set, each particle's start colour is picked between StartColor and this.</summary>
    public Color? StartColorAlt;
    /// <summary>Multiplies the world gravity (-9.81 m/s² on y).</summary>
    public float GravityModifier;
    /// <summary>Velocity lost per second (0 = none, 1 = all of it within about a second).</summary>
    public float Drag;
    public float EmissionRate = 10f;
    public List<ParticleBurst> Bursts = new();
    public int MaxParticles = 1000;
    public ParticleSpace SimulationSpace = ParticleSpace.Local;
    public EmitterShape Shape = EmitterShape.Cone;
    public float ShapeRadius = 0.2f;
    /// <summary>Half-angle of the cone in degrees (0 = straight along the forward axis).</summary>
    public float ShapeAngle = 25f;
    public Vector3 ShapeBoxSize = Vector3.One;
    /// <summary>Multiplies the start colour over the particle's life (null = unchanged).</summary>
    public Gradient? ColorOverLifetime;
    /// <summary>Multiplies the start size over life (normalised time 0..1; null = unchanged).</summary>
    public AnimationCurve? SizeOverLifetime;
    public bool UseUnscaledTime;
    /// <summary>Optional material (texture, additive glow); null draws soft round dots.</summary>
    public Material? Material;
    /// <summary>Drawn as small meshes instead of camera-facing dots (confetti, debris).</summary>
    public Mesh? ParticleMesh;

    public bool CollisionEnabled;
    public int CollisionLayerMask = ~0;
    /// <summary>Share of the velocity kept (and mirrored) when a particle hits something.</summary>
    public float Bounce = 0.3f;
    /// <summary>Share of a particle's lifetime taken away per hit (1 = dies on impact).</summary>
    public float LifetimeLoss;

    /// <summary>Raised for every particle hit, with the collider and the point.</summary>
    public event Action<ParticleSystem, ParticleCollisionHit>? ParticleCollided;

    [NotCopied] private Particle[] particles = [];
    [NotCopied] private int count;
    [NotCopied] private bool playing;
    [NotCopied] private bool emitting;
    [NotCopied] private float cycleTime;
    [NotCopied] private float emitCarry;
    [NotCopied] private float delayLeft;
    [NotCopied] private int nextBurst;
    [NotCopied] private RandomSource? random;
    [NotCopied] private bool everPlayed;

    public const float Gravity = -9.81f;

    /// <summary>Playing: emitting, or waiting out its start delay. Particles may outlive a stop.</summary>
    public bool IsPlaying => playing;
    /// <summary>Has been played and is done: no longer emitting and no particle left.</summary>
    public bool IsFinished => everPlayed && !playing && count == 0;
    public bool IsEmitting => playing && emitting;
    public bool IsAlive => playing || count > 0;
    public int ParticleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => cycleTime;

    /// <summary>The live particles, in simulation space (see <see cref="SimulationSpace"/>).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected override void Awake()
    {
        random = new RandomSource(SceneObject.World!.Random.Range(int.MinValue, int.MaxValue));
    }

    // at start rather than awake, so a system built in code can be set up (or told not to play) first
    protected override void Start()
    {
        if (PlayOnAwake && !everPlayed) Play();
    }

    // also listed in the world's enabled set, so game code can find the running systems without walking the scene
    protected override void OnEnable()
    {
        var w = SceneObject.World!;
        AnimationSystem.Of(w).Particles.Add(this);
        EnabledSet<ParticleSystem>.Of(w).Add(this);
    }

    protected override void OnDisable()
    {
        var w = SceneObject.World!;
        AnimationSystem.Of(w).Particles.Remove(this);
        EnabledSet<ParticleSystem>.Of(w).Remove(this);
    }

    /// <summary>Starts (or restarts) the cycle from the next step; particles already alive carry on.</summary>
    public void Play()
    {
        playing = true;
        everPlayed = true;
        emitting = StartDelay <= 0f;
        delayLeft = StartDelay;
        cycleTime = 0f;
        emitCarry = 0f;
        nextBurst = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits a number of particles now, whether playing or not.</summary>
    public void Emit(int n)
    {
        everPlayed = true;
        random ??= new RandomSource(1);
        for (int i = 0; i < n; i++) Spawn();
    }

    /// <summary>Advances by a number of seconds (tests and previews; the engine calls it every frame).</summary>
    public void Simulate(float seconds)
    {
        // long steps are cut so bursts and collisions are not skipped over
        while (seconds > 1e-6f)
        {
            float dt = MathF.Min(seconds, 1f / 30f);
            StepOnce(dt);
            seconds -= dt;
        }
    }

    internal void Tick(Clock clock) => Simulate(UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);

    private void StepOnce(float dt)
    {
        if (playing)
        {
            if (!emitting)
            {
                delayLeft -= dt;
                if (delayLeft <= 0f)
                {
                    emitting = true;
                    dt = -delayLeft;
                    EmitBurstsUpTo(0f);
                }
            }
            if (emitting) EmitOver(dt);
        }
        Age(dt);
    }

    private void EmitOver(float dt)
    {
        float end = cycleTime + dt;
        // rate emission within the cycle; a non-looping cycle stops at its duration
        float span = Looping ? dt : MathF.Max(0f, MathF.Min(end, Duration) - cycleTime);
        emitCarry += EmissionRate * span;
        int n = (int)emitCarry;
        emitCarry -= n;
        for (int i = 0; i < n; i++) Spawn();
        EmitBurstsUpTo(MathF.Min(end, Duration));
        cycleTime = end;
        if (cycleTime >= Duration)
        {
            if (Looping)
            {
                cycleTime -= Duration <= 0f ? cycleTime : Duration;
                nextBurst = 0;
                EmitBurstsUpTo(cycleTime);
            }
            else
            {
                cycleTime = Duration;
                playing = false;
                emitting = false;
            }
        }
    }

    private void EmitBurstsUpTo(float t)
    {
        while (nextBurst < Bursts.Count && Bursts[nextBurst].Time <= t + 1e-6f)
        {
            var b = Bursts[nextBurst++];
            for (int i = 0; i < b.Count; i++) Spawn();
        }
    }

    private void Spawn()
    {
        if (count >= MaxParticles) return;
        if (particles.Length <= count) Array.Resize(ref particles, Math.Min(MaxParticles, Math.Max(16, particles.Length * 2)));
        var r = random!;
        var (pos, dir) = ShapePoint(r);
        var p = new Particle
        {
            Position = pos,
            Velocity = dir * StartSpeed.Pick(r),
            StartSize = StartSize.Pick(r),
            Lifetime = MathF.Max(0.01f, StartLifetime.Pick(r)),
            Rotation = StartRotation.Pick(r),
            AngularVelocity = AngularVelocity.Pick(r),
            StartColor = StartColorAlt is Color alt ? Color.Lerp(StartColor, alt, r.Value) : StartColor,
        };
        if (SimulationSpace == ParticleSpace.World)
        {
            p.Position = Transform.TransformPoint(p.Position);
            p.Velocity = Transform.TransformDirection(p.Velocity);
        }
        p.Color = p.StartColor;
        p.Size = p.StartSize;
        particles[count++] = p;
    }

    private (Vector3 pos, Vector3 dir) ShapePoint(RandomSource r)
    {
        switch (Shape)
        {
            case EmitterShape.Sphere:
            {
                var d = r.OnUnitSphere();
                return (d * ShapeRadius * MathF.Cbrt(r.Value), d);
            }
            case EmitterShape.Hemisphere:
            {
                var d = r.OnUnitSphere();
                d.Y = MathF.Abs(d.Y);
                return (d * ShapeRadius * MathF.Cbrt(r.Value), d);
            }
            case EmitterShape.Cone:
            {
                // directions within the half-angle around +z, starting on a disc of the radius
                var c = r.InsideUnitCircle();
                float spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * MathUtil.Deg2Rad);
                var dir = Vector3.Normalize(new Vector3(c.X * spread, c.Y * spread, 1f));
                return (new Vector3(c.X * ShapeRadius, c.Y * ShapeRadius, 0f), dir);
            }
            case EmitterShape.Box:
            {
                var p = new Vector3(r.Range(-0.5f, 0.5f), r.Range(-0.5f, 0.5f), r.Range(-0.5f, 0.5f)) * ShapeBoxSize;
                return (p, Vector3.UnitZ);
            }
            default:
                return (Vector3.Zero, Vector3.UnitZ);
        }
    }

    private void Age(float dt)
    {
        if (count == 0) return;
        var gravity = new Vector3(0, Gravity * GravityModifier, 0);
        if (SimulationSpace == ParticleSpace.Local && GravityModifier != 0f)
            gravity = Transform.InverseTransformDirection(gravity);
        var query = CollisionEnabled ? CollisionQuery(SceneObject.World) : null;
        float drag = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            var from = p.Position;
            p.Velocity = (p.Velocity + gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            if (query != null) Collide(query, ref p, from);
            float life = p.Age / p.Lifetime;
            p.Color = ColorOverLifetime != null ? p.StartColor * ColorOverLifetime.Evaluate(life) : p.StartColor;
            p.Size = SizeOverLifetime != null ? p.StartSize * SizeOverLifetime.Evaluate(life) : p.StartSize;
            if (p.Age < p.Lifetime) particles[w++] = p;
        }
        count = w;
    }

    private static IParticleCollisionQuery? CollisionQuery(World? world)
    {
        if (world == null) return null;
        var own = world.GetService<IParticleCollisionQuery>();
        if (own != null) return own;
        // physics that nobody has started has no colliders: do not start it for particles
        return world.GetService<PhysicsWorld>() != null ? PhysicsParticleQuery.Instance : null;
    }

    private sealed class PhysicsParticleQuery : IParticleCollisionQuery
    {
        public static readonly PhysicsParticleQuery Instance = new();

        public bool Linecast(Vector3 from, Vector3 to, int layerMask, out ParticleCollisionHit hit)
        {
            if (Physics.SegmentCast(from, to, layerMask, out var h))
            {
                hit = new ParticleCollisionHit(h.Point, h.Normal, h.Collider);
                return true;
            }
            hit = default;
            return false;
        }
    }

    private void Collide(IParticleCollisionQuery query, ref Particle p, Vector3 from)
    {
        var a = SimulationSpace == ParticleSpace.World ? from : Transform.TransformPoint(from);
        var b = SimulationSpace == ParticleSpace.World ? p.Position : Transform.TransformPoint(p.Position);
        if (!query.Linecast(a, b, CollisionLayerMask, out var hit)) return;
        var n = hit.Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        var v = SimulationSpace == ParticleSpace.World ? p.Velocity : Transform.TransformDirection(p.Velocity);
        v = Vector3.Reflect(v, n) * Bounce;
        var at = hit.Point + n * 0.01f;
        p.Position = SimulationSpace == ParticleSpace.World ? at : Transform.InverseTransformPoint(at);
        p.Velocity = SimulationSpace == ParticleSpace.World ? v : Transform.InverseTransformDirection(v);
        p.Age += p.Lifetime * LifetimeLoss;
        ParticleCollided?.Invoke(this, hit);
    }

    /// <summary>World position of a particle (for drawing and effects).</summary>
    public Vector3 WorldPosition(in Particle p) =>
        SimulationSpace == ParticleSpace.World ? p.Position : Transform.TransformPoint(p.Position);
}
