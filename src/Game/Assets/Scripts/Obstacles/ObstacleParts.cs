using System.Numerics;
using Engine;
using static LookKit;

/// <summary>Shared pieces of the obstacle looks: materials, the ground marker, clips and particle presets.</summary>
public static class ObstacleParts
{
    public static readonly Material Steel = Mat(Color.Hex("#8C97A6"), "Steel");
    public static readonly Material DarkSteel = Mat(Color.Hex("#4A5260"), "Dark Steel");
    public static readonly Material Wood = Mat(Color.Hex("#A8693A"), "Wood");
    public static readonly Material DarkWood = Mat(Color.Hex("#6E4325"), "Dark Wood");
    public static readonly Material Rock = Mat(Color.Hex("#857A6E"), "Rock");
    public static readonly Material HammerRed = Mat(Color.Hex("#E0413A"), "Hammer Red");
    public static readonly Material Yellow = Mat(Color.Hex("#FFC93C"), "Warning Yellow");
    public static readonly Material Black = Mat(Color.Hex("#23252B"), "Black");
    public static readonly Material Sandstone = Mat(Color.Hex("#E8C88E"), "Sandstone");
    public static readonly Material Crack = Mat(Color.Hex("#5B4630"), "Crack");

    public static readonly Mesh Disc = Mesh.Cylinder(1f, 0.02f, 28);

    public static AudioClip? Sound(string name) => Resources.Load<AudioClip>("Sounds/" + name);

    /// <summary>The flat warning disc on the ground where a blow lands; its own material so each copy is coloured alone.</summary>
    public static MeshRenderer GroundMarker(SceneObject parent, Vector3 local, float radius, Color colour)
    {
        // a dark rim under the disc keeps the white phase readable on pale sand
        Part(parent, "Marker Rim", Disc, new Material(Color.Hex("#3A1A14").WithAlpha(0.55f)) { Name = "Marker Rim", Unlit = true },
            local + new Vector3(0, 0.015f, 0), scale: new Vector3(radius * 1.12f, 1, radius * 1.12f));
        var r = Part(parent, "Hit Location", Disc, new Material(colour) { Name = "Hit Marker", Unlit = true },
            local + new Vector3(0, 0.03f, 0), scale: new Vector3(radius, 1, radius));
        return r;
    }

    /// <summary>The kind's component on the root: the one a section file already put there, or a new one.</summary>
    public static T Kind<T>(SceneObject root) where T : Component, new() => root.GetComponent<T>() ?? root.AddComponent<T>();

    /// <summary>An animator whose states are the given clips, by clip name; the first is the default.</summary>
    public static Animator Animate(SceneObject o, string name, params AnimationClip[] clips)
    {
        var ctl = new AnimatorController(name);
        foreach (var c in clips) ctl.AddState(c.Name, c);
        ctl.BaseLayer.DefaultState = clips[0].Name;
        var a = o.AddComponent<Animator>();
        a.Controller = ctl;
        return a;
    }

    /// <summary>A one-shot burst of dust or sparks.</summary>
    public static ParticleSystem Burst(SceneObject parent, string name, Vector3 local, int count, Color colour,
        float speed = 4f, float size = 0.35f, float lifetime = 0.8f, float gravity = 0.6f, float angle = 70f, Color? alt = null)
    {
        // emitters shoot along their local +z: tip it up
        var o = Child(parent, name, local, euler: new Vector3(-90, 0, 0));
        var ps = o.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSpace.World;
        ps.Looping = false;
        ps.PlayOnAwake = false;
        ps.Duration = 0.3f;
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.StartLifetime = new MinMax(lifetime * 0.6f, lifetime);
        ps.StartSpeed = new MinMax(speed * 0.5f, speed);
        ps.StartSize = new MinMax(size * 0.6f, size);
        ps.StartColor = colour;
        ps.StartColorAlt = alt;
        ps.GravityModifier = gravity;
        ps.Drag = 1.2f;
        ps.ShapeAngle = angle;
        ps.ShapeRadius = 0.5f;
        ps.SizeOverLifetime = AnimationCurve.Linear((0, 0.7f), (1, 1.5f));
        ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.6f, Color.White), (1f, Color.White.WithAlpha(0f)));
        return ps;
    }

    /// <summary>A danger zone: the trigger volume on the obstacle's root that steers the computer runners.</summary>
    public static BoxCollider Zone(SceneObject root, Vector3 size, Vector3 centre)
    {
        // a section file may have given the zone already
        foreach (var existing in root.GetComponents<BoxCollider>())
            if (existing.IsTrigger) return existing;
        var z = root.AddComponent<BoxCollider>();
        z.Size = size;
        z.Center = centre;
        z.IsTrigger = true;
        return z;
    }

    /// <summary>
    /// The volume that hits runners on a moving part. It is a trigger: the blow eliminates and pushes the runner
    /// itself rather than shoving its body through the floor.
    /// </summary>
    public static BoxCollider HitVolume(SceneObject o, Vector3 size, Vector3? centre = null)
    {
        var b = SolidBox(o, size, centre);
        b.IsTrigger = true;
        return b;
    }

    public static BoxCollider SolidBox(SceneObject o, Vector3 size, Vector3? centre = null)
    {
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        if (centre is { } c) b.Center = c;
        return b;
    }
}
