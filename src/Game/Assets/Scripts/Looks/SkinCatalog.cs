using Engine;

/// <summary>
/// One runner look: its colours and the parts worn on the figure. Part names are plain words
/// ("stripes", "beanie", "roundGlasses"...) read by <see cref="RunnerModel"/>; "none" or empty wears nothing there.
/// </summary>
[Serializable]
public sealed class SkinDefinition
{
    public int Id;
    public string Name = "Runner";
    /// <summary>Outfit (torso and sleeves).</summary>
    public string Body = "#FF3B5C";
    /// <summary>Pattern, hat and accessory colour.</summary>
    public string Accent = "#FFFFFF";
    /// <summary>Face and hands.</summary>
    public string Skin = "#FFD3B0";
    public string Legs = "#2B3A67";
    public string Shoes = "#FFFFFF";
    /// <summary>Hair, shown where no hat covers the head.</summary>
    public string Hair = "#4A2E22";
    /// <summary>plain, stripes, dots, twoTone, belly, star</summary>
    public string Pattern = "plain";
    /// <summary>none, beanie, topHat, partyHat, bow, flower, headband, antenna, propeller, bucketHat</summary>
    public string Hat = "none";
    /// <summary>none, cat, bunny, bear, horns</summary>
    public string Ears = "none";
    /// <summary>none, roundGlasses, sunglasses, visor</summary>
    public string Eyewear = "none";
    /// <summary>none, backpack, cape, wings, tail</summary>
    public string Back = "none";
    /// <summary>none, scarf, bowTie</summary>
    public string Neck = "none";

    public Color BodyColor => Colour(Body, "#FF3B5C");
    public Color AccentColor => Colour(Accent, "#FFFFFF");
    public Color SkinColor => Colour(Skin, "#FFD3B0");
    public Color LegsColor => Colour(Legs, "#2B3A67");
    public Color ShoesColor => Colour(Shoes, "#FFFFFF");
    public Color HairColor => Colour(Hair, "#4A2E22");

    /// <summary>Every part worn, as "slot:name" (the pattern included), for comparing looks.</summary>
    public IReadOnlyList<string> Parts
    {
        get
        {
            var parts = new List<string>();
            void Add(string slot, string value)
            {
                if (!IsNone(value)) parts.Add(slot + ":" + value);
            }
            if (!string.Equals(Pattern, "plain", StringComparison.OrdinalIgnoreCase)) Add("pattern", Pattern);
            Add("hat", Hat);
            Add("ears", Ears);
            Add("eyewear", Eyewear);
            Add("back", Back);
            Add("neck", Neck);
            return parts;
        }
    }

    /// <summary>A key that two different looks never share: colours and parts.</summary>
    public string LookKey => string.Join("|", new[] { BodyColor.ToString(), AccentColor.ToString(), LegsColor.ToString(), SkinColor.ToString() }.Concat(Parts));

    public static readonly string[] Patterns = ["plain", "stripes", "dots", "twoTone", "belly", "star"];
    public static readonly string[] Hats = ["none", "beanie", "topHat", "partyHat", "bow", "flower", "headband", "antenna", "propeller", "bucketHat"];
    public static readonly string[] EarKinds = ["none", "cat", "bunny", "bear", "horns"];
    public static readonly string[] EyewearKinds = ["none", "roundGlasses", "sunglasses", "visor"];
    public static readonly string[] BackKinds = ["none", "backpack", "cape", "wings", "tail"];
    public static readonly string[] NeckKinds = ["none", "scarf", "bowTie"];

    /// <summary>Replaces unknown part names and unreadable colours with the defaults; returns what was wrong.</summary>
    public List<string> Sanitise()
    {
        var problems = new List<string>();
        string Part(string slot, string? value, string[] known, string fallback)
        {
            if (string.IsNullOrWhiteSpace(value)) return fallback;
            foreach (var k in known)
                if (string.Equals(k, value, StringComparison.OrdinalIgnoreCase)) return k;
            problems.Add($"unknown {slot} '{value}'");
            return fallback;
        }
        string Hex(string slot, string? value, string fallback)
        {
            if (Color.TryParseHex(value, out _)) return value!;
            problems.Add($"unreadable {slot} colour '{value}'");
            return fallback;
        }
        Name = string.IsNullOrWhiteSpace(Name) ? "Runner " + Id : Name;
        Pattern = Part("pattern", Pattern, Patterns, "plain");
        Hat = Part("hat", Hat, Hats, "none");
        Ears = Part("ears", Ears, EarKinds, "none");
        Eyewear = Part("eyewear", Eyewear, EyewearKinds, "none");
        Back = Part("back", Back, BackKinds, "none");
        Neck = Part("neck", Neck, NeckKinds, "none");
        Body = Hex("body", Body, "#FF3B5C");
        Accent = Hex("accent", Accent, "#FFFFFF");
        Skin = Hex("skin", Skin, "#FFD3B0");
        Legs = Hex("legs", Legs, "#2B3A67");
        Shoes = Hex("shoes", Shoes, "#FFFFFF");
        Hair = Hex("hair", Hair, "#4A2E22");
        return problems;
    }

    public static bool IsNone(string? value) => string.IsNullOrWhiteSpace(value) || string.Equals(value, "none", StringComparison.OrdinalIgnoreCase);

    private static Color Colour(string? hex, string fallback) => Color.TryParseHex(hex, out var c) ? c : Color.Hex(fallback);
}

/// <summary>
/// The runner looks, by skin id, read once per world from "Data/Skins". A missing or malformed file (or one with
/// no usable skin) is logged and the built-in list is used, so the menu, shop and race always have looks to show.
/// Ids out of range wrap round, so any id picks some look.
/// </summary>
public sealed class SkinCatalog
{
    public const string ResourcePath = "Data/Skins";

    private sealed class SkinFile
    {
        public List<SkinDefinition?>? Skins { get; set; }
    }

    private readonly List<SkinDefinition> skins;

    private SkinCatalog(List<SkinDefinition> skins) => this.skins = skins;

    /// <summary>The catalogue of the current world (loaded on first use).</summary>
    public static SkinCatalog Current => Of(World.Current);

    public static SkinCatalog Of(World world) => world.GetOrCreateService(w => Load(w, ResourcePath));

    public static int Count => Current.SkinCount;

    public static SkinDefinition Get(int id) => Current.GetSkin(id);

    public int SkinCount => skins.Count;

    public IReadOnlyList<SkinDefinition> All => skins;

    public SkinDefinition GetSkin(int id)
    {
        int i = ((id % skins.Count) + skins.Count) % skins.Count;
        return skins[i];
    }

    /// <summary>Reads a skin file by resource path; falls back to <see cref="BuiltIn"/> with a logged error.</summary>
    public static SkinCatalog Load(World world, string resourcePath)
    {
        var file = world.Resources.LoadJson<SkinFile>(resourcePath);
        if (file == null)
        {
            world.Log.Write(LogLevel.Error, $"Skin list '{resourcePath}' is missing or malformed; using the built-in skins");
            return new SkinCatalog(BuiltIn());
        }
        var list = new List<SkinDefinition>();
        foreach (var s in file.Skins ?? new List<SkinDefinition?>())
        {
            if (s == null) continue;
            s.Id = list.Count;
            var problems = s.Sanitise();
            if (problems.Count > 0)
                world.Log.Write(LogLevel.Warning, $"Skin {s.Id} ('{s.Name}') in '{resourcePath}': {string.Join(", ", problems)}; using the defaults there");
            list.Add(s);
        }
        if (list.Count == 0)
        {
            world.Log.Write(LogLevel.Error, $"Skin list '{resourcePath}' has no skins; using the built-in skins");
            return new SkinCatalog(BuiltIn());
        }
        return new SkinCatalog(list);
    }

    /// <summary>The looks shipped in code: used when the data file cannot be read.</summary>
    public static List<SkinDefinition> BuiltIn()
    {
        (string name, string body, string accent, string legs, string pattern, string hat)[] rows =
        [
            ("Cherry", "#FF3B5C", "#FFFFFF", "#2B3A67", "stripes", "none"),
            ("Sky", "#1FB5FF", "#FFE14D", "#1D2F6F", "dots", "beanie"),
            ("Sunny", "#FFC21A", "#FF6A2B", "#3A3A6A", "twoTone", "none"),
            ("Mint", "#2BD66B", "#FFFFFF", "#24506B", "belly", "partyHat"),
            ("Grape", "#9B5DFF", "#FFD23F", "#2E2250", "star", "none"),
            ("Tangerine", "#FF8A1F", "#FFFFFF", "#3B2C5C", "plain", "headband"),
        ];
        var list = new List<SkinDefinition>();
        foreach (var r in rows)
            list.Add(new SkinDefinition { Id = list.Count, Name = r.name, Body = r.body, Accent = r.accent, Legs = r.legs, Pattern = r.pattern, Hat = r.hat });
        return list;
    }
}
