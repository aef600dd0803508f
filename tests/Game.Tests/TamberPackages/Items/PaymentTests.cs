using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

public class PaymentTests
{
    private const string Coins = """{ "class": "Currency", "id": 1, "itemName": "Coins", "icon": "coin", "color": "#FFD166" }""";
    private const string Keys = """{ "class": "Currency", "id": 2, "itemName": "Keys", "icon": "key", "maxAmount": 99 }""";

    private static Dictionary<string, string> Shop(string payment) => new()
    {
        ["Data/Currencies/Coins.json"] = Coins,
        ["Data/Currencies/Keys.json"] = Keys,
        ["Data/Payments/P.json"] = payment,
    };

    private static string Price(double cost, float multiplier) =>
        $$"""{ "class": "PaymentCurrency", "id": "shop_test", "currencyId": 1, "cost": {{cost}}, "costMultiplier": {{multiplier}} }""";

    /// <summary>A returning player (no first-launch defaults) with this many coins.</summary>
    private static ItemWorld Returning(Dictionary<string, string> files, double coins, string? remote = null)
    {
        var w = new ItemWorld(files, remote);
        BinaryPrefs.SetInt("TimeManager_SessionCount", 5);
        BinaryPrefs.SetClass("1", new SavedCurrency(1, coins));
        return w;
    }

    [Theory]
    [InlineData(100, 2f, new[] { 100.0, 200, 300, 400 })]
    [InlineData(100, 1.5f, new[] { 100.0, 150, 200, 250 })]
    [InlineData(100, 1f, new[] { 100.0, 100, 100, 100 })]
    // 32-bit growth: the fourth price is 325.00003 before rounding
    [InlineData(250, 1.1f, new[] { 250.0, 275, 300, 325 })]
    [InlineData(0, 2f, new[] { 0.0, 0, 0, 0 })]
    // prices never go below 0
    [InlineData(100, -1f, new[] { 100.0, 0, 0, 0 })]
    public void Prices_grow_with_each_purchase_as_whole_numbers(double cost, float multiplier, double[] prices)
    {
        var p = new PaymentCurrency { id = "p", cost = cost, costMultiplier = multiplier };
        for (int n = 0; n < prices.Length; n++)
        {
            p.numberOfPurchaseDone = n;
            Assert.Equal(prices[n], p.Price);
        }
        Assert.Equal((float)((multiplier - 1f) * 10 + 1f) * (float)cost, p.GetPrice(10));
        if (cost == 100 && multiplier == 2f) Assert.Equal(1100f, p.GetPrice(10));
        if (cost == 250 && multiplier == 1.1f) Assert.NotEqual(325f, p.GetPrice(3));
    }

    [Theory]
    // coins, purchases done before, bought?, coins after, count after
    [InlineData(325, 3, true, 0, 4)]
    [InlineData(324, 3, false, 324, 3)]
    [InlineData(249, 0, false, 249, 0)]
    [InlineData(1000, 0, true, 750, 1)]
    public void A_purchase_pays_counts_and_saves_only_when_the_coins_cover_the_shown_price(double coins, int before, bool bought, double coinsAfter, int countAfter)
    {
        using var w = Returning(Shop(Price(250, 1.1f)), coins);
        BinaryPrefs.SetClass("shop_test", new SavedPaymentCurrency("shop_test", before));
        w.Launch();
        var p = w.Assets.Find<PaymentCurrency>(x => x.id == "shop_test")!;
        var failures = 0;
        w.Coins.OnCurrencyRemovedFailed += _ => failures++;
        Assert.Equal(bought, p.IsAvailable);
        Assert.Equal(bought, p.Purchase());
        Assert.Equal((coinsAfter, countAfter), (w.Coins.currentAmount, p.numberOfPurchaseDone));
        Assert.Equal(countAfter, BinaryPrefs.GetClass<SavedPaymentCurrency>("shop_test")!.numberOfPurchaseDone);
        Assert.Equal(coinsAfter, BinaryPrefs.GetClass<SavedCurrency>("1")!.value);
        Assert.Equal(0, failures);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_registry_loads_saved_purchase_counts_whether_remote_settings_are_on_or_not(bool remoteOn)
    {
        var files = Shop(Price(100, 2f));
        if (!remoteOn) files["KeelsonSettings.json"] = """{ "IsRemoteConfigsEnable": false }""";
        using var w = Returning(files, 0);
        BinaryPrefs.SetClass("shop_test", new SavedPaymentCurrency("shop_test", 2));
        w.Launch();
        Assert.Equal(300.0, w.Assets.Find<PaymentCurrency>(x => x.id == "shop_test")!.Price);
    }

    [Fact]
    public void A_damaged_count_loads_as_zero_and_a_record_of_another_kind_is_ignored()
    {
        var files = Shop(Price(100, 2f));
        files["Data/Payments/Room.json"] = """{ "class": "PaymentChestRoom", "id": "room_test" }""";
        using var w = Returning(files, 0);
        BinaryPrefs.SetClass("shop_test", new SavedPaymentCurrency("shop_test", -4));
        BinaryPrefs.SetClass("room_test", new SavedPaymentCurrency("room_test", 9));
        w.Launch();
        Assert.Equal(0, w.Assets.Find<PaymentCurrency>(x => x.id == "shop_test")!.numberOfPurchaseDone);
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.Contains("shop_test") && m.Contains("-4"));
        Assert.Equal(3.0, w.Assets.Find<PaymentChestRoom>(_ => true)!.requirement);
    }

    [Theory]
    // the override's currency id, cost and multiplier; the currency, price and availability that result
    [InlineData(2, 5, 1f, "Keys", 5.0, true)]
    [InlineData(int.MinValue, 40, 1f, "Coins", 40.0, true)]
    [InlineData(77, 0, 1f, null, 0.0, false)]
    [InlineData(1, -10, 1f, "Coins", 250.0, false)]
    public void Remote_prices_apply_over_the_authored_ones_but_never_below_zero(int currencyId, double cost, float multiplier, string? currency, double price, bool available)
    {
        using var w = Returning(Shop(Price(250, 1.5f)), 100,
            $$"""{ "records": { "PaymentCurrencyServer": [ { "id": "shop_test", "currencyId": {{currencyId}}, "cost": {{cost}}, "costMultiplier": {{multiplier}} } ] } }""");
        BinaryPrefs.SetClass("2", new SavedCurrency(2, 10));
        w.Launch();
        var p = w.Assets.Find<PaymentCurrency>(x => x.id == "shop_test")!;
        Assert.Equal((currency, price, available), (p.currency?.itemName, p.Price, p.IsAvailable));
        Assert.Equal(cost < 0, w.Messages(LogLevel.Warning).Any(m => m.Contains("shop_test") && m.Contains("authored cost 250 stays")));
        Assert.Equal(currencyId == 77, w.Messages(LogLevel.Warning).Any(m => m.Contains("currency id 77")));
    }

    [Fact]
    public void The_price_button_shows_the_price_with_the_coin_greys_while_unaffordable_and_buys_on_a_press()
    {
        using var w = Returning(Shop(Price(250, 1.5f)), 300);
        PaymentButton? button = null;
        w.Launch(() =>
        {
            var canvas = UI.Canvas("Canvas");
            button = PriceButtonLook.Build(canvas, "Price", 540, 960, 300, 110, DataAssets.Current.Find<PaymentCurrency>(_ => true));
        });
        var b = button!;
        Assert.Equal(("250", "Sprites/coin", Color.Hex("#FFD166")), (b.paymentValue!.Text, b.paymentIcon!.Sprite?.ResourcePath, b.paymentIcon.Color));
        Assert.True(b.buttonPicker!.IsInteractable());
        b.buttonPicker.Click();
        Assert.Equal((50.0, "375"), (w.Coins.currentAmount, b.paymentValue.Text));
        Assert.False(b.buttonPicker.Interactable);
        Assert.Equal(PaymentPicker.LockedTint, b.paymentValue.Tint);
        // a locked button does nothing; coins won elsewhere unlock it at once
        b.buttonPicker.Click();
        Assert.False(b.Purchase());
        Assert.Equal(50.0, w.Coins.currentAmount);
        w.Coins.Add(400, true);
        Assert.True(b.buttonPicker.Interactable);
        Assert.Equal(Color.White, b.paymentValue.Tint);
    }

    [Fact]
    public void A_free_price_reads_FREE_and_is_available_with_no_coins()
    {
        using var w = Returning(Shop(Price(0, 2f)), 0);
        PaymentButton? button = null;
        w.Launch(() => button = PriceButtonLook.Build(UI.Canvas("Canvas"), "Price", 540, 960, 300, 110, DataAssets.Current.Find<PaymentCurrency>(_ => true)));
        Assert.Equal("FREE", button!.paymentValue!.Text);
        Assert.True(button.buttonPicker!.Interactable);
        Assert.True(button.Purchase());
        Assert.Equal(1, button.payment!.numberOfPurchaseDone);
    }

    [Fact]
    public void Chest_room_and_coming_soon_payments_take_their_remote_messages()
    {
        var files = Shop(Price(1, 1f));
        files["Data/Payments/Room.json"] = """{ "class": "PaymentChestRoom", "id": "room_test" }""";
        files["Data/Payments/Soon.json"] = """{ "class": "PaymentComingSoon", "id": "soon_test" }""";
        using var w = Returning(files, 0, """
            { "records": {
                "PaymentChestRoomServer": [ { "id": "room_test", "message": "Open it!", "requirement": 5 } ],
                "PaymentComingSoonServer": [ { "id": "soon_test", "message": "Later" } ] } }
            """);
        w.Launch();
        var room = w.Assets.Find<PaymentChestRoom>(_ => true)!;
        var soon = w.Assets.Find<PaymentComingSoon>(_ => true)!;
        Assert.Equal(("Open it!", 5.0, true), (room.message, room.requirement, room.IsAvailable));
        Assert.Equal(("Later", true), (soon.message, soon.IsAvailable));
    }
}
