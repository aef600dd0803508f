/*
 * Times one race-sized scene drawn two ways in the same window: by BasicRenderer, and by
 * BareScene, which issues raylib calls over meshes it uploaded itself. Run finds a display and
 * hands over to Measure, which the performance report also calls once it has a display in use.
 * Measure builds the world with BuildRace, warms both paths up, then alternates blocks of
 * EngineFrame and BareFrame and reduces their times with Percentiles. Both kinds of frame step the
 * same world and draw the same labels, so the scene pass is what differs. The window must be open
 * before either renderer is made and stay open until both are disposed.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.RaylibBackend;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Engine.Color;
using EMesh = Engine.Mesh;
using Transform = Engine.Transform;

namespace Benchmarks;

/// <summary>
/// A race-sized scene (150 obstacles, 6 characters of 10 parts, 300 particles, 5 trails, 20 labels) drawn for
/// 600 frames with vsync off, by the engine's renderer and by bare raylib calls over the same preloaded
/// geometry with a small lighting shader. Needs a display: the one in DISPLAY, or a private Xvfb.
/// </summary>
public static unsafe class DrawBench
{
    /// <summary>
    /// Frames has to stay a multiple of the block length in Measure (30): the number of blocks
    /// comes from an integer division, so a remainder would not be run although the printed line
    /// gives Frames.
    /// </summary>
    private const int Width = 540, Height = 960, Warmup = 120, Frames = 600;

    /// <summary>
    /// vertexPosition, vertexNormal and mvp are names raylib binds by itself, so renaming one here
    /// would leave it unset. matNormal is looked up by name in BareScene's constructor.
    /// </summary>
    private const string BareVs = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal;
        uniform mat4 mvp; uniform mat4 matNormal;
        out vec3 n;
        void main() { n = normalize(mat3(matNormal) * vertexNormal); gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// l runs from 0 to 1, so a face turned away from the light keeps 0.55 of its colour and one
    /// facing it gets 1.05. colDiffuse is filled by DrawMesh from the colour of the material's
    /// first map, which BareScene.Draw sets before each mesh.
    /// </summary>
    private const string BareFs = """
        #version 330
        in vec3 n; uniform vec4 colDiffuse; out vec4 finalColor;
        void main() { float l = max(dot(normalize(n), normalize(vec3(0.4, 0.8, -0.3))), 0.0); finalColor = vec4(colDiffuse.rgb * (0.55 + 0.5 * l), colDiffuse.a); }
        """;

    public static void Run()
    {
        // Held until Run returns, so the display outlives the window that Measure opens and closes
        // on it.
        using var display = XDisplay.Open();
        if (display == null) { Console.WriteLine("draw: skipped (no DISPLAY and no Xvfb)"); return; }
        // Has to come before Measure, because InitWindow picks its display when it is called.
        display.UseInThisProcess();
        _ = Measure();
    }

    /// <summary>The engine's and bare raylib's frame times, median and p99 in milliseconds (a display must be in use).</summary>
    public static (double EngineMedian, double EngineP99, double BareMedian, double BareP99) Measure()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(Width, Height, "draw bench");
        // Zero lifts raylib's frame cap; with a cap EndDrawing would wait out the rest of the
        // frame and the times would show the cap instead of the drawing.
        SetTargetFPS(0);
        var dir = Path.Combine(Path.GetTempPath(), "bench-draw-" + Environment.ProcessId);
        using var world = new World(new WorldOptions { ScreenWidth = Width, ScreenHeight = Height, DataDirectory = dir, LogToConsole = false, Headless = false });
        world.Scenes.LoadAdHoc("Race", _ => BuildRace());
        // Half a second of world time before anything is looked up or uploaded. With the 240 steps
        // of the warm-up below it makes 270 steps, 4.5 s, which is past the particles' 2 s
        // lifetime, so the cloud has filled by the first measured frame.
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        var cam = Camera.MainOf(world)!;
        // Six runners and fourteen markers carry the tag, which gives the 20 labels that both
        // kinds of frame draw.
        var labels = world.Scenes.FindAllByTag("Label").Select(o => o.Transform).ToArray();

        // engine: the world steps (animation, particles, trails) and the scene pass draws it
        var renderer = new BasicRenderer();
        // Holds the step's share of engine frames, so the printed line can show how much of the
        // engine's median is not drawing.
        var stepTimes = new List<double>();
        // The time covers the step, the scene pass, the labels and EndDrawing, which flushes
        // raylib's batch and swaps the buffers; stopping the clock earlier would leave out work
        // that was queued but not yet submitted.
        double EngineFrame()
        {
            var sw = Stopwatch.StartNew();
            world.Step(1f / 60f);
            stepTimes.Add(sw.Elapsed.TotalMilliseconds);
            BeginDrawing();
            renderer.Render(world);
            DrawLabels(cam, labels);
            EndDrawing();
            return sw.Elapsed.TotalMilliseconds;
        }
        // bare: the same geometry, uploaded once, drawn with a tiny shader and no engine in between
        var bare = new BareScene(world, BareVs, BareFs);
        // Steps the world just as EngineFrame does, so both sides carry the same logic cost and
        // the moving parts keep moving. The ratio printed at the end is therefore of whole frames,
        // step included.
        double BareFrame()
        {
            var sw = Stopwatch.StartNew();
            world.Step(1f / 60f);
            BeginDrawing();
            bare.Draw(world, cam);
            DrawLabels(cam, labels);
            EndDrawing();
            return sw.Elapsed.TotalMilliseconds;
        }
        // The two paths take turns here as well, so both are compiled and have touched their GPU
        // resources before the first measured block.
        for (int i = 0; i < Warmup; i++) { EngineFrame(); BareFrame(); }
        // EngineFrame has been adding to this list during the warm-up; without the clear those
        // slow first steps would count in the step median.
        stepTimes.Clear();
        // alternate blocks of frames so load from elsewhere on the machine falls on both alike
        var engineTimes = new List<double>(Frames);
        var bareTimes = new List<double>(Frames);
        // 600 / 30 gives 20 rounds, each with 30 engine frames and then 30 bare ones.
        const int block = 30;
        for (int b = 0; b < Frames / block; b++)
        {
            for (int i = 0; i < block; i++) engineTimes.Add(EngineFrame());
            for (int i = 0; i < block; i++) bareTimes.Add(BareFrame());
        }
        var stats = renderer.Stats;
        string drawn = $"{stats.MeshesDrawn} meshes, {stats.MeshesCulled} culled, {stats.Shadows} shadows, {stats.Particles} particles, {stats.TrailSegments} trail segments";
        var engine = Percentiles(engineTimes);
        var bareP = Percentiles(bareTimes);
        // Both release GPU objects, which needs the GL context that CloseWindow destroys, so the
        // order of these three calls matters.
        bare.Dispose();
        renderer.Dispose();
        CloseWindow();
        // A directory that is missing or still in use is left as it is, so a failed clean-up does
        // not cost the figures already measured.
        try { Directory.Delete(dir, true); } catch (IOException) { }

        Console.WriteLine($"draw: race scene {Width}x{Height}, {Frames} frames each after {Warmup} warm-up, in alternating blocks, vsync off ({drawn})");
        Console.WriteLine($"  engine renderer   median {engine.median,6:0.00} ms   p99 {engine.p99,6:0.00} ms   (world step alone median {Percentiles(stepTimes).median:0.000} ms)");
        Console.WriteLine($"  bare raylib       median {bareP.median,6:0.00} ms   p99 {bareP.p99,6:0.00} ms");
        Console.WriteLine($"  ratio             {engine.median / bareP.median,6:0.00}x   target: <= 1.3x bare, median < 8 ms");
        return (engine.median, engine.p99, bareP.median, bareP.p99);
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. With 600 times the median is index 300
    /// and p99 index 594, which leaves five slower frames above it. The list must not be empty.
    /// </summary>
    private static (double median, double p99) Percentiles(List<double> times)
    {
        var t = times.ToArray();
        Array.Sort(t);
        return (t[t.Length / 2], t[(int)(t.Length * 0.99)]);
    }

    // stand-in labels (the UI toolkit draws the real ones): the same calls in both runs
    private static void DrawLabels(Camera cam, Transform[] labels)
    {
        foreach (var l in labels)
        {
            var p = cam.WorldToScreenPoint(l.Position + new Vector3(0, 2.3f, 0), Width, Height);
            // A point without positive depth is not in front of the camera, and its projected X
            // and Y would put the text somewhere meaningless.
            if (p.Z <= 0) continue;
            DrawText(l.SceneObject.Name, (int)p.X - 20, (int)p.Y, 18, Raylib_cs.Color.White);
        }
    }

    private static void BuildRace()
    {
        var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 8, -8);
        camObj.Transform.LookAt(new Vector3(0, 0, 14));
        new SceneObject("Sun").AddComponent<DirectionalLight>().Transform.Rotation = MathUtil.FromEuler(50, -30, 0);
        // A fixed seed gives the same obstacle layout on every run, so figures from different runs
        // describe the same scene.
        var r = new GameRandom_(3);
        new SceneObject("Ground").AddComponent<MeshRenderer>().Set(EMesh.Plane(12, 90), new Engine.Material(EColor.Hex("#F7CF8E"))).Transform.Position = new Vector3(0, 0, 40);

        // The 150 obstacles share these five meshes and six materials, so BareScene uploads a
        // shape once however often it is drawn. The i % 5 and i % 6 picks run through all 30 pairs
        // before repeating.
        EMesh[] shapes = [EMesh.RoundedBox(new Vector3(1.6f, 1f, 1f), 0.2f, 2), EMesh.Cylinder(0.4f, 1.2f), EMesh.Cone(0.35f, 0.8f), EMesh.Box(new Vector3(1, 1, 1)), EMesh.Sphere(0.5f)];
        var mats = new[] { "#FF3B5C", "#1FB5FF", "#FFC21A", "#2BD66B", "#9B5DFF", "#FF8A1F" }.Select(h => new Engine.Material(EColor.Hex(h))).ToArray();
        for (int i = 0; i < 150; i++)
        {
            var o = new SceneObject("Obstacle " + i);
            o.AddComponent<MeshRenderer>().Set(shapes[i % shapes.Length], mats[i % mats.Length], castShadows: i % 3 == 0);
            // Spreads the obstacles along the track from z = 4 to z = 4 + 149 * 0.38 = 60.62, with
            // x picked at random between -5 and 5.
            o.Transform.Position = new Vector3(r.Range(-5f, 5f), 0.5f, 4f + i * 0.38f);
            o.Transform.Rotation = MathUtil.FromEuler(0, r.Range(0f, 360f), 0);
        }
        // Runners stand from x = -3.5 to 3.5 in two staggered rows at z = 2 and 3. The loop takes
        // mats[i] directly, so there must be at least as many materials as runners.
        for (int i = 0; i < 6; i++)
        {
            var runner = DemoFigure.Build("Runner " + i, mats[i].Color, new Vector3(-3.5f + i * 1.4f, 0, 2f + (i % 2)));
            runner.Tag = "Label";
            runner.GetComponent<Animator>()!.SetFloat("MoveSpeed", 1f);
        }
        for (int i = 0; i < 14; i++)
        {
            var marker = new SceneObject("Coin +" + i) { Tag = "Label" };
            marker.Transform.Position = new Vector3(-4f + (i % 7) * 1.3f, 0.5f, 8f + i * 2f);
        }
        var fx = new SceneObject("Particles");
        fx.Transform.Position = new Vector3(0, 0.5f, 10);
        fx.Transform.Rotation = MathUtil.FromEuler(-90, 0, 0);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSpace.World;
        // 150 particles a second living 2 s make 300, exactly MaxParticles, so the emitter holds
        // the cloud at about its cap. Change the three values together.
        ps.EmissionRate = 150f;
        ps.StartLifetime = 2f;
        ps.MaxParticles = 300;
        ps.StartSpeed = new MinMax(2f, 5f);
        ps.GravityModifier = 0.3f;
        ps.StartColor = EColor.Hex("#FFE14D");
        for (int i = 0; i < 5; i++)
        {
            var t = new SceneObject("Trail " + i);
            t.AddComponent<TrailRenderer>().Lifetime = 0.6f;
            t.AddComponent<BenchOrbit>().Phase = i * 1.2f;
        }
    }

    /// <summary>
    /// Wraps a seeded Random; Range scales NextDouble's 0 to 1 onto a to b.
    /// </summary>
    private sealed class GameRandom_(int seed)
    {
        private readonly Random random = new(seed);
        public float Range(float a, float b) => a + (float)random.NextDouble() * (b - a);
    }
}

/// <summary>Circles so its trail has something to draw.</summary>
public sealed class BenchOrbit : Behaviour
{
    /// <summary>
    /// Shifts both the angle and the centre of the circle, so several orbits neither overlap nor
    /// move in step: a phase of 4.8 centres the path at z = 6 + 9.6 = 15.6.
    /// </summary>
    public float Phase;
    protected override void Update()
    {
        // Two radians a second make a lap of about 3.14 s, so a trail with a lifetime of 0.6 s
        // spans about 1.2 radians of it. The height swings between 0.3 and 0.9 twice a lap.
        float t = Engine.Time.GameTime * 2f + Phase;
        Transform.Position = new Vector3(MathF.Sin(t) * 3f, 0.6f + 0.3f * MathF.Sin(t * 2f), 6f + Phase * 2f + MathF.Cos(t) * 2f);
    }
}

/// <summary>The same geometry as the engine scene, drawn with raw raylib calls over preloaded meshes.</summary>
internal sealed unsafe class BareScene : IDisposable
{
    /// <summary>
    /// Keyed by reference, so renderers sharing one mesh object share one upload, and Dispose can
    /// unload each upload exactly once.
    /// </summary>
    private readonly Dictionary<EMesh, Raylib_cs.Mesh> meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The set of renderers is fixed at construction; one added to the world later is not drawn
    /// here. Transforms and colours are still read live on each Draw.
    /// </summary>
    private readonly (Raylib_cs.Mesh mesh, MeshRenderer r)[] items;
    private readonly Shader shader;
    private readonly ParticleSystem[] particles;
    private readonly TrailRenderer[] trails;
    private Raylib_cs.Material material;

    public BareScene(World world, string vs, string fs)
    {
        shader = LoadShaderFromMemory(vs, fs);
        // DrawMesh sends the normal matrix only when this slot holds a valid location, and the
        // vertex shader needs it to light turned objects.
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = GetShaderLocation(shader, "matNormal");
        material = LoadMaterialDefault();
        material.Shader = shader;
        var list = new List<(Raylib_cs.Mesh, MeshRenderer)>();
        foreach (var r in EnabledSet<MeshRenderer>.Of(world))
        {
            if (!meshes.TryGetValue(r.Mesh!, out var gm)) meshes[r.Mesh!] = gm = Upload(r.Mesh!);
            list.Add((gm, r));
        }
        items = list.ToArray();
        particles = world.Scenes.FindObjectsOfType<ParticleSystem>().ToArray();
        trails = world.Scenes.FindObjectsOfType<TrailRenderer>().ToArray();
    }

    /// <summary>
    /// Copies an engine mesh into raylib's layout with Z negated, since the two use opposite
    /// handedness. The arrays come from raylib's own MemAlloc because UnloadMesh frees them with
    /// the matching call. A vertex takes 12 bytes (three floats) and an index 2.
    /// </summary>
    private static Raylib_cs.Mesh Upload(EMesh m)
    {
        var rm = new Raylib_cs.Mesh(m.VertexCount, m.TriangleCount);
        rm.Vertices = (float*)MemAlloc((uint)(m.VertexCount * 12));
        rm.Normals = (float*)MemAlloc((uint)(m.VertexCount * 12));
        rm.Indices = (ushort*)MemAlloc((uint)(m.Indices.Length * 2));
        for (int i = 0; i < m.VertexCount; i++)
        {
            rm.Vertices[i * 3] = m.Positions[i].X; rm.Vertices[i * 3 + 1] = m.Positions[i].Y; rm.Vertices[i * 3 + 2] = -m.Positions[i].Z;
            rm.Normals[i * 3] = m.Normals[i].X; rm.Normals[i * 3 + 1] = m.Normals[i].Y; rm.Normals[i * 3 + 2] = -m.Normals[i].Z;
        }
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            // Negating one axis turns triangles inside out, so the last two corners are swapped
            // (0, 1, 2 becomes 0, 2, 1); otherwise back-face culling would drop the outer faces.
            rm.Indices[i] = m.Indices[i]; rm.Indices[i + 1] = m.Indices[i + 2]; rm.Indices[i + 2] = m.Indices[i + 1];
        }
        // UploadMesh writes the GPU buffer ids into rm, so the struct has to be passed by
        // reference and returned afterwards. False asks for static buffers, as the vertices do not
        // change.
        UploadMesh(ref rm, false);
        return rm;
    }

    public void Draw(World world, Camera cam)
    {
        ClearBackground(new Raylib_cs.Color(207, 239, 255, 255));
        DrawRectangleGradientV(0, 0, GetScreenWidth(), GetScreenHeight() / 2, new Raylib_cs.Color(79, 168, 240, 255), new Raylib_cs.Color(207, 239, 255, 255));
        var p = cam.Transform.Position;
        var f = cam.Transform.Forward;
        // Position and target get the same Z negation as the vertices, so the view matches the
        // engine's camera.
        BeginMode3D(new Camera3D(new Vector3(p.X, p.Y, -p.Z), new Vector3(p.X + f.X, p.Y + f.Y, -(p.Z + f.Z)), Vector3.UnitY, cam.FieldOfView, CameraProjection.Perspective));
        // Mirroring on both sides of LocalToWorld carries the transform into the negated-Z space:
        // an object at z = 5 lands at z = -5 and its turn is mirrored with it. The transpose then
        // converts from System.Numerics' row-vector layout to the one raylib expects.
        var flip = Matrix4x4.CreateScale(1, 1, -1);
        foreach (var (mesh, r) in items)
        {
            var c = r.SharedMaterial!.Color;
            material.Maps[0].Color = new Raylib_cs.Color(c.R8, c.G8, c.B8, c.A8);
            DrawMesh(mesh, material, Matrix4x4.Transpose(flip * r.Transform.LocalToWorld * flip));
        }
        Rlgl.Begin(DrawMode.Quads);
        foreach (var ps in particles)
            foreach (ref readonly var q in ps.Particles)
            {
                // Makes room for the four corners of this quad, flushing the batch if they would
                // not fit, so a quad is not split between two batches.
                Rlgl.CheckRenderBatchLimit(4);
                var w = ps.WorldPosition(q);
                float s = q.Size * 0.5f;
                Rlgl.Color4ub(255, 225, 77, 255);
                // An upright square of side q.Size around the particle, not turned to the camera.
                // The corners run counter-clockwise as seen from the camera's side, so culling
                // keeps them.
                Rlgl.Vertex3f(w.X - s, w.Y + s, -w.Z); Rlgl.Vertex3f(w.X - s, w.Y - s, -w.Z);
                Rlgl.Vertex3f(w.X + s, w.Y - s, -w.Z); Rlgl.Vertex3f(w.X + s, w.Y + s, -w.Z);
            }
        // A trail of n points gives n - 1 upright strips 0.4 high, and one with fewer than two
        // points draws nothing.
        foreach (var t in trails)
            for (int i = 1; i < t.PointCount; i++)
            {
                var a = t.GetPoint(i - 1).Position;
                var b = t.GetPoint(i).Position;
                Rlgl.Color4ub(255, 255, 255, 200);
                Rlgl.Vertex3f(a.X, a.Y + 0.2f, -a.Z); Rlgl.Vertex3f(a.X, a.Y - 0.2f, -a.Z);
                Rlgl.Vertex3f(b.X, b.Y - 0.2f, -b.Z); Rlgl.Vertex3f(b.X, b.Y + 0.2f, -b.Z);
            }
        Rlgl.End();
        EndMode3D();
    }

    /// <summary>
    /// Must run before CloseWindow. The material is taken apart by hand: its shader field is
    /// cleared, its map array freed, and the shader unloaded once through the field that owns it.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in meshes.Values) UnloadMesh(m);
        material.Shader = new Shader();
        MemFree(material.Maps);
        UnloadShader(shader);
    }
}
