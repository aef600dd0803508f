/*
 * Checks how coins kept in the settings by older versions reach the coin currency, and how the
 * menu shows and counts them afterwards. InMenu writes and saves the settings before the headless
 * host starts the menu, so the game meets them as an earlier run's. Results are compared across
 * the live CurrencyManager, the settings and the currency file, and a second host on the same
 * folder shows that nothing moves twice.
 */
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

public class MenuCoinsTests
{
    private static HeadlessHost InMenu(string data, Action<SettingsStore>? settings = null)
    {
        var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = data, Seed = 5 });
        settings?.Invoke(host.World.Settings);
        host.World.Settings.Save();
        host.Start(new GameSetup { StartScene = "menu", ConfigureServices = o => o.StartDelay = 0.1f });
        host.RunFrames(30);
        return host;
    }

    /// <summary>
    /// Reads the balance from the file, not from the running game. A missing file and content that
    /// is not a SavedCurrency both give null, so either one fails a comparison with an expected
    /// number.
    /// </summary>
    private static double? SavedCoinsOnDisk(string data)
    {
        var path = Path.Combine(data, "1" + BinaryUtility.Extension);
        return File.Exists(path) ? (NrbfReader.Deserialize(File.ReadAllBytes(path)) as SavedCurrency)?.value : null;
    }

    [Theory]
    [InlineData("Ann", 250, null, 250.0)]
    [InlineData("Ann", 250, 40f, 290.0)]
    [InlineData("Ann", 0, 40f, 40.0)]
    [InlineData(null, 250, null, 250.0)]   // coins with no name are still the player's
    public void Coins_of_older_versions_move_into_the_coin_currency_once_and_are_saved_before_they_are_cleared(string? name, int coins, float? standIn, double balance)
    {
        var data = TestData.NewFolder();
        using (var host = InMenu(data, s =>
        {
            if (name != null) s.SetString("Name", name);
            s.SetInt(LegacyCoins.CoinsKey, coins);
            if (standIn is { } v) s.SetFloat(LegacyCoins.StandInKey, v);
        }))
        {
            Assert.Equal(balance, CurrencyManager.Instance!.MainCurrency!.currentAmount);
            Assert.Equal(balance, SavedCoinsOnDisk(data));
            Assert.Equal(0, host.World.Settings.GetInt(LegacyCoins.CoinsKey, -1));
            Assert.False(host.World.Settings.HasKey(LegacyCoins.StandInKey));
        }
        // the next run finds nothing more to move
        using (var again = InMenu(data))
        {
            Assert.Equal(balance, CurrencyManager.Instance!.MainCurrency!.currentAmount);
            Assert.False(again.HasLog("Moved the coins of an older version"));
        }
    }

    [Fact]
    public void The_menu_shows_the_coin_balance_at_the_top_right_and_counts_menu_rewards_at_once()
    {
        var data = TestData.NewFolder();
        using var host = InMenu(data, s =>
        {
            s.SetString("Name", "Ann");
            s.SetInt(LegacyCoins.CoinsKey, 1234);
        });
        var counter = MainMenuManager.Instance!.layout!.CoinCounter;
        Assert.Equal("1.23k", counter.amount!.Text);
        Assert.Equal("Sprites/coin", counter.icon!.Sprite?.ResourcePath);
        var slot = MainMenuManager.Instance.layout.TopRight.ScreenRect;
        var rect = counter.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(rect.X >= slot.X - 0.5f && rect.XMax <= slot.XMax + 0.5f, $"counter {rect} outside its slot {slot}");

        MainMenuManager.Instance.AddMoney(100);
        // 1234 + 100 = 1334, shown as 1.33k. No frame runs between the call and these checks, so
        // the label and the file must both change inside AddMoney.
        Assert.Equal("1.33k", counter.amount.Text);
        Assert.Equal(1334.0, SavedCoinsOnDisk(data));
        Assert.True(MainMenuManager.Instance.HasEnoughMoneyToBuy(1334));
        Assert.False(MainMenuManager.Instance.HasEnoughMoneyToBuy(1335));
    }
}
