/*
 * Tests how the game picks its interface language, loads that language's XML document and serves
 * texts by index, with English standing in where a document is missing, broken or short. Most
 * tests call StartIn, which sets the language and builds a small scene holding the LanguageScript
 * service, then read through its static methods. Those answer for the current world, so the order
 * in which hosts are started or made current decides what is read. The later tests go through
 * host.Start to cover the language setting and the real menu.
 */
using System.Xml.Linq;
using Engine;

public sealed class LanguageScriptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own folder, while the
    /// hosts of one case share it.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid().ToString("N"));
    private readonly List<HeadlessHost> hosts = new();

    public void Dispose()
    {
        // The hosts work in dataDir, so they are disposed before it is deleted. The folder check
        // is needed because Delete throws when the folder is missing.
        foreach (var h in hosts) h.Dispose();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    private static string ShippedContent => ResourceStore.DefaultContentDirectory();

    /// <summary>
    /// Registers the host for Dispose, so callers must not dispose it themselves and several can
    /// stay alive in one test.
    /// </summary>
    private HeadlessHost NewHost(string? contentDir = null)
    {
        var host = new HeadlessHost(new HostOptions
        {
            DataDirectory = dataDir,
            ContentDirectory = contentDir,
            RethrowExceptions = true,
            LogToConsole = false,
        });
        hosts.Add(host);
        return host;
    }

    /// <summary>A run in the given language: the language service and a label scene built in the first frame.</summary>
    private HeadlessHost StartIn(string language, string? contentDir = null, Action<Scene>? build = null)
    {
        var host = NewHost(contentDir);
        // Set before the first frame, because the service created in that frame loads its table
        // for the language it finds then. The service is also added before build runs, ahead of
        // any labels.
        SystemLanguage.SetOverride(host.World, language);
        host.World.Scenes.LoadAdHoc("Test", scene =>
        {
            new SceneObject("LanguageScript").AddComponent<LanguageScript>();
            build?.Invoke(scene);
        });
        host.RunFrames(1);
        return host;
    }

    /// <summary>
    /// Writes under dataDir, so Dispose removes it too. The folder holds this one document and
    /// nothing else.
    /// </summary>
    private string ContentWith(string language, string xml)
    {
        var dir = Path.Combine(dataDir, "content");
        Directory.CreateDirectory(Path.Combine(dir, "Languages"));
        File.WriteAllText(Path.Combine(dir, "Languages", language + ".xml"), xml);
        return dir;
    }

    /// <summary>
    /// XElement escapes the entries, so they may hold markup characters; their order becomes their
    /// index.
    /// </summary>
    private static string Document(IEnumerable<string> entries) =>
        new XElement("strings", entries.Select(e => new XElement("string", e))).ToString();

    /// <summary>
    /// Reads the XML directly, not through ParseTranslation, so the expected texts do not come from
    /// the code under test.
    /// </summary>
    private static List<string> ShippedEntries(string language)
    {
        var file = Path.Combine(ShippedContent, LanguageScript.DocumentPaths[language] + ".xml");
        return XDocument.Load(file).Descendants("string").Select(e => e.Value).ToList();
    }

    public static TheoryData<string> Translated => new(LanguageScript.DocumentPaths.Keys);

    [Theory]
    [MemberData(nameof(Translated))]
    public void Every_shipped_document_parses_into_a_full_table(string language)
    {
        var host = NewHost();
        var file = host.World.Resources.LoadText(LanguageScript.DocumentPaths[language]);
        Assert.NotNull(file);

        var table = LanguageScript.ParseTranslation(file.Text, language);

        Assert.NotNull(table);
        Assert.Equal(LanguageScript.EntryCount, table.Count);
        Assert.All(table, e => Assert.False(string.IsNullOrWhiteSpace(e)));
        // Any log line fails this, not just warnings.
        Assert.Empty(host.Logs);
    }

    [Theory]
    [MemberData(nameof(Translated))]
    public void A_system_in_a_translated_language_gets_its_texts(string language)
    {
        // Italian and Portuguese included: a player with such a system gets the translation, not English
        var host = StartIn(language);
        var expected = ShippedEntries(language);

        Assert.Equal(language, LanguageScript.language);
        for (int i = 0; i < LanguageScript.EntryCount; i++) Assert.Equal(expected[i], LanguageScript.get_string(i));
        Assert.Empty(host.Logs);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Dutch")]
    [InlineData("Unknown")]
    public void Other_languages_show_english(string language)
    {
        StartIn(language);
        Assert.Equal("Start", LanguageScript.get_string(0));
        // Index 50 is the last of the 51 entries, so both ends of the table are covered.
        Assert.Equal("No ads", LanguageScript.get_string(50));
        Assert.Equal("You need to be at least #", LanguageScript.get_string(12));
    }

    [Fact]
    public void A_short_translation_falls_back_to_english_for_the_missing_entries()
    {
        // Entries 0 to 39 exist and 40 to 50 do not. Number 5 is blanked: it still counts towards
        // the 40 reported, but reads as English and gets its own warning.
        var entries = Enumerable.Range(0, 40).Select(i => "fr " + i).ToList();
        entries[5] = "";
        var host = StartIn("French", ContentWith("French", Document(entries)));

        Assert.Equal("fr 0", LanguageScript.get_string(0));
        Assert.Equal("fr 39", LanguageScript.get_string(39));
        Assert.Equal("Music", LanguageScript.get_string(40));
        Assert.Equal("No ads", LanguageScript.get_string(50));
        Assert.Equal("Hold to stop running!", LanguageScript.get_string(5));
        Assert.True(host.HasLog("has 40 of 51 entries", LogLevel.Warning));
        Assert.True(host.HasLog("empty entries at 5", LogLevel.Warning));
    }

    [Fact]
    public void String_elements_count_wherever_they_stand_in_document_order()
    {
        // The nested "b" takes index 1 and the note takes none, which leaves three entries, 0 to
        // 2. Index 3 is then the first to fall back to English.
        var xml = "<root><string>a</string><group><string>b</string><note>x</note></group><string>c</string></root>";
        StartIn("German", ContentWith("German", xml));
        Assert.Equal(["a", "b", "c"], LanguageScript.common_language);
        Assert.Equal("Level", LanguageScript.get_string(3));
    }

    /// <summary>
    /// Covers a cut-off document, plain text, an empty file and a document type with an entity. The
    /// last is well-formed XML, yet is expected to be reported like the others and not to yield
    /// "boom".
    /// </summary>
    [Theory]
    [InlineData("<strings><string>Spielen</string><string>Daten")]
    [InlineData("not xml at all")]
    [InlineData("")]
    [InlineData("<!DOCTYPE s [<!ENTITY e \"boom\">]><strings><string>&e;</string></strings>")]
    public void A_malformed_document_is_reported_and_english_is_used(string xml)
    {
        var host = StartIn("German", ContentWith("German", xml));

        Assert.True(host.HasLog("Translation 'Languages/German' is malformed", LogLevel.Error));
        // The language stays German although the texts are English: the fallback replaces texts,
        // not the choice of language.
        Assert.Equal("German", LanguageScript.language);
        Assert.Equal("Start", LanguageScript.get_string(0));
        Assert.Equal("No ads", LanguageScript.get_string(50));
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void A_missing_document_is_reported_and_english_is_used()
    {
        // The folder is created but left empty, so that only the document is missing.
        var empty = Path.Combine(dataDir, "empty-content");
        Directory.CreateDirectory(empty);
        var host = StartIn("Russian", empty);

        Assert.True(host.HasLog("Translation 'Languages/Russian' for Russian is missing", LogLevel.Error));
        Assert.Equal("Start", LanguageScript.get_string(0));
    }

    [Fact]
    public void Lower_case_lookup_lowers_the_whole_entry()
    {
        StartIn("English");
        Assert.Equal("green light!", LanguageScript.GetLowerString(13));
        Assert.Equal("a problem has occured when trying to buy the product.", LanguageScript.GetLowerString(20));

        // Starting a second host moves the static lookups to its world, here to check that
        // Cyrillic capitals are lowered as well.
        StartIn("Russian");
        Assert.Equal("бонусная комната", LanguageScript.GetLowerString(48));
    }

    [Fact]
    public void An_index_outside_the_table_is_reported_and_reads_empty()
    {
        var host = StartIn("English");
        // 51 is one past the last index and -1 lies below the first; both give an empty text
        // instead of throwing.
        Assert.Equal("", LanguageScript.get_string(51));
        Assert.Equal("", LanguageScript.get_string(-1));
        Assert.True(host.HasLog("No interface text at index 51", LogLevel.Error));
    }

    [Fact]
    public void Labels_take_their_text_from_the_table_at_start()
    {
        // Filled in by the build callback, which runs during StartIn's one frame, so both are set
        // before the asserts.
        ScreenText? plain = null, lowered = null;
        var host = StartIn("German", build: _ =>
        {
            var a = new SceneObject("Victory");
            plain = a.AddComponent<ScreenText>();
            a.AddComponent<LanguageReferenceScript>().reference = 9;
            var b = new SceneObject("Bonus");
            lowered = b.AddComponent<ScreenText>();
            var r = b.AddComponent<LanguageReferenceScript>();
            r.reference = 48;
            r.lower = true;
            // Has no ScreenText beside it: this must give a warning naming the object, not an
            // exception.
            new SceneObject("No label").AddComponent<LanguageReferenceScript>().reference = 1;
        });

        Assert.Equal("Sieg", plain!.Text);
        Assert.Equal("bonusraum", lowered!.Text);
        Assert.True(host.HasLog("LanguageReferenceScript on 'No label' has no text label", LogLevel.Warning));
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void One_service_lives_across_scene_loads()
    {
        var host = NewHost();
        host.Start(new GameSetup { Language = "Japanese" });
        host.RunFrames(1);
        host.World.Scenes.LoadScene(DemoScene.Name);
        host.RunFrames(2);

        // The game's start creates the service here, and a scene load must neither drop it nor add
        // a second. The Japanese text below shows that its table survived too.
        Assert.Single(host.World.Scenes.FindObjectsOfType<LanguageScript>());
        Assert.Equal("Japanese", LanguageScript.language);
        Assert.Equal("スタート", LanguageScript.get_string(0));
    }

    [Fact]
    public void Each_run_decides_its_language_afresh()
    {
        var first = StartIn("Spanish");
        Assert.Equal("Jugar", LanguageScript.get_string(0));

        // a world without the service reads English, whatever another run loaded
        var bare = NewHost();
        // Needed because the static lookups would otherwise still answer from the Spanish world.
        bare.World.MakeCurrent();
        Assert.Equal("Start", LanguageScript.get_string(0));

        StartIn("English");
        Assert.Equal("Start", LanguageScript.get_string(0));
        // and a later run leaves an earlier one's tables alone
        first.World.MakeCurrent();
        // The first host is still open, since hosts are only disposed at the end of the test, so
        // its own table can be read again.
        Assert.Equal("Jugar", LanguageScript.get_string(0));
        Assert.Equal("Spanish", LanguageScript.language);
    }

    [Theory]
    [InlineData("de", "German")]
    [InlineData("chinesetraditional", "ChineseTraditional")]
    public void The_language_flag_overrides_the_system(string flag, string expected)
    {
        var host = NewHost();
        host.Start(new GameSetup { Language = flag });
        // No frame has run yet: the language must be settled by the time Start returns. The flags
        // show that a short code and an all-lower-case name are both accepted.
        Assert.Equal(expected, SystemLanguage.Of(host.World));
        Assert.Equal(expected, LanguageScript.language);
    }

    [Theory]
    [InlineData("Klingon")]
    [InlineData("Arabic")]
    [InlineData("ko_KR")]
    public void A_language_flag_the_game_has_no_texts_for_says_so_once_and_plays_in_English(string flag)
    {
        var host = NewHost();
        host.Start(new GameSetup { Language = flag, StartScene = "menu" });
        // Long enough for the menu to come up and ask for its texts, so that a complaint from any
        // of them would be caught.
        host.RunFrames(120);

        // no text or translation complains about the language: the one line says it all
        var warnings = host.Logs.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message)
            .Where(m => m.Contains("language", StringComparison.OrdinalIgnoreCase) || m.Contains("translation", StringComparison.OrdinalIgnoreCase)).ToList();
        // Assert.Single fails on a second matching line as well as on none, and the flag must be
        // quoted as it was given.
        Assert.Equal($"unknown language '{flag}'; using English; known: English, French, German, Italian, Portuguese, Spanish, Russian, Japanese, ChineseSimplified, ChineseTraditional",
            Assert.Single(warnings));
        Assert.Equal("English", LanguageScript.language);
        Assert.Equal("Start", LanguageScript.get_string(0));
    }

    /// <summary>
    /// Unlike ShippedEntries, this goes through ParseTranslation, which the tests above check
    /// against the raw XML.
    /// </summary>
    private static List<string> Shipped(string language) =>
        LanguageScript.ParseTranslation(File.ReadAllText(Path.Combine(ShippedContent, "Languages", language + ".xml")), language)!;

    [Theory]
    [InlineData("menu", "Japanese")]
    [InlineData("menu", "German")]
    [InlineData("loading", "ChineseTraditional")]
    public void The_menu_is_in_the_chosen_language_from_its_first_frame_and_follows_a_change(string start, string language)
    {
        var host = NewHost();
        host.Start(new GameSetup { Language = language, StartScene = start, ConfigureServices = o => o.StartDelay = 0.1f });
        // Starting at the menu leaves 2 frames to show the right texts. Starting at the loading
        // scene needs time to reach the menu first, hence 240 frames and the short StartDelay.
        host.RunFrames(start == "menu" ? 2 : 240);
        var layout = MainMenuManager.Instance!.layout!;
        var texts = Shipped(language);
        Assert.Equal(texts[0], UiBuild.LabelOf(layout.StartButton).Text);
        Assert.Equal(texts[41], layout.EffectsToggle.Caption!.Text);

        LanguageScript.SetLanguage("French");
        host.RunFrames(2);
        // Fetches the menu and its layout again instead of using the layout variable, so the check
        // holds even if the change of language rebuilds them.
        Assert.Equal(Shipped("French")[0], UiBuild.LabelOf(MainMenuManager.Instance!.layout!.StartButton).Text);
        Assert.Equal(Shipped("French")[41], MainMenuManager.Instance!.layout!.EffectsToggle.Caption!.Text);
    }
}
