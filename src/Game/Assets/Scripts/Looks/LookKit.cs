using System.Numerics;
using Engine;

/// <summary>Small helpers for building figures out of generated meshes: child objects, parts, rings.</summary>
public static class LookKit
{
    public static SceneObject Child(SceneObject parent, string name, Vector3 local, Vector3? euler = null, Vector3? scale = null)
    {
        // under a template (a section being built from its file) the part must be a template object too
        var o = parent.IsTemplate ? SceneObject.CreateDetached(name) : new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = local;
        if (euler is { } e) o.Transform.LocalRotation = MathUtil.FromEuler(e);
        if (scale is { } s) o.Transform.LocalScale = s;
        return o;
    }

    public static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 local,
        Vector3? euler = null, Vector3? scale = null, bool shadow = false)
    {
        var o = Child(parent, name, local, euler, scale);
        return o.AddComponent<MeshRenderer>().Set(mesh, material, shadow);
    }

    public static Material Mat(Color colour, string name, float emission = 0f) => new(colour) { Name = name, Emission = emission };

    /// <summary>A ring around y (glasses frames, crown bands): major radius, tube radius.</summary>
    public static Mesh Torus(float radius, float tube, int segments = 20, int sides = 8)
    {
        var b = new MeshBuilder();
        for (int i = 0; i <= segments; i++)
        {
            float u = 2f * MathF.PI * i / segments;
            var dir = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            for (int j = 0; j <= sides; j++)
            {
                float v = 2f * MathF.PI * j / sides;
                var n = dir * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                b.Vertex(dir * radius + n * tube, n, new Vector2(i / (float)segments, j / (float)sides));
            }
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * (sides + 1) + j, c = a + sides + 1;
                b.Triangle(a, a + 1, c);
                b.Triangle(a + 1, c + 1, c);
            }
        return CheckWinding(b.Build("Torus"));
    }

    /// <summary>A five-pointed star outline in x/y (badges, bursts).</summary>
    public static Vector2[] StarOutline(float outer, float inner, int points = 5)
    {
        var o = new Vector2[points * 2];
        for (int i = 0; i < o.Length; i++)
        {
            float a = MathF.PI / 2f + MathF.PI * i / points;
            float r = i % 2 == 0 ? outer : inner;
            o[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return o;
    }

    // front faces must wind so that (b - a) x (c - a) points outwards; flip the mesh when a generator got it backwards
    private static Mesh CheckWinding(Mesh m)
    {
        var idx = m.Indices;
        var p = m.Positions;
        var nrm = m.Normals;
        float score = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var cross = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            score += Vector3.Dot(cross, nrm[idx[t]]);
        }
        if (score >= 0) return m;
        var flipped = (ushort[])idx.Clone();
        for (int t = 0; t < flipped.Length; t += 3) (flipped[t + 1], flipped[t + 2]) = (flipped[t + 2], flipped[t + 1]);
        return new Mesh(m.Name, p, nrm, m.Uvs, flipped);
    }
}

/// <summary>Turns its object steadily round its local y (propeller hats, fans).</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 540f;
    protected override void Update() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathUtil.Deg2Rad * Time.DeltaTime);
}
