/*
 * Starts the game under reduced conditions and compares its console output and exit code with what
 * a player should get. Missing displays and sound cards are simulated through environment
 * variables passed to the app, and an unsupported language through its arguments. One theory calls
 * the display probe directly, without starting the app. Only the tests that need a working window
 * skip themselves when the session gives a reason.
 */
using Engine.RaylibBackend;

/// <summary>What a player sees on the terminal when the desktop lacks a display or a sound card.</summary>
[Collection("window")]
public class DesktopStartTests(WindowSession session)
{
    /// <summary>
    /// A plain fact, not a skippable one: it needs no display, so it also runs where the window
    /// tests are skipped.
    /// </summary>
    [Fact]
    public void Without_a_display_the_game_prints_one_hint_and_exits_with_2()
    {
        var data = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Both variables are emptied, because either an X11 or a Wayland display would be enough
        // to open a window.
        var (code, output) = session.RunApp($"--frames 30 --data-dir \"{data}\"", 60,
            new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        Console.WriteLine($"no-display exit after {watch.Elapsed.TotalSeconds:0.00} s");

        Assert.Equal(2, code);
        // Compares the whole trimmed output, so one additional log line fails the test.
        Assert.Equal(DisplayProbe.NoDisplayHint, output.Trim());
    }

    /// <summary>
    /// A local X display such as :4711 needs a server on this machine, whereas one on another host
    /// counts without proof that it answers.
    /// </summary>
    [Theory]
    [InlineData("", null, false)]
    [InlineData(":4711", null, false)]
    [InlineData("not a display", null, false)]
    [InlineData("otherhost:0", null, true)]
    [InlineData("", "wayland-no-such-socket", false)]
    public void A_display_counts_only_when_its_server_can_be_there(string display, string? wayland, bool expected)
    {
        // The runtime directory points at the temp folder, where no socket of the given Wayland
        // name exists.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["XDG_RUNTIME_DIR"] = Path.GetTempPath() };
        // The probe reads variables through a delegate, so the process environment stays
        // untouched; a name outside the dictionary yields null, like an unset variable.
        Assert.Equal(expected, DisplayProbe.HasDisplay(k => env.GetValueOrDefault(k)));
    }

    [SkippableFact]
    public void Without_a_sound_card_the_game_says_so_in_one_line_and_plays_on()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        // Skips only if the file exists and lists a card; where the file is missing the test goes
        // ahead.
        Skip.If(File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards"), "this machine has a sound card");
        var data = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());
        // a HOME without a sound configuration, so the sound library looks for a card and finds none
        var home = Path.Combine(Path.GetTempPath(), "fd-e2e-home-" + Guid.NewGuid());
        Directory.CreateDirectory(home);
        var (code, output) = session.RunApp($"--frames 30 --scene menu --data-dir \"{data}\"", 120, new Dictionary<string, string> { ["HOME"] = home });
        // Deleted before the assertions, so the folder goes even when one of them fails.
        Directory.Delete(home, true);

        Assert.True(code == 0, output);
        Assert.DoesNotContain("ALSA", output);
        Assert.DoesNotContain("AUDIO:", output);
        // Exactly one line may carry the message; none or a repeat fails.
        Assert.Single(output.Split('\n'), l => l.Contains("no audio device; sound off"));
    }

    [SkippableFact]
    public void A_language_the_game_lacks_is_one_line_and_the_game_runs_in_English()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        var data = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());
        var (code, output) = session.RunApp($"--frames 200 --scene menu --language Arabic --data-dir \"{data}\"");

        Assert.True(code == 0, output);
        // Narrows the output to warnings about language or translation, so unrelated warnings do
        // not break the test.
        var warnings = output.Split('\n').Where(l => l.StartsWith("warning:", StringComparison.Ordinal)
            && (l.Contains("language", StringComparison.OrdinalIgnoreCase) || l.Contains("translation", StringComparison.OrdinalIgnoreCase))).ToList();
        // The text is compared exactly, so adding, removing or reordering a supported language
        // means updating this string.
        Assert.Equal("warning: unknown language 'Arabic'; using English; known: English, French, German, Italian, Portuguese, Spanish, Russian, Japanese, ChineseSimplified, ChineseTraditional",
            Assert.Single(warnings).Trim());
    }
}
