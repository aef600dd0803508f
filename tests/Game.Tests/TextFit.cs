using Engine;

/// <summary>
/// Lays out every label of the world's canvases, shown or hidden, in its own box and reports the ones that do not
/// read well: text wider or taller than its box, a word of a Latin or Cyrillic text broken across lines, a
/// character no shipped font has, or a CJK character drawn from another region's face.
/// </summary>
public static class TextFit
{
    public static List<string> Problems(World world)
    {
        var problems = new List<string>();
        var fonts = FontLibrary.Of(world);
        foreach (var canvas in world.Scenes.FindObjectsOfType<Canvas>(includeInactive: true))
        {
            var root = canvas.RectTransform;
            var size = canvas.Size.X > 0 ? canvas.Size : new System.Numerics.Vector2(1080, 1920);
            Visit(root, new UIRect(0, 0, size.X, size.Y), fonts, problems);
        }
        return problems;
    }

    private static void Visit(RectTransform node, UIRect rect, FontLibrary fonts, List<string> problems)
    {
        if (node.GetComponent<Label>() is { } label && !string.IsNullOrWhiteSpace(label.Text))
            Check(label, rect, fonts, problems);
        foreach (var child in node.Transform.Children)
        {
            var rt = child.SceneObject.GetComponent<RectTransform>();
            if (rt != null) Visit(rt, rt.ComputeLocalRect(rect), fonts, problems);
        }
    }

    private static void Check(Label label, UIRect rect, FontLibrary fonts, List<string> problems)
    {
        var block = label.Block;
        block.Update(rect.Width, rect.Height, fonts);
        string where = $"{Path(label)} \"{label.Text.Replace("\n", "\\n")}\"";
        if (block.ContentWidth > rect.Width + 0.5f || block.ContentHeight > rect.Height + 0.5f)
            problems.Add($"{where} needs {block.ContentWidth:0}×{block.ContentHeight:0} at {block.AppliedSize:0} px in {rect.Width:0}×{rect.Height:0}");

        var glyphs = block.Glyphs;
        var text = label.Text.Replace("\\n", "\n");
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint != ' ' && !g.Face.Has(g.Codepoint))
                problems.Add($"{where} has no glyph for U+{g.Codepoint:X4}");
            else if (TextBlock.IsCjk(g.Codepoint) && !RegionalFace(fonts.Script, g.Face))
                problems.Add($"{where} draws U+{g.Codepoint:X4} from {g.Face.Name}");
            // a new line that starts inside a word of a spaced script
            if (i > 0 && g.Y > glyphs[i - 1].Y + 0.5f && g.CharIndex > 0 && g.Codepoint != ' ')
            {
                char before = text[Math.Min(g.CharIndex, text.Length) - 1];
                bool cjk = TextBlock.IsCjk(g.Codepoint) || TextBlock.IsCjk(before);
                if (!cjk && !char.IsWhiteSpace(before) && before != '-')
                    problems.Add($"{where} breaks a word before character {g.CharIndex}");
            }
        }
    }

    private static bool RegionalFace(TextScript script, FontFace face) => script switch
    {
        TextScript.Japanese => face.FilePath.Contains("jp", StringComparison.OrdinalIgnoreCase),
        TextScript.SimplifiedChinese => face.FilePath.Contains("sc", StringComparison.OrdinalIgnoreCase),
        TextScript.TraditionalChinese => face.FilePath.Contains("tc", StringComparison.OrdinalIgnoreCase),
        // symbols in a Latin-script language may come from any face that has them
        _ => true,
    };

    private static string Path(Component c)
    {
        var names = new List<string>();
        for (var t = c.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
