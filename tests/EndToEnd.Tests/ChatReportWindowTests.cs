/*
 * Runs the game as a separate process with its chat address pointed at a local fake server, then
 * judges it from outside. Each test seeds a new data folder with a stored channel code, starts the
 * game through the window session and waits for its exit. It then checks the requests the server
 * recorded, the game's output and the files left in the folder. The first two tests also count
 * coloured pixels in a screenshot, while the last runs headless.
 */
using Raylib_cs;

/// <summary>The tuning overlay's message panel in the real game, against the chat service's stand-in on loopback.</summary>
[Collection("window")]
public class ChatReportWindowTests(WindowSession session)
{
    /// <summary>
    /// Seeds settings.json in the game's typed form, where "t" is "s" for a string. The code is
    /// pasted in unescaped, so it must hold no quotes or backslashes. The folder's random name
    /// keeps runs from seeing each other's settings.
    /// </summary>
    private static string DataFolderWithCode(string code)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fd-e2e-" + Guid.NewGuid());
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"ChatChannelCode\":{\"t\":\"s\",\"v\":\"" + code + "\"}}");
        return dir;
    }

    /// <summary>
    /// Without a token the server's address is withheld too, yet both variables are still passed to
    /// the game.
    /// </summary>
    private static Dictionary<string, string> Env(FakeChatServer server, bool token = true) => new()
    {
        ["FREEZEDASH_CHAT_TOKEN"] = token ? FakeChatServer.Token : "",
        ["FREEZEDASH_CHAT_BASE"] = token ? server.BaseAddress : "",
    };

    // a config file that is not there: the user's own chat.json stays out of the test
    private static string NoConfig => $"--chat-config \"{Path.Combine(Path.GetTempPath(), "fd-e2e-none-" + Guid.NewGuid(), "chat.json")}\"";

    /// <summary>
    /// Latin-1 maps every byte to one character, so even binary files decode without loss and an
    /// ASCII token can be found by a plain text search.
    /// </summary>
    private static string Everything(string dir) => string.Concat(Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
        .Select(f => System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(f))));

    [SkippableFact]
    public void A_stored_code_is_validated_at_start_with_one_form_post_and_the_token_goes_nowhere_else()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        using var server = new FakeChatServer();
        var dir = DataFolderWithCode("C0PUBLIC");
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), "tuning-message-recipient.png");
        // Removes the picture of an earlier run, which could otherwise pass the checks in place of
        // a new one.
        File.Delete(shot);
        var (code, output) = session.RunApp(
            $"--tuning --tuning-open message --frames 240 --seed 4 --data-dir \"{dir}\" --trace \"{Path.Combine(dir, "t.jsonl")}\" --screenshot \"{shot}\" {NoConfig}",
            240, Env(server));
        Assert.True(code == 0, output);

        // Exactly one request in 240 frames: validation is neither repeated nor retried.
        var r = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/api/conversations.info"), (r.Method, r.Path));
        Assert.StartsWith("application/x-www-form-urlencoded", r.ContentType);
        Assert.Equal("Bearer " + FakeChatServer.Token, r.Authorization);
        // The channel is the only form field, so the token travels in the Authorization header and
        // not in the body.
        Assert.Equal(["channel"], r.Form.Keys);
        Assert.Equal("C0PUBLIC", r.Form["channel"]);
        Assert.DoesNotContain(FakeChatServer.Token, output);
        // The trace is written into this folder, so the search covers it along with the saved
        // settings.
        Assert.DoesNotContain(FakeChatServer.Token, Everything(dir));

        var img = Raylib.LoadImage(shot);
        try
        {
            // Regions are given for a picture 1920 high, and pixel counts scale with the area: at
            // a height of 960, k is 0.5 and the threshold of 1500 becomes 375.
            float k = img.Height / 1920f;
            // the green tick beside the code, and the recipient's name in white on its dark panel
            Assert.True(Picture.Count(img, k, 704, 495, 84, 84, c => c.G > 200 && c.R < 120 && c.B is > 80 and < 170) > 1500 * k * k, "no tick");
            Assert.True(Picture.Count(img, k, 60, 660, 600, 80, c => c.R > 200 && c.G > 200 && c.B > 200) > 500 * k * k, "no recipient name");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [SkippableFact]
    public void A_wrong_code_shows_its_notice_and_is_forgotten()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        using var server = new FakeChatServer();
        var dir = DataFolderWithCode("C0NOPE");
        var shot = Path.Combine(WindowSession.ArtifactDirectory(), "tuning-message-wrong-code.png");
        File.Delete(shot);
        var (code, output) = session.RunApp($"--tuning --tuning-open message --frames 50 --seed 4 --data-dir \"{dir}\" --screenshot \"{shot}\" {NoConfig}", 240, Env(server));
        Assert.True(code == 0, output);
        Assert.Single(server.Requests);
        // Read after the game has exited, so it shows what was really saved: the rejected code is
        // gone from the file.
        Assert.DoesNotContain("C0NOPE", File.ReadAllText(Path.Combine(dir, "settings.json")));
        var img = Raylib.LoadImage(shot);
        try
        {
            float k = img.Height / 1920f;
            Assert.True(Picture.Count(img, k, 140, 1190, 800, 110, c => c.R > 160 && c.G < 80 && c.B < 70) > 20000 * k * k, "no wrong-code notice");
            // The same regions and colours as in the accepted case, now with upper limits; a few
            // stray matching pixels are tolerated.
            Assert.True(Picture.Count(img, k, 704, 495, 84, 84, c => c.G > 200 && c.R < 120 && c.B is > 80 and < 170) < 200 * k * k, "a tick for a wrong code");
            Assert.True(Picture.Count(img, k, 60, 660, 600, 80, c => c.R > 200 && c.G > 200 && c.B > 200) < 100 * k * k, "a recipient for a wrong code");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [SkippableFact]
    public void Without_a_token_nothing_is_requested_and_the_code_is_kept()
    {
        Skip.If(session.SkipReason != null, session.SkipReason);
        using var server = new FakeChatServer();
        var dir = DataFolderWithCode("C0PUBLIC");
        var (code, output) = session.RunApp($"--headless --tuning --tuning-open message --frames 60 --seed 4 --data-dir \"{dir}\" {NoConfig}", 240, Env(server, token: false));
        Assert.True(code == 0, output);
        Assert.Empty(server.Requests);
        // The notice must appear on exactly one line, so logging it every frame would fail here.
        Assert.Single(output.Split('\n'), l => l.Contains("Chat report: no access token configured"));
        // A code that could not be checked is not treated as wrong: it stays stored, unlike the
        // rejected one above.
        Assert.Contains("C0PUBLIC", File.ReadAllText(Path.Combine(dir, "settings.json")));
    }
}
