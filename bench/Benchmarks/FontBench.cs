using System.Diagnostics;
using Engine;
using Raylib_cs;

namespace Benchmarks;

/// <summary>
/// What the shipped fonts cost: file sizes, reading each face's metrics (every world that lays text out does it
/// once per face it meets), and the glyph atlases the window builds, rendered on the CPU as the window would.
/// The fallback face for typed names is read only when a character is in no interface face, and its atlases
/// hold only the characters met.
/// </summary>
public static class FontBench
{
    public static void Run()
    {
        var content = ResourceStore.DefaultContentDirectory();
        var fonts = Directory.GetFiles(Path.Combine(content, "Fonts")).Where(f => f.EndsWith(".ttf") || f.EndsWith(".otf")).OrderBy(f => f).ToArray();
        Console.WriteLine($"fonts: {fonts.Length} faces shipped, {fonts.Sum(f => new FileInfo(f).Length) / 1024.0 / 1024.0:0.0} MB on disk");
        foreach (var file in fonts)
        {
            GC.Collect();
            long before = GC.GetTotalMemory(true);
            var sw = Stopwatch.StartNew();
            var face = FontFace.Read(Path.GetFileName(file), file);
            double ms = sw.Elapsed.TotalMilliseconds;
            long kept = GC.GetTotalMemory(true) - before;
            Console.WriteLine($"  {Path.GetFileName(file),-32} {new FileInfo(file).Length / 1024,6} KB  {face.Codepoints.Count,6} characters  metrics read {ms,6:0.0} ms, {kept / 1024,6} KB kept");
            GC.KeepAlive(face);
        }
        // atlases: a whole interface face at the sizes the HUD uses, and the fallback with a typed name's characters
        var latin = fonts.First(f => f.EndsWith("NotoSans-Bold.ttf"));
        var fallback = fonts.FirstOrDefault(f => f.Contains("Fallback"));
        Atlas("interface face, all characters", latin, FontFace.Read("latin", latin).Codepoints.ToArray());
        if (fallback != null)
        {
            // the window pads a small set to 24 characters, or the library's packer drops glyphs at large sizes
            var face = FontFace.Read("fallback", fallback);
            var name = "김철수名이".EnumerateRunes().Select(r => r.Value).Concat(face.Codepoints.Take(24)).Distinct().Take(24).ToArray();
            Atlas("fallback, a typed name (5 characters, padded to 24)", fallback, name);
            Atlas("fallback, 200 characters met", fallback, Enumerable.Range(0xAC00, 100).Concat(Enumerable.Range(0x4E00, 100)).ToArray());
        }
    }

    private static unsafe void Atlas(string what, string file, int[] cps)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        long bytes = 0;
        var sw = Stopwatch.StartNew();
        foreach (int size in new[] { 40, 64, 128 })
        {
            var data = File.ReadAllBytes(file);
            fixed (byte* d = data)
            fixed (int* c = cps)
            {
                var glyphs = Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
                Rectangle* recs;
                var image = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, 4, 0);
                bytes += (long)image.Width * image.Height * 4;
                Raylib.UnloadImage(image);
                Raylib.UnloadFontData(glyphs, cps.Length);
                Raylib.MemFree(recs);
            }
        }
        Console.WriteLine($"  atlas: {what}: sizes 40, 64 and 128 px, {bytes / 1024.0 / 1024.0:0.0} MB as textures, {sw.Elapsed.TotalMilliseconds:0} ms");
    }
}
