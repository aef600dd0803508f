/*
 * Opens the shop screen in a headless host, acts on it through page changes, clicks and purchase
 * requests, and checks what the screen and the balances show afterwards. Most tests get a
 * ShopWorld from Opened, which starts a catalogue, shows the shop and runs frames; they then act,
 * run more frames where the screen reacts over time, and read the result. The view is reached
 * through a static instance that is looked up again on each read, so it follows a new scene load.
 * The cell size theory needs no host, and the last test starts from the menu scene itself.
 */
using System.Numerics;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;
using TamberPackages.Tool.Shop;

/// <summary>The shop screen laid out headless: pages, payment area, cells, the video bonus and the purchase highlight.</summary>
public class ShopViewTests
{
    /// <summary>
    /// Takes one text per page in the form kind:price:state, in page order. In these tests
    /// "skins:p100:locked" gives a page of locked skins priced at 100 coins, "cr" sends the player
    /// to the chest room and "soon" marks a page that can't be bought yet.
    /// </summary>
    private static Dictionary<string, string> Catalogue(params string[] pages) => ShopPurchaseTests.Catalogue(pages);

    /// <summary>
    /// Null files mean the shipped catalogue. The ShopWorld constructor already waits until the
    /// shop is initialized; the 30 frames after Show give the screen time to open and lay out
    /// before a test reads it. The caller owns the world and has to dispose it.
    /// </summary>
    private static ShopWorld Opened(Dictionary<string, string>? files = null, double coins = 0)
    {
        var w = new ShopWorld(files, coins);
        w.Shop.Show();
        w.Host.RunFrames(30);
        return w;
    }

    [Fact]
    public void A_one_page_category_has_no_dots_does_not_overscroll_and_ignores_a_page_outside_it()
    {
        using var w = Opened(Catalogue("skins:p100:locked"));
        var category = w.View.CurrentCategory()!;
        Assert.Empty(category.subCategoryDotImages);
        Assert.Equal(ScrollMovement.Clamped, w.View.scrollRect!.MovementType);
        // Keeps the payment object itself, so the reference check below notices even a rebuilt
        // payment with equal contents. With one page, 0 is the sole valid index; 7 and -1 probe
        // both sides of it.
        var shown = w.View.payment;
        category.OnPageChanged(7);
        category.OnPageChanged(-1);
        Assert.Same(shown, w.View.payment);
        Assert.Equal("Page 0", w.View.titleText!.Text);
    }

    [Fact]
    public void Each_page_shows_its_payment_the_notices_replace_the_price_and_coming_soon_cells_take_no_taps()
    {
        using var w = Opened(Catalogue("skins:p100:locked", "skins:cr:locked", "skins:soon:owned"));
        var v = w.View;
        var category = v.CurrentCategory()!;
        Assert.Equal(3, category.subCategoryDotImages.Count);
        (bool price, bool chest, bool soon) Areas() => (v.paymentArea!.SceneObject.ActiveSelf, v.chestRoomArea!.SceneObject.ActiveSelf, v.comingSoonArea!.SceneObject.ActiveSelf);

        // the owned coming-soon skins are selected, so the shop opens on their page
        Assert.Equal(2, v.GetCurrentSubCategoryIndex());
        // The order is price, chest room, coming soon. Exactly one of the three areas is active on
        // each page, so a page that leaves an earlier notice showing fails here.
        Assert.Equal((false, false, true), Areas());
        Assert.Equal("Coming Soon", v.comingSoonText!.Text);
        Assert.All(category.subCategoryVisuals[2].skinVisuals, c => Assert.False(c.IsInteractable));

        v.ChangePage(1, true);
        Assert.Equal((false, true, false), Areas());
        Assert.Equal("Collect in Chest Room", v.chestRoomText!.Text);
        // The dot of the current page carries the circle sprite. The same dot is read again after
        // turning to page 0, when it has to be back to the outline.
        Assert.Equal(category.subCategoryDotImages[1].Sprite, category.circleSprite);

        v.ChangePage(0, true);
        Assert.Equal((true, false, false), Areas());
        Assert.Equal("100", v.paymentPicker!.paymentValue!.Text);
        Assert.Equal("Page 0", v.titleText!.Text);
        Assert.Equal(category.subCategoryDotImages[1].Sprite, category.outlineSprite);
    }

    [Fact]
    public void With_skins_owned_and_none_selected_the_first_owned_one_is_selected_never_a_locked_one()
    {
        var files = Catalogue("skins:p100:locked", "skins:p100:owned");
        using var w = new ShopWorld(files);
        // a save that selected a locked skin
        w.Skin(100).isUsed = true;
        // The flag was set on the skin directly, behind the shop's back, so the shop has to go
        // over its data again. The locked skin 100 then loses the selection to 102, the first
        // owned skin, which sits on the second page; that is why the shop opens at index 1.
        w.Shop.UpdateShop();
        w.Shop.Show();
        w.Host.RunFrames(5);
        Assert.False(w.Skin(100).isUsed);
        Assert.True(w.Skin(102).isUsed);
        Assert.Equal(1, w.View.GetCurrentSubCategoryIndex());
        var cell = w.View.CurrentCategory()!.subCategoryVisuals[1].GetSkinVisual(w.Skin(102))!;
        Assert.Equal(SkinVisual.SelectedOutline, cell.OutlineDistance);
        Assert.False(w.View.CurrentCategory()!.toggleGroup!.AllowSwitchOff);
    }

    [Fact]
    public void Cells_follow_their_skin_by_id_when_a_skin_mid_list_is_switched_off()
    {
        using var w = Opened();
        var page = w.Page<SubCategorySkinData>(320);
        var cells = w.View.CurrentCategory()!.subCategoryVisuals[0].skinVisuals;
        // ToList takes the ids now. A lazy query would be evaluated after the update and compare
        // the cells with themselves.
        var ids = cells.Select(c => c.id).ToList();
        var off = page.ShownSkins()[4];
        off.enabled = false;
        w.Shop.UpdateShop();
        // Cells are not shifted to close the gap: the fifth keeps its id and is hidden, while the
        // others still show the skin whose id they carry. Index 4 is left out of the last check
        // because its skin is switched off.
        Assert.Equal(ids, cells.Select(c => c.id).ToList());
        Assert.False(cells[4].SceneObject.ActiveSelf);
        Assert.All(cells.Where((_, i) => i != 4), c => Assert.Equal(c.id, c.Skin!.id));
        off.enabled = true;
    }

    [Fact]
    public void Buying_highlights_cells_ignores_taps_meanwhile_and_lands_on_the_bought_skin_with_confetti()
    {
        using var w = Opened(Catalogue("skins:p100:locked"), coins: 500);
        var v = w.View;
        var haptics = HapticsService.Of(w.Host.World);
        v.paymentPicker!.buttonPicker!.Click();
        // Twenty frames land in the middle of the highlight, which is what the next checks need:
        // input is off and one cell is enlarged to 1.1.
        w.Host.RunFrames(20);
        Assert.False(v.interactable);
        Assert.NotNull(v.highlighted);
        Assert.Contains(v.CurrentCategory()!.subCategoryVisuals[0].skinVisuals, c => c.Highlighted && c.Transform.LocalScale.X == 1.1f);
        // a second press while the highlight runs buys nothing
        v.paymentPicker.buttonPicker.Click();
        v.RequestPurchase();
        // 500 - 100 = 400: the price is taken once, while the highlight is still running, and
        // neither the second click nor the direct request takes it again.
        Assert.Equal(400, w.Coins.currentAmount);
        // Forgets the haptics of the press and the first frames, so the count below covers just
        // the rest of the animation, which ends in a single Failure haptic.
        haptics.ClearHistory();
        w.Settle();
        Assert.True(v.interactable);
        Assert.Null(v.highlighted);
        // The whole page started locked, so Single also proves that one purchase unlocked one
        // skin.
        var bought = v.CurrentCategory()!.subCategoryVisuals[0].skinVisuals.Single(c => c.Skin!.isCollected);
        Assert.True(bought.Skin!.isUsed);
        Assert.Same(bought.Skin, v.preview);
        Assert.Single(haptics.History, h => h == HapticType.Failure);
        Assert.All(v.CurrentCategory()!.subCategoryVisuals[0].skinVisuals, c => Assert.Equal(1f, c.Transform.LocalScale.X));
        // this catalogue brings no colours and no lock picture: the screen's own stand in, said once
        Assert.Single(w.Items.Messages(LogLevel.Warning), m => m.Contains("has no colours"));
        Assert.Single(w.Items.Messages(LogLevel.Warning), m => m.Contains("no placeholder picture"));
        Assert.NotNull(v.CurrentCategory()!.subCategoryVisuals[0].skinVisuals[0].placeholderIcon!.Sprite);
    }

    [Fact]
    public void The_bundles_page_shows_its_card_and_sells_through_the_price_button()
    {
        using var w = Opened(Catalogue("bundle:p100:left"), coins: 300);
        var v = w.View;
        var page = v.CurrentCategory()!.subCategoryVisuals[0];
        Assert.Empty(page.skinVisuals);
        Assert.Equal("Keys 0", page.bundleVisual!.title!.Text);
        Assert.False(page.bundleVisual.soldOut!.SceneObject.ActiveSelf);
        // The starting number of keys is not set by this test, so it is read first and the bundle
        // is checked by its gain of 3. The coins are set: 300 - 100 = 200.
        double keys = w.Items.Currencies.currencies.First(c => c.id == 2).currentAmount;
        v.paymentPicker!.buttonPicker!.Click();
        w.Host.RunFrames(2);
        Assert.Equal(keys + 3, w.Items.Currencies.currencies.First(c => c.id == 2).currentAmount);
        Assert.Equal(200, w.Coins.currentAmount);
        Assert.True(page.bundleVisual.soldOut.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_video_bonus_pays_once_and_stays_off_until_the_next_video_is_ready()
    {
        // Starting from zero coins, any positive balance further down can come from the video
        // alone.
        using var w = Opened(coins: 0);
        var rv = w.View.rvButton!;
        Assert.True(w.Host.RunUntil(() => Halyard.IsRewardedVideoAvailable(), 60 * 60), "no video loaded");
        // The video may have become available after the button's last update, so one more frame
        // lets the button catch up.
        w.Host.RunFrames(1);
        Assert.True(rv.Interactable);
        Assert.Equal("+150", rv.value!.Text);
        rv.buttonPicker!.Click();
        Assert.True(w.Host.RunUntil(() => w.Coins.currentAmount > 0, 60 * 120), "the video gave nothing");
        Assert.Equal(150, w.Coins.currentAmount);
        Assert.False(rv.Interactable);
        w.View.UpdatePayment();
        w.Host.RunFrames(1);
        // The next video may or may not be loaded by now, so the button is compared with the
        // service and not with a fixed value. The final wait then covers the button coming back
        // on, within 3600 frames.
        Assert.True(rv.Interactable == Halyard.IsRewardedVideoAvailable());
        Assert.True(w.Host.RunUntil(() => rv.Interactable, 60 * 60), "the next video never switched the button on");
    }

    [Fact]
    public void After_three_menu_loads_one_live_screen_answers_a_purchase()
    {
        using var w = new ShopWorld(Catalogue("skins:p100:locked"), coins: 500);
        // The constructor opened the scene once already, so these two calls make three loads. A
        // screen from an earlier load that still listened would show up below as an extra Failure
        // haptic or a second charge, leaving 300 coins.
        w.Open();
        w.Open();
        w.Shop.Show();
        w.Host.RunFrames(30);
        var haptics = HapticsService.Of(w.Host.World);
        w.View.RequestPurchase();
        haptics.ClearHistory();
        w.Settle();
        Assert.Single(haptics.History, h => h == HapticType.Failure);
        Assert.Equal(400, w.Coins.currentAmount);
    }

    // page scroller 1000 × 600 and a smaller window's 700 × 420; spacing 30, margins 34
    [Theory]
    [InlineData(1000, 600, 2u, 3u, 251)]   // 2 × 3: the height decides
    [InlineData(1000, 600, 1u, 3u, 290.67f)] // 1 × 3: the width decides
    [InlineData(700, 420, 2u, 3u, 161)]
    [InlineData(700, 420, 1u, 3u, 190.67f)]
    public void Cells_are_the_largest_squares_that_fit_the_grid(float w, float h, uint line, uint column, float side)
    {
        // The side is the smaller of the two fits after margins and gaps. For 1000 × 600 with 2
        // lines and 3 columns, the height gives (600 - 68 - 30) / 2 = 251 and the width (1000 - 68
        // - 60) / 3 = 290.67, so 251 wins. With 1 line the height allows 532, and the width's
        // 290.67 wins.
        Assert.Equal(side, DynamicGridSizer.CellSide(new Vector2(w, h), line, column, new Vector2(30, 30), new RectOffset(34, 34, 34, 34)), 0.01f);
    }

    [Fact]
    public void Laid_out_cells_take_the_page_grid_or_the_shops()
    {
        using var w = Opened();
        var category = w.View.CurrentCategory()!;
        // Classic sets 3 × 3; Bold leaves its grid to the shop (2 × 3)
        var classic = category.subCategoryVisuals[0].gridSizer!;
        Assert.Equal((3u, 3u), (classic.line, classic.column));
        var bold = category.subCategoryVisuals[1];
        // Grid settles whether the page's own numbers or the shop's apply, so the sizer is
        // compared with its answer and the test holds if the shop's default changes.
        var (line, column) = bold.page!.Grid(w.Data);
        Assert.Equal((line, column), (bold.gridSizer!.line, bold.gridSizer.column));
        var cell = category.subCategoryVisuals[0].skinVisuals[0];
        // Spacing and padding come from the laid-out grid, so this checks the real cell against
        // the same formula for the scroller's actual size, with half a unit of tolerance.
        float expected = DynamicGridSizer.CellSide(w.View.scrollRect!.RectTransform.LocalRect.Size, 3, 3, classic.grid!.Spacing, classic.grid.Padding);
        Assert.Equal(expected, cell.GetComponent<RectTransform>()!.LocalRect.Width, 0.5f);
    }

    [Fact]
    public void The_menu_Skins_button_opens_the_shop_over_the_stage_and_closing_it_brings_the_menu_back()
    {
        using var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = 5 });
        host.Start(new GameSetup { StartScene = "menu", ConfigureServices = o => o.StartDelay = 0.1f });
        Assert.True(host.RunUntil(() => Shop.Instance is { IsInitialized: true }, 240), "the shop did not start");
        var menu = MainMenuManager.Instance!;
        // the shop stands in for the skin screen with this remote switch
        GeneralManager.Instance!.skinShopAB = true;
        host.RunFrames(MenuTests.MenuFadeFrames);
        var skins = SceneObject.Find("Skins Button")!.GetComponent<Button>()!;
        Pointer.Press(host, skins);
        host.RunFrames(30);
        var view = ShopView.Instance!;
        Assert.True(view.IsVisible);
        Assert.False(menu.layout!.MainPanel.SceneObject.ActiveSelf);
        Assert.False(menu.stage!.SceneObject.ActiveSelf);
        Assert.True(view.previewPlaceholder3D!.ActiveSelf);
        Assert.Equal("Classic", view.titleText!.Text);

        // picking an owned runner dresses the race in it
        var second = view.CurrentCategory()!.subCategoryVisuals[0].skinVisuals.First(c => c.Skin!.isCollected && !c.Skin.isUsed);
        Pointer.Press(host, second.skinSelection!);
        host.RunFrames(2);
        Assert.True(second.Skin!.isUsed);
        Assert.Equal(second.Skin.index, menu.characterIndex);
        // The default of -1 tells a setting that was never written from one that holds the first
        // runner's index 0.
        Assert.Equal(second.Skin.index, host.World.Settings.GetInt("Model", -1));

        // Closing has to undo both sides: the view and its canvas go off, and the menu panel and
        // the stage, hidden while the shop was open, return.
        Pointer.Press(host, SceneObject.Find("Close Button")!.GetComponent<Button>()!);
        host.RunFrames(30);
        Assert.False(view.IsVisible);
        Assert.False(view.canvasObject!.ActiveSelf);
        Assert.True(menu.layout.MainPanel.SceneObject.ActiveSelf);
        Assert.True(menu.stage.SceneObject.ActiveSelf);
        Assert.False(menu.skinMenuOpened);
    }
}
