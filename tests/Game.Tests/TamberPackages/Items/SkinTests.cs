using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

public class SkinTests
{
    private const string Coins = """{ "class": "Currency", "id": 1, "itemName": "Coins", "icon": "coin" }""";

    private static string SkinFile(int id, int index, string extra = "") =>
        $$"""{ "class": "Skin", "id": {{id}}, "index": {{index}}, "icon": "skin_cherry" {{extra}} }""";

    /// <summary>Coins, a skin unlocked at start (100), two plain ones (102, 103) and a disabled one (104).</summary>
    private static Dictionary<string, string> Catalogue() => new()
    {
        ["Data/Currencies/Coins.json"] = Coins,
        ["Data/Skins/A.json"] = SkinFile(100, 0, """, "unlockAtStart": true"""),
        ["Data/Skins/B.json"] = SkinFile(102, 2),
        ["Data/Skins/C.json"] = SkinFile(103, 3),
        ["Data/Skins/D.json"] = SkinFile(104, 4, """, "enabled": false, "unlockAtStart": true"""),
    };

    private static SavedSkin? Saved(ItemWorld w, int id) => BinaryPrefs.GetClass<SavedSkin>(id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Theory]
    // U unlock event, S selection event; what is saved after the steps ("-" nothing)
    [InlineData("collect,collect", "UU", "True,False")]
    [InlineData("collect,use,use", "US", "True,True")]
    [InlineData("use,unuse,unuse", "S", "False,False")]
    [InlineData("lose", "", "-")]
    [InlineData("collect,use,lose", "US", "False,False")]
    [InlineData("collect,lose,lose", "U", "False,False")]
    [InlineData("collect,loseAll(false)", "U", "True,False")]
    [InlineData("collect,use,loseAll(true)", "US", "False,False")]
    [InlineData("amount(-5)", "U", "True,False")]
    public void Skin_flags_raise_and_save_as_a_player_expects(string steps, string events, string saved)
    {
        using var w = new ItemWorld(Catalogue());
        w.Launch();
        var skins = SkinManager.Instance!;
        var skin = skins.GetSkin(102)!;
        var heard = new List<char>();
        skins.OnSkinPurchasedSuccessfully += _ => heard.Add('U');
        skins.OnSkinSelected += _ => heard.Add('S');
        foreach (var step in steps.Split(','))
        {
            switch (step)
            {
                case "collect": skins.CollectSkin(skin); break;
                case "use": skin.IsUsed = true; break;
                case "unuse": skin.IsUsed = false; break;
                case "lose": skins.LoseSkin(skin); break;
                case "loseAll(false)": skins.LoseAllSkins(false); break;
                case "loseAll(true)": skins.LoseAllSkins(true); break;
                case "amount(-5)": skin.Collect(-5); break;
            }
        }
        Assert.Equal(events, new string(heard.ToArray()));
        var record = Saved(w, 102);
        Assert.Equal(saved, record == null ? "-" : $"{record.isCollected},{record.isUsed}");
    }

    [Fact]
    public void The_first_launch_unlocks_and_saves_the_start_skins_and_leaves_disabled_ones_out()
    {
        using var w = new ItemWorld(Catalogue());
        var unlocked = new List<int>();
        foreach (var s in w.Assets.GetAll<Skin>()) s.onSkinPurchasedSuccessfully += x => unlocked.Add(x.id);
        // the disabled skin is saved as owned: it stays out all the same
        BinaryPrefs.SetClass("104", new SavedSkin(104, true, true));
        w.Launch();
        var skins = SkinManager.Instance!;
        Assert.Equal([100], unlocked);
        Assert.Equal((true, false), (Saved(w, 100)!.isCollected, Saved(w, 100)!.isUsed));
        Assert.Equal([100, 102, 103], skins.GetSkins().Select(s => s.id));
        Assert.Null(skins.GetSkin(104));
        Assert.Empty(skins.GetSkins(s => s.id == 104));
        skins.CollectAllSkins();
        Assert.Equal([100, 100, 102, 103], unlocked);

        // a later launch: saved flags stand and nothing is unlocked again
        using var again = w.Reopen();
        var heard = 0;
        foreach (var s in again.Assets.GetAll<Skin>()) s.onSkinPurchasedSuccessfully += _ => heard++;
        again.Launch();
        Assert.Equal(0, heard);
        Assert.All(SkinManager.Instance!.GetSkins(), s => Assert.True(s.isCollected));
    }

    [Fact]
    public void A_scene_that_closes_takes_its_relays_with_it()
    {
        using var w = new ItemWorld(Catalogue());
        w.Launch();
        var first = SkinManager.Instance!;
        int heardByFirst = 0;
        first.OnSkinSelected += _ => heardByFirst++;
        w.Launch();
        var second = SkinManager.Instance!;
        Assert.NotSame(first, second);
        int heardBySecond = 0;
        second.OnSkinSelected += _ => heardBySecond++;
        second.GetSkin(103)!.IsUsed = true;
        Assert.Equal((0, 1), (heardByFirst, heardBySecond));
    }

    [Fact]
    public void Lookups_wait_for_the_registry_then_initialise_the_manager_on_demand()
    {
        using var w = new ItemWorld(Catalogue(), startDelay: 0.5f);
        w.Launch(frames: 1);
        var skins = SkinManager.Instance!;
        Assert.Null(skins.GetSkin(100));
        Assert.Empty(skins.GetSkins(_ => true));
        Assert.True(w.Host.RunUntil(() => w.Items.IsInitialized, 120));
        Assert.NotNull(skins.GetSkin(100));
        Assert.True(skins.isInitialized);
        Assert.True(skins.GetSkin(100)!.isCollected);
    }

    [Fact]
    public void A_skin_reads_only_its_own_saved_and_remote_records()
    {
        using var w = new ItemWorld(Catalogue(), remoteConfig: """
            { "records": {
                "SkinServer": [ { "id": 103, "itemName": "Remote", "enabled": false }, { "id": 1, "itemName": "NotCoins", "unlockAtStart": true } ],
                "CurrencyServer": [ { "id": 102, "itemName": "NotASkin" } ] } }
            """);
        BinaryPrefs.SetInt("TimeManager_SessionCount", 3);
        // a skin's record under the coins' id, and a currency's under a skin's
        BinaryPrefs.SetClass("1", new SavedSkin(1, true, true));
        BinaryPrefs.SetClass("102", new SavedCurrency(102, 50));
        w.Launch();
        Assert.Equal(("Coins", 0.0), (w.Coins.itemName, w.Coins.currentAmount));
        var b = w.Assets.FindItem<Skin>(102)!;
        Assert.Equal(("B", false), (b.itemName, b.isCollected));
        var c = w.Assets.FindItem<Skin>(103)!;
        Assert.Equal(("Remote", false), (c.itemName, c.enabled));
        Assert.Null(SkinManager.Instance!.GetSkin(103));
    }

    [Fact]
    public void A_golden_saved_skin_file_reads_back_as_the_skin_state_and_is_written_the_same()
    {
        var golden = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "TamberPackages", "Fixtures", "savedskin-105.tambersave"));
        Assert.Equal(golden, NrbfWriter.Serialize(new SavedSkin(105, true, false)));
        var files = Catalogue();
        files["Data/Skins/E.json"] = SkinFile(105, 5);
        using var w = new ItemWorld(files);
        File.WriteAllBytes(Path.Combine(w.DataDir, "105.tambersave"), golden);
        using var loaded = w.Reopen();
        loaded.Launch();
        var skin = SkinManager.Instance!.GetSkin(105)!;
        Assert.Equal((true, false), (skin.isCollected, skin.isUsed));
    }
}
