using System.Xml;
using System.Xml.Linq;
using Engine;

/// <summary>
/// The interface text table. English is built in; at creation the translation of the system language is read from
/// its XML document (every "string" element in document order is one entry). One instance lives across scene
/// loads; the tables sit behind static accessors of the current world so any code can call <see cref="get_string"/>.
/// </summary>
public sealed class LanguageScript : Behaviour
{
    private static readonly string[] english =
    [
        "Start", "Privacy Policy", "Player", "Level", "Hold to run!",
        "Hold to stop running!", "Restart", "Retry", "Next", "Victory",
        "WIN!", "OVER!", "You need to be at least #", "Green light!", "Red light!",
        "You move!", "Restore Purchases", "Purchases have been restored!", "Ads have been removed!", "Purchases couldn't be restored.",
        "A problem has occured when trying to buy the product.", "Skip level?", "Continue", "You can move left and right too!", "DAILY GIFT!",
        "DAY", "Next reward in:", "Ready!", "WHEEL OF CHANCE", "SPIN",
        "CLAIM", "Spin again in:", "SPIN NOW", "Spin the wheel!", "You win:",
        "NEW SKIN", "CLOSE", "USE", "Sneak your way to victory", "Skins",
        "Music", "Effects", "COLLECTED", "Speed x2", "Skip",
        "No, thanks", "Open", "Complete!", "BONUS ROOM", "Pick 3 gifts!",
        "No ads",
    ];

    /// <summary>Languages that have a translation document, with its resource path.</summary>
    public static readonly IReadOnlyDictionary<string, string> DocumentPaths = new Dictionary<string, string>
    {
        ["French"] = "Languages/French",
        ["German"] = "Languages/German",
        ["Italian"] = "Languages/Italian",
        ["Portuguese"] = "Languages/Portuguese",
        ["Spanish"] = "Languages/Spanish",
        ["Russian"] = "Languages/Russian",
        ["Japanese"] = "Languages/Japanese",
        ["ChineseSimplified"] = "Languages/ChineseSimplified",
        ["ChineseTraditional"] = "Languages/ChineseTraditional",
    };

    /// <summary>The languages the interface is shipped in, English first.</summary>
    public static readonly IReadOnlyList<string> Shipped =
        ["English", "French", "German", "Italian", "Portuguese", "Spanish", "Russian", "Japanese", "ChineseSimplified", "ChineseTraditional"];

    /// <summary>Number of entries of the English table; a complete translation has as many.</summary>
    public static int EntryCount => english.Length;

    // each world keeps its own tables: hosts side by side (the simulator's races) never see each other's language
    private sealed class Tables
    {
        public List<string> InterfaceEn = new(english);
        public List<string>? Common;
        public bool Exist;
        public string Language = "";
        // the language the active table was read for; null until the first read, so a screen built before the
        // live instance wakes (a scene's objects wake after the whole scene is built) still gets its language
        public string? LoadedFor;
        public int Revision;
    }

    // with no world there is nothing to keep: reads see a fresh English table and writes go nowhere
    private static Tables State => World.CurrentOrNull is { } w ? w.GetOrCreateService(static _ => new Tables()) : new Tables();

    public static List<string> interface_en
    {
        get => State.InterfaceEn;
        set => State.InterfaceEn = value;
    }

    /// <summary>The active table of the current world, read for the world's language on first use.</summary>
    public static List<string> common_language
    {
        get { var t = Loaded(); return t.Common ?? t.InterfaceEn; }
        set => State.Common = value;
    }

    /// <summary>Goes up by one whenever the world's table changes language; labels that follow the language compare it.</summary>
    public static int Revision => State.Revision;

    private static Tables Loaded()
    {
        var t = State;
        if (t.LoadedFor == null && World.CurrentOrNull is { } world) Load(t, SystemLanguage.Of(world), null);
        return t;
    }

    private static void Load(Tables t, string name, LanguageScript? documents)
    {
        t.LoadedFor = name;
        t.Language = name;
        t.InterfaceEn = new List<string>(english);
        t.Common = DocumentPaths.ContainsKey(name) ? ReadTable(name, documents) : null;
        t.Revision++;
    }

    /// <summary>
    /// Switches the current world's interface to another shipped language (the settings panel): the table is read
    /// again, the choice is kept for this run, and every label that follows the language updates.
    /// </summary>
    public static void SetLanguage(string name)
    {
        if (World.CurrentOrNull is not { } world) return;
        SystemLanguage.SetOverride(world, name);
        var t = State;
        if (t.LoadedFor == name) return;
        Load(t, name, null);
    }

    public static bool exist
    {
        get => State.Exist;
        set => State.Exist = value;
    }

    public static string language
    {
        get => State.Language;
        set => State.Language = value;
    }

    // translation documents; a null one is read from its resource path when needed
    public TextAsset? fr_xml;
    public TextAsset? chS_xml;
    public TextAsset? chT_xml;
    public TextAsset? german_xml;
    public TextAsset? italian_xml;
    public TextAsset? portuguese_xml;
    public TextAsset? japanese_xml;
    public TextAsset? spanish_xml;
    public TextAsset? russian_xml;

    protected override void Awake()
    {
        var world = SceneObject.World ?? World.Current;
        if (exist)
        {
            Destroy(SceneObject);
            return;
        }
        exist = true;
        SceneObject.DontDestroyOnLoad(SceneObject);
        var name = SystemLanguage.Of(world);
        // a screen may have read the table already; its documents are the same unless this instance carries its own
        var t = State;
        if (t.LoadedFor != name || HasOwnDocuments) Load(t, name, this);
    }

    private bool HasOwnDocuments =>
        fr_xml != null || chS_xml != null || chT_xml != null || german_xml != null || italian_xml != null
        || portuguese_xml != null || japanese_xml != null || spanish_xml != null || russian_xml != null;

    public static void Define_english()
    {
        interface_en = new List<string>(english);
        common_language = interface_en;
    }

    public void Define_Others()
    {
        var table = ReadTable(language, this);
        if (table == null) Define_english();
        else common_language = table;
    }

    // every language with a document loads it, Italian and Portuguese included; null (logged) when it is missing or broken
    private static List<string>? ReadTable(string name, LanguageScript? documents)
    {
        var document = documents == null ? null : name switch
        {
            "French" => documents.fr_xml,
            "ChineseSimplified" => documents.chS_xml,
            "ChineseTraditional" => documents.chT_xml,
            "German" => documents.german_xml,
            "Italian" => documents.italian_xml,
            "Japanese" => documents.japanese_xml,
            "Russian" => documents.russian_xml,
            "Spanish" => documents.spanish_xml,
            "Portuguese" => documents.portuguese_xml,
            _ => null,
        };
        if (!DocumentPaths.TryGetValue(name, out var path)) return null;
        document ??= Resources.LoadText(path);
        if (document == null)
        {
            Log.Error($"Translation '{path}' for {name} is missing; the interface stays in English");
            return null;
        }
        return ParseTranslation(document.Text, path);
    }

    /// <summary>
    /// The entries of a translation document, or null (logged) when it is not well-formed XML. A short document is
    /// logged and kept: its missing entries show in English.
    /// </summary>
    public static List<string>? ParseTranslation(string xml, string sourceName)
    {
        XDocument doc;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            doc = XDocument.Load(reader);
        }
        catch (XmlException e)
        {
            Log.Error($"Translation '{sourceName}' is malformed ({e.Message}); the interface stays in English");
            return null;
        }
        var table = new List<string>(english.Length);
        var blanks = new List<int>();
        foreach (var element in doc.Descendants())
        {
            if (element.Name.LocalName != "string") continue;
            if (string.IsNullOrWhiteSpace(element.Value)) blanks.Add(table.Count);
            table.Add(element.Value);
        }
        if (table.Count < english.Length)
            Log.Warning($"Translation '{sourceName}' has {table.Count} of {english.Length} entries; the missing ones show in English");
        else if (table.Count > english.Length)
            Log.Warning($"Translation '{sourceName}' has {table.Count} entries, more than the {english.Length} of the English table");
        if (blanks.Count > 0)
            Log.Warning($"Translation '{sourceName}' has empty entries at {string.Join(", ", blanks)}; they show in English");
        return table;
    }

    /// <summary>The text of a table index in the current language; English where the translation has none.</summary>
    public static string get_string(int reference)
    {
        var active = common_language;
        if ((uint)reference < (uint)active.Count && !string.IsNullOrWhiteSpace(active[reference])) return active[reference];
        if ((uint)reference < (uint)english.Length) return english[reference];
        Log.Error($"No interface text at index {reference}");
        return "";
    }

    /// <summary>As <see cref="get_string"/>, lower-cased.</summary>
    public static string GetLowerString(int reference) => get_string(reference).ToLowerInvariant();
}
