using System.Numerics;

namespace Engine;

/// <summary>One placed glyph: X and Y (the top of its face's line box) in layout units from the block's top-left.</summary>
public struct TextGlyph
{
    public FontFace Face;
    public int Codepoint;
    /// <summary>Index of the glyph's first char in the source text (carets and selections).</summary>
    public int CharIndex;
    public float X, Y, Advance;
    /// <summary>No shipped face has the character: it is drawn as an empty box.</summary>
    public bool Missing;
}

/// <summary>
/// Lays text out in a box: font per language with per-glyph fallback, "\n" line breaks, word wrapping with
/// per-character breaks for CJK text and over-long words, alignment, and auto-size between two sizes.
/// Layout runs only when an input changes. Labels and world labels own one each.
/// </summary>
[Serializable]
public sealed class TextBlock
{
    private readonly List<TextGlyph> glyphs = new();
    private readonly List<(int start, int end, float width)> lines = new();
    private string text = "";
    private string source = "";

    // the inputs of the last layout
    private string? laidText;
    private bool laidKeep, splitWord;
    private float laidW = -1, laidH = -1, laidSize, laidSpacing, laidMin, laidMax;
    private bool laidWrap, laidAuto;
    private TextAnchor laidAlign;
    private FontStyle laidStyle;
    private string? laidLanguage;
    private int laidVersion = -1;

    public string Text
    {
        get => source;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, source) || value == source) return;
            source = value;
            // translation documents write line breaks as a backslash and n
            text = value.Contains("\\n", StringComparison.Ordinal) ? value.Replace("\\n", "\n", StringComparison.Ordinal) : value;
        }
    }

    public float FontSize = 48f;
    public FontStyle Style = FontStyle.Regular;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Wrap = true;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing = 1f;
    public bool AutoSize;
    /// <summary>With <see cref="AutoSize"/> and wrapping: shrink until no word has to be split across lines.</summary>
    public bool KeepWords;
    public float MinSize = 12f;
    public float MaxSize = 72f;
    /// <summary>Overrides the interface language for this text (a name in another script).</summary>
    public string? Language;
    public Color OutlineColor = Color.Black;
    /// <summary>Outline thickness in layout units; zero draws none.</summary>
    public float OutlineWidth;
    public Color ShadowColor = new(0, 0, 0, 0.5f);
    /// <summary>Shadow offset in layout units (x right, y down); zero draws none.</summary>
    public Vector2 ShadowOffset;

    public IReadOnlyList<TextGlyph> Glyphs => glyphs;
    public int LineCount => lines.Count;
    /// <summary>The font size used in the last layout (differs from FontSize with auto-size).</summary>
    public float AppliedSize { get; private set; }
    public float ContentWidth { get; private set; }
    public float ContentHeight { get; private set; }
    public float BoxWidth => laidW;
    public float BoxHeight => laidH;
    public int LayoutCount { get; private set; }

    /// <summary>Lays the text out in a box of the given size (layout units) unless nothing changed.</summary>
    public void Update(float width, float height, FontLibrary fonts)
    {
        if (laidText == text && laidW == width && laidH == height && laidSize == FontSize && laidWrap == Wrap && laidAlign == Alignment
            && laidStyle == Style && laidSpacing == LineSpacing && laidAuto == AutoSize && laidKeep == KeepWords && laidMin == MinSize && laidMax == MaxSize
            && laidLanguage == Language && laidVersion == fonts.Version)
            return;
        laidText = text; laidW = width; laidH = height; laidSize = FontSize; laidWrap = Wrap; laidAlign = Alignment;
        laidStyle = Style; laidSpacing = LineSpacing; laidAuto = AutoSize; laidKeep = KeepWords; laidMin = MinSize; laidMax = MaxSize;
        laidLanguage = Language; laidVersion = fonts.Version;
        LayoutCount++;

        var chain = fonts.Chain(Language != null ? FontLibrary.ScriptOf(Language) : fonts.Script, Style);
        float size = FontSize;
        if (AutoSize)
        {
            // largest whole size that fits the box
            int lo = (int)MathF.Ceiling(Math.Max(1f, MinSize)), hi = (int)MathF.Floor(Math.Max(MinSize, MaxSize));
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(chain, mid, width, height, fonts)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        Layout(chain, size, width, height, fonts, true);
        laidText = text; // auto-size measured on the way
    }

    // measuring lays the text out in the glyph lists, so the last answers are kept: labels that fit their box
    // to the text ask every frame, and a repeat must neither cost a layout nor leave the lists unplaced
    private readonly record struct MeasureKey(string Text, float Size, float MaxWidth, bool Wrap, FontStyle Style, string? Language, FontLibrary Fonts, int Version);
    private MeasureKey? widthKey, heightKey;
    private float widthAnswer, heightAnswer;

    /// <summary>Width of the widest line without wrapping, at the font size.</summary>
    public float PreferredWidth(FontLibrary fonts)
    {
        var key = new MeasureKey(text, FontSize, float.PositiveInfinity, Wrap, Style, Language, fonts, fonts.Version);
        if (widthKey == key) return widthAnswer;
        var chain = fonts.Chain(Language != null ? FontLibrary.ScriptOf(Language) : fonts.Script, Style);
        Measure(chain, FontSize, float.PositiveInfinity, fonts, out float w, out _);
        widthKey = key;
        widthAnswer = w;
        return w;
    }

    /// <summary>Height of the text wrapped at a width (or not wrapped when Wrap is off), at the font size.</summary>
    public float PreferredHeight(float width, FontLibrary fonts)
    {
        float maxWidth = Wrap ? width : float.PositiveInfinity;
        var key = new MeasureKey(text, FontSize, maxWidth, Wrap, Style, Language, fonts, fonts.Version);
        if (heightKey == key) return heightAnswer * LineSpacing;
        var chain = fonts.Chain(Language != null ? FontLibrary.ScriptOf(Language) : fonts.Script, Style);
        Measure(chain, FontSize, maxWidth, fonts, out _, out int n);
        heightKey = key;
        heightAnswer = n * FontSize;
        return n * FontSize * LineSpacing;
    }

    private bool Fits(FontFace[] chain, float size, float width, float height, FontLibrary fonts)
    {
        Measure(chain, size, Wrap ? width : float.PositiveInfinity, fonts, out float w, out int n);
        return n * size * LineSpacing <= height + 0.01f && w <= width + 0.01f && !(KeepWords && splitWord);
    }

    private void Measure(FontFace[] chain, float size, float maxWidth, FontLibrary fonts, out float widest, out int lineCount)
    {
        Layout(chain, size, maxWidth, 0, fonts, false);
        laidText = null; // the lists now hold a measure, so the next update lays out again
        widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, l.width);
        lineCount = lines.Count;
    }

    private void Layout(FontFace[] chain, float size, float width, float height, FontLibrary fonts, bool place)
    {
        glyphs.Clear();
        lines.Clear();
        splitWord = false;
        AppliedSize = size;
        float maxWidth = Wrap ? width : float.PositiveInfinity;
        if (chain.Length == 0) { ContentWidth = ContentHeight = 0; return; }
        var primary = chain[0];

        int lineStart = 0;
        float x = 0;
        int breakAt = -1;       // glyph index where the next line would start
        float breakWidth = 0;   // line width up to that break, trailing spaces excluded
        int prevCp = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = CodepointAt(text, i, out int len);
            int charIndex = i;
            i += len;
            if (cp == '\n')
            {
                lines.Add((lineStart, glyphs.Count, TrimmedWidth(lineStart, glyphs.Count)));
                lineStart = glyphs.Count; x = 0; breakAt = -1; prevCp = 0;
                continue;
            }
            if (cp == '\r') continue;
            if (cp == '\t') cp = ' ';
            if (cp < 0x20) continue;

            var face = Pick(chain, cp, fonts);
            float adv = face.Advance(cp, size);
            bool space = cp == ' ' || cp == 0x3000;
            if (glyphs.Count > lineStart && CanBreakBetween(prevCp, cp))
            {
                breakAt = glyphs.Count;
                breakWidth = TrimmedWidth(lineStart, glyphs.Count);
            }
            if (!space && x + adv > maxWidth + 0.01f && glyphs.Count > lineStart)
            {
                int next = breakAt > lineStart ? breakAt : glyphs.Count;
                if (breakAt <= lineStart) splitWord = true;
                float w = breakAt > lineStart ? breakWidth : TrimmedWidth(lineStart, glyphs.Count);
                lines.Add((lineStart, next, w));
                // leading spaces of the new line are dropped from its width by starting after them
                lineStart = next;
                while (lineStart < glyphs.Count && IsSpace(glyphs[lineStart].Codepoint)) lineStart++;
                x = 0;
                for (int k = lineStart; k < glyphs.Count; k++)
                {
                    var g = glyphs[k];
                    g.X = x;
                    glyphs[k] = g;
                    x += g.Advance;
                }
                breakAt = -1;
            }
            glyphs.Add(new TextGlyph { Face = face, Codepoint = cp, CharIndex = charIndex, X = x, Advance = adv, Missing = cp != ' ' && !face.Has(cp) });
            x += adv;
            prevCp = cp;
        }
        lines.Add((lineStart, glyphs.Count, TrimmedWidth(lineStart, glyphs.Count)));

        float lineHeight = size * LineSpacing;
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, l.width);
        ContentWidth = widest;
        ContentHeight = lines.Count * lineHeight;
        if (!place) return;

        float ax = AnchorMath.X(Alignment), ay = AnchorMath.Down(Alignment);
        float top = (height - ContentHeight) * ay;
        float baseline = primary.Ascender * primary.ScaleFor(size);
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, end, w) = lines[li];
            float dx = (width - w) * ax;
            float lineTop = top + li * lineHeight + (lineHeight - size) * 0.5f;
            // glyphs skipped as leading spaces stay at the start of the line, invisible
            int from = li == 0 ? 0 : lines[li - 1].end;
            for (int k = from; k < end; k++)
            {
                var g = glyphs[k];
                g.X = k < start ? dx : g.X + dx;
                g.Y = lineTop + baseline - g.Face.Ascender * g.Face.ScaleFor(size);
                glyphs[k] = g;
            }
        }
    }

    private float TrimmedWidth(int start, int end)
    {
        while (end > start && IsSpace(glyphs[end - 1].Codepoint)) end--;
        if (end <= start) return 0;
        var last = glyphs[end - 1];
        return last.X + last.Advance - glyphs[start].X;
    }

    private static FontFace Pick(FontFace[] chain, int cp, FontLibrary fonts)
    {
        for (int i = 0; i < chain.Length; i++)
            if (chain[i].Has(cp)) return chain[i];
        if (cp == ' ') return chain[0];
        if (fonts.FallbackFace is { } last && last.Has(cp)) return last;
        fonts.ReportMissing(cp);
        return chain[0];
    }

    private static bool IsSpace(int cp) => cp == ' ' || cp == 0x3000;

    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0xAC00 and <= 0xD7AF or >= 0x20000 and <= 0x2FFFF;

    // characters that must not start a line, and ones that must not end one
    private const string NoLineStart = "、。，．・：；？！ー）」』】〕〉》”’ゝゞぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ!),.:;?]}%";
    private const string NoLineEnd = "（「『【〔〈《“‘([{";

    /// <summary>A line may break before cp: after a space, or between characters when either is CJK.</summary>
    private static bool CanBreakBetween(int prev, int cp)
    {
        if (prev == 0) return false;
        if (IsSpace(prev) && !IsSpace(cp)) return true;
        if (!IsCjk(prev) && !IsCjk(cp)) return false;
        if (cp < 0x10000 && NoLineStart.Contains((char)cp)) return false;
        if (prev < 0x10000 && NoLineEnd.Contains((char)prev)) return false;
        return !IsSpace(cp);
    }

    /// <summary>X of the caret before a char index, in layout units from the block's left (single-line text).</summary>
    public float CaretX(int charIndex)
    {
        if (glyphs.Count == 0) return laidW >= 0 ? laidW * AnchorMath.X(Alignment) : 0;
        for (int i = 0; i < glyphs.Count; i++)
            if (glyphs[i].CharIndex >= charIndex) return glyphs[i].X;
        var last = glyphs[^1];
        return last.X + last.Advance;
    }

    /// <summary>The char index nearest to an x in layout units (single-line text).</summary>
    public int CharIndexAt(float x)
    {
        for (int i = 0; i < glyphs.Count; i++)
            if (x < glyphs[i].X + glyphs[i].Advance * 0.5f) return glyphs[i].CharIndex;
        return text.Length;
    }

    private static int CodepointAt(string s, int i, out int len)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { len = 2; return char.ConvertToUtf32(c, s[i + 1]); }
        len = 1;
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }

    /// <summary>Top of the first line in layout units.</summary>
    public float FirstLineTop => laidH < 0 ? 0 : (laidH - ContentHeight) * AnchorMath.Down(Alignment);
}

