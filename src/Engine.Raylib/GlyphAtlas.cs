using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>
/// One font file's glyphs rasterised at one size into a texture, with white premultiplied by cover so the
/// interface draws every texture in one blend mode. Only the cells and offsets are kept on the CPU side: the
/// per-glyph bitmaps raylib keeps beside a loaded font would hold every script's glyphs twice. Only the glyphs
/// shown so far are rasterised, the atlas made again with more when a text needs them: every glyph of a face at
/// every size step took tens of megabytes (a Latin face at the largest step alone about twenty, the CJK faces
/// hold thousands of glyphs).
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    public const int Padding = 4;

    private readonly Dictionary<int, int> index;
    private readonly Rectangle[] cells;
    private readonly (int x, int y)[] offsets;

    public Texture2D Texture { get; }
    public int BaseSize { get; }

    /// <summary>The codepoints rasterised here.</summary>
    public IReadOnlyCollection<int> Codepoints => index.Keys;

    public bool Has(int codepoint) => index.ContainsKey(codepoint);

    private GlyphAtlas(Texture2D texture, int baseSize, Dictionary<int, int> index, Rectangle[] cells, (int, int)[] offsets)
    {
        Texture = texture;
        BaseSize = baseSize;
        this.index = index;
        this.cells = cells;
        this.offsets = offsets;
    }

    public bool TryGet(int codepoint, out Rectangle cell, out int offsetX, out int offsetY)
    {
        if (index.TryGetValue(codepoint, out int i))
        {
            cell = cells[i];
            (offsetX, offsetY) = offsets[i];
            return true;
        }
        cell = default;
        offsetX = offsetY = 0;
        return false;
    }

    /// <summary>
    /// The atlas of <paramref name="codepoints"/> (null: every glyph of the face), or null (with the reason on
    /// standard error) when the file cannot be read as a font.
    /// </summary>
    public static unsafe GlyphAtlas? Load(FontFace face, int size, IEnumerable<int>? codepoints = null)
    {
        byte[] data;
        try { data = File.ReadAllBytes(face.FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: font '{face.Name}' could not be read for drawing: {e.Message}");
            return null;
        }
        var cps = (codepoints ?? face.Codepoints).Where(face.Has).Distinct().ToArray();
        if (cps.Length == 0 || data.Length == 0) return null;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
        if (glyphs == null)
        {
            Console.Error.WriteLine($"error: font '{face.Name}' could not be loaded for drawing");
            return null;
        }
        Rectangle* recs = null;
        var image = GenImageFontAtlas(glyphs, &recs, cps.Length, size, Padding, 0);
        var index = new Dictionary<int, int>(cps.Length);
        var cells = new Rectangle[cps.Length];
        var offsets = new (int, int)[cps.Length];
        for (int i = 0; i < cps.Length; i++)
        {
            index[glyphs[i].Value] = i;
            cells[i] = recs[i];
            offsets[i] = (glyphs[i].OffsetX, glyphs[i].OffsetY);
        }
        UnloadFontData(glyphs, cps.Length);
        MemFree(recs);
        if (image.Data == null)
        {
            Console.Error.WriteLine($"error: font '{face.Name}' gave no glyph atlas");
            return null;
        }
        Premultiply(ref image);
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        if (texture.Id == 0) return null;
        SetTextureFilter(texture, TextureFilter.Bilinear);
        return new GlyphAtlas(texture, size, index, cells, offsets);
    }

    // the atlas comes as cover alone or as white with cover; either becomes cover in both channels
    private static unsafe void Premultiply(ref Raylib_cs.Image image)
    {
        bool grey = image.Format == PixelFormat.UncompressedGrayscale;
        if (!grey && image.Format != PixelFormat.UncompressedGrayAlpha) ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        if (grey) ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        var p = (byte*)image.Data;
        long n = (long)image.Width * image.Height;
        for (long i = 0; i < n; i++)
        {
            if (grey) p[2 * i + 1] = p[2 * i];
            else p[2 * i] = p[2 * i + 1];
        }
    }

    public void Dispose() => UnloadTexture(Texture);
}
