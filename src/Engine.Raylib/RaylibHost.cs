using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>Window settings on top of the common host options.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Game";
    /// <summary>Stop after this many frames (0 = run until the window closes or the game quits).</summary>
    public int MaxFrames { get; init; }
    /// <summary>Write the last frame as a PNG here before closing.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames (counted from 1) to write as PNGs on the way, with their paths.</summary>
    public IReadOnlyDictionary<int, string>? ScreenshotsAt { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Fixed frame time instead of the measured one (screenshots and replays want repeatable frames).</summary>
    public float? FixedFrameTime { get; init; }
}

/// <summary>What one window frame cost: the world's step split into logic and physics, then drawing and presenting.</summary>
public readonly record struct FrameCost(long Frame, TimeSpan Logic, TimeSpan Physics, TimeSpan Drawing);

/// <summary>
/// Runs a world in a portrait window: the scene draws into an off-screen target of the letterboxed size,
/// which is then shown centred with bars (or straight into the window when it fills it exactly). Mouse and touch drive the pointer; focus changes reach the game.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly HostOptions options;
    private readonly WindowOptions window;
    private RenderTexture2D target;
    private int targetW, targetH;
    private TextureFilter? targetFilter;
    private Rectangle viewport;
    private readonly Stopwatch clock = new();

    public RaylibHost(HostOptions options, WindowOptions window)
    {
        this.options = options;
        this.window = window;
        World = new World(options.ToWorldOptions(headless: false));
    }

    public World World { get; private set; }
    public IRenderer? Renderer { get; private set; }
    public long FramesRun { get; private set; }

    /// <summary>Hook for extra per-frame input (the autoplayer, replays).</summary>
    public Action<World>? BeforeFrame { get; set; }

    /// <summary>Replays give each frame its recorded length and real time instead of the measured ones.</summary>
    public Func<(float Length, double? Realtime)?>? FrameClock { get; set; }

    /// <summary>Lets later layers (the full renderer) replace the basic one; called once the window exists.</summary>
    public Func<World, IRenderer>? RendererFactory { get; set; }

    /// <summary>Called after each frame is presented, with what it cost (measurements and start-up probes hook in here).</summary>
    public Action<FrameCost>? FramePresented { get; set; }

    public int Run(IGameSetup setup)
    {
        clock.Start();
        SetTraceLogLevel(TraceLogLevel.Warning);
        // no multisampled window: the scene is drawn into a plain off-screen target, so it would only smooth the
        // final copy, and on the software rasteriser it costs over 0.1 s at start-up and a resolve every frame
        var flags = ConfigFlags.ResizableWindow;
        if (window.VSync) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        InitWindow(options.Width, options.Height, window.Title);
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("error: could not open a window (is a display available?)");
            return 2;
        }
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(window.VSync ? 60 : 0);
        SetWindowMinSize(180, 320);

        World.MakeCurrent();
        var audio = RaylibAudioDevice.TryOpen(World);
        if (audio != null) AudioService.Of(World).Device = audio;
        HapticsService.Of(World).Device = new GamepadHaptics();
        Renderer = RendererFactory?.Invoke(World) ?? new BasicRenderer();
        UpdateViewport();
        setup.Start(World);
        // a scene loads at the end of a step: its objects have woken but not started, so a picture of it would show
        // every panel before the session hides them and the camera before it is placed. The window keeps the last
        // picture for that one frame instead.
        bool freshScene = false;
        World.Scenes.SceneLoaded += _ => freshScene = true;

        bool focused = true;
        while (!WindowShouldClose() && !World.QuitRequested)
        {
            if (IsKeyPressed(KeyboardKey.F11)) World.Screen.Fullscreen = !World.Screen.Fullscreen;
            ApplyFullscreen();
            UpdateViewport();
            bool nowFocused = IsWindowFocused();
            if (nowFocused != focused) { focused = nowFocused; World.NotifyFocus(focused); }

            RaylibInput.Poll(World.Input.Next, viewport, targetW, targetH);
            BeforeFrame?.Invoke(World);
            var recorded = FrameClock?.Invoke();
            float dt = window.FixedFrameTime ?? Math.Clamp(GetFrameTime(), 0f, 1f / 15f);
            if (FramesRun == 0 && window.FixedFrameTime == null) dt = 1f / 60f;
            long stepStart = Stopwatch.GetTimestamp();
            if (recorded is { } r) World.Step(r.Length, r.Realtime);
            else World.Step(dt, clock.Elapsed.TotalSeconds);
            long drawStart = Stopwatch.GetTimestamp();
            FramesRun++;
            bool last = window.MaxFrames > 0 && FramesRun >= window.MaxFrames;
            bool shotDue = window.ScreenshotsAt != null && FramesRun <= int.MaxValue && window.ScreenshotsAt.ContainsKey((int)FramesRun);
            if (freshScene && !last && !shotDue)
            {
                freshScene = false;
                continue;
            }
            freshScene = false;

            // when the picture fills the window pixel for pixel it is drawn straight into it: the software
            // rasteriser would otherwise spend a full-screen texture copy on every frame
            bool direct = DrawsStraightToWindow();
            if (direct) BeginDrawing(); else BeginTextureMode(target);
            Renderer.Render(World);
            if (!direct) EndTextureMode();

            if (window.ScreenshotsAt != null && FramesRun <= int.MaxValue && window.ScreenshotsAt.TryGetValue((int)FramesRun, out var midShot)) SaveScreenshot(midShot, direct);
            if (last && window.ScreenshotPath != null) SaveScreenshot(window.ScreenshotPath, direct);
            if (last && Renderer is BasicRenderer basic)
            {
                var st = basic.Stats;
                // scripted runs say what the last frame drew, for end-to-end checks
                World.Log.Write(LogLevel.Info, $"scene: {st.MeshesDrawn} meshes drawn, {st.MeshesCulled} culled, {st.Shadows} shadows, {st.Particles} particles, {st.TrailSegments} trail segments");
            }

            if (!direct)
            {
                BeginDrawing();
                ClearBackground(new Raylib_cs.Color(12, 14, 20, 255));
                var src = new Rectangle(0, 0, targetW, -targetH);
                DrawTexturePro(target.Texture, src, viewport, Vector2.Zero, 0f, Raylib_cs.Color.White);
            }
            EndDrawing();
            if (FramePresented != null)
            {
                var step = Stopwatch.GetElapsedTime(stepStart, drawStart);
                var physics = World.Cost.Physics;
                FramePresented(new FrameCost(FramesRun, step - physics, physics, Stopwatch.GetElapsedTime(drawStart)));
            }
            if (last) break;
        }

        World.NotifyQuit();
        Renderer.Dispose();
        if (audio != null)
        {
            audio.Dispose();
            AudioService.Of(World).Device = new NullAudioDevice(World.Time);
        }
        UnloadRenderTexture(target);
        CloseWindow();
        return 0;
    }

    // the picture is scaled into a window as large as the display, with bars beside it: a change of video mode
    // would keep the 540×960 picture at the top left of a display that has no such mode
    private void ApplyFullscreen()
    {
        if (World.Screen.Fullscreen == IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        ToggleBorderlessWindowed();
    }

    private bool DrawsStraightToWindow() =>
        viewport.X == 0f && viewport.Y == 0f && targetW == GetRenderWidth() && targetH == GetRenderHeight();

    private void SaveScreenshot(string path, bool fromWindow)
    {
        Raylib_cs.Image image;
        if (fromWindow)
        {
            // what is still batched has not reached the window yet
            Rlgl.DrawRenderBatchActive();
            image = LoadImageFromScreen();
        }
        else
        {
            image = LoadImageFromTexture(target.Texture);
            ImageFlipVertical(ref image);
        }
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (!ExportImage(image, full)) World.Log.Write(LogLevel.Error, $"Could not write screenshot '{path}'");
        UnloadImage(image);
    }

    private void UpdateViewport()
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        float aspect = options.Width / (float)options.Height;
        float vw = w, vh = h;
        if (w / (float)h > aspect) vw = h * aspect; else vh = w / aspect;
        viewport = new Rectangle((w - vw) / 2f, (h - vh) / 2f, vw, vh);
        int tw = Math.Max(1, (int)MathF.Round(vw)), th = Math.Max(1, (int)MathF.Round(vh));
        if (tw != targetW || th != targetH)
        {
            if (targetW > 0) UnloadRenderTexture(target);
            target = LoadRenderTexture(tw, th);
            targetW = tw;
            targetH = th;
            targetFilter = null;
            World.Screen.Width = tw;
            World.Screen.Height = th;
        }
        // a copy pixel for pixel looks the same either way, and the software rasteriser reads one texel instead of four
        bool exact = viewport.X == MathF.Floor(viewport.X) && viewport.Y == MathF.Floor(viewport.Y) && viewport.Width == tw && viewport.Height == th;
        var filter = exact ? TextureFilter.Point : TextureFilter.Bilinear;
        if (filter == targetFilter) return;
        SetTextureFilter(target.Texture, filter);
        targetFilter = filter;
    }

    public void Dispose() => World.Dispose();
}
