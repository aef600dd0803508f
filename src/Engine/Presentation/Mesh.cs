using System.Numerics;

namespace Engine;

/// <summary>
/// An indexed triangle mesh in the scene's left-handed space. Front faces are those whose raw cross product
/// (b - a) × (c - a) points outwards; the window backend mirrors z and reverses the winding when it uploads.
/// Meshes are shared assets: build them once (the primitives are cached) and never edit them while drawn.
/// </summary>
public sealed class Mesh : IAsset
{
    private static readonly Lazy<Mesh> unitBox = new(() => Box(Vector3.One));
    private static readonly Lazy<Mesh> unitSphere = new(() => Sphere(0.5f));
    private static readonly Lazy<Mesh> unitCylinder = new(() => Cylinder(0.5f, 1f));
    private static readonly Lazy<Mesh> unitCapsule = new(() => Capsule(0.5f, 2f));
    private static readonly Lazy<Mesh> unitCone = new(() => Cone(0.5f, 1f));
    private static readonly Lazy<Mesh> unitPlane = new(() => Plane(1f, 1f));
    private static readonly Lazy<Mesh> unitQuad = new(() => Plane(1f, 1f));

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("positions, normals and uvs must have the same length");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in triangles");
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        if (positions.Length == 0) min = max = Vector3.Zero;
        BoundsMin = min;
        BoundsMax = max;
        BoundsCenter = (min + max) * 0.5f;
        float r = 0f;
        foreach (var p in positions) r = MathF.Max(r, Vector3.Distance(p, BoundsCenter));
        BoundsRadius = r;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public ushort[] Indices { get; }
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public Vector3 BoundsCenter { get; }
    public Vector3 BoundsSize => BoundsMax - BoundsMin;
    /// <summary>Radius of the sphere around <see cref="BoundsCenter"/> holding every vertex (culling).</summary>
    public float BoundsRadius { get; }

    private Lazy<Mesh>? coarse;

    /// <summary>
    /// A build of the same shape with fewer segments, for drawing far away where it covers a few pixels
    /// (null when the shape has nothing to spare). Built on first use.
    /// </summary>
    public Mesh? Coarse => coarse?.Value;

    /// <summary>
    /// Size of the curves the coarse build draws with fewer segments (a sphere's radius, a box's rounded
    /// edge), in mesh units: how far it may be drawn coarse depends on how big these look, not the whole mesh.
    /// </summary>
    public float CoarseDetail { get; private set; }

    private Mesh WithCoarse(bool worthIt, Func<Mesh> make, float detail = -1f)
    {
        if (!worthIt) return this;
        coarse = new Lazy<Mesh>(make);
        CoarseDetail = detail > 0f ? MathF.Min(detail, BoundsRadius) : BoundsRadius;
        return this;
    }

    // halving the segments keeps the outline within a pixel or so at the size the coarse mesh is drawn at;
    // counts that put a ring on the equator or a vertex on each axis keep doing so, so the bounds stay put
    private static int Halved(int segments, int least)
    {
        int step = segments % 4 == 0 ? 4 : segments % 2 == 0 ? 2 : 1;
        int half = (segments / 2 + step - 1) / step * step;
        return Math.Max(least, half);
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    // ---- shared unit primitives (size 1, centred), scaled by the transform ----

    public static Mesh UnitBox => unitBox.Value;
    public static Mesh UnitSphere => unitSphere.Value;
    public static Mesh UnitCylinder => unitCylinder.Value;
    /// <summary>Diameter 1, height 2, like a standing character.</summary>
    public static Mesh UnitCapsule => unitCapsule.Value;
    public static Mesh UnitCone => unitCone.Value;
    /// <summary>A 1×1 plane in x/z facing up.</summary>
    public static Mesh UnitPlane => unitPlane.Value;
    internal static Mesh UnitQuad => unitQuad.Value;

    // ---- generators ----

    private enum Shape : byte { Box, RoundedBox, Sphere, Capsule, Cylinder, Cone, Plane }

    private readonly record struct ShapeKey(Shape Kind, float A, float B = 0, float C = 0, float D = 0, float E = 0, float F = 0);

    // every world of a process (the simulator's races run side by side) asks for the same primitives: built once
    // and shared, a race's set-up allocates a few megabytes instead of tens, and the window uploads each once
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<ShapeKey, Mesh> shared = new();
    // sizes drawn at random could grow the table without end; past this many shapes new ones are built each time
    private const int MaxShared = 4096;

    private static Mesh Shared(ShapeKey key, Func<ShapeKey, Mesh> build)
    {
        if (shared.TryGetValue(key, out var mesh)) return mesh;
        if (shared.Count >= MaxShared) return build(key);
        return shared.GetOrAdd(key, build);
    }

    /// <summary>A box of full sizes, with flat faces.</summary>
    public static Mesh Box(Vector3 size) => Shared(new(Shape.Box, size.X, size.Y, size.Z), k => BuildBox(new Vector3(k.A, k.B, k.C)));

    private static Mesh BuildBox(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // each face: normal, and two in-face axes u, v with u × v = normal so the quad faces outwards
        AddFace(b, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, h);
        AddFace(b, -Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
        AddFace(b, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, h);
        AddFace(b, -Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h);
        AddFace(b, Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, h);
        AddFace(b, -Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, h);
        return b.Build("Box");
    }

    private static void AddFace(MeshBuilder b, Vector3 n, Vector3 v, Vector3 u, Vector3 h)
    {
        // u × v must equal n for an outward-facing quad
        if (Vector3.Dot(Vector3.Cross(u, v), n) < 0) u = -u;
        var c = n * h;
        var du = u * h;
        var dv = v * h;
        int i0 = b.Vertex(c - du - dv, n, new Vector2(0, 1));
        int i1 = b.Vertex(c + du - dv, n, new Vector2(1, 1));
        int i2 = b.Vertex(c + du + dv, n, new Vector2(1, 0));
        int i3 = b.Vertex(c - du + dv, n, new Vector2(0, 0));
        b.Quad(i0, i1, i2, i3);
    }

    /// <summary>A box with rounded edges and corners (radius clamped to half the smallest side).</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 3) =>
        Shared(new(Shape.RoundedBox, size.X, size.Y, size.Z, radius, segments), k => BuildRoundedBox(new Vector3(k.A, k.B, k.C), k.D, (int)k.E));

    private static Mesh BuildRoundedBox(Vector3 size, float radius, int segments)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.5f);
        if (radius <= 1e-5f) return Box(size);
        segments = Math.Max(1, segments);
        var half = size * 0.5f;
        var inner = half - new Vector3(radius);
        var b = new MeshBuilder();
        Vector3[] faces = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var fn in faces)
        {
            var v = MathF.Abs(fn.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var u = Vector3.Cross(v, fn);
            if (Vector3.Dot(Vector3.Cross(u, v), fn) < 0) u = -u;
            var cu = EdgeCoords(Vector3.Dot(Vector3.Abs(u), inner), radius, segments);
            var cv = EdgeCoords(Vector3.Dot(Vector3.Abs(v), inner), radius, segments);
            float depth = Vector3.Dot(Vector3.Abs(fn), half);
            int start = b.Count;
            // points of the face of the sharp box, pushed out from the inner box onto the rounded surface
            for (int j = 0; j < cv.Length; j++)
                for (int i = 0; i < cu.Length; i++)
                {
                    var p = fn * depth + u * cu[i] + v * cv[j];
                    var core = Vector3.Clamp(p, -inner, inner);
                    var normal = Vector3.Normalize(p - core);
                    b.Vertex(core + normal * radius, normal, new Vector2(i / (float)(cu.Length - 1), 1f - j / (float)(cv.Length - 1)));
                }
            int w = cu.Length;
            for (int j = 0; j < cv.Length - 1; j++)
                for (int i = 0; i < w - 1; i++)
                {
                    int a = start + j * w + i;
                    b.Quad(a, a + 1, a + w + 1, a + w);
                }
        }
        return b.Build("RoundedBox").WithCoarse(segments > 1, () => RoundedBox(size, radius, segments - 1), radius);
    }

    // coordinates along one face axis: the rounded band at each end, the flat middle between
    private static float[] EdgeCoords(float inner, float radius, int segments)
    {
        var list = new List<float>();
        for (int k = segments; k >= 0; k--) list.Add(-(inner + radius * MathF.Sin(k / (float)segments * MathF.PI / 2f)));
        for (int k = 0; k <= segments; k++) list.Add(inner + radius * MathF.Sin(k / (float)segments * MathF.PI / 2f));
        return list.ToArray();
    }

    /// <summary>A UV sphere, low-poly by default.</summary>
    public static Mesh Sphere(float radius, int slices = 16, int stacks = 10) =>
        Shared(new(Shape.Sphere, radius, slices, stacks), k => BuildSphere(k.A, (int)k.B, (int)k.C));

    private static Mesh BuildSphere(float radius, int slices, int stacks)
    {
        var b = new MeshBuilder();
        for (int j = 0; j <= stacks; j++)
        {
            float phi = MathF.PI * j / stacks;
            for (int i = 0; i <= slices; i++)
            {
                float th = 2f * MathF.PI * i / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(n * radius, n, new Vector2(i / (float)slices, j / (float)stacks));
            }
        }
        for (int j = 0; j < stacks; j++)
            for (int i = 0; i < slices; i++)
            {
                int a = j * (slices + 1) + i;
                int c = a + slices + 1;
                if (j > 0) b.Triangle(a, a + 1, c);
                if (j < stacks - 1) b.Triangle(a + 1, c + 1, c);
            }
        int cs = Halved(slices, 8), ct = Halved(stacks, 4);
        return b.Build("Sphere").WithCoarse(cs * ct * 3 < slices * stacks * 2, () => Sphere(radius, cs, ct));
    }

    /// <summary>A capsule of a total height along y (at least the diameter).</summary>
    public static Mesh Capsule(float radius, float height, int slices = 16, int capStacks = 4) =>
        Shared(new(Shape.Capsule, radius, height, slices, capStacks), k => BuildCapsule(k.A, k.B, (int)k.C, (int)k.D));

    private static Mesh BuildCapsule(float radius, float height, int slices, int capStacks)
    {
        height = MathF.Max(height, radius * 2f);
        float half = height * 0.5f - radius;
        var b = new MeshBuilder();
        int rows = capStacks * 2 + 2;
        for (int j = 0; j < rows; j++)
        {
            // rows 0..capStacks: top hemisphere, then the bottom one
            bool top = j <= capStacks;
            float phi = top ? MathF.PI / 2f * j / capStacks : MathF.PI / 2f + MathF.PI / 2f * (j - capStacks - 1) / capStacks;
            float cy = top ? half : -half;
            for (int i = 0; i <= slices; i++)
            {
                float th = 2f * MathF.PI * i / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                var p = n * radius + new Vector3(0, cy, 0);
                b.Vertex(p, n, new Vector2(i / (float)slices, 0.5f - p.Y / height));
            }
        }
        for (int j = 0; j < rows - 1; j++)
            for (int i = 0; i < slices; i++)
            {
                int a = j * (slices + 1) + i;
                int c = a + slices + 1;
                if (j > 0) b.Triangle(a, a + 1, c);
                if (j < rows - 2) b.Triangle(a + 1, c + 1, c);
            }
        int cs = Halved(slices, 8), cc = Halved(capStacks, 2);
        return b.Build("Capsule").WithCoarse(cs * (cc * 2 + 1) * 3 < slices * (capStacks * 2 + 1) * 2, () => Capsule(radius, height, cs, cc), radius);
    }

    /// <summary>A cylinder along y with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int slices = 16) => Frustum("Cylinder", radius, radius, height, slices);

    /// <summary>A cone along y, base at the bottom, tip at the top.</summary>
    public static Mesh Cone(float radius, float height, int slices = 16) => Frustum("Cone", radius, 0f, height, slices);

    private static Mesh Frustum(string name, float bottom, float top, float height, int slices) =>
        Shared(new(name == "Cone" ? Shape.Cone : Shape.Cylinder, bottom, top, height, slices), static k => BuildFrustum(k.Kind == Shape.Cone ? "Cone" : "Cylinder", k.A, k.B, k.C, (int)k.D));

    private static Mesh BuildFrustum(string name, float bottom, float top, float height, int slices)
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        float slope = (bottom - top) / height;
        for (int i = 0; i <= slices; i++)
        {
            float th = 2f * MathF.PI * i / slices;
            var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Vertex(dir * bottom + new Vector3(0, -h, 0), n, new Vector2(i / (float)slices, 1));
            b.Vertex(dir * top + new Vector3(0, h, 0), n, new Vector2(i / (float)slices, 0));
        }
        for (int i = 0; i < slices; i++)
        {
            int a = i * 2;
            // a cone's tip is one point: one triangle per slice instead of a quad with a zero-length edge
            if (top > 0f) b.Quad(a, a + 1, a + 3, a + 2);
            else b.Triangle(a, a + 1, a + 2);
        }
        if (top > 0f) Cap(b, top, h, Vector3.UnitY, slices);
        if (bottom > 0f) Cap(b, bottom, -h, -Vector3.UnitY, slices);
        int cs = Halved(slices, 8);
        return b.Build(name).WithCoarse(cs * 3 < slices * 2, () => Frustum(name, bottom, top, height, cs), MathF.Max(bottom, top));
    }

    private static void Cap(MeshBuilder b, float r, float y, Vector3 n, int slices)
    {
        int centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.Count;
        for (int i = 0; i <= slices; i++)
        {
            float th = 2f * MathF.PI * i / slices;
            var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            b.Vertex(d * r + new Vector3(0, y, 0), n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (int i = 0; i < slices; i++)
            if (n.Y > 0) b.Triangle(centre, first + i + 1, first + i);
            else b.Triangle(centre, first + i, first + i + 1);
    }

    /// <summary>A flat plane in x/z facing up, optionally split into tiles (for vertex lighting and fog).</summary>
    public static Mesh Plane(float width, float depth, int tilesX = 1, int tilesZ = 1, float uvTilesX = 1f, float uvTilesZ = 1f) =>
        Shared(new(Shape.Plane, width, depth, tilesX, tilesZ, uvTilesX, uvTilesZ), k => BuildPlane(k.A, k.B, (int)k.C, (int)k.D, k.E, k.F));

    private static Mesh BuildPlane(float width, float depth, int tilesX, int tilesZ, float uvTilesX, float uvTilesZ)
    {
        tilesX = Math.Max(1, tilesX);
        tilesZ = Math.Max(1, tilesZ);
        var b = new MeshBuilder();
        for (int j = 0; j <= tilesZ; j++)
            for (int i = 0; i <= tilesX; i++)
            {
                float u = i / (float)tilesX, v = j / (float)tilesZ;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u * uvTilesX, v * uvTilesZ));
            }
        for (int j = 0; j < tilesZ; j++)
            for (int i = 0; i < tilesX; i++)
            {
                int a = j * (tilesX + 1) + i;
                b.Quad(a, a + tilesX + 1, a + tilesX + 2, a + 1);
            }
        return b.Build("Plane");
    }

    /// <summary>
    /// A prism: a closed outline in x/y (either winding) extruded along z, centred on z. Caps are fan-triangulated, so the outline should be convex or star-shaped around its centre.
    /// </summary>
    public static Mesh Extrusion(IReadOnlyList<Vector2> outline, float depth)
    {
        if (outline.Count < 3) throw new ArgumentException("an outline needs at least three points", nameof(outline));
        // make the outline counter-clockwise in x/y so side normals point outwards
        float area = 0;
        for (int i = 0; i < outline.Count; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Count];
            area += p.X * q.Y - q.X * p.Y;
        }
        var pts = area >= 0 ? outline.ToArray() : outline.Reverse().ToArray();
        var b = new MeshBuilder();
        float h = depth * 0.5f;
        for (int i = 0; i < pts.Length; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Length];
            var e = q - p;
            var n = Vector3.Normalize(new Vector3(e.Y, -e.X, 0));
            int a = b.Vertex(new Vector3(p, -h), n, new Vector2(0, 0));
            int c = b.Vertex(new Vector3(q, -h), n, new Vector2(1, 0));
            int d = b.Vertex(new Vector3(q, h), n, new Vector2(1, 1));
            int f = b.Vertex(new Vector3(p, h), n, new Vector2(0, 1));
            b.Quad(a, c, d, f);
        }
        var centre = Vector2.Zero;
        foreach (var p in pts) centre += p;
        centre /= pts.Length;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var span = Vector2.Max(max - min, new Vector2(1e-6f));
        foreach (float z in new[] { -h, h })
        {
            var n = new Vector3(0, 0, MathF.Sign(z));
            int c0 = b.Vertex(new Vector3(centre, z), n, (centre - min) / span);
            int first = b.Count;
            foreach (var p in pts) b.Vertex(new Vector3(p, z), n, (p - min) / span);
            for (int i = 0; i < pts.Length; i++)
            {
                int a = first + i, c = first + (i + 1) % pts.Length;
                if (z < 0) b.Triangle(c0, c, a);
                else b.Triangle(c0, a, c);
            }
        }
        return b.Build("Extrusion");
    }

    /// <summary>Joins meshes, each placed by a matrix, into one (fewer draw calls for static decor).</summary>
    public static Mesh Combine(string name, IEnumerable<(Mesh mesh, Matrix4x4 transform)> parts)
    {
        var list = parts.ToArray();
        var b = new MeshBuilder();
        bool anyCoarse = false;
        foreach (var (mesh, m) in list)
        {
            anyCoarse |= mesh.coarse != null;
            int start = b.Count;
            for (int i = 0; i < mesh.VertexCount; i++)
                b.Vertex(Vector3.Transform(mesh.Positions[i], m), Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], m)), mesh.Uvs[i]);
            for (int i = 0; i < mesh.Indices.Length; i += 3)
                b.Triangle(start + mesh.Indices[i], start + mesh.Indices[i + 1], start + mesh.Indices[i + 2]);
        }
        return b.Build(name).WithCoarse(anyCoarse, () => Combine(name, list.Select(p => (p.mesh.Coarse ?? p.mesh, p.transform))));
    }
}

/// <summary>Collects vertices and triangles for a <see cref="Mesh"/>.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<ushort> indices = new();

    public int Count => positions.Count;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        if (positions.Count >= ushort.MaxValue) throw new InvalidOperationException("a mesh holds at most 65,535 vertices");
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle whose raw cross product (b - a) × (c - a) points out of its front face.</summary>
    public void Triangle(int a, int b, int c)
    {
        indices.Add((ushort)a);
        indices.Add((ushort)b);
        indices.Add((ushort)c);
    }

    /// <summary>Adds a quad a-b-c-d in order around its front face.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public Mesh Build(string name) => new(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
}
