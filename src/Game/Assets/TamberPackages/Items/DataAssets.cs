using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>
/// The world's data assets: every JSON file under "Data" and its subfolders whose "class" names a class of the
/// allow-list, read once per world in path order. A file naming no class (the skin looks, the course sets) is
/// not an asset. A file that does not parse, names a class outside the list or lacks the "id" its class is found by is reported with
/// its path and skipped; two assets that would share a save file are reported by both paths (lookups then find
/// the first in load order).
/// </summary>
public sealed class DataAssets
{
    public const string ResourcePath = "Data";
    public const string ClassProperty = "class";

    private static readonly object gate = new();
    // the only classes a file may name: a type is never looked up from file text
    private static readonly Dictionary<string, Type> allowed = new(StringComparer.Ordinal)
    {
        ["Currency"] = typeof(Currency),
        ["Skin"] = typeof(Skin),
        ["Reward"] = typeof(Reward),
        ["PaymentCurrency"] = typeof(PaymentCurrency),
        ["PaymentChestRoom"] = typeof(PaymentChestRoom),
        ["PaymentComingSoon"] = typeof(PaymentComingSoon),
        // the rewarded offers' reward tables and their picking exceptions
        ["RewardPickerData"] = typeof(TamberPackages.Tech.RVModules.RewardPickerData),
        ["RewardPickerOverrides"] = typeof(TamberPackages.Tech.RVModules.RewardPickerOverrides),
        ["WheelOfFortuneSequenceData"] = typeof(TamberPackages.Tech.WheelOfFortune.WheelOfFortuneSequenceData),
        ["WheelOfFortuneVisualData"] = typeof(TamberPackages.Tech.WheelOfFortune.WheelOfFortuneVisualData),
        // the shop's catalogue
        ["ShopData"] = typeof(TamberPackages.Tool.Shop.ShopData),
        ["CategoryData"] = typeof(TamberPackages.Tool.Shop.CategoryData),
        ["SubCategorySkinData"] = typeof(TamberPackages.Tool.Shop.SubCategorySkinData),
        ["SubCategoryBundleData"] = typeof(TamberPackages.Tool.Shop.SubCategoryBundleData),
        ["Bundle"] = typeof(TamberPackages.Tool.Shop.Bundle),
        ["RewardSubcategories"] = typeof(TamberPackages.Tool.Shop.RewardSubcategories),
        // the daily reward's cycle table
        ["CycleData"] = typeof(TamberPackages.Tool.DailyReward.CycleData),
        // the claim animations' looks
        [ItemAnimationData.ClassName] = typeof(ItemAnimationData),
        // the menu's bonus room: its rewards and how its boxes fly
        [global::BonusRoomData.ClassName] = typeof(global::BonusRoomData),
    };

    private readonly List<DataAsset> assets;

    private DataAssets(List<DataAsset> assets) => this.assets = assets;

    /// <summary>Adds a class files may name (the packages' asset kinds; tests).</summary>
    public static void Allow<T>(string className) where T : DataAsset
    {
        if (typeof(T).IsAbstract) throw new ArgumentException($"{typeof(T).Name} is abstract and cannot be an asset's class", nameof(className));
        lock (gate) allowed[className] = typeof(T);
    }

    /// <summary>The class names files may use.</summary>
    public static IReadOnlyCollection<string> AllowedClasses { get { lock (gate) return allowed.Keys.ToArray(); } }

    private static Type? AllowedType(string name) { lock (gate) return allowed.GetValueOrDefault(name); }

    /// <summary>The assets of the current world (read on first use).</summary>
    public static DataAssets Current => Of(World.Current);

    public static DataAssets Of(World world) => world.GetOrCreateService(w => Load(w, ResourcePath));

    /// <summary>Every asset in load order.</summary>
    public IReadOnlyList<DataAsset> All => assets;

    /// <summary>A new list of the assets of a kind, in load order.</summary>
    public List<T> GetAll<T>() where T : DataAsset
    {
        var list = new List<T>();
        foreach (var a in assets)
            if (a is T t) list.Add(t);
        return list;
    }

    /// <summary>The first asset of a kind matching the condition, or null.</summary>
    public T? Find<T>(Func<T, bool> condition) where T : DataAsset
    {
        foreach (var a in assets)
            if (a is T t && condition(t)) return t;
        return null;
    }

    /// <summary>The first item of a kind with this id, or null: how assets refer to each other.</summary>
    public T? FindItem<T>(int id) where T : Item => Find<T>(i => i.id == id);

    /// <summary>Reads every asset under a resource folder of the world's content.</summary>
    public static DataAssets Load(World world, string folder)
    {
        // reader options are costly to build (the serialiser's metadata); one set per thread serves every world
        var context = ReadContext.ForThread(world);
        var list = new List<DataAsset>();
        foreach (var path in world.Resources.ListFiles(folder, ".json"))
        {
            var asset = Read(world, path, context);
            if (asset != null) list.Add(asset);
        }
        var result = new DataAssets(list);
        foreach (var a in list) a.OnLoaded(result, m => Warn(world, a.AssetPath, m));
        ReportSharedSaves(world, list);
        return result;
    }

    private static DataAsset? Read(World world, string path, ReadContext context)
    {
        var text = world.Resources.LoadText(path);
        if (text == null) return null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text.Text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            Error(world, path, "does not parse: " + e.Message);
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(ClassProperty, out var cls)) return null;
            string? className = cls.ValueKind == JsonValueKind.String ? cls.GetString() : null;
            var type = className == null ? null : AllowedType(className);
            if (type == null)
            {
                Error(world, path, $"names the class {cls.GetRawText()}, which is not an asset class (known: {string.Join(", ", AllowedClasses.Order(StringComparer.Ordinal))})");
                return null;
            }
            // items, packs and payments are found and saved by id; an animation is found by its name
            if (HasIdField(type) && !HasValue(root, "id"))
            {
                Error(world, path, "has no \"id\"");
                return null;
            }
            context.Problems.Clear();
            DataAsset? asset;
            try { asset = (DataAsset?)root.Deserialize(type, context.Options); }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
            {
                Error(world, path, "does not read as a " + className + ": " + e.Message);
                return null;
            }
            if (asset == null) return null;
            asset.Name = Path.GetFileName(path);
            asset.AssetPath = path;
            foreach (var unknown in UnknownProperties(root, type)) context.Problems.Add($"\"{unknown}\" is not a field of {className}; ignored");
            foreach (var p in context.Problems) Warn(world, path, p);
            return asset;
        }
    }

    private static bool HasIdField(Type type) => FieldNames(type).Contains("id");

    private static bool HasValue(JsonElement root, string name)
    {
        foreach (var p in root.EnumerateObject())
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p.Value.ValueKind != JsonValueKind.Null;
        return false;
    }

    private static IEnumerable<string> UnknownProperties(JsonElement root, Type type)
    {
        var known = FieldNames(type);
        foreach (var p in root.EnumerateObject())
            if (p.Name != ClassProperty && !known.Contains(p.Name)) yield return p.Name;
    }

    private static readonly Dictionary<Type, HashSet<string>> fieldNames = new();

    /// <summary>The JSON names a class reads: public fields and settable properties not ignored.</summary>
    private static HashSet<string> FieldNames(Type type)
    {
        lock (gate)
        {
            if (fieldNames.TryGetValue(type, out var known)) return known;
            known = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var m in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
            {
                if (m.IsDefined(typeof(JsonIgnoreAttribute), true)) continue;
                bool readable = m is FieldInfo { IsInitOnly: false } || m is PropertyInfo { CanWrite: true } pi && pi.SetMethod!.IsPublic;
                if (!readable) continue;
                known.Add(m.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? m.Name);
            }
            fieldNames[type] = known;
            return known;
        }
    }

    /// <summary>Items and packs save under their id in decimal and payments under theirs: one key, one file.</summary>
    private static void ReportSharedSaves(World world, List<DataAsset> list)
    {
        var byKey = new Dictionary<string, DataAsset>(StringComparer.Ordinal);
        foreach (var a in list)
        {
            if (a.SaveKey is not { } key) continue;
            // payments' text ids live beside the numbered keys; a clash there is as real
            if (byKey.TryGetValue(key, out var first))
                world.Log.Write(LogLevel.Error, $"Data assets '{first.AssetPath}' and '{a.AssetPath}' both use the id {key} (one save file); lookups find '{first.AssetPath}'");
            else byKey[key] = a;
        }
    }

    private static void Error(World world, string path, string what) =>
        world.Log.Write(LogLevel.Error, $"Data asset '{path}' {what}; skipped");

    private static void Warn(World world, string path, string what) =>
        world.Log.Write(LogLevel.Warning, $"Data asset '{path}': {what}");

    /// <summary>Reader options for one load: the converters report into <see cref="Problems"/> for the file being read.</summary>
    private sealed class ReadContext
    {
        [ThreadStatic] private static ReadContext? current;

        public readonly List<string> Problems = new();
        public readonly JsonSerializerOptions Options;
        public World World = null!;

        private ReadContext()
        {
            Options = new JsonSerializerOptions(ResourceStore.JsonOptions);
            Options.Converters.Add(new SpriteNameConverter(this));
            Options.Converters.Add(new HtmlColorConverter(Problems));
        }

        public static ReadContext ForThread(World world)
        {
            var c = current ??= new ReadContext();
            c.World = world;
            c.Problems.Clear();
            return c;
        }
    }

    /// <summary>A sprite written as its name under "Sprites/"; a name that is not plain or loads nothing gives none.</summary>
    private sealed class SpriteNameConverter(ReadContext context) : JsonConverter<Sprite?>
    {
        public override bool HandleNull => true;

        public override Sprite? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("a sprite is written as its name");
            var name = reader.GetString();
            if (string.IsNullOrEmpty(name)) return null;
            var sprite = ItemLooks.LoadSprite(context.World, name, out var problem);
            if (problem != null) context.Problems.Add(problem);
            return sprite;
        }

        public override void Write(Utf8JsonWriter writer, Sprite? value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value?.ResourcePath is { } p && p.StartsWith(ItemLooks.SpriteFolder, StringComparison.Ordinal) ? p[ItemLooks.SpriteFolder.Length..] : null);
    }

    /// <summary>A colour written as HTML text; an unreadable one keeps white.</summary>
    private sealed class HtmlColorConverter(List<string> problems) : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("a colour is written as text (\"#RRGGBB\" or a name)");
            var text = reader.GetString();
            if (HtmlColor.TryParse(text, out var c)) return c;
            problems.Add($"colour '{text}' is unreadable; white is used");
            return Color.White;
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => writer.WriteStringValue(HtmlColor.ToHtml(value));
    }
}
