using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Engine.Color;
using EMaterial = Engine.Material;
using EMesh = Engine.Mesh;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Engine.RaylibBackend;

/// <summary>What the last scene pass drew.</summary>
public sealed class SceneStats
{
    public int MeshesDrawn { get; internal set; }
    public int MeshesCulled { get; internal set; }
    /// <summary>Meshes drawn with their coarse build because they were small on screen.</summary>
    public int MeshesCoarse { get; internal set; }
    public int Shadows { get; internal set; }
    public int Particles { get; internal set; }
    public int TrailSegments { get; internal set; }
    public int MeshesUploaded { get; internal set; }
}

/// <summary>
/// The 3D scene: sky gradient, lit meshes (uploaded once, culled to the view, opaque first, then transparent
/// far to near), blob shadows, trails and particles.
/// The scene is left-handed (+z forward) and raylib right-handed: every position, normal and matrix is
/// mirrored on z here, and triangle winding is reversed at upload so front faces stay front faces.
/// </summary>
internal sealed unsafe class ScenePass : IDisposable
{
    private static readonly Matrix4x4 mirror = Matrix4x4.CreateScale(1, 1, -1);

    // uploaded meshes and the frame each was last drawn; ones unused for a while are freed (old levels)
    private readonly Dictionary<EMesh, (RMesh gpu, long lastFrame)> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<EMesh> stale = new();
    private long frame;
    private const int EvictAfterFrames = 600;
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly List<(MeshRenderer r, EMesh mesh, float dist)> transparent = new();
    private readonly List<(MeshRenderer r, EMesh mesh, float dist)> opaque = new();
    // meshes whose curves span fewer pixels than this in radius draw their coarse build: a far runner or coin
    // is a small blob, and the software rasteriser's main thread pays for every vertex
    private const float CoarseBelowPixels = 16f;
    // nearer, only curves this small go coarse (eyes, buttons, studs): half the segments stay within half a pixel
    private const float TinyBelowPixels = 6f;
    private readonly List<MeshRenderer> shadowCasters = new();
    private readonly EMaterial shapeMaterial = new();
    private readonly EMaterial particleMaterial = new();
    private PhysicsWorld? physics;
    private bool ready;
    // the same lighting with and without a texture read: on the software rasteriser an untaken texture branch
    // still samples, and most of the course is plain colour
    private LitProgram textured = null!, plain = null!;
    // the program bound by the lit draws in progress, null between them
    private LitProgram? bound;
    private Texture2D white, dot, blob;
    // null when it would not build: the window library's own program draws the sky the same, only slower
    private Shader? vertexColour;

    private sealed class LitProgram
    {
        public Shader Shader;
        public int Sun, SunColor, Ambient, Sky, Ground, View, Fog, FogRange, Uv, Surface, ViewProj, Model, Normal, Colour, Sampler;
        public Vector4 LastUv = new(float.NaN);
        public Vector3 LastSurface = new(float.NaN);
        public Vector4 LastColour = new(float.NaN);

        public static LitProgram Load(string vertex, string fragment)
        {
            var shader = LoadShaderFromMemory(vertex, fragment);
            if (!IsShaderValid(shader)) shader = LoadShaderFromMemory((sbyte*)null, (sbyte*)null);
            return new LitProgram
            {
                Shader = shader,
                ViewProj = GetShaderLocation(shader, "matViewProj"),
                Model = GetShaderLocation(shader, "matModel"),
                Normal = GetShaderLocation(shader, "matNormal"),
                Colour = GetShaderLocation(shader, "colDiffuse"),
                Sampler = GetShaderLocation(shader, "texture0"),
                Sun = GetShaderLocation(shader, "sunDir"),
                SunColor = GetShaderLocation(shader, "sunColor"),
                Ambient = GetShaderLocation(shader, "ambient"),
                Sky = GetShaderLocation(shader, "skyColor"),
                Ground = GetShaderLocation(shader, "groundColor"),
                View = GetShaderLocation(shader, "viewPos"),
                Fog = GetShaderLocation(shader, "fogColor"),
                FogRange = GetShaderLocation(shader, "fogRange"),
                Uv = GetShaderLocation(shader, "uvTransform"),
                Surface = GetShaderLocation(shader, "surface"),
            };
        }

        /// <summary>Sets the per-draw values that changed since the last draw with this program (which must be bound).</summary>
        public void SetSurface(Vector4 colour, Vector4 uv, Vector3 surface)
        {
            if (colour != LastColour) { Rlgl.SetUniform(Colour, &colour, (int)ShaderUniformDataType.Vec4, 1); LastColour = colour; }
            if (uv != LastUv) { Rlgl.SetUniform(Uv, &uv, (int)ShaderUniformDataType.Vec4, 1); LastUv = uv; }
            if (surface != LastSurface) { Rlgl.SetUniform(Surface, &surface, (int)ShaderUniformDataType.Vec3, 1); LastSurface = surface; }
        }
    }

    public SceneStats Stats { get; } = new();

    private void Init()
    {
        ready = true;
        textured = LitProgram.Load(Shaders.LitVertex, Shaders.LitFragment);
        plain = LitProgram.Load(Shaders.LitVertexPlain, Shaders.LitFragmentPlain);
        var vc = LoadShaderFromMemory(Shaders.VertexColourVertex, Shaders.LitFragmentPlain);
        vertexColour = IsShaderValid(vc) ? vc : null;

        var img = GenImageColor(4, 4, RColor.White);
        white = LoadTextureFromImage(img);
        UnloadImage(img);
        dot = RadialTexture(64, 0.0f);
        blob = RadialTexture(64, 0.15f);
    }

    // a white disc fading to clear at its edge; inner is the share of the radius that stays solid
    private static Texture2D RadialTexture(int size, float inner)
    {
        var img = GenImageColor(size, size, new RColor(255, 255, 255, 0));
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = d <= inner ? 1f : Math.Clamp(1f - (d - inner) / (1f - inner), 0f, 1f);
                a = a * a * (3f - 2f * a);
                ImageDrawPixel(ref img, x, y, new RColor(255, 255, 255, (int)(a * 255)));
            }
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Draw(World world)
    {
        if (!ready) Init();
        frame++;
        if (frame % EvictAfterFrames == 0) EvictStale();
        Stats.MeshesDrawn = Stats.MeshesCulled = Stats.MeshesCoarse = Stats.Shadows = Stats.Particles = Stats.TrailSegments = 0;
        int w = world.Screen.Width, h = world.Screen.Height;
        var cam = Camera.MainOf(world);
        var horizon = cam?.ClearColor ?? new EColor(0.5f, 0.7f, 0.9f);
        var top = cam?.SkyTopColor ?? horizon;
        ClearBackground(ToRl(horizon));
        if (cam == null)
        {
            DrawSky(h, top, horizon);
            return;
        }

        var settings = RenderSettings.Of(world);
        physics = world.GetService<PhysicsWorld>();
        var camPos = cam.Transform.Position;
        var camera = new Camera3D(Mirror(camPos), Mirror(camPos + cam.Transform.Forward), Mirror(cam.Transform.Up), cam.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(Math.Max(0.01, cam.NearClip), Math.Max(cam.NearClip + 0.1, cam.FarClip));
        BeginMode3D(camera);
        SetFrameUniforms(world, cam, horizon, top, settings);

        var frustum = Frustum.Of(cam, w / (float)Math.Max(1, h));
        transparent.Clear();
        opaque.Clear();
        shadowCasters.Clear();
        var renderers = EnabledSet<MeshRenderer>.Of(world);
        // pixels on screen per unit of size at distance 1
        float pixelsPerUnit = h / (2f * MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f));
        float coarseBeyond2 = settings.CoarseBeyond * settings.CoarseBeyond;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh == null || !r.SceneObject.ActiveInHierarchy) continue;
            var (centre, radius) = r.WorldBounds;
            // a shadow lies on the ground below its caster: one whose caster is well off screen cannot show
            if (r.CastShadows && frustum.Intersects(centre, radius * 3f + settings.ShadowFadeHeight + r.ShadowRadius * 2f)) shadowCasters.Add(r);
            if (!frustum.Intersects(centre, radius)) { Stats.MeshesCulled++; continue; }
            if (r.HiddenBehind is { IsVisible: true } cover && r.HiddenBehindRadius > 0f && cover.SharedMaterial?.IsTransparent != true &&
                Covers(camPos, cover.WorldBounds.centre, r.HiddenBehindRadius * SmallestScale(cover.Transform.LossyScale), centre, radius)) { Stats.MeshesCulled++; continue; }
            float d2 = Vector3.DistanceSquared(centre, camPos);
            var mesh = r.Mesh;
            if (mesh.BoundsRadius > 0f)
            {
                float px = mesh.CoarseDetail * (radius / mesh.BoundsRadius) * pixelsPerUnit;
                float below = d2 > coarseBeyond2 ? CoarseBelowPixels : TinyBelowPixels;
                if (px * px < below * below * d2 && mesh.Coarse is { } coarse)
                {
                    mesh = coarse;
                    Stats.MeshesCoarse++;
                    // each coarser build halves the segments again, which keeps the outline as close on a curve half the size
                    for (below *= 0.5f; px * px < below * below * d2 && mesh.Coarse is { } coarser; below *= 0.5f) mesh = coarser;
                }
            }
            var mat = r.SharedMaterial;
            if (mat != null && mat.IsTransparent) transparent.Add((r, mesh, d2 - mat.RenderQueue * 1e6f));
            else opaque.Add((r, mesh, OpaqueOrder(r, camPos, d2, radius)));
        }
        // near to far: the rasteriser's depth test then skips shading what is hidden behind
        opaque.Sort(static (a, b) => a.dist.CompareTo(b.dist));
        BeginLit();
        // what is opaque replaces what is behind: no blending spares the rasteriser a read of every pixel it covers
        Rlgl.DisableColorBlend();
        foreach (var (r, mesh, _) in opaque) DrawRenderer(world, r, mesh);
        EndLit();
        DrawSky(h, top, horizon);
        Rlgl.EnableColorBlend();
        BeginLit();
        DrawShapes(world, frustum);
        EndLit();
        DrawShadows(settings);

        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => b.dist.CompareTo(a.dist));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            BeginLit();
            foreach (var (r, mesh, _) in transparent)
            {
                bool add = r.SharedMaterial!.Mode == RenderMode.Additive;
                if (add) BeginBlendMode(BlendMode.Additive);
                DrawRenderer(world, r, mesh);
                if (add) EndBlendMode();
            }
            EndLit();
            Rlgl.EnableDepthMask();
        }

        DrawTrails(world, camPos);
        DrawParticles(world, cam);
        EndMode3D();
        // the scene starts filling while the overlay is laid out
        Rlgl.DrawRenderBatchActive();
        DriverFlush.Now();
    }

    private static float SmallestScale(Vector3 s) => MathF.Min(MathF.Abs(s.X), MathF.Min(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    /// <summary>
    /// Whether a solid ball hides a bounding sphere whole from the eye: the sphere lies inside the cone of sight the
    /// ball fills and no nearer than the ball's centre, which every line of sight in that cone meets the ball before.
    /// </summary>
    internal static bool Covers(Vector3 eye, Vector3 ball, float ballRadius, Vector3 centre, float radius)
    {
        var toBall = ball - eye;
        var toPart = centre - eye;
        float db = toBall.Length(), dp = toPart.Length();
        if (db <= ballRadius || dp - radius < db) return false;
        float cos = Math.Clamp(Vector3.Dot(toBall, toPart) / (db * dp), -1f, 1f);
        return MathF.Acos(cos) + MathF.Asin(MathF.Min(1f, radius / dp)) <= MathF.Asin(ballRadius / db);
    }

    // the ground and the water lie under everything else: drawn after the rest, near to far by their nearest
    // point, the pixels of them that runners, blocks and the course hide are never shaded
    private const float LaterSurfaces = 1e7f;

    private static float OpaqueOrder(MeshRenderer r, Vector3 camPos, float d2, float radius)
    {
        var mesh = r.Mesh!;
        var m = r.Transform.LocalToWorld;
        var half = mesh.BoundsSize * 0.5f;
        var extent = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        bool flat = extent.Y < 0.1f * MathF.Max(extent.X, extent.Z) && MathF.Max(extent.X, extent.Z) > 2f;
        if (!flat) return d2 - radius * radius;
        var centre = Vector3.Transform(mesh.BoundsCenter, m);
        var nearest = Vector3.Clamp(camPos, centre - extent, centre + extent);
        return LaterSurfaces + Vector3.DistanceSquared(nearest, camPos);
    }

    /// <summary>
    /// The sky gradient, from the top to just below the middle where the course meets the sky, on the far
    /// plane: drawn after the opaque meshes, the depth test leaves it only the pixels they did not cover.
    /// </summary>
    private void DrawSky(int h, EColor top, EColor horizon)
    {
        Rlgl.DrawRenderBatchActive();
        var proj = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        float bottom = 1f - 2f * (int)(h * 0.55f) / Math.Max(1, h);
        var t = ToRl(top);
        var b = ToRl(horizon);
        Rlgl.SetTexture(0);
        if (vertexColour is { } program) BeginShaderMode(program);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A); Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A); Rlgl.Vertex3f(-1f, bottom, 1f);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A); Rlgl.Vertex3f(1f, bottom, 1f);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A); Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (vertexColour != null) EndShaderMode();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
    }

    private void SetFrameUniforms(World world, Camera cam, EColor horizon, EColor top, RenderSettings settings)
    {
        var sun = DirectionalLight.Sun(world);
        var dir = sun != null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var sunCol = sun != null ? Vec3(sun.LightColor) * sun.Intensity : new Vector3(1f, 0.97f, 0.9f);
        var amb = sun != null ? Vec3(sun.Ambient) : new Vector3(0.55f, 0.6f, 0.7f);
        var sky = Vec3(EColor.Lerp(top, horizon, 0.5f)) * 1.1f;
        var range = new Vector2(settings.FogStart, settings.FogEnd);
        // the scene's view and projection, set once a frame: each draw then only sends its own model matrix
        var viewProj = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        foreach (var p in (ReadOnlySpan<LitProgram>)[textured, plain])
        {
            SetShaderValueMatrix(p.Shader, p.ViewProj, viewProj);
            SetShaderValue(p.Shader, p.Sampler, 0, ShaderUniformDataType.Sampler2D);
            SetVec3(p.Shader, p.Sun, Mirror(dir));
            SetVec3(p.Shader, p.SunColor, sunCol);
            SetVec3(p.Shader, p.Ambient, amb);
            SetVec3(p.Shader, p.Sky, sky);
            SetVec3(p.Shader, p.Ground, Vec3(settings.GroundBounce));
            SetVec3(p.Shader, p.View, Mirror(cam.Transform.Position));
            SetVec3(p.Shader, p.Fog, Vec3(horizon));
            SetShaderValue(p.Shader, p.FogRange, range, ShaderUniformDataType.Vec2);
            p.LastUv = new Vector4(float.NaN);
            p.LastSurface = new Vector3(float.NaN);
            p.LastColour = new Vector4(float.NaN);
        }
    }

    private static void SetVec3(Shader shader, int loc, Vector3 v) => SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    // interpolating rigid bodies are drawn at their blended pose between physics steps
    private void DrawRenderer(World world, MeshRenderer r, EMesh mesh)
    {
        DrawItem(world, mesh, r.SharedMaterial, physics?.RenderMatrix(r.Transform) ?? r.Transform.LocalToWorld);
        Stats.MeshesDrawn++;
    }

    private void DrawItem(World world, EMesh mesh, EMaterial? m, Matrix4x4 worldMatrix) =>
        DrawItem(world, mesh, m, m?.Color ?? EColor.White, worldMatrix);

    // raylib's own mesh draw binds and unbinds the program, textures and vertex arrays around every mesh and
    // sends the view and projection each time; on the software rasteriser each of those is paid on the main
    // thread, so the lit draws keep their program bound and send only what changed
    private void BeginLit()
    {
        Rlgl.DrawRenderBatchActive();
        bound = null;
    }

    private void EndLit()
    {
        if (bound == null) return;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        bound = null;
    }

    private void DrawItem(World world, EMesh mesh, EMaterial? m, EColor col, Matrix4x4 worldMatrix)
    {
        var gpu = Upload(mesh);
        var tex = m?.Texture != null ? TextureFor(world, m.Texture) : null;
        var program = tex != null ? textured : plain;
        if (bound != program)
        {
            Rlgl.EnableShader(program.Shader.Id);
            bound = program;
        }
        if (tex is { } t)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(t.Id);
        }
        var rl = ToRl(col);
        var colour = new Vector4(rl.R, rl.G, rl.B, rl.A) / 255f;
        var uv = m != null ? new Vector4(m.TextureOffset.X, m.TextureOffset.Y, m.TextureScale.X, m.TextureScale.Y) : new Vector4(0, 0, 1, 1);
        program.SetSurface(colour, uv, new Vector3(m?.Unlit == true ? 1f : 0f, m?.Emission ?? 0f, tex != null ? 1f : 0f));
        var model = ToRaylibMatrix(worldMatrix);
        Rlgl.SetUniformMatrix(program.Model, model);
        Rlgl.SetUniformMatrix(program.Normal, Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity);
        bool twoSided = m?.DoubleSided == true;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        if (Rlgl.EnableVertexArray(gpu.VaoId))
        {
            Rlgl.DrawVertexArrayElements(0, mesh.Indices.Length, null);
            DriverFlush.Drew(mesh.TriangleCount);
        }
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    // the first primitive component, kept so older scenes still draw: unit meshes sized by the object's scale
    private void DrawShapes(World world, in Frustum frustum)
    {
        var shapes = EnabledSet<ShapeRenderer>.Of(world);
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var tr = s.Transform;
            var (mesh, fix) = s.Shape switch
            {
                ShapeKind.Sphere => (EMesh.UnitSphere, Matrix4x4.Identity),
                ShapeKind.Cylinder => (EMesh.UnitCylinder, Matrix4x4.Identity),
                ShapeKind.Cone => (EMesh.UnitCone, Matrix4x4.Identity),
                ShapeKind.Capsule => (EMesh.UnitCapsule, Matrix4x4.CreateScale(1f, 0.5f, 1f)),
                ShapeKind.Plane => (EMesh.UnitPlane, Matrix4x4.Identity),
                _ => (EMesh.UnitBox, Matrix4x4.Identity),
            };
            var m = fix * tr.LocalToWorld;
            var s3 = tr.LossyScale;
            float rad = mesh.BoundsRadius * MathF.Max(MathF.Abs(s3.X), MathF.Max(MathF.Abs(s3.Y), MathF.Abs(s3.Z)));
            if (!frustum.Intersects(tr.Position, rad)) { Stats.MeshesCulled++; continue; }
            shapeMaterial.Color = s.Color;
            DrawItem(world, mesh, shapeMaterial, m);
            Stats.MeshesDrawn++;
        }
    }

    /// <summary>The scene's world matrix as raylib wants it: mirrored on z both sides, column-major.</summary>
    internal static Matrix4x4 ToRaylibMatrix(Matrix4x4 world) => Matrix4x4.Transpose(mirror * world * mirror);

    private RMesh Upload(EMesh mesh)
    {
        if (uploaded.TryGetValue(mesh, out var entry))
        {
            if (entry.lastFrame != frame) uploaded[mesh] = (entry.gpu, frame);
            return entry.gpu;
        }
        int n = mesh.VertexCount;
        var rm = new RMesh(n, mesh.TriangleCount);
        rm.Vertices = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)MemAlloc((uint)(n * 2 * sizeof(float)));
        rm.Indices = (ushort*)MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var p = mesh.Positions[i];
            var nn = mesh.Normals[i];
            rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = -p.Z;
            rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = -nn.Z;
            rm.TexCoords[i * 2] = mesh.Uvs[i].X; rm.TexCoords[i * 2 + 1] = mesh.Uvs[i].Y;
        }
        // mirroring turns every triangle over: swap two corners to keep the front face in front
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            rm.Indices[i] = mesh.Indices[i];
            rm.Indices[i + 1] = mesh.Indices[i + 2];
            rm.Indices[i + 2] = mesh.Indices[i + 1];
        }
        UploadMesh(ref rm, false);
        uploaded[mesh] = (rm, frame);
        Stats.MeshesUploaded++;
        return rm;
    }

    private void EvictStale()
    {
        stale.Clear();
        foreach (var (mesh, e) in uploaded)
            if (frame - e.lastFrame > EvictAfterFrames) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            UnloadMesh(uploaded[mesh].gpu);
            uploaded.Remove(mesh);
        }
    }

    private Texture2D? TextureFor(World world, string path)
    {
        if (textures.TryGetValue(path, out var t)) return t;
        Texture2D? tex = null;
        var file = world.Resources.FindFile(path, [".png", ".jpg", ""]);
        if (file == null) world.Log.Write(LogLevel.Warning, $"Texture '{path}' not found; drawing plain colour");
        else
        {
            var loaded = LoadWithMipmaps(file);
            if (loaded.Id == 0) world.Log.Write(LogLevel.Warning, $"Texture '{path}' could not be loaded; drawing plain colour");
            else
            {
                // one mip level read per pixel, not two blended: at the sizes the course shows them the
                // step between levels does not show, and the software rasteriser pays for every read
                SetTextureFilter(loaded, TextureFilter.Bilinear);
                SetTextureWrap(loaded, TextureWrap.Repeat);
                tex = loaded;
            }
        }
        textures[path] = tex;
        return tex;
    }

    /// <summary>
    /// A picture file as a texture with its mip levels, each the 2×2 average of the one above, made here rather
    /// than by the driver: the software driver makes them by drawing into the texture, and a texture made that
    /// way after the first frame (a course piece first seen mid-race) cost a wait for the rasteriser in every
    /// frame that drew it.
    /// </summary>
    private static Texture2D LoadWithMipmaps(string file)
    {
        var image = LoadImage(file);
        if (image.Data == null) return default;
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var chain = MipChain(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height, out int levels);
        var (w, h) = (image.Width, image.Height);
        UnloadImage(image);
        fixed (byte* data = chain)
            return LoadTextureFromImage(new Raylib_cs.Image { Data = data, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>RGBA pixels followed by every smaller mip level down to 1×1, each texel the rounded average of the 2×2 above it.</summary>
    internal static byte[] MipChain(ReadOnlySpan<byte> rgba, int width, int height, out int levels)
    {
        levels = 1;
        int bytes = width * height * 4;
        for (int lw = width, lh = height; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            bytes += lw * lh * 4;
        }
        var chain = new byte[bytes];
        rgba[..(width * height * 4)].CopyTo(chain);
        int above = 0;
        for (int level = 1, aw = width, ah = height; level < levels; level++)
        {
            int lw = Math.Max(1, aw / 2), lh = Math.Max(1, ah / 2);
            int here = above + aw * ah * 4;
            for (int y = 0; y < lh; y++)
                for (int x = 0; x < lw; x++)
                {
                    // a side already one texel long is not halved: its texel counts twice
                    int x0 = Math.Min(x * 2, aw - 1), x1 = Math.Min(x * 2 + 1, aw - 1);
                    int y0 = Math.Min(y * 2, ah - 1), y1 = Math.Min(y * 2 + 1, ah - 1);
                    for (int c = 0; c < 4; c++)
                    {
                        int sum = chain[above + (y0 * aw + x0) * 4 + c] + chain[above + (y0 * aw + x1) * 4 + c] +
                                  chain[above + (y1 * aw + x0) * 4 + c] + chain[above + (y1 * aw + x1) * 4 + c];
                        chain[here + (y * lw + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
                }
            above = here;
            (aw, ah) = (lw, lh);
        }
        return chain;
    }

    private void DrawShadows(RenderSettings settings)
    {
        if (shadowCasters.Count == 0 || settings.ShadowOpacity <= 0f) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var r in shadowCasters)
        {
            var (centre, radius) = r.WorldBounds;
            var ground = settings.GroundHeightAt != null ? settings.GroundHeightAt(centre) : GroundBelow(centre, radius, settings);
            if (ground is not float gy) continue;
            var mesh = r.Mesh!;
            var s = r.Transform.LossyScale;
            float bottom = centre.Y - mesh.BoundsSize.Y * 0.5f * MathF.Abs(s.Y);
            float height = MathF.Max(0f, bottom - gy);
            float fade = 1f - Math.Clamp(height / MathF.Max(0.01f, settings.ShadowFadeHeight), 0f, 1f);
            if (fade <= 0.01f) continue;
            float rad = r.ShadowRadius > 0f ? r.ShadowRadius : MathF.Max(mesh.BoundsSize.X * MathF.Abs(s.X), mesh.BoundsSize.Z * MathF.Abs(s.Z)) * 0.6f;
            rad *= 1f + height * 0.15f;
            byte a = (byte)(settings.ShadowOpacity * fade * 255f);
            Rlgl.Color4ub(20, 24, 40, a);
            // a flat quad just above the ground, wound to face up in raylib's space
            float x = centre.X, z = -centre.Z, y = gy + 0.02f;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(x - rad, y, z - rad);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(x - rad, y, z + rad);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(x + rad, y, z + rad);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(x + rad, y, z - rad);
            Stats.Shadows++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private float? GroundBelow(Vector3 centre, float radius, RenderSettings settings)
    {
        if (physics == null) return 0f;
        // the ray starts inside the caster's own collider, which ray casts ignore
        var from = centre + new Vector3(0, radius * 0.5f, 0);
        return physics.Raycast(from, -Vector3.UnitY, out var hit, radius * 1.5f + settings.ShadowFadeHeight, ~0, false) ? hit.Point.Y : null;
    }

    private void DrawTrails(World world, Vector3 camPos)
    {
        var trails = AnimationSystem.Of(world).Trails;
        if (trails.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var t in trails)
        {
            int n = t.PointCount;
            if (n < 1) continue;
            if (t.Additive) BeginBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(white.Id);
            Rlgl.Begin(DrawMode.Quads);
            // the ribbon runs from the live head back through the dropped points
            var prev = t.HeadPosition;
            float prevShare = 0f;
            for (int i = n - 1; i >= 0; i--)
            {
                var pt = t.GetPoint(i);
                float share = Math.Clamp((t.Now - pt.Time) / MathF.Max(0.001f, t.Lifetime), 0f, 1f);
                var seg = pt.Position - prev;
                if (seg.LengthSquared() < 1e-8f) { prevShare = share; continue; }
                var side = Vector3.Cross(seg, camPos - prev);
                if (side.LengthSquared() < 1e-10f) side = Vector3.UnitX;
                side = Vector3.Normalize(side);
                var a0 = prev + side * (t.WidthAt(prevShare) * 0.5f);
                var a1 = prev - side * (t.WidthAt(prevShare) * 0.5f);
                var b0 = pt.Position + side * (t.WidthAt(share) * 0.5f);
                var b1 = pt.Position - side * (t.WidthAt(share) * 0.5f);
                var ca = ToRl(t.ColorAt(prevShare));
                var cb = ToRl(t.ColorAt(share));
                Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.TexCoord2f(0, 0); V(a0);
                Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A); Rlgl.TexCoord2f(0, 1); V(a1);
                Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.TexCoord2f(1, 1); V(b1);
                Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A); Rlgl.TexCoord2f(1, 0); V(b0);
                Stats.TrailSegments++;
                prev = pt.Position;
                prevShare = share;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (t.Additive) EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(World world, Camera cam)
    {
        var systems = AnimationSystem.Of(world).Particles;
        if (systems.Count == 0) return;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var ps in systems)
        {
            var parts = ps.Particles;
            if (parts.Length == 0) continue;
            if (ps.ParticleMesh != null)
            {
                DrawParticleMeshes(world, ps);
                continue;
            }
            bool add = ps.Material?.Mode == RenderMode.Additive;
            if (add) BeginBlendMode(BlendMode.Additive);
            var tint = ps.Material?.Color ?? EColor.White;
            Texture2D tex = ps.Material?.Texture != null ? TextureFor(world, ps.Material.Texture) ?? dot : dot;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                var c = ToRl(p.Color * tint);
                if (c.A == 0 || p.Size <= 0f) continue;
                Rlgl.CheckRenderBatchLimit(4);
                var pos = ps.WorldPosition(p);
                float half = p.Size * 0.5f;
                Vector3 r = right * half, u = up * half;
                if (p.Rotation != 0f)
                {
                    float cs = MathF.Cos(p.Rotation * MathUtil.Deg2Rad), sn = MathF.Sin(p.Rotation * MathUtil.Deg2Rad);
                    (r, u) = (r * cs + u * sn, u * cs - r * sn);
                }
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 0); V(pos - r + u);
                Rlgl.TexCoord2f(0, 1); V(pos - r - u);
                Rlgl.TexCoord2f(1, 1); V(pos + r - u);
                Rlgl.TexCoord2f(1, 0); V(pos + r + u);
                Stats.Particles++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (add) EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawParticleMeshes(World world, ParticleSystem ps)
    {
        var tint = ps.Material?.Color ?? EColor.White;
        particleMaterial.Unlit = ps.Material?.Unlit == true;
        particleMaterial.Emission = ps.Material?.Emission ?? 0f;
        BeginLit();
        foreach (ref readonly var p in ps.Particles)
        {
            var world3 = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateFromYawPitchRoll(p.Rotation * MathUtil.Deg2Rad, p.Rotation * 0.7f * MathUtil.Deg2Rad, 0) *
                         Matrix4x4.CreateTranslation(ps.WorldPosition(p));
            DrawItem(world, ps.ParticleMesh!, particleMaterial, p.Color * tint, world3);
            Stats.Particles++;
        }
        EndLit();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, -p.Z);

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
    private static Vector3 Vec3(EColor c) => new(c.R, c.G, c.B);
    internal static RColor ToRl(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (!ready) return;
        foreach (var e in uploaded.Values) UnloadMesh(e.gpu);
        uploaded.Clear();
        foreach (var t in textures.Values) if (t is Texture2D tex) UnloadTexture(tex);
        textures.Clear();
        UnloadTexture(white);
        UnloadTexture(dot);
        UnloadTexture(blob);
        UnloadShader(textured.Shader);
        UnloadShader(plain.Shader);
        if (vertexColour is { } vc) UnloadShader(vc);
        vertexColour = null;
        ready = false;
    }
}
