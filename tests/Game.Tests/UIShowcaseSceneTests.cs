using Engine;

public class UIShowcaseSceneTests
{
    [Fact]
    public void Showcase_lays_out_headless_with_every_character_in_the_shipped_fonts()
    {
        using var host = new HeadlessHost();
        host.Start(new GameSetup { StartScene = UIShowcaseScene.Name });
        host.RunFrames(10);
        var ui = UISystem.Of(host.World);
        // text is shaped when the screen is drawn: build as the renderer does after a frame
        ui.Build();
        Assert.Equal(0, host.World.ExceptionCount);
        Assert.Equal(0, ui.Fonts.MissingCharacters);
        Assert.Equal(5, ui.Fonts.LoadedFaces.Count);
        var labels = SceneObject.FindObjectsOfType<Label>();
        Assert.Contains(labels, l => l.Language == "Japanese" && l.Block.Glyphs.All(g => g.Face.Name == FontLibrary.Japanese));
        Assert.Contains(labels, l => l.Language == "ChineseTraditional" && l.Block.Glyphs.Any(g => g.Face.Name == FontLibrary.TraditionalChinese));
        // every language row fits its box on one line
        Assert.All(labels.Where(l => l.Language != null), l => Assert.Equal(1, l.Block.LineCount));
    }
}
