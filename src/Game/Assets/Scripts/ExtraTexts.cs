using System.Xml;
using System.Xml.Linq;
using Engine;

/// <summary>
/// Interface texts that the numbered table has no entry for (the services screens, the screen-shake switch, the
/// desktop's controls hint, pause and settings words, each language's own name, the obstacles' names),
/// found by name. English is built in; other languages read "Languages/Extra/" + language, whose "string"
/// elements carry a name attribute. A missing document or name shows the English text.
/// </summary>
public static class ExtraTexts
{
    private static readonly Dictionary<string, string> english = new(StringComparer.Ordinal)
    {
        ["fullscreen"] = "Fullscreen",
        ["gift_skin"] = "SKIN",
        ["menu"] = "Menu",
        ["quit"] = "Quit",
        ["quit_question"] = "Quit the game?",
        ["hit_by"] = "Hit by the {0}!",
        ["hit_fall"] = "You fell off!",
        ["hit_shove"] = "Pushed off!",
        ["language_name"] = "English",
        // what knocked the runner out, by the obstacle's class: "obstacle_" + its name in snake case
        ["obstacle_any"] = "obstacle",
        ["obstacle_bomb"] = "bomb",
        ["obstacle_bomb_explosion"] = "bomb blast",
        ["obstacle_boxing_glove"] = "boxing glove",
        ["obstacle_bubble_machine"] = "bubble machine",
        ["obstacle_canon"] = "cannon",
        ["obstacle_canon_ball"] = "cannonball",
        ["obstacle_dice"] = "dice",
        ["obstacle_falling_rock"] = "falling rock",
        ["obstacle_flame_wall"] = "flame wall",
        ["obstacle_flying_pyramide"] = "flying pyramid",
        ["obstacle_giant_beach_ball"] = "giant beach ball",
        ["obstacle_hammer"] = "hammer",
        ["obstacle_helice"] = "propeller",
        ["obstacle_jumper"] = "jump pad",
        ["obstacle_moving_cube"] = "moving cube",
        ["obstacle_pipe_cube"] = "pipe cube",
        ["obstacle_rolling_trunk"] = "rolling trunk",
        ["obstacle_rotating_sphere"] = "rotating sphere",
        ["obstacle_sea_gate"] = "sea gate",
        ["obstacle_shattering_ground"] = "crumbling floor",
        ["obstacle_vertical_water_gun"] = "water jet",
        ["obstacle_walking_cube"] = "walking cube",
        ["obstacle_water_gun"] = "water gun",
        ["obstacle_windy_zone"] = "gust of wind",
        ["obstacle_wrecking_ball"] = "wrecking ball",
        ["hold_to_run_keys"] = "Hold (mouse / Space) to run!",
        ["screen_shake_on"] = "Screen shake: on",
        ["screen_shake_off"] = "Screen shake: off",
        ["sponsored_break"] = "Sponsored break",
        ["break_reward_note"] = "Watch to the end for your reward",
        ["break_note"] = "The game goes on in a moment",
        ["also_try"] = "Also try",
        ["banner"] = "Also try {0}!",
        ["store"] = "Store",
        ["chest_room"] = "Chest room",
        ["tap_a_chest"] = "Tap a chest",
        ["best_reward"] = "Best reward",
        ["free_chest"] = "Free chest",
        ["tap_to_open"] = "Tap to open",
        ["store_no_ads"] = "Remove ads for good?",
        ["store_buy_item"] = "Buy \"{0}\"?",
        ["buy"] = "Buy",
        ["cancel"] = "Cancel",
        ["privacy_title"] = "Your privacy",
        ["privacy_text"] = "We and our partners use data to show ads and to improve the game. You can change this at any time.",
        ["accept"] = "Accept",
        ["settings"] = "Settings",
        ["privacy_settings"] = "Privacy settings",
        ["personalised_ads"] = "Personalised ads",
        ["analytics"] = "Analytics",
        ["save"] = "Save",
        ["shop_heading"] = "Shop",
        ["shop_sold_out"] = "Sold out",
        ["progress_not_saved"] = "Progress will not be saved",
    };

    /// <summary>Every name with its English text.</summary>
    public static IReadOnlyDictionary<string, string> English => english;

    /// <summary>
    /// Kept as a service of its world, so worlds running in different languages do not share texts
    /// or warnings.
    /// </summary>
    private sealed class Table
    {
        public string Language = "";
        public Dictionary<string, string> Texts = new(StringComparer.Ordinal);
        /// <summary>
        /// Names already warned about in the current language; TableOf empties it when the language
        /// changes.
        /// </summary>
        public readonly HashSet<string> Reported = new(StringComparer.Ordinal);
    }

    /// <summary>The text of a name in the world's language; English where the translation has none.</summary>
    public static string Get(string name)
    {
        var world = World.CurrentOrNull;
        if (world != null)
        {
            var table = TableOf(world);
            if (table.Texts.TryGetValue(name, out var text) && !string.IsNullOrWhiteSpace(text)) return text;
            // a desktop language without a translation shows the whole interface in English: nothing to report
            if (LanguageScript.DocumentPaths.ContainsKey(table.Language) && english.ContainsKey(name) && table.Reported.Add(name))
                world.Log.Write(LogLevel.Warning, $"Extra text '{name}' has no {table.Language} translation; it shows in English");
        }
        if (english.TryGetValue(name, out var en)) return en;
        world?.Log.Write(LogLevel.Error, $"No interface text named '{name}'");
        return name;
    }

    /// <summary>
    /// A designer's text (a title, a message) in the world's language: English shows it as it stands; another
    /// language shows the translation named "shop_" + the text in lower case with spaces as underscores, and the text
    /// itself when there is none, so a text sent remotely shows as sent.
    /// </summary>
    public static string Translate(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || World.CurrentOrNull is not { } world) return text;
        var table = TableOf(world);
        if (table.Language == SystemLanguage.English) return text;
        return table.Texts.TryGetValue(NameOf(text), out var t) && !string.IsNullOrWhiteSpace(t) ? t : text;
    }

    /// <summary>The name a designer's text is translated under.</summary>
    public static string NameOf(string text) => "shop_" + text.Trim().ToLowerInvariant().Replace(' ', '_');

    /// <summary>As <see cref="Get(string)"/> with {0} replaced by the argument.</summary>
    public static string Get(string name, string argument) => Get(name).Replace("{0}", argument, StringComparison.Ordinal);

    private static Table TableOf(World world)
    {
        // The "?" differs from a real language, so the first call goes on to load.
        var table = world.GetOrCreateService(static _ => new Table { Language = "?" });
        var language = SystemLanguage.Of(world);
        if (table.Language == language) return table;
        // Set before loading, so a missing or malformed document is not read again at each lookup,
        // only after the language changes.
        table.Language = language;
        table.Texts = Load(world, language);
        table.Reported.Clear();
        return table;
    }

    private static Dictionary<string, string> Load(World world, string language)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        // An empty table is enough here: Get then finds everything in the English dictionary, and
        // no missing document is reported.
        if (language == SystemLanguage.English || !LanguageScript.DocumentPaths.ContainsKey(language)) return texts;
        var path = "Languages/Extra/" + language;
        var document = world.Resources.LoadText(path);
        if (document == null)
        {
            world.Log.Write(LogLevel.Warning, $"Extra texts '{path}' are missing; they show in English");
            return texts;
        }
        try
        {
            // With DTDs prohibited, a document that has a DOCTYPE throws XmlException and ends in
            // the catch below.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(document.Text), settings);
            foreach (var element in XDocument.Load(reader).Descendants())
            {
                if (element.Name.LocalName != "string") continue;
                var name = element.Attribute("name")?.Value;
                // When a name occurs twice, the last element wins.
                if (!string.IsNullOrEmpty(name)) texts[name] = element.Value;
            }
        }
        catch (XmlException e)
        {
            world.Log.Write(LogLevel.Error, $"Extra texts '{path}' are malformed ({e.Message}); they show in English");
            texts.Clear();
        }
        return texts;
    }
}
