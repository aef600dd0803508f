/*
 * Checks how a currency's amount changes, stays in bounds, raises events, reaches the save store
 * and is shown as short text. The amount tests drive one bare Currency and record its events as
 * letters, while the launch tests run a whole ItemWorld with its registry and currency manager.
 * Saved amounts go under the currency's id as text, so id 1 is read back from key "1". Tests that
 * save or load first open a PackageHost or an ItemWorld, and that world has to stay open while
 * BinaryPrefs is read.
 */
using System.Globalization;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

public class CurrencyTests
{
    /// <summary>A currency in a world of its own, with its events written down as letters.</summary>
    private static (Currency currency, List<char> events) Probe(double start, double max)
    {
        // The start amount goes in through the initializer, before a handler is attached, so
        // setting it up leaves no letter in the list.
        var c = new Currency { id = 1, currentAmount = start, maxAmount = max };
        var events = new List<char>();
        // Letters are appended as the events fire, so comparing the joined string checks their
        // order as well as their number: "AC" means added came before changed.
        c.OnCurrencyAdded += _ => events.Add('A');
        c.OnCurrencyRemovedSuccess += _ => events.Add('S');
        c.OnCurrencyRemovedFailed += _ => events.Add('F');
        c.OnCurrencyChanged += _ => events.Add('C');
        return (c, events);
    }

    /// <summary>
    /// Add and remove drop the fraction (5 remove 2.7 gives 5 - 2 = 3), while set keeps it (2.7
    /// stays 2.7). A negative add acts as a removal, hence "SC". Removing 10 from 9 is refused
    /// whole and not cut down to 0, and 98 plus 5 stops at the maximum of 99.
    /// </summary>
    [Theory]
    // A added, S removed, F removal failed, C changed (and saved)
    [InlineData(0, 1e308, "add", 2.7, 2, "AC")]
    [InlineData(5, 1e308, "remove", 2.7, 3, "SC")]
    [InlineData(0, 1e308, "set", 2.7, 2.7, "C")]
    [InlineData(10, 1e308, "add", -5, 5, "SC")]
    [InlineData(9, 1e308, "remove", 10, 9, "F")]
    [InlineData(4, 1e308, "set", -3, 0, "C")]
    [InlineData(0, 99, "set", 150, 99, "C")]
    [InlineData(98, 99, "add", 5, 99, "AC")]
    [InlineData(0, 99, "add", double.PositiveInfinity, 99, "AC")]
    [InlineData(5, 99, "remove", -3, 5, "")]
    [InlineData(5, 99, "add", double.NaN, 5, "")]
    [InlineData(5, 99, "remove", double.NaN, 5, "")]
    [InlineData(5, 99, "set", double.NaN, 5, "")]
    public void Amounts_change_by_whole_numbers_within_bounds_and_save_on_every_change(double start, double max, string op, double value, double expected, string events)
    {
        using var h = new PackageHost();
        var (c, heard) = Probe(start, max);
        switch (op)
        {
            case "add": c.Add(value, true); break;
            case "remove": c.Remove(value, true); break;
            default: c.SetValue(value); break;
        }
        Assert.Equal(expected, c.currentAmount);
        Assert.Equal(events, new string(heard.ToArray()));
        var saved = BinaryPrefs.GetClass<SavedCurrency>("1");
        // A saved record must exist exactly when a C was heard. With no record, saved?.value is
        // null, which the cast to double? lets the other side match.
        Assert.Equal(events.Contains('C') ? expected : (double?)null, saved?.value);
        // Comparing two booleans checks both directions: NaN rows must log the message and the
        // other rows must not.
        Assert.Equal(double.IsNaN(value), h.Logged("was given NaN"));
    }

    /// <summary>
    /// Starts at 10: adding 5 gives 15, removing 12 gives 3, and removing 50 is refused because
    /// only 3 are left, so 3 stands.
    /// </summary>
    [Fact]
    public void Without_callbacks_an_amount_changes_silently_and_is_not_saved()
    {
        using var h = new PackageHost();
        var (c, heard) = Probe(10, 1e308);
        c.Add(5, false);
        c.Remove(12, false);
        c.Remove(50, false);
        Assert.Equal(3.0, c.currentAmount);
        Assert.Empty(heard);
        Assert.False(BinaryPrefs.HasKey("1"));
    }

    /// <summary>
    /// Three digits are kept and the rest is cut, not rounded: 1999999999 reads 1.99b, where
    /// rounding would give 2.00b. The step to the next unit still catches 999.6, which reads 1.00k
    /// and not 999.
    /// </summary>
    [Theory]
    [InlineData(0.5, "0")]
    [InlineData(double.NaN, "0")]
    [InlineData(999, "999")]
    [InlineData(999.6, "1.00k")]
    [InlineData(1000, "1.00k")]
    [InlineData(1234, "1.23k")]
    [InlineData(12345, "12.3k")]
    [InlineData(123456, "123k")]
    [InlineData(1234567, "1.23m")]
    [InlineData(1999999999, "1.99b")]
    [InlineData(double.PositiveInfinity, "Inf")]
    [InlineData(1e123, "999Z")]      // the double nearest 1e123 is just under it: 123 digits
    [InlineData(1.5e123, "1.50aa")]
    public void Short_amounts_read_the_same_in_every_culture(double value, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // French writes a decimal comma, so formatting by the current culture would give
            // "1,23k" and fail. The finally block restores the old culture even when the assertion
            // throws, so later code on this thread is not affected.
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Assert.Equal(expected, value.ToShortString());
        }
        finally { CultureInfo.CurrentCulture = before; }
        Assert.Equal(41, ExtensionMethodsDouble.StringUnits.Length);
    }

    [Theory]
    [InlineData(double.NaN, 0)]
    [InlineData(double.PositiveInfinity, 0)]
    [InlineData(-4, 0)]
    [InlineData(12, 12)]
    public void A_saved_amount_that_cannot_be_an_amount_loads_as_zero(double saved, double expected)
    {
        using var h = new PackageHost();
        // Starting from 7 tells a record that loads as 0 apart from one that is skipped, which
        // would leave 7.
        var (c, _) = Probe(7, 1e308);
        c.LoadFrom(new SavedCurrency(1, saved));
        Assert.Equal(expected, c.currentAmount);
        // NaN compares unequal to 0, so its row expects the message like the other unusable
        // values; only 12, which equals its expected amount, must load without one.
        Assert.Equal(saved != expected, h.Logged("is unusable; it loads as 0"));
    }

    [Fact]
    public void The_first_launch_gives_the_default_amount_and_later_launches_keep_what_was_saved()
    {
        const string remote = """{ "records": { "CurrencyServer": [ { "id": 1, "defaultAmount": 500 }, { "id": 2, "defaultAmount": 3, "maxAmount": 99 } ] } }""";
        var w = new ItemWorld(remoteConfig: remote);
        w.Launch();
        Assert.Equal(500.0, w.Coins.currentAmount);
        Assert.Equal(3.0, w.Currencies.currencies[1].currentAmount);
        // Coins go from 500 to 380. The next call takes the amount first and the id second, so it
        // adds 1 to currency 2 and makes 3 into 4.
        w.Currencies.RemoveFromMainCurrency(120.0);
        w.Currencies.AddToCurrency(1, 2);
        w = w.Reopen();
        using (w)
        {
            // Read before the second Launch, so these values can only come from what the first
            // world wrote.
            Assert.Equal(380.0, ((SavedCurrency)w.OnDisk("1")!).value);
            Assert.Equal(1, w.OnDisk("TimeManager_SessionCount"));
            w.Launch();
            // Applying the defaults again would show 500 and 3 here.
            Assert.Equal((380.0, 4.0), (w.Coins.currentAmount, w.Currencies.currencies[1].currentAmount));
            Assert.Equal(2, BinaryPrefs.GetInt(TamberPackages.Tech.Times.TimeManager.SessionCountKey));
        }
    }

    [Fact]
    public void A_scene_that_closes_before_its_registry_loads_hands_the_currencies_to_the_next_scene_s_registry()
    {
        using var w = new ItemWorld(remoteConfig: """{ "records": { "CurrencyServer": [ { "id": 1, "defaultAmount": 50 } ] } }""", startDelay: 0.5f);
        w.Launch(frames: 1);
        var currencies = w.Currencies;
        // The second launch replaces the first scene while the 0.5 s start delay is still running,
        // so the first registry never finishes. The manager captured above must survive the change
        // and be initialized by the new scene's registry.
        w.Launch(frames: 1);
        Assert.False(currencies.IsInitialized);
        Assert.True(w.Host.RunUntil(() => currencies.IsInitialized, 120));
        Assert.Same(currencies, CurrencyManager.Instance);
        Assert.Equal(50.0, w.Coins.currentAmount);
    }

    [Fact]
    public void Operations_by_id_ignore_the_unset_id_and_ids_not_listed()
    {
        using var w = new ItemWorld();
        w.Launch();
        w.Currencies.AddToCurrency(5, CurrencyManager.UnsetId);
        w.Currencies.AddToCurrency(5, 77);
        w.Currencies.SetCurrency(5, 77);
        // This object shares id 1 with the listed coins but is not the listed object, so the coins
        // must stay at 0.
        w.Currencies.AddToCurrency(5, new Currency { id = 1 });
        Assert.Equal(0.0, w.Coins.currentAmount);
        w.Currencies.AddToCurrency(5, 1);
        // 120 is above this currency's maximum of 99, so 99 is what is kept.
        w.Currencies.SetCurrency(120, 2);
        Assert.Equal((5.0, 99.0), (w.Coins.currentAmount, w.Currencies.currencies[1].currentAmount));
    }

    [Fact]
    public void A_counter_shows_the_short_amount_with_the_icon_plays_on_gains_and_shows_unknown_without_currencies()
    {
        using var w = new ItemWorld();
        CurrencyCounter? counter = null;
        w.Launch(() => counter = CurrencyCounterLook.Build(UI.Canvas("Test Canvas"), "Coin Counter", 200, 100));
        w.Currencies.SetMainCurrency(1234.0);
        Assert.Equal("1.23k", counter!.amount!.Text);
        Assert.Equal("Sprites/coin", counter.icon!.Sprite?.ResourcePath);
        w.Currencies.AddToMainCurrency(10.0);
        w.Host.RunFrames(1);
        Assert.Equal(CurrencyCounter.GainState, counter.animation!.CurrentStateName());
        // another currency's change is not this counter's
        w.Currencies.SetCurrency(5, 2);
        // 1234 + 10 = 1244 reads 1.24k; had the counter followed currency 2, it would show 5.
        Assert.Equal("1.24k", counter.amount.Text);

        // a counter in a world without currencies shows that it knows nothing
        CurrencyCounter? orphan = null;
        using var bare = new ItemWorld();
        bare.World.Scenes.LoadAdHoc("No currencies", _ => orphan = CurrencyCounterLook.Build(UI.Canvas("Bare"), "Counter", 200, 100));
        bare.Host.RunFrames(2);
        Assert.Equal(CurrencyCounter.UnknownText, orphan!.amount!.Text);
    }
}
