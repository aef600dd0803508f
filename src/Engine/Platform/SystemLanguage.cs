using System.Globalization;

namespace Engine;

/// <summary>
/// The desktop's interface language as a language name ("English", "French", "ChineseSimplified"...).
/// On Linux and the BSDs it comes from the gettext variables (LANGUAGE, LC_ALL, LC_MESSAGES, LANG), elsewhere from
/// the OS interface culture. A host can override it per world (the command line's language flag).
/// </summary>
public static class SystemLanguage
{
    public const string English = "English";
    public const string Unknown = "Unknown";
    public const string ChineseSimplified = "ChineseSimplified";
    public const string ChineseTraditional = "ChineseTraditional";

    /// <summary>Gettext's order: the first variable that is set wins.</summary>
    public static readonly IReadOnlyList<string> EnvironmentVariables = ["LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG"];

    private static readonly Dictionary<string, string> byCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = English,
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hi"] = "Hindi", ["hu"] = "Hungarian",
        ["is"] = "Icelandic", ["id"] = "Indonesian", ["in"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese",
        ["ko"] = "Korean", ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["no"] = "Norwegian", ["nb"] = "Norwegian",
        ["nn"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian",
        ["sh"] = "SerboCroatian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["bs"] = "SerboCroatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    private static readonly HashSet<string> names = new(byCode.Values.Append(ChineseSimplified).Append(ChineseTraditional), StringComparer.OrdinalIgnoreCase);

    /// <summary>Every name <see cref="FromLocale"/> can return, besides <see cref="Unknown"/>.</summary>
    public static IReadOnlyCollection<string> Names => names;

    /// <summary>The language the current world runs in.</summary>
    public static string Current => Of(World.Current);

    /// <summary>The language a world runs in: its override if one was set, else the desktop's (read once per world).</summary>
    public static string Of(World world)
    {
        var choice = world.GetOrCreateService(static _ => new Choice());
        return choice.Override ?? (choice.Detected ??= Detect());
    }

    /// <summary>Makes a world run in the given language whatever the desktop says (a name from <see cref="Names"/>).</summary>
    public static void SetOverride(World world, string name) => world.GetOrCreateService(static _ => new Choice()).Override = name;

    /// <summary>Reads the desktop's language now.</summary>
    public static string Detect()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var fromEnv = FromEnvironment(Environment.GetEnvironmentVariable);
            if (fromEnv != null) return fromEnv;
        }
        return FromCulture(CultureInfo.CurrentUICulture);
    }

    /// <summary>
    /// The language named by the first set gettext variable, or null when none is set. LANGUAGE is a colon list of
    /// preferences: its first entry with a known language counts.
    /// </summary>
    public static string? FromEnvironment(Func<string, string?> getVariable)
    {
        foreach (var variable in EnvironmentVariables)
        {
            var value = getVariable(variable);
            if (string.IsNullOrWhiteSpace(value)) continue;
            if (variable != "LANGUAGE") return FromLocale(value);
            string? first = null;
            foreach (var entry in value.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var name = FromLocale(entry);
                if (name != Unknown) return name;
                first ??= name;
            }
            if (first != null) return first;
        }
        return null;
    }

    public static string FromCulture(CultureInfo culture) => FromLocale(culture.Name);

    /// <summary>
    /// Maps a locale ("fr_FR.UTF-8", "pt-BR", "zh-Hant-TW", "sr@latin", "C") to a language name. The C and POSIX
    /// locales and an empty one are English; a language we have no name for is <see cref="Unknown"/>.
    /// </summary>
    public static string FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return English;
        var s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        var parts = s.Split(['_', '-'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return English;
        var lang = parts[0];
        if (lang.Equals("C", StringComparison.OrdinalIgnoreCase) || lang.Equals("POSIX", StringComparison.OrdinalIgnoreCase)) return English;
        if (lang.Equals("zh", StringComparison.OrdinalIgnoreCase)) return ChineseVariant(parts);
        return byCode.TryGetValue(lang, out var name) ? name : Unknown;
    }

    // a script subtag decides; without one, the regions that write traditional characters
    private static string ChineseVariant(string[] parts)
    {
        for (int i = 1; i < parts.Length; i++)
        {
            var p = parts[i].ToUpperInvariant();
            if (p is "HANT" or "CHT") return ChineseTraditional;
            if (p is "HANS" or "CHS") return ChineseSimplified;
        }
        for (int i = 1; i < parts.Length; i++)
            if (parts[i].ToUpperInvariant() is "TW" or "HK" or "MO") return ChineseTraditional;
        return ChineseSimplified;
    }

    /// <summary>
    /// Reads a language as a person types it on a command line: a name in any letter case ("german"), "Chinese"
    /// for the simplified script, or a locale ("de", "pt_BR", "zh-TW"). False for anything else.
    /// </summary>
    public static bool TryParse(string? text, out string name)
    {
        name = English;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        if (names.TryGetValue(t, out var canonical)) { name = canonical; return true; }
        if (t.Equals("Chinese", StringComparison.OrdinalIgnoreCase)) { name = ChineseSimplified; return true; }
        if (t.Equals("C", StringComparison.Ordinal) || t.Equals("POSIX", StringComparison.OrdinalIgnoreCase)) return true;
        var mapped = FromLocale(t);
        if (mapped == Unknown || !LooksLikeLocale(t)) return false;
        name = mapped;
        return true;
    }

    private static bool LooksLikeLocale(string t)
    {
        int end = t.IndexOfAny(['_', '-', '.', '@']);
        int len = end < 0 ? t.Length : end;
        return len is 2 or 3 && t[..len].All(char.IsAsciiLetter);
    }

    private sealed class Choice
    {
        public string? Override;
        public string? Detected;
    }
}
