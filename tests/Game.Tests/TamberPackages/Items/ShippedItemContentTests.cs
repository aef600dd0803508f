using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using TamberMetaPackages;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

/// <summary>Every data file the game ships, opened and cross-checked: what a designer's slip would break.</summary>
public class ShippedItemContentTests
{
    private static string DataFolder => Path.Combine(ResourceStore.DefaultContentDirectory(), "Data");

    [Fact]
    public void Every_shipped_data_file_parses_and_every_asset_loads_without_a_message()
    {
        var files = Directory.GetFiles(DataFolder, "*.json", SearchOption.AllDirectories);
        int assetFiles = 0;
        foreach (var f in files)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(f), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(DataAssets.ClassProperty, out _)) assetFiles++;
        }
        using var w = new ItemWorld();
        w.Launch();
        Assert.Equal(assetFiles, w.Assets.All.Count);
        Assert.DoesNotContain(w.Host.Logs, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Ids_are_unique_references_resolve_indexes_name_looks_and_icons_exist()
    {
        using var w = new ItemWorld();
        w.Launch();
        var assets = w.Assets;
        var items = assets.GetAll<Item>();
        var packs = assets.GetAll<Pack>();
        // items and packs share the numbered save keys
        var numbered = items.Select(i => i.id).Concat(packs.Select(p => p.id)).ToList();
        Assert.Equal(numbered.Count, numbered.Distinct().Count());

        var sprites = Path.Combine(ResourceStore.DefaultContentDirectory(), "Sprites");
        foreach (var item in items)
        {
            Assert.True(item.icon != null, $"{item.AssetPath} has no icon");
            Assert.True(File.Exists(Path.Combine(sprites, Path.GetFileName(item.icon!.ResourcePath) + ".png")), item.AssetPath);
        }
        foreach (var pack in packs)
        {
            Assert.NotNull(pack.image);
            Assert.NotEmpty(pack.contents);
            Assert.All(pack.contents, c => Assert.True(w.Items.GetItem(c.id) != null && c.amount > 0, $"{pack.AssetPath} gives {c.amount} of item {c.id}"));
        }
        foreach (var p in assets.GetAll<PaymentCurrency>())
            Assert.True(p.currency != null && w.Currencies.currencies.Contains(p.currency), $"{p.AssetPath} pays in no listed currency");

        int looks = SkinCatalog.Of(w.World).SkinCount;
        var skins = assets.GetAll<Skin>().OrderBy(s => s.id).ToList();
        Assert.All(skins, s => Assert.InRange(s.index, 0, looks - 1));
        Assert.Equal(Enumerable.Range(100, 24), skins.Select(s => s.id));
        Assert.Equal(Enumerable.Range(0, 24), skins.Select(s => s.index));
        Assert.All(skins, s => Assert.Equal(SkinCatalog.Of(w.World).GetSkin(s.index).Name, s.itemName));
        Assert.Equal([100, 101], skins.Where(s => s.unlockAtStart).Select(s => s.id));
    }

    [Fact]
    public void Payment_ids_are_plain_words_that_no_other_save_key_uses()
    {
        using var w = new ItemWorld();
        w.Launch();
        var ids = w.Assets.GetAll<Payment>().Select(p => p.id).ToList();
        Assert.Equal(["bundle_keys", "bundle_starter", "chest_room", "coming_soon", "shop_common", "shop_epic", "shop_rare"], ids.Order(StringComparer.Ordinal));
        // every key the game declares for its stores, and every key a first session writes
        var declared = typeof(GameManager).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            .Where(f => f is { IsLiteral: true } && f.FieldType == typeof(string) && f.Name.EndsWith("Key", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!);
        w.Host.RunFrames(60);
        BinaryPrefs.ForceSave();
        var written = Directory.GetFiles(w.DataDir, "*" + BinaryUtility.Extension).Select(Path.GetFileNameWithoutExtension);
        var others = declared.Concat(written!).ToHashSet(StringComparer.OrdinalIgnoreCase);
        Assert.All(ids, id =>
        {
            Assert.Matches(new Regex("^[a-z]+(_[a-z]+)*$"), id);
            Assert.DoesNotContain(id, others);
        });
    }

    [Fact]
    public void The_shop_prices_and_rewards_are_the_ones_designed()
    {
        using var w = new ItemWorld();
        w.Launch();
        var defaults = new RewardsValuesConfig();
        PaymentCurrency Pay(string id) => w.Assets.Find<PaymentCurrency>(p => p.id == id)!;
        Assert.Equal((defaults.shopCostCommon, 1.5f, 1), ((int)Pay("shop_common").cost, Pay("shop_common").costMultiplier, Pay("shop_common").currency!.id));
        Assert.Equal((defaults.shopCostRare, 1.5f), ((int)Pay("shop_rare").cost, Pay("shop_rare").costMultiplier));
        Assert.Equal((defaults.shopCostEpic, 1.5f), ((int)Pay("shop_epic").cost, Pay("shop_epic").costMultiplier));
        Assert.Equal(3.0, w.Assets.Find<PaymentChestRoom>(p => p.id == "chest_room")!.requirement);
        Assert.NotNull(w.Assets.Find<PaymentComingSoon>(p => p.id == "coming_soon"));
        string Gives(int id) => string.Join(",", w.Items.GetPack(id)!.contents.Select(c => $"{c.amount}x{c.id}"));
        Assert.Equal(("1x2", "3x2", "100x1"), (Gives(210), Gives(211), Gives(212)));
        double Price(int skin) => w.Assets.FindItem<Skin>(skin)!.price;
        Assert.Equal((250.0, 500.0, 1000.0), (Price(108), Price(109), Price(117)));
    }

    [Fact]
    public void A_first_menu_on_an_empty_folder_owns_the_two_start_skins_and_no_other()
    {
        var data = TestData.NewFolder();
        using (var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = data, Seed = 5 }))
        {
            host.Start(new GameSetup { StartScene = "menu" });
            host.RunFrames(180);
        }
        var owned = new List<int>();
        foreach (var f in Directory.GetFiles(data, "*" + BinaryUtility.Extension))
            if (NrbfReader.Deserialize(File.ReadAllBytes(f)) is SavedSkin { isCollected: true } s) owned.Add(s.id);
        Assert.Equal([100, 101], owned.Order());
    }
}
