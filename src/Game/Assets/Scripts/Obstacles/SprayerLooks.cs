using System.Numerics;
using Engine;
using static LookKit;
using static ObstacleParts;

/// <summary>Builds the sprayers: the water cannon, the ground jets and the bubble machine.</summary>
public static class SprayerLooks
{
    public static readonly Material Water = new(Color.Hex("#5EC8FF").WithAlpha(0.8f)) { Name = "Water", Unlit = true };
    public static readonly Material Bubble = new(Color.Hex("#E4F6FF").WithAlpha(0.55f), RenderMode.Transparent) { Name = "Bubble", Unlit = true };

    private static ParticleSystem Jet(SceneObject parent, string name, Vector3 local, Vector3 euler, float rate, float speed, float spread, float size)
    {
        var o = Child(parent, name, local, euler: euler);
        var ps = o.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSpace.World;
        ps.EmissionRate = rate;
        ps.StartSpeed = new MinMax(speed * 0.9f, speed);
        ps.StartLifetime = new MinMax(0.9f, 1.2f);
        ps.StartSize = new MinMax(size * 0.7f, size);
        ps.StartColor = Color.Hex("#2FA8FF").WithAlpha(0.95f);
        ps.StartColorAlt = Color.Hex("#8FDBFF").WithAlpha(0.9f);
        ps.GravityModifier = 0.6f;
        ps.ShapeAngle = spread;
        ps.ShapeRadius = 0.12f;
        ps.SizeOverLifetime = AnimationCurve.Linear((0, 0.6f), (1, 1.3f));
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.8f, Color.White), (1f, Color.White.WithAlpha(0f)));
        ps.Material = new Material(Color.White, RenderMode.Transparent) { Name = "Water Drop", Unlit = true };
        ps.CollisionEnabled = true;
        ps.LifetimeLoss = 0.6f;
        ps.Bounce = 0.2f;
        return ps;
    }

    /// <summary>A water cannon on a post at the right edge, aimed across the lane.</summary>
    public static WaterGun WaterGun(SceneObject root, float timeUsingWater = 2f, float timeWithoutWater = 2f)
    {
        Part(root, "Post", Mesh.Cylinder(0.25f, 1.2f, 12), DarkSteel, new Vector3(0, 0.6f, 0), shadow: true);
        var gun = Child(root, "Gun", new Vector3(0, 1.3f, 0));
        Part(gun, "Tank", Mesh.Capsule(0.38f, 0.9f, 12), Mat(Color.Hex("#FF6A3D"), "Water Gun"), new Vector3(0.2f, 0, 0), euler: new Vector3(0, 0, 90));
        Part(gun, "Nozzle", Mesh.Cylinder(0.14f, 0.7f, 10), Yellow, new Vector3(-0.55f, 0, 0), euler: new Vector3(0, 0, 90));
        var jet = Jet(root, "Water", new Vector3(-0.95f, 1.3f, 0), new Vector3(-4, -90, 0), 90f, 9f, 4f, 0.3f);
        jet.PlayOnAwake = false;
        var g = Kind<WaterGun>(root);
        g.timeUsingWater = timeUsingWater;
        g.timeWithoutWater = timeWithoutWater;
        g.waterParticleSystem = jet;
        g.spraySound = Sound("splash");
        g.playerShouldRun = true;
        Zone(root, new Vector3(7f, 2f, 3.5f), new Vector3(-3.5f, 1f, -1.2f));
        return g;
    }

    /// <summary>
    /// A row of grates in the ground with jets of water shooting straight up out of them, all the time. A section may
    /// ask for fewer jets set wider apart (its `jets` and `spacing` fields), so they stand where runners keeping their
    /// lane never go.
    /// </summary>
    public static VerticalWaterGun VerticalWaterGun(SceneObject root, int jets = 3, float spacing = 2f)
    {
        if (jets < 1 || jets > 9 || !(spacing > 0f && spacing < 10f))
        {
            Log.Warning($"VerticalWaterGun: {jets} jets {spacing} apart is not a row that fits the lane; using 3 jets 2 apart");
            (jets, spacing) = (3, 2f);
        }
        for (int i = 0; i < jets; i++)
        {
            float x = (i - (jets - 1) * 0.5f) * spacing;
            Part(root, "Grate", Mesh.Cylinder(0.42f, 0.06f, 14), DarkSteel, new Vector3(x, 0.03f, 0));
            Part(root, "Ring", Mesh.Cylinder(0.48f, 0.04f, 14), Steel, new Vector3(x, 0.02f, 0));
            // a fountain: the drops fan out and fall back onto whoever stands beside the grate
            Jet(root, "Jet", new Vector3(x, 0.1f, 0), new Vector3(-90, 0, 0), 70f, 7f, 12f, 0.32f);
        }
        var v = Kind<VerticalWaterGun>(root);
        v.jets = jets;
        v.spacing = spacing;
        v.playerShouldRun = true;
        Zone(root, new Vector3(jets * spacing, 2f, 3f), new Vector3(0, 1f, -0.5f));
        return v;
    }

    /// <summary>A pink machine with a ring blower at the left edge sending big bubbles drifting across the lane.</summary>
    public static BubbleMachine BubbleMachine(SceneObject root)
    {
        Part(root, "Cabinet", Mesh.RoundedBox(new Vector3(0.9f, 1.3f, 1.1f), 0.14f), Mat(Color.Hex("#FF7EC8"), "Bubble Machine"), new Vector3(0, 0.65f, 0), shadow: true);
        Part(root, "Blower", Mesh.Cylinder(0.38f, 0.3f, 14), Mat(Color.Hex("#FFE14D"), "Blower"), new Vector3(0.55f, 1f, 0), euler: new Vector3(0, 0, 90));
        Part(root, "Hole", Mesh.Cylinder(0.28f, 0.32f, 14), Black, new Vector3(0.56f, 1f, 0), euler: new Vector3(0, 0, 90));
        var o = Child(root, "Bubbles", new Vector3(0.75f, 1f, 0), euler: new Vector3(0, 90, 0));
        var ps = o.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSpace.World;
        // few enough bubbles, and short-lived enough, that the lane beyond them and the gaps between them can be read
        ps.EmissionRate = 2f;
        ps.StartSpeed = new MinMax(1.4f, 2f);
        ps.StartLifetime = new MinMax(2.5f, 3.2f);
        ps.StartSize = new MinMax(0.6f, 0.9f);
        ps.StartColor = Color.Hex("#E8F7FF").WithAlpha(0.7f);
        ps.StartColorAlt = Color.Hex("#FFD6F2").WithAlpha(0.7f);
        ps.GravityModifier = -0.01f;
        ps.ShapeAngle = 18f;
        ps.ShapeRadius = 0.2f;
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.85f, Color.White), (1f, Color.White.WithAlpha(0f)));
        ps.ParticleMesh = Mesh.Sphere(0.5f, 10, 7);
        ps.Material = Bubble;
        ps.CollisionEnabled = true;
        ps.LifetimeLoss = 1f;
        var b = Kind<BubbleMachine>(root);
        b.playerShouldRun = true;
        Zone(root, new Vector3(7f, 2f, 3f), new Vector3(3.5f, 1f, -0.5f));
        return b;
    }
}
