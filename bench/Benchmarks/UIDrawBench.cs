/*
 * Measures the overlay's frame cost against plain raylib calls by drawing both in turn within one
 * window. Run finds a display and points the process at it before Measure opens a window for each
 * screen size. There the renderer draws the scene, waits for the driver, then times either the
 * overlay or the bare row into two lists owned by Measure. Once the host returns, Measure sorts
 * the lists into medians and 99th percentiles, which Print shows.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.RaylibBackend;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Benchmarks;

/// <summary>
/// The benchmark screen drawn for real in a window (needs a display; software GL under Xvfb): what the interface
/// costs per frame, its pixels included (the driver is waited for after the scene and after the interface), the
/// UI's layout and draw list included. Frames alternate with a bare row: the same draw list's rectangles,
/// sprites and glyphs (each glyph once) issued as plain raylib calls, one per quad, in the same run, so the
/// ratio holds whatever else the machine is doing.
/// </summary>
public static class UIDrawBench
{
    /// <summary>
    /// The four times are in microseconds, as the renderer records them; Print divides by 1000 for
    /// milliseconds.
    /// </summary>
    public readonly record struct Result(string Name, int Widgets, int Labels, double Median, double P99, double BareMedian, double BareP99)
    {
        public double Ratio => Median / BareMedian;
    }

    private sealed class Setup(int copies, Action<int, int> built) : IGameSetup
    {
        public void Start(World world) => world.Scenes.LoadAdHoc("Bench", _ =>
        {
            // The screen is built only once the host is running, so the counts go back to Measure
            // through the callback.
            var (w, l) = UIBench.BuildScreen(copies);
            built(w, l);
        });
    }

    /// <summary>Draws the scene, then on alternate frames the overlay or the bare row, timing the second part.</summary>
    private sealed class Alternating(List<double> overlay, List<double> bare, int skip) : IRenderer
    {
        private readonly ScenePass scene = new();
        private readonly BareRow row = new();
        private int frame;
        private readonly Stopwatch sw = new();

        public void Render(World world)
        {
            scene.Draw(world);
            // Waiting here keeps the scene's pending drawing out of the time taken below.
            DriverFlush.Finish();
            // The count starts at 1, so odd frames draw the overlay and even ones the bare row.
            bool isBare = (++frame & 1) == 0;
            sw.Restart();
            if (isBare) row.Draw(world); else OverlayPass.Draw(world);
            DriverFlush.Finish();
            // With a skip of 300, frames 1 to 300 are drawn but not recorded, which keeps
            // first-use costs such as font loading in them out of the samples.
            if (frame > skip) (isBare ? bare : overlay).Add(sw.Elapsed.TotalMicroseconds);
        }

        public void Dispose()
        {
            row.Dispose();
            scene.Dispose();
            OverlayPass.Unload();
        }
    }

    /// <summary>The draw list as plain raylib calls: one call per rectangle, sprite and glyph, scissors for masks.</summary>
    private sealed class BareRow : IDisposable
    {
        private readonly Dictionary<(string, int), Font> fonts = new();
        private readonly Dictionary<Sprite, Texture2D> textures = new();
        /// <summary>
        /// Must stay ascending: FontOf takes the first size that is large enough.
        /// </summary>
        private static readonly int[] sizes = [16, 20, 24, 32, 40, 48, 64, 80, 96, 128];

        public void Draw(World world)
        {
            var ui = UISystem.Of(world);
            // Runs inside the timed part, so the bare row's time carries a layout and draw-list
            // pass too.
            ui.Build();
            var list = ui.DrawList;
            int depth = 0;
            for (int i = 0; i < list.Count; i++)
            {
                ref var c = ref list[i];
                var col = new RColor(c.Color.R8, c.Color.G8, c.Color.B8, c.Color.A8);
                var dest = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
                switch (c.Kind)
                {
                    case UIDrawKind.Rect:
                    // The condition belongs to the radial fill alone; without a sprite it is drawn
                    // as a full rectangle, still one quad.
                    case UIDrawKind.RadialFill when c.Sprite == null:
                        DrawRectangleRec(dest, col);
                        break;
                    case UIDrawKind.Sprite:
                    case UIDrawKind.RadialFill:
                        var tex = TextureOf(c.Sprite!);
                        DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, col);
                        break;
                    case UIDrawKind.Text:
                        Glyphs(ref c, col);
                        break;
                    case UIDrawKind.PushClip:
                        depth++;
                        BeginScissorMode((int)MathF.Floor(c.Rect.X), (int)MathF.Floor(c.Rect.Y), (int)MathF.Ceiling(c.Rect.Width), (int)MathF.Ceiling(c.Rect.Height));
                        break;
                    case UIDrawKind.PopClip:
                        EndScissorMode();
                        // Raylib's scissor does not nest: ending it lifts clipping altogether, so
                        // while an outer mask is still open it is begun again from the rectangle
                        // on the pop command. With two masks open, the first pop takes depth to 1
                        // and reopens; the second takes it to 0 and leaves clipping off.
                        if (--depth > 0) BeginScissorMode((int)MathF.Floor(c.Rect.X), (int)MathF.Floor(c.Rect.Y), (int)MathF.Ceiling(c.Rect.Width), (int)MathF.Ceiling(c.Rect.Height));
                        break;
                }
            }
            // A list that ends inside a mask would otherwise leave the scissor on for later
            // drawing.
            if (depth > 0) EndScissorMode();
        }

        private unsafe void Glyphs(ref UIDrawCommand c, RColor col)
        {
            var block = c.Text!;
            float px = block.AppliedSize * c.Scale;
            var glyphs = block.Glyphs;
            for (int i = 0; i < glyphs.Count; i++)
            {
                var g = glyphs[i];
                if (g.Codepoint == ' ') continue;
                var font = FontOf(g.Face, px);
                int gi = GetGlyphIndex(font, g.Codepoint);
                var rec = font.Recs[gi];
                var info = font.Glyphs[gi];
                // Scales from the loaded font size to the wanted one: 34 pixels uses the 40 font,
                // so k is 0.85.
                float k = px / font.BaseSize;
                // Glyph positions are in the text block's units and take the command's scale;
                // offsets and sizes are in the font's own pixels and take k.
                var dest = new Rectangle(c.Rect.X + g.X * c.Scale + info.OffsetX * k, c.Rect.Y + g.Y * c.Scale + info.OffsetY * k, rec.Width * k, rec.Height * k);
                DrawTexturePro(font.Texture, rec, dest, Vector2.Zero, 0f, col);
            }
        }

        private Font FontOf(FontFace face, float px)
        {
            // Picks the smallest listed size not below px, so glyphs are shrunk rather than
            // enlarged; above 128 the largest is stretched.
            int size = sizes[^1];
            foreach (var s in sizes) if (s >= px) { size = s; break; }
            if (fonts.TryGetValue((face.FilePath, size), out var f)) return f;
            var cps = face.Codepoints.ToArray();
            f = LoadFontEx(face.FilePath, size, cps, cps.Length);
            SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            return fonts[(face.FilePath, size)] = f;
        }

        private unsafe Texture2D TextureOf(Sprite s)
        {
            if (textures.TryGetValue(s, out var t)) return t;
            if (s.Pixels != null)
                fixed (byte* p = s.Pixels)
                    t = LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            else t = LoadTexture(s.FilePath ?? "");
            return textures[s] = t;
        }

        /// <summary>
        /// Unloading needs the window's graphics context, so this has to run before the window
        /// closes.
        /// </summary>
        public void Dispose()
        {
            foreach (var f in fonts.Values) UnloadFont(f);
            foreach (var t in textures.Values) UnloadTexture(t);
        }
    }

    public static void Run()
    {
        using var display = XDisplay.Open();
        if (display == null) { Console.WriteLine("ui-draw: skipped (no DISPLAY and no Xvfb)"); return; }
        // Has to come before Measure, since the window library reads these settings when it opens
        // a window.
        display.UseInThisProcess();
        foreach (var r in Measure()) Print(r);
    }

    public static void Print(Result r)
    {
        Console.WriteLine($"{$"ui-draw: {r.Name}",-40} median {r.Median / 1000,6:0.00} ms   p99 {r.P99 / 1000,6:0.00} ms");
        Console.WriteLine($"{"  bare raylib, same quads and glyphs",-40} median {r.BareMedian / 1000,6:0.00} ms   p99 {r.BareP99 / 1000,6:0.00} ms   ratio {r.Ratio:0.00}x");
    }

    /// <summary>The benchmark screen and one three times its size (a display must be in use).</summary>
    public static List<Result> Measure()
    {
        var results = new List<Result>();
        foreach (var (copies, target) in new[] { (1, "< 2 ms"), (3, "< 4 ms") })
        {
            var overlay = new List<double>();
            var bare = new List<double>();
            int widgets = 0, labels = 0;
            var dir = Path.Combine(Path.GetTempPath(), "bench-ui-draw-" + Environment.ProcessId);
            using var host = new RaylibHost(new HostOptions { DataDirectory = dir, LogToConsole = false },
                new WindowOptions { Title = "ui bench", MaxFrames = 1200, VSync = false, FixedFrameTime = 1f / 60f })
            {
                RendererFactory = _ => new Alternating(overlay, bare, 300),
            };
            host.Run(new Setup(copies, (w, l) => (widgets, labels) = (w, l)));
            // Both lists need a sample, as the indexing below would throw on an empty one; a
            // skipped screen leaves the result list shorter.
            if (overlay.Count == 0 || bare.Count == 0)
            {
                Console.WriteLine("ui-draw: no frames drawn (could not open a window)");
                continue;
            }
            overlay.Sort();
            bare.Sort();
            // With 450 sorted samples the median is index 225 and the 99th percentile index 445,
            // from 445.5 cut down.
            results.Add(new Result($"{widgets} widgets + {labels} labels", widgets, labels,
                overlay[overlay.Count / 2], overlay[(int)(overlay.Count * 0.99)], bare[bare.Count / 2], bare[(int)(bare.Count * 0.99)]));
            Console.WriteLine($"  (target {target}, <= 1.2x bare; software GL; load {ReportBench.LoadAverage()})");
        }
        return results;
    }
}
