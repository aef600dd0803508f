/*
 * Checks how locale names, environment variables, cultures and typed text become language names.
 * FromLocale is the base case, and the other tests cover the ways a locale reaches the engine: a
 * list of variables in order of rank, an OS culture, or a name a person typed. An unrecognised
 * locale gives "Unknown", whereas a missing or neutral one gives "English". The last test covers
 * an override, which is held per world.
 */
using System.Globalization;
using Engine;

public class SystemLanguageTests
{
    /// <summary>
    /// Underscore and hyphen both separate the parts, and an encoding after the dot or a modifier
    /// after the at sign has no effect. For Chinese a script outranks the region: zh-Hans-HK is
    /// simplified although zh_HK is traditional. Without a script, TW, HK and MO mean traditional
    /// and the rest here simplified.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "French")]
    [InlineData("de_DE", "German")]
    [InlineData("de_AT.UTF-8@euro", "German")]
    [InlineData("it_IT@euro", "Italian")]
    [InlineData("es_MX.UTF-8", "Spanish")]
    [InlineData("ru_RU.KOI8-R", "Russian")]
    [InlineData("ja_JP.eucJP", "Japanese")]
    [InlineData("pt_BR", "Portuguese")]
    [InlineData("pt-PT", "Portuguese")]
    [InlineData("en_GB.UTF-8", "English")]
    [InlineData("zh_TW", "ChineseTraditional")]
    [InlineData("zh_HK.UTF-8", "ChineseTraditional")]
    [InlineData("zh_MO", "ChineseTraditional")]
    [InlineData("zh-Hant", "ChineseTraditional")]
    [InlineData("zh-Hant-CN", "ChineseTraditional")]
    [InlineData("zh-CHT", "ChineseTraditional")]
    [InlineData("zh_CN.GB18030", "ChineseSimplified")]
    [InlineData("zh_SG", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-Hans-HK", "ChineseSimplified")]
    [InlineData("zh", "ChineseSimplified")]
    [InlineData("nb_NO", "Norwegian")]
    [InlineData("sr_RS@latin", "SerboCroatian")]
    [InlineData("C", "English")]
    [InlineData("C.UTF-8", "English")]
    [InlineData("POSIX", "English")]
    [InlineData("", "English")]
    [InlineData("  ", "English")]
    [InlineData(null, "English")]
    [InlineData("xx_YY.UTF-8", "Unknown")]
    public void Locales_map_to_language_names(string? locale, string expected) =>
        Assert.Equal(expected, SystemLanguage.FromLocale(locale));

    /// <summary>
    /// LANGUAGE may hold a list, of which the first known entry wins: "eo:pt_BR:en" skips eo and
    /// gives Portuguese. If none is known the result is "Unknown", without falling back to LANG.
    /// Empty and blank values count as unset.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string?> Environments => new()
    {
        // LANGUAGE, LC_ALL, LC_MESSAGES, LANG -> language (null: none set)
        { "fr:en", null, null, "de_DE.UTF-8", "French" },
        { "eo:pt_BR:en", null, null, null, "Portuguese" },
        { "eo", null, null, "de_DE", "Unknown" },
        { "", "", "ja_JP.UTF-8", "en_US.UTF-8", "Japanese" },
        { null, "zh_TW.UTF-8", "ru_RU", "en_US", "ChineseTraditional" },
        { null, null, null, "C.UTF-8", "English" },
        { " ", null, null, "it_IT.UTF-8", "Italian" },
        { null, null, null, null, null },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void The_first_set_variable_decides(string? language, string? lcAll, string? lcMessages, string? lang, string? expected)
    {
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // The variables are read through a lookup function, so the test neither depends on nor
        // changes the environment of the process.
        Assert.Equal(expected, SystemLanguage.FromEnvironment(v => env.GetValueOrDefault(v)));
    }

    [Fact]
    public void Os_cultures_map_like_locales()
    {
        // The invariant culture belongs to no language and is read as English, like the "C"
        // locale.
        Assert.Equal("English", SystemLanguage.FromCulture(CultureInfo.InvariantCulture));
        Assert.Equal("ChineseTraditional", SystemLanguage.FromCulture(new CultureInfo("zh-TW")));
        Assert.Equal("Portuguese", SystemLanguage.FromCulture(new CultureInfo("pt-BR")));
    }

    [Theory]
    [InlineData("German", true, "German")]
    [InlineData("german", true, "German")]
    [InlineData(" chinesetraditional ", true, "ChineseTraditional")]
    [InlineData("Chinese", true, "ChineseSimplified")]
    [InlineData("de", true, "German")]
    [InlineData("zh_TW", true, "ChineseTraditional")]
    [InlineData("pt-BR", true, "Portuguese")]
    [InlineData("C", true, "English")]
    [InlineData("Klingon", false, "English")]
    [InlineData("xx", false, "English")]
    [InlineData("Unknown", false, "English")]
    [InlineData("", false, "English")]
    public void Typed_language_names_are_read_leniently(string text, bool ok, string expected)
    {
        // Case and outer spaces don't matter, and locale codes work as well as names. On failure
        // the out value is still usable, as "English". "Unknown" is refused although FromLocale
        // can return it.
        Assert.Equal(ok, SystemLanguage.TryParse(text, out var name));
        Assert.Equal(expected, name);
    }

    [Fact]
    public void An_override_belongs_to_its_world()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();
        SystemLanguage.SetOverride(a.World, "Japanese");
        Assert.Equal("Japanese", SystemLanguage.Of(a.World));
        // Compared with Detect rather than a fixed name, because the detected language depends on
        // the machine running the test.
        Assert.Equal(SystemLanguage.Detect(), SystemLanguage.Of(b.World));
    }
}
