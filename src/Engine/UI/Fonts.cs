using System.Buffers.Binary;

namespace Engine;

public enum FontStyle { Regular, Bold }

/// <summary>
/// Metrics of one TrueType/OpenType font file, read from its own tables (cmap, hmtx, hhea, head), so text can be
/// measured without a GPU. Sizes follow the drawing library's convention: a font size is the height from the
/// descender to the ascender line.
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<int, ushort> glyphOf = new();
    private readonly ushort[] advances;

    private FontFace(string name, string file, int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances, int index)
    {
        Name = name;
        FilePath = file;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        this.advances = advances;
        Index = index;
    }

    public string Name { get; }
    public string FilePath { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    /// <summary>Position in the font library (backends key their atlases on it).</summary>
    public int Index { get; }
    public IReadOnlyCollection<int> Codepoints => glyphOf.Keys;
    public int GlyphCount => advances.Length;

    /// <summary>Font units to layout units for a font size.</summary>
    public float ScaleFor(float size) => size / Math.Max(1, Ascender - Descender);

    public bool Has(int codepoint) => glyphOf.ContainsKey(codepoint);

    /// <summary>Advance width in font units (missing characters use the missing-glyph box).</summary>
    public int AdvanceUnits(int codepoint)
    {
        glyphOf.TryGetValue(codepoint, out var g);
        return advances.Length == 0 ? UnitsPerEm / 2 : advances[Math.Min(g, advances.Length - 1)];
    }

    public float Advance(int codepoint, float size) => AdvanceUnits(codepoint) * ScaleFor(size);

    /// <summary>Reads a font file; throws <see cref="InvalidDataException"/> on anything that is not a single font.</summary>
    public static FontFace Read(string name, string file, int index = 0)
    {
        var data = File.ReadAllBytes(file);
        var span = data.AsSpan();
        if (data.Length < 12) throw new InvalidDataException("file too short");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(span);
        if (version == 0x74746366) throw new InvalidDataException("a font collection; extract one face first");
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) throw new InvalidDataException("not a TrueType or OpenType font");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (int i = 0; i < numTables; i++)
        {
            var rec = span.Slice(12 + i * 16, 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            switch (System.Text.Encoding.ASCII.GetString(rec[..4]))
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
                case "maxp": maxp = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) throw new InvalidDataException("missing a required table");
        int upem = BinaryPrimitives.ReadUInt16BigEndian(span[(head + 18)..]);
        int asc = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
        int desc = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
        int gap = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 8)..]);
        int numH = BinaryPrimitives.ReadUInt16BigEndian(span[(hhea + 34)..]);
        int numGlyphs = BinaryPrimitives.ReadUInt16BigEndian(span[(maxp + 4)..]);
        var adv = new ushort[Math.Max(numGlyphs, numH)];
        for (int g = 0; g < adv.Length; g++)
            adv[g] = g < numH ? BinaryPrimitives.ReadUInt16BigEndian(span[(hmtx + g * 4)..]) : adv[Math.Max(0, numH - 1)];
        var face = new FontFace(name, file, upem, asc, desc, gap, adv, index);
        face.ReadCmap(span, cmap);
        return face;
    }

    private void ReadCmap(ReadOnlySpan<byte> s, int cmap)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(s[(cmap + 2)..]);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            var rec = s[(cmap + 4 + i * 8)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(s[offset..]);
            int rank = format == 12 ? 3 : format == 4 && (platform == 0 || (platform == 3 && encoding == 1)) ? 2 : -1;
            if (rank > bestRank) { best = offset; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        var t = s[best..];
        if (BinaryPrimitives.ReadUInt16BigEndian(t) == 12)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
            for (int i = 0; i < groups; i++)
            {
                var gr = t[(16 + i * 12)..];
                uint start = BinaryPrimitives.ReadUInt32BigEndian(gr), end = BinaryPrimitives.ReadUInt32BigEndian(gr[4..]);
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(gr[8..]);
                for (uint c = start; c <= end && c < 0x110000; c++) Map((int)c, (int)(glyph + c - start));
            }
            return;
        }
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(t[6..]);
        int segs = segX2 / 2;
        int ends = 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int i = 0; i < segs; i++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + i * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + i * 2)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + i * 2)..]);
            int rangeAt = ranges + i * 2;
            int range = BinaryPrimitives.ReadUInt16BigEndian(t[rangeAt..]);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                if (range == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeAt + range + (c - start) * 2;
                    g = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                Map(c, g);
            }
        }
    }

    private void Map(int c, int g)
    {
        if (g > 0 && g < advances.Length) glyphOf[c] = (ushort)g;
    }
}

/// <summary>
/// The shipped fonts and which to use per interface language: Noto Sans for the Latin and Cyrillic languages and
/// the regional Noto Sans CJK face for Japanese, Simplified and Traditional Chinese (the same codepoint is drawn
/// differently in each). Characters the first face lacks fall back to the other faces, glyph by glyph.
/// </summary>
public sealed class FontLibrary
{
    public const string Regular = "Fonts/NotoSans-Regular.ttf";
    public const string Bold = "Fonts/NotoSans-Bold.ttf";
    public const string Japanese = "Fonts/NotoSansCJKjp-Regular.otf";
    public const string SimplifiedChinese = "Fonts/NotoSansCJKsc-Regular.otf";
    public const string TraditionalChinese = "Fonts/NotoSansCJKtc-Regular.otf";
    public const string JapaneseBold = "Fonts/NotoSansCJKjp-Bold.otf";
    public const string SimplifiedChineseBold = "Fonts/NotoSansCJKsc-Bold.otf";
    public const string TraditionalChineseBold = "Fonts/NotoSansCJKtc-Bold.otf";
    /// <summary>Every Hangul syllable and unified ideograph, for what a player types; drawn from atlases of the characters met.</summary>
    public const string Fallback = "Fonts/NotoSansCJK-Fallback.otf";

    private readonly World world;
    private readonly Dictionary<string, FontFace?> faces = new(StringComparer.Ordinal);
    private readonly List<FontFace> all = new();
    private readonly Dictionary<(TextScript, FontStyle), FontFace[]> chains = new();
    private readonly HashSet<int> reportedMissing = new();
    private string? language;
    private string? synced;
    private TextScript script = TextScript.Latin;
    private int version;

    private FontLibrary(World world) => this.world = world;

    public static FontLibrary Of(World world) => world.GetOrCreateService(static w => new FontLibrary(w));

    /// <summary>
    /// The interface language ("English", "Japanese", "ChineseSimplified", ...); labels follow it. Until set it
    /// follows the world's <see cref="SystemLanguage"/> (the game's chosen language).
    /// </summary>
    public string Language
    {
        get => language ?? SystemLanguage.Of(world);
        set
        {
            language = value;
            Sync();
        }
    }

    public TextScript Script { get { Sync(); return script; } }
    /// <summary>Bumps when the language changes, so text lays itself out again.</summary>
    public int Version { get { Sync(); return version; } }

    private void Sync()
    {
        var now = Language;
        if (ReferenceEquals(now, synced)) return;
        synced = now;
        var s = ScriptOf(now);
        if (s != script) { script = s; version++; }
    }

    public IReadOnlyList<FontFace> LoadedFaces => all;
    /// <summary>Characters no shipped face could draw since start (each is logged once).</summary>
    public int MissingCharacters => reportedMissing.Count;

    public static TextScript ScriptOf(string? language)
    {
        // the engine's own names first, without allocating
        if (string.IsNullOrEmpty(language) || language.Equals(SystemLanguage.English, StringComparison.Ordinal)) return TextScript.Latin;
        if (language.Equals("Japanese", StringComparison.OrdinalIgnoreCase)) return TextScript.Japanese;
        if (language.Equals(SystemLanguage.ChineseSimplified, StringComparison.OrdinalIgnoreCase)) return TextScript.SimplifiedChinese;
        if (language.Equals(SystemLanguage.ChineseTraditional, StringComparison.OrdinalIgnoreCase)) return TextScript.TraditionalChinese;
        var key = new string((language ?? "").Where(char.IsLetter).ToArray()).ToLowerInvariant();
        return key switch
        {
            "japanese" or "ja" or "jajp" => TextScript.Japanese,
            "chinesesimplified" or "chinese" or "zhhans" or "zhcn" or "zh" or "zhsg" or "simplifiedchinese" => TextScript.SimplifiedChinese,
            "chinesetraditional" or "zhhant" or "zhtw" or "zhhk" or "traditionalchinese" => TextScript.TraditionalChinese,
            _ => TextScript.Latin,
        };
    }

    /// <summary>A font by resource path, or null (logged once) when missing or unreadable.</summary>
    public FontFace? Get(string resourcePath)
    {
        if (faces.TryGetValue(resourcePath, out var f)) return f;
        var file = world.Resources.ResolveFile(resourcePath);
        try
        {
            if (file == null || !File.Exists(file)) world.Log.Write(LogLevel.Error, $"Font '{resourcePath}' not found");
            else
            {
                f = FontFace.Read(resourcePath, file, all.Count);
                all.Add(f);
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or IndexOutOfRangeException or ArgumentOutOfRangeException or UnauthorizedAccessException)
        {
            world.Log.Write(LogLevel.Error, $"Font '{resourcePath}' could not be read: {e.Message}");
            f = null;
        }
        faces[resourcePath] = f;
        return f;
    }

    /// <summary>Faces to try in order for a script and style; empty when no font could be loaded.</summary>
    public FontFace[] Chain(TextScript script, FontStyle style)
    {
        if (chains.TryGetValue((script, style), out var c)) return c;
        bool bold = style == FontStyle.Bold;
        // bold CJK headings use the regional bold face; the regular one stays behind it for anything it lacks
        string[] paths = script switch
        {
            TextScript.Japanese => bold ? [JapaneseBold, Japanese, Bold, SimplifiedChinese, TraditionalChinese] : [Japanese, Regular, SimplifiedChinese, TraditionalChinese],
            TextScript.SimplifiedChinese => bold ? [SimplifiedChineseBold, SimplifiedChinese, Bold, TraditionalChinese, Japanese] : [SimplifiedChinese, Regular, TraditionalChinese, Japanese],
            TextScript.TraditionalChinese => bold ? [TraditionalChineseBold, TraditionalChinese, Bold, SimplifiedChinese, Japanese] : [TraditionalChinese, Regular, SimplifiedChinese, Japanese],
            _ => style == FontStyle.Bold ? [Bold, Regular, Japanese, SimplifiedChinese, TraditionalChinese] : [Regular, Japanese, SimplifiedChinese, TraditionalChinese],
        };
        var list = new List<FontFace>();
        foreach (var p in paths)
            if (Get(p) is { } face && !list.Contains(face)) list.Add(face);
        c = list.ToArray();
        chains[(script, style)] = c;
        return c;
    }

    /// <summary>
    /// The face of last resort, read only when a character is in none of the interface faces (a typed name): it is
    /// large, and most runs never need it.
    /// </summary>
    public FontFace? FallbackFace => fallbackRead ? fallback : ReadFallback();

    private FontFace? fallback;
    private bool fallbackRead;

    private FontFace? ReadFallback()
    {
        fallbackRead = true;
        return fallback = Get(Fallback);
    }

    internal void ReportMissing(int codepoint)
    {
        if (reportedMissing.Add(codepoint))
            world.Log.Write(LogLevel.Warning, $"No shipped font has the character U+{codepoint:X4}; rebuild the font subsets (tools/subset-fonts.sh)");
    }
}

public enum TextScript { Latin, Japanese, SimplifiedChinese, TraditionalChinese }
