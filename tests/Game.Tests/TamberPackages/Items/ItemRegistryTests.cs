/*
 * Checks the path of items from JSON asset files, through remote overrides and saved records, to
 * the registry that answers lookups and relays pack events. Each test gives an ItemWorld its own
 * files, or none to use the shipped ones, and some call Launch to build a scene with a registry
 * and a currency manager. Assets belong to the world and not to a scene, so the same objects are
 * handed out again after a second Launch. Files, remote settings and saved records must be in
 * place before Launch, since that is when they are applied.
 */
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

/// <summary>A pack for the tests: gives nothing, succeeds unless told to fail.</summary>
public sealed class ProbePack : Pack
{
    /// <summary>
    /// Decides the result of the next Collect, and so which of the registry's two collect events is
    /// raised.
    /// </summary>
    public bool fails;
    protected override bool OnCollect() => !fails;
    public override void LoadFrom(SavedPack saved) { }
}

public class ItemRegistryTests
{
    /// <summary>
    /// Runs before the first test of this class and makes the name "ProbePack" usable in a file's
    /// "class" field. Names that were not allowed are refused, as the Alien file below shows.
    /// </summary>
    static ItemRegistryTests() => DataAssets.Allow<ProbePack>("ProbePack");

    private const string Coins = """{ "class": "Currency", "id": 1, "itemName": "Coins", "icon": "coin", "color": "#FFD166", "defaultAmount": 0 }""";

    [Fact]
    public void Bad_asset_files_are_reported_by_path_and_skipped_while_the_rest_load()
    {
        using var w = new ItemWorld(new()
        {
            ["Data/Currencies/Coins.json"] = Coins,
            ["Data/Currencies/Broken.json"] = """{ "class": "Currency", "id": 4, """,
            ["Data/Currencies/Alien.json"] = """{ "class": "System.IO.FileInfo", "id": 5 }""",
            ["Data/Currencies/NoId.json"] = """{ "class": "Currency", "itemName": "Gems" }""",
            ["Data/Currencies/WrongKind.json"] = """{ "class": "Currency", "id": "six" }""",
            ["Data/Currencies/Typo.json"] = """{ "class": "Currency", "id": 7, "maxAmout": 3, "color": "#12" }""",
            // not assets: a list file naming no class, and one that is not an object
            ["Data/Looks.json"] = """{ "skins": [ { "id": 1 } ] }""",
            ["Data/Names.json"] = """[ "Ann", "Bo" ]""",
        });
        // Typo is loaded even though two of its fields are bad: an unknown or unreadable field
        // costs a warning, while a missing id or one of the wrong kind costs the whole asset.
        Assert.Equal([1, 7], w.Assets.GetAll<Currency>().Select(c => c.id));
        var errors = w.Messages(LogLevel.Error).ToList();
        Assert.Contains(errors, m => m.Contains("'Data/Currencies/Broken'") && m.Contains("does not parse"));
        Assert.Contains(errors, m => m.Contains("'Data/Currencies/Alien'") && m.Contains("not an asset class"));
        Assert.Contains(errors, m => m.Contains("'Data/Currencies/NoId'") && m.Contains("no \"id\""));
        Assert.Contains(errors, m => m.Contains("'Data/Currencies/WrongKind'"));
        // The exact count shows that each of the four bad files is reported once and that the
        // files that are not assets add nothing.
        Assert.Equal(4, errors.Count);
        var warnings = w.Messages(LogLevel.Warning).ToList();
        Assert.Contains(warnings, m => m.Contains("'Data/Currencies/Typo'") && m.Contains("\"maxAmout\""));
        Assert.Contains(warnings, m => m.Contains("'Data/Currencies/Typo'") && m.Contains("'#12'"));
        Assert.DoesNotContain(w.Host.Logs, l => l.Message.Contains("Looks") || l.Message.Contains("Names"));
        // name from the file when none is written; icon and colour read
        var typo = w.Assets.FindItem<Currency>(7)!;
        // The misspelled "maxAmout" sets nothing, so the maximum keeps its default of
        // double.MaxValue, and the unreadable colour leaves white.
        Assert.Equal(("Typo", Color.White, double.MaxValue), (typo.itemName, typo.color, typo.maxAmount));
        var coins = w.Assets.FindItem<Currency>(1)!;
        Assert.Equal(("Coins", "Sprites/coin", Color.Hex("#FFD166")), (coins.Name, coins.icon?.ResourcePath, coins.color));
    }

    [Fact]
    public void Two_assets_that_would_share_a_save_file_are_both_named_and_the_first_answers()
    {
        using var w = new ItemWorld(new()
        {
            ["Data/Currencies/A.json"] = """{ "class": "Currency", "id": 3 }""",
            ["Data/Currencies/B.json"] = """{ "class": "Currency", "id": 3 }""",
            ["Data/Packs/C.json"] = """{ "class": "ProbePack", "id": 3 }""",
        });
        w.Launch();
        // A is named twice because it clashes with B and again with C: the id decides the save
        // key, so a currency and a pack with the same id collide too.
        Assert.Equal(2, w.Messages(LogLevel.Error).Count(m => m.Contains("'Data/Currencies/A'") && m.Contains("id 3")));
        Assert.Contains(w.Messages(LogLevel.Error), m => m.Contains("'Data/Currencies/B'"));
        Assert.Contains(w.Messages(LogLevel.Error), m => m.Contains("'Data/Packs/C'"));
        Assert.Equal("A", w.Items.GetItem(3)!.Name);
    }

    [Fact]
    public void The_shipped_assets_load_without_a_message_and_every_scene_shares_them()
    {
        using var w = new ItemWorld();
        w.Launch();
        // The message about having no packs is let through; anything else at warning level or
        // above fails the test.
        Assert.DoesNotContain(w.Host.Logs, l => l.Level >= LogLevel.Warning && !l.Message.Contains(ItemManager.NoPackWarning));
        var coins = w.Currencies.currencies[0];
        Assert.Equal((1, "Coins", "Sprites/coin"), (coins.id, coins.itemName, coins.icon?.ResourcePath));
        var keys = w.Currencies.currencies[1];
        Assert.Equal((2, 99.0, "Sprites/key"), (keys.id, keys.maxAmount, keys.icon?.ResourcePath));
        // a later scene's registry hands out the very objects the currency manager changes
        w.Launch();
        // With a copy in the new scene, changes made through the currency manager would not show
        // in the registry's item.
        Assert.Same(coins, w.Items.GetItem(1));
    }

    [Theory]
    [InlineData(true, "Golden", 500.0)]
    [InlineData(false, "Coins", 0.0)]
    public void Remote_overrides_apply_only_while_remote_settings_are_on_and_saved_state_always(bool remoteOn, string name, double defaultAmount)
    {
        var files = new Dictionary<string, string> { ["Data/Currencies/Coins.json"] = Coins };
        if (!remoteOn) files["KeelsonSettings.json"] = """{ "IsRemoteConfigsEnable": false }""";
        // The record with id 9 matches no item and stands first, so it must be passed over without
        // stopping the one for id 1 behind it.
        using var w = new ItemWorld(files, remoteConfig: """{ "records": { "CurrencyServer": [ { "id": 9, "itemName": "Nobody" }, { "id": 1, "itemName": "Golden", "defaultAmount": 500 } ] } }""");
        // a returning player: the saved amount stands over the default
        BinaryPrefs.SetInt("TimeManager_SessionCount", 4);
        // 42 differs from both possible defaults, 0 and 500, so the amount read after the launch
        // shows where it came from.
        BinaryPrefs.SetClass("1", new SavedCurrency(1, 42));
        w.Launch();
        Assert.Equal((name, defaultAmount, 42.0), (w.Coins.itemName, w.Coins.defaultAmount, w.Coins.currentAmount));
    }

    [Fact]
    public void A_saved_record_of_another_kind_is_ignored()
    {
        using var w = new ItemWorld(new()
        {
            ["Data/Currencies/Coins.json"] = Coins,
            ["Data/Currencies/Keys.json"] = """{ "class": "Currency", "id": 2, "currentAmount": 3 }""",
        });
        // A session count above zero marks a returning player, so the default amount is not handed
        // out and cannot hide what loading did.
        BinaryPrefs.SetInt("TimeManager_SessionCount", 4);
        // Key "1" holds a record of the wrong class and key "2" a plain number. Neither can be
        // read as a SavedCurrency, so both currencies keep their authored amounts, 0 and 3.
        BinaryPrefs.SetClass("1", new SavedItem(1));
        BinaryPrefs.SetInt("2", 77);
        w.Launch();
        Assert.Equal(0.0, w.Coins.currentAmount);
        Assert.Equal(3.0, w.Currencies.currencies[1].currentAmount);
        Assert.True(w.Logged("The type saved on this key doesn't match.", LogLevel.Error));
    }

    [Fact]
    public void Lookups_answer_nothing_until_loading_completes_and_a_second_initialize_subscribes_nothing_more()
    {
        using var w = new ItemWorld(new() { ["Data/Currencies/Coins.json"] = Coins }, startDelay: 0.5f);
        int done = 0;
        w.Launch(() => new SceneObject("Listener").AddComponent<InitCounter>().onDone = () => done++, frames: 1);
        // Called while loading is under way, and again below once it is complete. Neither call may
        // start a second load, which would raise the success event or log the warning twice.
        w.Items.Initialize();
        Assert.False(w.Items.IsInitialized);
        Assert.Null(w.Items.GetItem(1));
        Assert.Null(w.Items.GetItem(_ => true));
        // Lookups for a single item answer null and lookups for several answer an empty list, so
        // callers can loop over the result without a null check.
        Assert.Empty(w.Items.GetItems(_ => true));
        Assert.Empty(w.Items.GetPacks());
        Assert.Null(w.Items.GetPack(_ => true));
        Assert.True(w.Host.RunUntil(() => w.Items.IsInitialized, 120));
        w.Items.Initialize();
        // Gives a repeated load two frames to show itself before the counts are checked.
        w.Host.RunFrames(2);
        Assert.Equal(1, done);
        Assert.Equal(1, w.Host.Logs.Count(l => l.Message == ItemManager.NoPackWarning));
        Assert.NotNull(w.Items.GetItem(1));
    }

    private sealed class InitCounter : Behaviour
    {
        public Action? onDone;
        /// <summary>
        /// Subscribes in Start, when ItemManager.Instance must already be set. The lambda reads
        /// onDone when the event fires, so the test can assign it after adding the component.
        /// </summary>
        protected override void Start() => ItemManager.Instance!.onInitializeSuccess.AddListener(() => onDone?.Invoke());
    }

    /// <summary>
    /// An empty field keeps the authored look silently, while an unusable one keeps it with a
    /// warning. Each digit of a short colour is doubled, so #F80 becomes #FF8800, and four digits
    /// are refused. An image must be a bare name found under Sprites, so paths with separators are
    /// turned down.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "Coins", "Sprites/coin", "#FFD166", false)]
    [InlineData("Gold", "key", "#F80", "Gold", "Sprites/key", "#FF8800", false)]
    [InlineData("", "", "#11223344", "Coins", "Sprites/coin", "#11223344", false)]
    [InlineData("", "", "teal", "Coins", "Sprites/coin", "#008080", false)]
    [InlineData("", "../coin", "#1234", "Coins", "Sprites/coin", "#FFD166", true)]
    [InlineData("", "UI/coin", "not a colour", "Coins", "Sprites/coin", "#FFD166", true)]
    [InlineData("", "/etc/passwd", "#GGHHII", "Coins", "Sprites/coin", "#FFD166", true)]
    [InlineData("", "missing", "", "Coins", "Sprites/coin", "#FFD166", true)]
    [InlineData("", "co\0in", "", "Coins", "Sprites/coin", "#FFD166", true)]
    public void An_override_keeps_the_authored_look_where_its_field_is_empty_or_unusable(
        string name, string image, string colour, string expectName, string expectIcon, string expectColour, bool warned)
    {
        using var w = new ItemWorld(new() { ["Data/Currencies/Coins.json"] = Coins });
        var coins = w.Assets.FindItem<Currency>(1)!;
        coins.Initialize(new CurrencyServer { id = 1, itemName = name, image = image, color = colour, maxAmount = 1000 });
        Assert.Equal((expectName, expectIcon, Color.Hex(expectColour)), (coins.itemName, coins.icon?.ResourcePath, coins.color));
        // The maximum is taken over even in rows whose image or colour was refused, since fields
        // are judged one by one.
        Assert.Equal(1000.0, coins.maxAmount);
        Assert.Equal(warned, w.Messages(LogLevel.Warning).Any(m => m.Contains("Currency 1")));
        // a record of the base class is not a currency's override
        coins.Initialize(new ItemServer { id = 1, itemName = "Plain" });
        // The id matches, but the record is of the base class, so "Plain" must not replace the
        // name.
        Assert.Equal(expectName, coins.itemName);
    }

    [Fact]
    public void Packs_are_relayed_by_the_registry_until_it_is_destroyed_and_keep_contents_a_bad_override_would_break()
    {
        using var w = new ItemWorld(new()
        {
            ["Data/Currencies/Coins.json"] = Coins,
            ["Data/Packs/Starter.json"] = """{ "class": "ProbePack", "id": 200, "contents": [ { "id": 1, "amount": 50 }, { "id": 2, "amount": 1 } ] }""",
        }, remoteConfig: """{ "records": { "PackServer": [ { "id": 200, "itemName": "Welcome", "contentIds": [1, 2, 3], "contentAmounts": [5, 6] } ] } }""");
        w.Launch();
        var pack = (ProbePack)w.Items.GetPack(200)!;
        // Three ids against two amounts cannot be paired, so the two authored contents stay and
        // the first still gives 50. The name in the same override is applied all the same.
        Assert.Equal(("Welcome", 2, 50), (pack.packName, pack.contents.Count, pack.contents[0].amount));
        var heard = new List<string>();
        // Held in a variable because w.Items gives the new scene's registry after the next launch.
        var first = w.Items;
        first.OnPackCollectSuccessful += p => heard.Add("ok " + p.id);
        first.OnPackCollectFailed += p => heard.Add("failed " + p.id);
        pack.Collect();
        pack.fails = true;
        pack.Collect();
        Assert.Equal(["ok 200", "failed 200"], heard);

        w.Launch();
        Assert.True(first.IsDestroyed);
        // The pack outlives the destroyed registry, so a registry still subscribed to it would
        // pass this on and make heard grow to 3.
        pack.Collect();
        Assert.Equal(2, heard.Count);
    }
}
