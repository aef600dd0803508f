/*
 * Checks how the chat feature settles its access token and base address, how it cleans recipient
 * names for display, and how it loads its greeting and sign-off lines. The access theory feeds
 * ChatAccess.Resolve a variable lookup and a config file path, then reads the result together with
 * the collected log lines. The name tests call a static method without a host, while the lines
 * test loads the shipped texts first and then parses a bad one against the same log.
 */
using Engine;
using TamberPackages.Tech;

public sealed class ChatAccessTests
{
    /// <summary>
    /// A constant, because attribute arguments must be known at compile time. It shares the prefix
    /// "tok-" with the environment token, so one search finds a leak from either source.
    /// </summary>
    private const string Marker = "tok-MARKER-file";

    // environment token and base, the config file's text (null: no file); whether access is set, its base, a log line
    [Theory]
    [InlineData("tok-MARKER-env", "http://127.0.0.1:9/api", null, true, "http://127.0.0.1:9/api/", "access token configured")]
    [InlineData("tok-MARKER-env", "https://chat.example.test/x/", "{\"token\":\"" + Marker + "\",\"baseAddress\":\"https://file.example.test/api/\"}", true, "https://chat.example.test/x/", "access token configured")]
    [InlineData(null, null, "{\"token\":\"" + Marker + "\",\"baseAddress\":\"https://file.example.test/api/\"}", true, "https://file.example.test/api/", "access token configured")]
    [InlineData("tok-MARKER-env", null, "{\"baseAddress\":\"http://[::1]:8/\"}", true, "http://[::1]:8/", "access token configured")]
    [InlineData(null, "https://chat.example.test/api/", "{\"token\":\"" + Marker + "\",", false, null, "is malformed")]
    [InlineData(null, null, "[\"" + Marker + "\"]", false, null, "is malformed")]
    [InlineData(null, null, "{\"token\":42}", false, null, "is malformed")]
    [InlineData("tok-MARKER-env", "http://chat.example.test/api/", null, false, null, "https is needed")]
    [InlineData("tok-MARKER-env", "ftp://127.0.0.1/api/", null, false, null, "https is needed")]
    [InlineData("tok-MARKER-env", "https://user:pw@chat.example.test/api/", null, false, null, "user, query or fragment")]
    [InlineData("tok-MARKER-env", null, null, false, null, "no API base address")]
    [InlineData(null, "https://chat.example.test/api/", null, false, null, "no access token configured")]
    [InlineData("  ", "https://chat.example.test/api/", null, false, null, "no access token configured")]
    public void The_token_comes_from_the_environment_first_then_the_config_file_and_is_never_logged(
        string? envToken, string? envBase, string? file, bool set, string? baseAddress, string logged)
    {
        var dir = TestData.NewFolder();
        string path = Path.Combine(dir, ChatAccess.ConfigFileName);
        if (file != null) File.WriteAllText(path, file);
        // Stands between Resolve and the real process environment, so the variables of the machine
        // running the tests have no influence.
        var env = new Dictionary<string, string?> { [ChatAccess.TokenVariable] = envToken, [ChatAccess.BaseVariable] = envBase };
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = 1 });
        var log = host.World.Log;
        var lines = new List<string>();
        // The sink has to be in place before Resolve runs, since the lines it writes are part of
        // what is checked.
        log.AddSink(e => lines.Add(e.Message));

        var access = ChatAccess.Resolve(n => env.GetValueOrDefault(n), path, log);

        Assert.Equal(set, access.IsSet);
        // A set address ends in a slash even if the input had none: ".../api" becomes ".../api/".
        // Without it, a relative address would replace the last segment. The rows also show that
        // token and base are chosen separately, that a malformed file leaves access unset even
        // with a base in the environment, and that plain http passes for the loopback addresses
        // but not for another host.
        Assert.Equal(baseAddress, access.BaseAddress?.ToString());
        Assert.Contains(lines, l => l.Contains(logged));
        // Whatever the input, exactly one line states the outcome. Rows with a malformed file
        // therefore log that problem and an outcome.
        Assert.Single(lines, l => l.StartsWith("Chat report: access token") || l.Contains("no access token configured") || l.Contains("it counts as unset") || l.Contains("no API base address"));
        if (logged == "is malformed") Assert.Contains(lines, l => l.Contains(path));
        // One malformed row holds the marker inside broken JSON, so the error line must not quote
        // the file's text.
        Assert.DoesNotContain(lines, l => l.Contains("tok-"));
        Assert.DoesNotContain("tok-", access.ToString());
    }

    /// <summary>
    /// Control characters are dropped, not replaced by a space, which is why "and" and "break" join
    /// up. U+202E would make the text after it display right to left, so it goes as well, and outer
    /// spaces are trimmed.
    /// </summary>
    [Theory]
    [InlineData("Sam Rivers", "Sam Rivers")]
    [InlineData("bell\u0007 and\r\nbreak", "bell andbreak")]
    [InlineData("\u202Egnp.exe", "gnp.exe")]
    [InlineData("  padded  ", "padded")]
    public void A_recipient_shows_as_plain_text(string name, string shown) => Assert.Equal(shown, MessagePanel.PlainRecipient(name));

    [Fact]
    public void A_recipient_name_is_cut_at_80_characters_without_splitting_a_character()
    {
        Assert.Equal(80, MessagePanel.PlainRecipient(new string('n', 200)).Length);
        // Each emoji takes two chars, so 50 make 100 and the cut at 80 keeps 40 whole pairs. The
        // last two chars must still form a pair.
        var emoji = string.Concat(Enumerable.Repeat("\U0001F600", 50));
        var cut = MessagePanel.PlainRecipient(emoji);
        Assert.Equal(80, cut.Length);
        Assert.True(char.IsHighSurrogate(cut[^2]) && char.IsLowSurrogate(cut[^1]));
    }

    [Fact]
    public void The_shipped_lines_load_without_a_warning_and_a_broken_file_falls_back_to_plain_ones()
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = 1 });
        var warnings = new List<string>();
        host.World.Log.AddSink(e => { if (e.Level != LogLevel.Info) warnings.Add(e.Message); });
        var lines = ChatLines.Load(host.World);
        Assert.Empty(warnings);
        // Counts different texts, so replacing a line with a copy of another fails the test.
        Assert.Equal(29, lines.greetings.Distinct().Count());
        Assert.Equal(26, lines.signOffs.Distinct().Count());

        // The JSON is well formed, but the greeting contains markup. That rejects the whole file:
        // the harmless sign-off is replaced by the fallback too, with a single warning naming the
        // file.
        var broken = ChatLines.Parse("{\"greetings\":[\"Hi <b>team</b>\"],\"signOffs\":[\"Bye\"]}", "ChatLines.json", host.World.Log);
        Assert.Equal(ChatLines.FallbackGreetings, broken.greetings);
        Assert.Equal(ChatLines.FallbackSignOffs, broken.signOffs);
        Assert.Single(warnings, w => w.Contains("ChatLines.json"));
    }
}
