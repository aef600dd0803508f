using System.Numerics;
using Engine;

/// <summary>Effect templates of the course, for the scene's object pool.</summary>
public static class CourseEffects
{
    /// <summary>The splash of a runner falling into the water: a burst of white drops at the water's height.</summary>
    public static SceneObject WaterSplash()
    {
        var o = SceneObject.CreateDetached(VoidChecker.SplashName);
        o.Transform.Position = new Vector3(0, CourseSections.WaterLevel, 0);
        o.Transform.Rotation = MathUtil.FromEuler(-90, 0, 0);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 1f;
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 40));
        ps.SimulationSpace = ParticleSpace.World;
        ps.StartLifetime = new MinMax(0.6f, 1.0f);
        ps.StartSpeed = new MinMax(4f, 7f);
        ps.StartSize = new MinMax(0.2f, 0.4f);
        ps.StartColor = Color.Hex("#FFFFFF");
        ps.StartColorAlt = Color.Hex("#9FE3FF");
        ps.GravityModifier = 1.4f;
        ps.ShapeAngle = 30f;
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.7f, Color.White), (1f, Color.White.WithAlpha(0f)));
        o.AddComponent<ReturnWhenFinished>();
        return o;
    }

    /// <summary>A pool entry for the splash (a few copies, more when needed).</summary>
    public static ObjectPoolItem SplashPoolItem() => new() { objectToPool = WaterSplash(), amountToPool = 3, shouldExpand = true };
}

/// <summary>Switches a pooled effect off once its particles are gone, which hands it back to the pool.</summary>
public sealed class ReturnWhenFinished : Behaviour
{
    private ParticleSystem? system;
    private float shownAt;

    protected override void OnEnable() => shownAt = Time.GameTime;

    protected override void Update()
    {
        system ??= GetComponent<ParticleSystem>();
        if (system == null || Time.GameTime - shownAt < 0.2f) return;
        if (system.IsFinished) SceneObject.SetActive(false);
    }
}
