/*
 * Checks the notice shown when a runner is knocked out: when it appears and goes, and how its
 * sentence is built from a cause. The timing tests drive a race through RaceFixture, while the
 * wording tests open a headless host, make its world current and call GameManager.HitText, which
 * reads the language of that world. The per-language test collects the hazard classes by
 * reflection, so a new hazard class is checked without editing a list.
 */
using Engine;

/// <summary>An obstacle's hit on the player's runner says what hit it, with a flash, before the respawn.</summary>
public class HitNoticeTests
{
    /// <summary>
    /// Shares its simple name with the global RollingTrunk but is only a bare Behaviour. Inside
    /// this class the plain name means this one, which is why the check on the hitters has to write
    /// global::.
    /// </summary>
    private sealed class RollingTrunk : Behaviour { }

    [Fact]
    public void An_obstacle_hit_names_the_obstacle_and_the_notice_goes_after_the_respawn()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        var trunk = new SceneObject("Trunk").AddComponent<RollingTrunk>();
        ObstacleHit.Eliminate(trunk, f.Runner(0));
        f.Frame(3);
        Assert.True(f.Hud.IsShown(HudPanel.HitNotice));
        Assert.Equal("Hit by the rolling trunk!", f.Hud.GetText(HudText.Hit));

        // Turns the notice's seconds into frames at 60 a second, so 2 seconds would give 120, and
        // adds 5 frames of slack for the cast's rounding down.
        f.Frame((int)(GameManager.HitNoticeSeconds * 60) + 5);
        Assert.False(f.Hud.IsShown(HudPanel.HitNotice));
    }

    [Theory]
    [InlineData("fall", "You fell off!")]
    [InlineData("shove", "Pushed off!")]
    [InlineData("Smasher", "Hit by the smasher!")]
    public void The_notice_reads_the_cause(string cause, string text) => Assert.Equal(text, WithWorld(() => GameManager.HitText(cause)));

    [Fact]
    public void Red_light_shows_no_hit_notice_the_bubble_says_it()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        f.Eliminate(0, byCounter: true);
        f.Frame(3);
        // Looks after the same 3 frames at which the obstacle test finds the notice shown, so it
        // is not merely too early to see it.
        Assert.False(f.Hud.IsShown(HudPanel.HitNotice));
    }

    public static TheoryData<string> Languages => new(LanguageScript.Shipped);

    /// <summary>Every class that can knock a runner out: the course's hazards and the bomb's blast.</summary>
    public static List<Type> Hitters => typeof(Hazard).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && (t.IsSubclassOf(typeof(Hazard)) || t == typeof(BombExplosion))).ToList();

    /// <summary>
    /// Every obstacle that can knock a runner out is named in every shipped language, and the notice and the
    /// settings card's language name draw from the language's own faces (the subsets carry their glyphs).
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_obstacle_and_the_language_itself_are_named_in_each_language(string language)
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = TestData.NewFolder() });
        host.World.MakeCurrent();
        SystemLanguage.SetOverride(host.World, language);
        var hitters = Hitters;
        // Guards the reflection: with an empty list the loop below would check nothing and still
        // pass.
        Assert.Contains(typeof(global::RollingTrunk), hitters);

        // The language's own name must stay first, because texts[0] is compared with "English"
        // below. The null cause adds the sentence used when nothing is named.
        var texts = new List<string> { GameSettings.NativeName(host.World), GameManager.HitText(null) };
        foreach (var t in hitters)
        {
            // Looks in the table itself, since a missing name does not show in the text: outside
            // English it turns into a general word for obstacle.
            Assert.True(ExtraTexts.English.ContainsKey(GameManager.ObstacleTextName(t.Name)), $"{t.Name} has no name of its own");
            texts.Add(GameManager.HitText(t.Name));
        }
        Assert.False(host.HasLog("has no " + language + " translation"), string.Join("\n", host.Logs.Select(l => l.Message)));
        // English is left out because its sentences do contain "Hit by".
        if (language != SystemLanguage.English)
        {
            Assert.NotEqual("English", texts[0]);
            Assert.DoesNotContain(texts, t => t.Contains("Hit by", StringComparison.Ordinal));
        }

        var fonts = FontLibrary.Of(host.World);
        var faces = fonts.Chain(FontLibrary.ScriptOf(language), FontStyle.Regular);
        // Goes by rune, not char, so a character stored as a surrogate pair is looked up as one
        // code point. One face of the chain having it is enough.
        foreach (var text in texts)
            foreach (var rune in text.EnumerateRunes())
                Assert.True(rune.Value == ' ' || faces.Any(f => f.Has(rune.Value)), $"'{rune}' of \"{text}\" needs the fallback face");
    }

    [Fact]
    public void Outside_english_an_obstacle_without_a_name_of_its_own_reads_as_obstacle()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = TestData.NewFolder() });
        host.World.MakeCurrent();
        SystemLanguage.SetOverride(host.World, "German");
        Assert.Equal("Getroffen: Hindernis!", GameManager.HitText("Smasher"));
        Assert.Equal("Getroffen: rollender Baumstamm!", GameManager.HitText("RollingTrunk"));
    }

    /// <summary>
    /// Runs the callback while the host is still open and its world current; the text is returned
    /// before the host is disposed.
    /// </summary>
    private static string WithWorld(Func<string> read)
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = TestData.NewFolder() });
        host.World.MakeCurrent();
        return read();
    }
}
