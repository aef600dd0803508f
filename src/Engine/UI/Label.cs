using System.Numerics;

namespace Engine;

/// <summary>
/// A text label in its element's box: font per interface language, size in canvas units (line height), colour,
/// alignment, wrapping (per character for CJK), auto-size, outline and shadow. Not a raycast target by default.
/// </summary>
public sealed class Label : Graphic, ITextTarget
{
    public Label() => RaycastTarget = false;

    private TextBlock block = new();

    public TextBlock Block => block;

    public string Text { get => Block.Text; set => Block.Text = value; }
    public float FontSize { get => Block.FontSize; set => Block.FontSize = value; }
    public FontStyle Style { get => Block.Style; set => Block.Style = value; }
    public TextAnchor Alignment { get => Block.Alignment; set => Block.Alignment = value; }
    public bool Wrap { get => Block.Wrap; set => Block.Wrap = value; }
    public float LineSpacing { get => Block.LineSpacing; set => Block.LineSpacing = value; }
    public bool AutoSize { get => Block.AutoSize; set => Block.AutoSize = value; }
    /// <summary>With <see cref="AutoSize"/>: shrink rather than split a word across lines.</summary>
    public bool KeepWords { get => Block.KeepWords; set => Block.KeepWords = value; }
    public float MinSize { get => Block.MinSize; set => Block.MinSize = value; }
    public float MaxSize { get => Block.MaxSize; set => Block.MaxSize = value; }
    public string? Language { get => Block.Language; set => Block.Language = value; }

    /// <summary>Outline in canvas units; zero for none.</summary>
    public void SetOutline(Color color, float width)
    {
        Block.OutlineColor = color;
        Block.OutlineWidth = width;
    }

    public void SetShadow(Color color, Vector2 offset)
    {
        Block.ShadowColor = color;
        Block.ShadowOffset = offset;
    }

    /// <summary>Lays the text out now for the element's current box (tests and measuring).</summary>
    public TextBlock Refresh()
    {
        var r = RectTransform.LocalRect;
        Block.Update(r.Width, r.Height, FontLibrary.Of(SceneObject.World ?? World.Current));
        return Block;
    }

    public float PreferredWidth => Block.PreferredWidth(FontLibrary.Of(SceneObject.World ?? World.Current));
    public float PreferredHeightFor(float width) => Block.PreferredHeight(width, FontLibrary.Of(SceneObject.World ?? World.Current));

    internal override void AddDrawCommands(UIDrawList list, RectTransform rt, float alpha)
    {
        var r = rt.LocalRect;
        Block.Update(r.Width, r.Height, FontLibrary.Of(SceneObject.World!));
        if (Block.Glyphs.Count == 0) return;
        var c = DrawColor(alpha);
        if (c.A <= 0f) return;
        list.AddText(Block, rt.ScreenRect, rt.PixelScale, c);
    }
}
