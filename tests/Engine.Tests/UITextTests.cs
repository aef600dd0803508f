/*
 * Checks text from font lookup to finished layout. Most tests hand a TextBlock a box size and the
 * world's FontLibrary through Update, then read back its glyphs, line count or applied size; the
 * last one goes through a Label, whose block is laid out by the UI build. LayoutCount shows
 * whether a call did the work again or reused the last result. The library's Language decides
 * which face a glyph comes from, so tests set it before the Update that should use it.
 */
using Engine;

public class UITextTests
{
    /// <summary>
    /// Finds the library by the test's own world; tests that change its Language or read
    /// MissingCharacters keep hold of one result.
    /// </summary>
    private static FontLibrary Fonts(UIWorld ui) => FontLibrary.Of(ui.World.World);

    [Fact]
    public void Shipped_fonts_are_read_from_their_own_tables()
    {
        using var ui = new UIWorld();
        var regular = Fonts(ui).Get(FontLibrary.Regular)!;
        var jp = Fonts(ui).Get(FontLibrary.Japanese)!;
        Assert.Equal(1000, regular.UnitsPerEm);
        // The regular face lacks the CJK character, which is what makes the fallback to another
        // face necessary.
        Assert.True(regular.Has('Ж') && regular.Has('é') && !regular.Has('走'));
        Assert.True(jp.Has('走') && jp.Has('あ'));
        // proportional Latin, full-width CJK
        Assert.True(regular.AdvanceUnits('W') > regular.AdvanceUnits('i') * 2);
        // The advance equals the regular face's 1000 units per em, a full square, while Latin
        // letters vary in width.
        Assert.Equal(1000, jp.AdvanceUnits('走'));
        Assert.Null(Fonts(ui).Get("Fonts/missing.ttf"));
        Assert.True(ui.Host.HasLog("Font 'Fonts/missing.ttf' not found"));
    }

    [Fact]
    public void Languages_choose_their_regional_face_and_other_scripts_fall_back_per_glyph()
    {
        using var ui = new UIWorld();
        var fonts = Fonts(ui);
        var block = new TextBlock { Text = "Aa走", Wrap = false };
        block.Update(1000, 100, fonts);
        // Glyph 0 is the Latin "A" and glyph 2 the CJK character, so one string shows both the
        // main face and the fallback.
        Assert.Equal(FontLibrary.Regular, block.Glyphs[0].Face.Name);
        Assert.Equal(FontLibrary.Japanese, block.Glyphs[2].Face.Name);
        fonts.Language = "ChineseTraditional";
        // Text and box are the same as before; the changed language alone must bring new glyphs.
        // Here even the Latin letter comes from the regional face.
        block.Update(1000, 100, fonts);
        Assert.Equal(FontLibrary.TraditionalChinese, block.Glyphs[0].Face.Name);
        fonts.Language = "ChineseSimplified";
        block.Update(1000, 100, fonts);
        Assert.Equal(FontLibrary.SimplifiedChinese, block.Glyphs[2].Face.Name);
        // bold headings take the regional bold face, so they stand out as much as bold Latin ones
        block.Style = FontStyle.Bold;
        block.Update(1000, 100, fonts);
        Assert.Equal(FontLibrary.SimplifiedChineseBold, block.Glyphs[2].Face.Name);
        block.Style = FontStyle.Regular;
        // Checked as zero first, so the count of 1 below can come only from the Thai character.
        Assert.Equal(0, fonts.MissingCharacters);
        block.Text = "\u0E01"; // Thai is not shipped
        block.Update(1000, 100, fonts);
        Assert.Equal(1, fonts.MissingCharacters);
    }

    [Fact]
    public void Measuring_between_layouts_neither_moves_the_glyphs_nor_lays_out_again_when_nothing_changed()
    {
        using var ui = new UIWorld();
        var fonts = Fonts(ui);
        var block = new TextBlock { Text = "Hold\nto run", FontSize = 40, Alignment = TextAnchor.MiddleCenter };
        block.Update(600, 200, fonts);
        // Centred glyphs depend on the box width, so a measurement that wrote into them with
        // another width would show up as shifted positions.
        var placed = block.Glyphs.Select(g => (g.X, g.Y)).ToArray();
        float w = block.PreferredWidth(fonts), h = block.PreferredHeight(600, fonts);
        block.Update(600, 200, fonts);
        Assert.Equal(placed, block.Glyphs.Select(g => (g.X, g.Y)).ToArray());
        // Read after the first measurements, so whatever those cost is not held against the block;
        // only the repeats must be free.
        int layouts = block.LayoutCount;
        // a fitted label asks every frame: the same answers, and no new layout
        Assert.Equal(w, block.PreferredWidth(fonts));
        Assert.Equal(h, block.PreferredHeight(600, fonts));
        block.Update(600, 200, fonts);
        Assert.Equal(layouts, block.LayoutCount);
    }

    [Fact]
    public void Words_wrap_at_spaces_and_cjk_wraps_between_characters()
    {
        using var ui = new UIWorld();
        var fonts = Fonts(ui);
        var latin = new TextBlock { Text = "one two three four", FontSize = 40, Alignment = TextAnchor.UpperLeft };
        // Measured at the same font size as the wrapped text. With 5 units to spare the box holds
        // "one two" but not the next word.
        float oneTwo = new TextBlock { Text = "one two", FontSize = 40 }.PreferredWidth(fonts);
        latin.Update(oneTwo + 5, 500, fonts);
        // "one two" / "three" / "four": lines start at words, never inside one
        Assert.Equal(3, latin.LineCount);
        Assert.All(latin.Glyphs.Where(g => g.Codepoint != ' '), g => Assert.True(g.X + g.Advance <= oneTwo + 5.01f));
        // With left alignment a glyph at X = 0 starts a line. In the string, "one" starts at index
        // 0, "three" at 8 and "four" at 14.
        Assert.Equal([0, 8, 14], latin.Glyphs.Where(g => g.X == 0 && g.Codepoint != ' ').Select(g => g.CharIndex));

        fonts.Language = "Japanese";
        var cjk = new TextBlock { Text = "長押しで走って、離すと止まる！", FontSize = 40, Alignment = TextAnchor.UpperLeft };
        float em = fonts.Get(FontLibrary.Japanese)!.Advance('走', 40);
        // Half a character of slack keeps rounding from deciding whether the fifth one fits.
        cjk.Update(em * 5.5f, 500, fonts);
        // 15 characters, five to a line, but "、" and "！" may not start a line
        Assert.True(cjk.LineCount >= 3);
        Assert.All(cjk.Glyphs, g => Assert.True(g.X + g.Advance <= em * 5.5f + 0.01f));
        var starts = cjk.Glyphs.Where(g => g.X == 0).Select(g => (char)g.Codepoint).ToList();
        Assert.DoesNotContain('、', starts);
        Assert.DoesNotContain('！', starts);

        var forced = new TextBlock { Text = "WIN!\n #3", FontSize = 40 };
        forced.Update(1000, 500, fonts);
        Assert.Equal(2, forced.LineCount);
        // Here the string holds a backslash and an "n" as two characters, and they too must break
        // the line.
        var escaped = new TextBlock { Text = "a\\nb" };
        escaped.Update(1000, 500, fonts);
        Assert.Equal(2, escaped.LineCount);
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits_the_box()
    {
        using var ui = new UIWorld();
        var fonts = Fonts(ui);
        var block = new TextBlock { Text = "Congratulations", AutoSize = true, MinSize = 10, MaxSize = 200, Wrap = false };
        block.Update(300, 100, fonts);
        float size = block.AppliedSize;
        Assert.InRange(size, 10, 100);
        Assert.True(block.ContentWidth <= 300.01f);
        // One size larger must overflow the 300 wide box; without this, any small size that fits
        // would pass.
        var bigger = new TextBlock { Text = "Congratulations", FontSize = size + 1, Wrap = false };
        Assert.True(bigger.PreferredWidth(fonts) > 300);
        // short text is capped by the box height
        block.Text = "Hi";
        block.Update(300, 100, fonts);
        // MaxSize allows 200, but a single line at size 100 already fills the height of 100.
        Assert.Equal(100, block.AppliedSize);
    }

    [Fact]
    public void A_label_lays_out_once_until_something_changes()
    {
        using var ui = new UIWorld();
        var rt = ui.Box(ui.Canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(600, 200), System.Numerics.Vector2.Zero);
        var label = rt.SceneObject.AddComponent<Label>();
        label.Text = "Hold to run";
        // Repeated builds stand for frames in which nothing changed, and together they may cost
        // one layout.
        ui.UI.Build(); ui.UI.Build(); ui.UI.Build();
        Assert.Equal(1, label.Block.LayoutCount);
        label.Text = "Release to stop";
        ui.UI.Build();
        Assert.Equal(2, label.Block.LayoutCount);
        // centred: the line sits in the middle of the box
        var first = label.Block.Glyphs[0];
        // No alignment is set above, so this checks the label's default: the gap left of the first
        // glyph equals the gap right of the last one.
        float left = first.X, right = label.Block.Glyphs[^1].X + label.Block.Glyphs[^1].Advance;
        Assert.Equal(600 - right, left, 0.5f);
    }
}
