using System.Globalization;
using TamberPackages.Tech.Items;
using TamberPackages.Tool.DailyReward;

/// <summary>The daily reward over the real menu: login days across launches, the claim, the quit grant.</summary>
public class DailyRewardTests
{
    private static double[] Hours(string text) => text.Split(' ').Select(t => double.Parse(t, CultureInfo.InvariantCulture)).ToArray();

    [Theory]
    // first, second and third launch on one day: the first login day comes with the second launch
    [InlineData("0 0 0", "0 1 1", 30)]
    // Monday twice, then Thursday: the missed days are not counted and break nothing
    [InlineData("0 0 72", "0 1 2", 90)]
    // a launch a day: 30 to 180 coins, the skin on day 7, and day 8 starts the second cycle one step higher (60)
    [InlineData("0 0 24 48 72 96 120 144 168", "0 1 2 3 4 5 6 7 8", 690)]
    // 23:59 then 00:01: a new date is a new login day
    [InlineData("23.97 23.98 24.02", "0 1 2", 90)]
    // the clock put back a day counts a new day (one advance, one payment); back within the date counts nothing
    [InlineData("36 36 12", "0 1 2", 90)]
    [InlineData("12 12 8", "0 1 1", 30)]
    public void Each_counted_day_advances_the_login_day_once_and_pays_once(string launchHours, string loginDays, int coins)
    {
        var data = TestData.NewFolder();
        var hours = Hours(launchHours);
        var days = loginDays.Split(' ').Select(int.Parse).ToArray();
        int previous = 0;
        for (int i = 0; i < hours.Length; i++)
        {
            using var launch = DailyLaunch.Open(data, DailyLaunch.Monday.AddHours(hours[i]));
            Assert.Equal(days[i], launch.LoginDay);
            Assert.True(launch.Popup.IsVisible == (days[i] > previous), $"launch {i + 1}: popup shown {launch.Popup.IsVisible}");
            previous = days[i];
            // nobody claims: the quit pays
        }
        using var reader = DailyLaunch.Open(data, DailyLaunch.Monday.AddHours(hours[^1]));
        Assert.False(reader.Popup.IsVisible);
        Assert.Equal(days[^1], reader.LoginDay);
        Assert.Equal(coins, reader.Coins);
    }

    [Fact]
    public void A_claim_is_paid_at_once_and_a_menu_reload_never_offers_the_day_again()
    {
        var data = TestData.NewFolder();
        using (DailyLaunch.Open(data, DailyLaunch.Monday)) { }
        using var launch = DailyLaunch.Open(data, DailyLaunch.Monday);
        var world = launch.Host.World;
        // a reload before the claim offers it again, on the same login day
        launch.ReloadMenu();
        Assert.Equal(1, launch.LoginDay);
        Assert.True(launch.Popup.IsVisible);

        launch.Press(launch.Popup.buttonClaim!.button);
        // credited whole at the claim: the particles only count it onto the counter
        Assert.Equal(30, launch.Coins);
        Assert.Equal(1, launch.Data.ClaimedLoginDay);
        launch.Until(() => !launch.Popup.IsVisible && !launch.Popup.InTransition);
        Assert.Equal(0, CurrencyInFlight.Of(world).Pending(CurrencyManager.Instance!.MainCurrency!));

        launch.ReloadMenu();
        Assert.False(launch.Popup.IsVisible);
        Assert.Equal(30, launch.Coins);
    }

    [Theory]
    [InlineData("before")]
    [InlineData("during")]
    [InlineData("after")]
    public void A_kill_before_during_or_after_the_claim_neither_pays_twice_nor_loses_the_day(string when)
    {
        var data = TestData.NewFolder();
        using (DailyLaunch.Open(data, DailyLaunch.Monday)) { }
        string killed;
        using (var launch = DailyLaunch.Open(data, DailyLaunch.Monday))
        {
            Assert.True(launch.Popup.IsVisible);
            if (when != "before")
            {
                launch.Press(launch.Popup.buttonClaim!.button);
                if (when == "after") launch.Until(() => !launch.Popup.IsVisible);
                else Assert.True(launch.Popup.Closing, "the coins should still be flying");
            }
            killed = launch.CopyOfData();
        }
        using (var again = DailyLaunch.Open(killed, DailyLaunch.Monday.AddHours(1)))
        {
            Assert.Equal(1, again.LoginDay);
            // unpaid, it is offered again; paid, never
            Assert.Equal(when == "before", again.Popup.IsVisible);
        }
        using var reader = DailyLaunch.Open(killed, DailyLaunch.Monday.AddHours(2));
        Assert.Equal(30, reader.Coins);
    }

    [Theory]
    // a watched video pays three times the day in one collection; a failed one still pays the day
    [InlineData(false, 270)]
    [InlineData(true, 90)]
    public void The_video_offer_triples_the_day_and_a_failed_video_still_pays_it(bool videoFails, int paid)
    {
        using var launch = DailyLaunch.AtLoginDay(3, o => o.CloseRewardedAtOnce = videoFails);
        var collected = new List<int>();
        launch.Controller!.itemCollected += (_, _, amount, source) =>
        {
            Assert.Equal("CycleController", source);
            collected.Add(amount);
        };
        Assert.True(launch.Popup.buttonRV!.SceneObject.ActiveSelf);
        launch.Press(launch.Popup.buttonRV.button);
        launch.Until(() => launch.Data.ClaimedLoginDay == 3);
        Assert.Equal([paid], collected);
        Assert.Equal(paid, launch.Coins);
        launch.Until(() => !launch.Popup.IsVisible);
    }

    [Fact]
    public void A_skin_day_hides_the_video_offer_grants_the_skin_and_closes_after_its_claim()
    {
        using var launch = DailyLaunch.AtLoginDay(7);
        var popup = launch.Popup;
        Assert.False(popup.buttonRV!.SceneObject.ActiveSelf);
        var tile = popup.dailyItems.Single(t => t.Day == 7);
        Assert.Equal(DailyItem.SkinDayHeight, tile.rectTransform!.SizeDelta.Y);
        Assert.True(tile.dayVisual!.IsToday);

        launch.Press(popup.buttonClaim!.button);
        var skin = (Skin)ItemManager.Instance!.GetItem(108)!;
        Assert.True(skin.IsCollected);
        Assert.True(popup.itemClaimer!.IsShowing);
        launch.Press(popup.itemClaimer.claimButton);
        launch.Until(() => !popup.IsVisible);
        Assert.True(tile.rewardContentVisual!.ShowsTick);
        Assert.Equal(0, launch.Coins);
    }

    [Fact]
    public void Login_day_10_shows_days_8_to_14_with_8_and_9_ticked_and_10_to_claim()
    {
        using var launch = DailyLaunch.AtLoginDay(10);
        var tiles = launch.Popup.dailyItems;
        Assert.Equal([8, 9, 10, 11, 12, 13, 14], tiles.Select(t => t.Day));
        Assert.Equal([true, true, false, false, false, false, false], tiles.Select(t => t.rewardContentVisual!.ShowsTick));
        Assert.Equal([10], tiles.Where(t => t.dayVisual!.IsToday).Select(t => t.Day));
        Assert.True(launch.Popup.IsVisible);
        // day 10 is the third of the second cycle: 30 + (2 + 1) × 30
        Assert.Equal("+ 120", tiles[2].rewardContentVisual!.currencyAmount!.Text);
    }

    [Fact]
    public void The_autoplayer_claims_the_popup_and_goes_on_to_a_race()
    {
        using var launch = DailyLaunch.AtLoginDay(2);
        Assert.True(launch.Popup.IsVisible);
        launch.Host.BeforeFrame = new SkilledAutoplayer(AutoplaySkill.Expert, 3).Drive;
        launch.Until(() => GameManager.Instance != null, 1800);
        Assert.Equal(60, launch.Coins);
        Assert.Equal(2, TamberPackages.Tech.BinaryPrefs.GetInt(CycleData.ClaimedLoginDayKey));
    }

    [Fact]
    public void An_offer_open_on_arrival_keeps_the_popup_back_until_it_closes()
    {
        using var launch = DailyLaunch.AtLoginDay(2, openModule: "TestModule");
        Assert.True(TamberPackages.Tech.RVModules.RVWrapper.IsShowing);
        Assert.False(launch.Popup.IsVisible);
        TamberPackages.Tech.RVModules.RVWrapper.Instance!.Hide();
        launch.Until(() => launch.Popup.IsVisible);
        Assert.Equal(2, launch.LoginDay);
    }
}
