/*
 * Runs the game as a separate process on its Demo scene and judges from outside what it drew and
 * played. The drawing test reads the figures the game prints, then has Colours boil the screenshot
 * down to averages, a share and a count to compare with limits. The sound test sends the audio
 * into a named pipe that a background task drains while the game runs. Both start by skipping when
 * the shared session gives a reason, and both give the game a fresh folder named by TempDir.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

[Collection("window")]
public class PresentationTests(WindowSession session)
{
    [SkippableFact]
    public void Demo_scene_draws_lit_meshes_a_particle_burst_and_a_trail()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), "presentation-demo.png");
        // The picture has a fixed name, so one left by an earlier run must go first or it could
        // pass for this run's.
        File.Delete(shot);

        var (code, output) = session.RunApp($"--scene Demo --frames 100 --seed 7 --data-dir \"{TempDir()}\" --screenshot \"{shot}\"");

        Assert.True(code == 0, output);
        // Groups count from 1 in the order printed: meshes, culled, shadows, particles, trail. The
        // culled figure must be present but is not judged.
        var m = Regex.Match(output, @"scene: (\d+) meshes drawn, (\d+) culled, (\d+) shadows, (\d+) particles, (\d+) trail segments");
        Assert.True(m.Success, "no scene figures in the output\n" + output);
        int meshes = int.Parse(m.Groups[1].Value), shadows = int.Parse(m.Groups[3].Value);
        int particles = int.Parse(m.Groups[4].Value), trail = int.Parse(m.Groups[5].Value);
        Assert.True(meshes > 60, $"{meshes} meshes drawn");
        Assert.True(shadows >= 5, $"{shadows} shadows");
        Assert.True(particles > 20, $"{particles} particles");
        Assert.True(trail > 5, $"{trail} trail segments");

        var colours = Colours(shot);
        // sky at the top is blue, the course below is sand, and the runners' saturated colours show
        Assert.True(colours.top.B > colours.top.R + 40, $"sky colour {colours.top}");
        Assert.True(colours.bottom.R > colours.bottom.B + 30, $"sand colour {colours.bottom}");
        Assert.True(colours.saturatedShare > 0.02, $"saturated share {colours.saturatedShare:P1}");
        // lighting: the same materials appear in many shades, not a few flat fills
        Assert.True(colours.distinct > 2000, $"only {colours.distinct} colours");
    }

    [SkippableFact]
    public void Sounds_reach_the_audio_device_when_one_is_there()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        Skip.If(WindowSession.FindOnPath("mkfifo") == null, "mkfifo is needed to capture sound");
        // ALSA's file plugin over a null device: whatever the game plays is written to a pipe we read
        var home = TempDir();
        Directory.CreateDirectory(home);
        var fifo = Path.Combine(home, "sound.raw");
        // The pipe must exist before the reader and the game open it, hence the wait.
        Process.Start("mkfifo", fifo)!.WaitForExit();
        File.WriteAllText(Path.Combine(home, ".asoundrc"),
            $"pcm.!default {{\n type file\n slave.pcm \"null\"\n file \"{fifo}\"\n format \"raw\"\n}}\n");

        long loud = 0;
        float peak = 0;
        // Opening a pipe to read blocks until a writer comes, so this runs on its own task. It has
        // to be draining while the game plays, because a full pipe would stall the writer.
        var reader = Task.Run(() =>
        {
            // the null device is not paced: drain everything and keep only the figures
            using var f = new FileStream(fifo, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 20);
            var buf = new byte[1 << 20];
            int n;
            while ((n = f.Read(buf, 0, buf.Length)) > 0)
            {
                // The bytes are taken as 32-bit floats and cut to a multiple of four: a read of
                // 4098 bytes gives 1024 samples.
                var samples = MemoryMarshal.Cast<byte, float>(buf.AsSpan(0, n - n % 4));
                foreach (var s in samples)
                {
                    float a = MathF.Abs(s);
                    if (a > 1e-3f) loud++;
                    if (a > peak) peak = a;
                }
            }
        });

        var (code, output) = session.RunApp($"--scene Demo --frames 40 --seed 7 --data-dir \"{Path.Combine(home, "data")}\"",
            env: new Dictionary<string, string> { ["HOME"] = home });
        // The reader ends when the last writer closes the pipe. With no writer at all it would
        // hang in its open.
        if (!reader.Wait(TimeSpan.FromSeconds(10)))
        {
            // the game never opened the pipe: open it once ourselves so the reader sees its end
            using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
        }
        Assert.True(reader.Wait(TimeSpan.FromSeconds(30)), "the sound pipe never closed");
        Directory.Delete(home, true);

        Assert.True(code == 0, output);
        Assert.DoesNotContain("no audio device", output);
        Assert.True(loud > 10_000, $"only {loud} audible samples were played");
        Assert.InRange(peak, 0.05f, 1.0f);
    }

    /// <summary>
    /// Only makes up a unique path; a caller that puts files there has to create the folder itself.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Averages the top twentieth and the bottom 15% of the rows: in a picture 1920 high, rows 0 to
    /// 95 and 1632 to 1919.
    /// </summary>
    private static unsafe ((int R, int G, int B) top, (int R, int G, int B) bottom, double saturatedShare, int distinct) Colours(string path)
    {
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            var px = Raylib_cs.Raylib.LoadImageColors(img);
            int w = img.Width, h = img.Height;
            (int, int, int) Average(int y0, int y1)
            {
                long r = 0, g = 0, b = 0, n = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = 0; x < w; x++) { var c = px[y * w + x]; r += c.R; g += c.G; b += c.B; n++; }
                return ((int)(r / n), (int)(g / n), (int)(b / n));
            }
            var distinct = new HashSet<int>();
            int saturated = 0;
            for (int i = 0; i < w * h; i++)
            {
                var c = px[i];
                distinct.Add(c.R << 16 | c.G << 8 | c.B);
                int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
                // Bright and far from grey: (200, 80, 60) has a spread of 140 and counts, pale
                // (250, 220, 180) has 70 and does not.
                if (max > 120 && max - min > 110) saturated++;
            }
            var result = (Average(0, h / 20), Average(h * 17 / 20, h), saturated / (double)(w * h), distinct.Count);
            Raylib_cs.Raylib.UnloadImageColors(px);
            return result;
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }
}
