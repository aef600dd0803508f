/*
 * Runs the showcase scene in a headless host and checks its text layout, its swiping page row and
 * its price row. Each test starts a host of its own and moves time on only by running frames, so
 * an assertion describes the state after that many frames. Input goes in through the host's
 * pointer or a direct click, and results are read from the components found in the scene.
 */
using System.Numerics;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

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
        // The Japanese row must be drawn wholly from its own face, while the traditional Chinese
        // row needs only one glyph from its face.
        Assert.Contains(labels, l => l.Language == "Japanese" && l.Block.Glyphs.All(g => g.Face.Name == FontLibrary.Japanese));
        Assert.Contains(labels, l => l.Language == "ChineseTraditional" && l.Block.Glyphs.Any(g => g.Face.Name == FontLibrary.TraditionalChinese));
        // every language row fits its box on one line
        Assert.All(labels.Where(l => l.Language != null), l => Assert.Equal(1, l.Block.LineCount));
    }

    [Fact]
    public void The_page_row_slides_to_its_middle_page_on_arrival_then_swipes_and_its_list_scrolls()
    {
        using var host = new HeadlessHost();
        host.Start(new GameSetup { StartScene = UIShowcaseScene.Name });
        // The frames give the slide on arrival time to finish, as the turning check below
        // requires. Pages count from 0, so page 1 of 3 is the middle one.
        host.RunFrames(90);
        var pages = SceneObject.FindObjectsOfType<ScrollRectSwipe>().Single(s => s.Horizontal);
        Assert.Equal(3, pages.PageCount);
        Assert.Equal(1, pages.CurrentPage);
        Assert.False(pages.IsTurning);

        // 540x960 window: the row's middle is at (270, 844); start beside the joystick
        void Drag(Vector2 from, Vector2 move)
        {
            // Presses for a frame, moves in five equal steps of a frame each, then releases at the
            // end point. A move of -150 from x 420 passes 390, 360, 330 and 300 to 270. The last
            // 60 frames let the row settle.
            host.SetPointer(from, true);
            host.RunFrames(1);
            for (int i = 1; i <= 5; i++) { host.SetPointer(from + move * i / 5, true); host.RunFrames(1); }
            host.SetPointer(from + move, false);
            host.RunFrames(60);
        }
        Drag(new Vector2(420, 844), new Vector2(-150, 0));
        Assert.Equal(2, pages.CurrentPage);
        var list = SceneObject.FindObjectsOfType<ScrollRectSwipe>().Single(s => !s.Horizontal);
        // A vertical drag over the same row must go to the list inside it and leave the page where
        // it was.
        Drag(new Vector2(270, 844), new Vector2(0, -60));
        Assert.Equal(2, pages.CurrentPage);
        Assert.True(list.Content!.AnchoredPosition.Y > 20);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void The_price_row_shows_an_affordable_a_locked_and_a_free_price_and_buys_nothing()
    {
        var data = TestData.NewFolder();
        using (var host = new HeadlessHost(new HostOptions { DataDirectory = data, LogToConsole = false }))
        {
            host.Start(new GameSetup { StartScene = UIShowcaseScene.Name });
            host.RunFrames(10);
            // in the order built, left to right
            var pickers = SceneObject.FindObjectsOfType<PaymentPicker>().ToList();
            Assert.Equal(["250", "500", "FREE"], pickers.Select(p => p.paymentValue!.Text));
            Assert.Equal([true, false, true], pickers.Select(p => p.buttonPicker!.Interactable));
            Assert.All(pickers, p => Assert.Equal("Sprites/coin", p.paymentIcon!.Sprite?.ResourcePath));
            // This is the price that can be paid, so the click would show up as a purchase if the
            // row were tied to the player's wallet. The folder is read after the host is disposed,
            // which also catches a save made while closing.
            pickers[0].buttonPicker!.Click();
            host.RunFrames(2);
        }
        // the screen's wallet is its own: nothing of the player's is saved
        Assert.Empty(Directory.GetFiles(data, "*.tambersave"));
    }
}
