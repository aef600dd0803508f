using System.Numerics;
using Engine;
using static LookKit;
using static ObstacleParts;

/// <summary>Builds the timed smashers with their looks, clips, particles and sounds, ready to run.</summary>
public static class SmasherLooks
{
    /// <summary>A mallet hinged on a post at the right edge that slams onto a marker in the middle of the lane.</summary>
    public static Hammer Hammer(SceneObject root, float startingTime = 0f)
    {
        var post = Child(root, "Post", new Vector3(2.9f, 0, 0));
        Part(post, "Foot", Mesh.RoundedBox(new Vector3(1.1f, 0.5f, 1.6f), 0.12f), DarkSteel, new Vector3(0, 0.25f, 0), shadow: true);
        Part(post, "Hinge", Mesh.Cylinder(0.35f, 1.3f, 14), Yellow, new Vector3(0, 0.75f, 0), euler: new Vector3(90, 0, 0));

        var pivot = Child(root, "Pivot", new Vector3(2.9f, 0.75f, 0), euler: new Vector3(0, 0, -90));
        Part(pivot, "Handle", Mesh.Box(new Vector3(2.4f, 0.28f, 0.32f)), Wood, new Vector3(-1.3f, 0, 0));
        var head = Child(pivot, "Head", new Vector3(-2.7f, 0, 0));
        Part(head, "Barrel", Mesh.Cylinder(0.72f, 1.7f, 18), HammerRed, Vector3.Zero, euler: new Vector3(90, 0, 0), shadow: true);
        Part(head, "Cap Front", Mesh.Cylinder(0.76f, 0.16f, 18), DarkSteel, new Vector3(0, 0, 0.9f), euler: new Vector3(90, 0, 0));
        Part(head, "Cap Back", Mesh.Cylinder(0.76f, 0.16f, 18), DarkSteel, new Vector3(0, 0, -0.9f), euler: new Vector3(90, 0, 0));
        HitVolume(head, new Vector3(1.4f, 1.4f, 1.9f));

        var marker = GroundMarker(root, new Vector3(0.2f, 0, 0), 1.15f, Color.Hex("#F21A0D"));
        var dust = Burst(root, "Hit Dust", new Vector3(0.2f, 0.1f, 0), 36, Color.Hex("#F4DEB5").WithAlpha(0.9f), speed: 5f, size: 0.45f);

        var clip = new AnimationClip("Smash", Smasher.CycleSeconds, loop: true)
            .LinearKeys("Pivot", AnimatedProperty.RotationZ,
                // the head bounces once and is back up by the time the marker turns white, so white means go
                (0f, -90f), (0.3f, -104f), (0.4f, -80f), (0.444f, 0f), (0.462f, -6f), (0.478f, 0f), (0.505f, -60f), (0.58f, -90f), (1f, -90f));
        var h = Strike(Kind<Hammer>(root), root, "Hammer", clip, marker, dust, startingTime, head);
        Zone(root, new Vector3(3.6f, 2f, 4.5f), new Vector3(0.2f, 1f, -1.2f));
        return h;
    }

    /// <summary>A boulder that drops out of the sky onto its marker and crumbles away.</summary>
    public static FallingRock FallingRock(SceneObject root, float startingTime = 0f)
    {
        var marker = GroundMarker(root, Vector3.Zero, 1.1f, Color.Hex("#F21A0D"));
        var rock = Child(root, "Rock", new Vector3(0, 9f, 0));
        Part(rock, "Boulder", Mesh.Sphere(0.95f, 7, 5), Rock, Vector3.Zero, euler: new Vector3(12, 30, 8), scale: new Vector3(1f, 0.85f, 1.05f), shadow: true);
        Part(rock, "Lump", Mesh.Sphere(0.5f, 6, 4), Rock, new Vector3(0.45f, 0.35f, -0.2f));
        var body = rock.AddComponent<SphereCollider>();
        body.Radius = 0.9f;
        body.IsTrigger = true;
        var dust = Burst(root, "Hit Dust", new Vector3(0, 0.15f, 0), 40, Color.Hex("#CDBBA0").WithAlpha(0.95f), speed: 6f, size: 0.5f,
            alt: Color.Hex("#8C7F70"));

        var clip = new AnimationClip("Fall", Smasher.RockCycleSeconds, loop: true)
            // it crumbles as soon as it has landed: a white marker is a clear spot, not a boulder in the way
            .LinearKeys("Rock", AnimatedProperty.PositionY, (0f, 9f), (0.11f, 0.8f), (0.135f, 0.8f), (0.165f, 0.3f), (0.166f, 14f), (1f, 9f))
            .LinearKeys("Rock", AnimatedProperty.ScaleX, (0f, 1f), (0.135f, 1f), (0.165f, 0.05f), (0.166f, 1f), (1f, 1f))
            .LinearKeys("Rock", AnimatedProperty.ScaleY, (0f, 1f), (0.135f, 1f), (0.165f, 0.05f), (0.166f, 1f), (1f, 1f))
            .LinearKeys("Rock", AnimatedProperty.ScaleZ, (0f, 1f), (0.135f, 1f), (0.165f, 0.05f), (0.166f, 1f), (1f, 1f));
        var f = Strike(Kind<FallingRock>(root), root, "Falling Rock", clip, marker, dust, startingTime, rock);
        Zone(root, new Vector3(3f, 2f, 4f), new Vector3(0, 1f, -1f));
        return f;
    }

    /// <summary>Wires a marked strike to its clip, marker, dust and striking part; computer runners wait for it.</summary>
    private static T Strike<T>(T s, SceneObject root, string name, AnimationClip clip, MeshRenderer marker, ParticleSystem dust,
        float startingTime, SceneObject part) where T : MarkedStrike
    {
        s.animator = Animate(root, name, clip);
        s.hitLocationSprite = marker;
        s.hitParticle = dust;
        s.startingTime = startingTime;
        s.hitSound = Sound("thud");
        // runners are held back only while the blow would catch them (see TimedDanger), not for the whole cycle
        s.playerShouldRun = true;
        s.strikingPart = part.GetComponent<Collider>();
        ObstacleContact.On(part, s);
        return s;
    }

    public const float FlameWallZoneDepth = 3f, FlameWallZoneGap = 1.2f;

    /// <summary>A burner bar across the lane between two posts; its flames rise in a sheet.</summary>
    public static FlameWall FlameWall(SceneObject root, float width = 6f)
    {
        float half = width * 0.5f;
        foreach (var x in new[] { -half - 0.25f, half + 0.25f })
            Part(root, "Post", Mesh.RoundedBox(new Vector3(0.45f, 2.6f, 0.45f), 0.08f), DarkSteel, new Vector3(x, 1.3f, 0), shadow: true);
        Part(root, "Burner", Mesh.Box(new Vector3(width + 0.5f, 0.22f, 0.5f)), Black, new Vector3(0, 0.11f, 0));
        for (int i = 0; i < 7; i++)
            Part(root, "Nozzle", Mesh.Cylinder(0.11f, 0.12f, 8), Yellow, new Vector3(-half + 0.4f + i * (width - 0.8f) / 6f, 0.26f, 0));

        var flames = Child(root, "Flames", new Vector3(0, 0.25f, 0), euler: new Vector3(-90, 0, 0));
        var ps = flames.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSpace.World;
        ps.Looping = false;
        ps.PlayOnAwake = false;
        ps.Duration = 1.6f;
        ps.EmissionRate = 260f;
        ps.MaxParticles = 600;
        ps.Shape = EmitterShape.Box;
        ps.ShapeBoxSize = new Vector3(width, 0.35f, 0.1f);
        ps.StartLifetime = new MinMax(0.45f, 0.75f);
        ps.StartSpeed = new MinMax(3.2f, 5f);
        ps.StartSize = new MinMax(0.6f, 0.95f);
        ps.StartColor = Color.Hex("#FFB21F");
        ps.StartColorAlt = Color.Hex("#FF5A14");
        ps.GravityModifier = -0.1f;
        ps.SizeOverLifetime = AnimationCurve.Linear((0, 1f), (1, 0.35f));
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.45f, Color.Hex("#FF7A2A")), (1f, Color.Hex("#B01A0A").WithAlpha(0f)));
        ps.Material = new Material(Color.White, RenderMode.Transparent) { Name = "Flame", Unlit = true, Emission = 1f };
        var pilot = Child(root, "Pilot Flames", new Vector3(0, 0.25f, 0), euler: new Vector3(-90, 0, 0));
        var pp = pilot.AddComponent<ParticleSystem>();
        pp.SimulationSpace = ParticleSpace.World;
        pp.PlayOnAwake = false;
        pp.EmissionRate = 60f;
        pp.Shape = EmitterShape.Box;
        pp.ShapeBoxSize = new Vector3(width, 0.3f, 0.05f);
        pp.StartLifetime = new MinMax(0.15f, 0.3f);
        pp.StartSpeed = new MinMax(1f, 2f);
        pp.StartSize = new MinMax(0.2f, 0.35f);
        pp.StartColor = Color.Hex("#FF8A1F");
        pp.StartColorAlt = Color.Hex("#3FA0FF");
        pp.ColorOverLifetime = Gradient.FromTo(Color.White, Color.White.WithAlpha(0f));
        pp.Material = ps.Material;
        var sheet = Child(root, "Flame Sheet", new Vector3(0, 1.2f, 0));
        var col = sheet.AddComponent<BoxCollider>();
        col.Size = new Vector3(width, 2.2f, 0.8f);
        col.IsTrigger = true;

        var w = Kind<FlameWall>(root);
        w.flameWall = ps;
        w.flameCollider = col;
        w.warningParticle = pp;
        w.flameSound = Sound("flame");
        // runners hurry through a cold wall and are told to wait in its last second
        w.playerShouldRun = true;
        ObstacleContact.On(sheet, w);
        // the zone ends a body's length short of the burners: a runner told to wait there stands clear of the sheet,
        // and one already past its end when the warning comes runs on through the cold wall
        Zone(root, new Vector3(width, 2f, FlameWallZoneDepth), new Vector3(0, 1f, -FlameWallZoneGap - FlameWallZoneDepth / 2));
        return w;
    }

    /// <summary>A round black bomb with a fuse; its spark blinks while it counts down.</summary>
    public static Bomb Bomb(SceneObject root)
    {
        Part(root, "Shell", Mesh.Sphere(0.5f, 14, 9), Black, new Vector3(0, 0.5f, 0), shadow: true);
        Part(root, "Band", Mesh.Cylinder(0.22f, 0.18f, 12), DarkSteel, new Vector3(0, 1.02f, 0));
        Part(root, "Fuse", Mesh.Cylinder(0.05f, 0.3f, 6), Wood, new Vector3(0.05f, 1.22f, 0), euler: new Vector3(0, 0, -18));
        var spark = Part(root, "Spark", Mesh.Sphere(0.09f, 8, 5), new Material(Color.Hex("#FFE08A")) { Name = "Spark", Unlit = true, Emission = 1f },
            new Vector3(0.1f, 1.38f, 0));
        var trig = root.AddComponent<SphereCollider>();
        trig.Radius = 0.95f;
        trig.Center = new Vector3(0, 0.5f, 0);
        trig.IsTrigger = true;
        var b = Kind<Bomb>(root);
        b.fuseRenderer = spark;
        b.tickSound = Sound("tick");
        return b;
    }

    /// <summary>A cracked floor tile that shakes, drops away and comes back.</summary>
    public static ShatteringGround ShatteringGround(SceneObject root, float size = 3f)
    {
        var top = Child(root, "Shattered Top", Vector3.Zero);
        Part(top, "Tile", Mesh.Box(new Vector3(size, 0.4f, size)), Sandstone, new Vector3(0, -0.2f, 0));
        var rnd = new Random(7);
        for (int i = 0; i < 6; i++)
            Part(top, "Crack", Mesh.Box(new Vector3(size * (0.35f + 0.3f * (float)rnd.NextDouble()), 0.02f, 0.07f)), Crack,
                new Vector3(((float)rnd.NextDouble() - 0.5f) * size * 0.6f, 0.01f, ((float)rnd.NextDouble() - 0.5f) * size * 0.6f),
                euler: new Vector3(0, rnd.Next(0, 180), 0));
        SolidBox(top, new Vector3(size, 0.4f, size), new Vector3(0, -0.2f, 0));
        var g = Kind<ShatteringGround>(root);
        g.shatteredTop = top.Transform;
        g.crackSound = Sound("crumble");
        Zone(root, new Vector3(size, 1.5f, size), new Vector3(0, 0.75f, 0));
        return g;
    }

    /// <summary>The pooled blast a bomb leaves: fire, smoke and a ring of sparks.</summary>
    public static void BombExplosionLook(SceneObject root)
    {
        var fire = Burst(root, "Fire", new Vector3(0, 0.4f, 0), 60, Color.Hex("#FFD34D"), speed: 7f, size: 0.7f, lifetime: 0.6f, gravity: -0.1f, angle: 90f,
            alt: Color.Hex("#FF5A1F"));
        fire.Material = new Material(Color.White, RenderMode.Additive) { Name = "Blast", Unlit = true };
        Burst(root, "Smoke", new Vector3(0, 0.6f, 0), 30, Color.Hex("#5A5A5E").WithAlpha(0.8f), speed: 3f, size: 1f, lifetime: 1.4f, gravity: -0.2f, angle: 80f);
        var e = root.AddComponent<BombExplosion>();
        e.blastSound = Sound("explosion");
    }
}

/// <summary>Cycle lengths shared by the smasher looks and behaviours.</summary>
public static class Smasher
{
    public const float CycleSeconds = global::Hammer.CycleLength;
    public const float RockCycleSeconds = global::FallingRock.CycleLength;
}
