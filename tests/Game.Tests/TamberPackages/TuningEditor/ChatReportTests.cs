/*
 * Drives the chat report panel end to end against a loopback FakeChatServer: a test builds a
 * ChatFixture with a stored code, scripts replies where it needs them, opens the message panel,
 * then reads the panel's notices, the stored code and the requests the server recorded. Opening
 * starts the validation that posts to conversations.info, so a script for that method has to be in
 * place first. Sending depends on a validated code, so the send tests open the panel before they
 * press the button. The server's request queue and the fixture's logs are the evidence of what
 * left the client, or that nothing did.
 */
using System.Globalization;
using Engine;
using TamberPackages.Tech;
using Reply = FakeChatServer.Reply;

public sealed class ChatReportTests
{
    /// <summary>
    /// Turns the kind half of a "method:kind" case into a scripted reply. The request is ignored,
    /// so repeated calls would get the same answer, and port matters only to "redirect", which
    /// points back at this server. An unknown kind throws while the script is being installed, so a
    /// typo in a case fails at once and does not pass for a network fault.
    /// </summary>
    private static Func<FakeChatServer.Request, Reply?> Fault(string kind, int port) => kind switch
    {
        "500" => _ => Reply.Status500,
        "429" => _ => Reply.Status429,
        "bad json" => _ => Reply.BadJson,
        "2 MiB" => _ => Reply.Huge,
        "stall" => _ => Reply.Stalled,
        "redirect" => _ => Reply.Redirect(port),
        "ok as text" => _ => Reply.Json("{\"ok\":\"true\",\"channel\":{\"name\":\"x\",\"is_channel\":\"true\",\"is_group\":false,\"is_im\":false}}"),
        "flag as text" => _ => Reply.Json("{\"ok\":true,\"channel\":{\"name\":\"x\",\"is_channel\":\"True\",\"is_group\":false,\"is_im\":false}}"),
        "no name" => _ => Reply.Json("{\"ok\":true,\"channel\":{\"is_channel\":true,\"is_group\":false,\"is_im\":false}}"),
        "refused" => _ => Reply.Json("{\"ok\":false,\"error\":\"user_not_found\"}"),
        _ => throw new ArgumentException(kind),
    };

    // code; a fault as "method:kind" (or a wrong token); the name shown, or the notice; the stored code afterwards
    [Theory]
    [InlineData("C0PUBLIC", "", "design-tuning", "C0PUBLIC")]
    [InlineData(" G0PRIVATE ", "", "balance-lab", "G0PRIVATE")]
    [InlineData("D0DIRECT", "", "Sam Rivers", "D0DIRECT")]
    [InlineData("C0NOPE", "", "WrongCode", "")]
    [InlineData("C0LOCKED", "", "WrongCode", "")]
    [InlineData("M0MULTI", "", "WrongCode", "")]
    [InlineData("C0PUBLIC", "conversations.info:500", "NetworkIssue", "C0PUBLIC")]
    [InlineData("C0PUBLIC", "conversations.info:429", "NetworkIssue", "C0PUBLIC")]
    [InlineData("C0PUBLIC", "conversations.info:bad json", "NetworkIssue", "C0PUBLIC")]
    [InlineData("C0PUBLIC", "conversations.info:2 MiB", "NetworkIssue", "C0PUBLIC")]
    [InlineData("C0PUBLIC", "conversations.info:stall", "NetworkIssue", "C0PUBLIC")]
    [InlineData("C0PUBLIC", "conversations.info:redirect", "NetworkIssue", "C0PUBLIC")]
    [InlineData("C0PUBLIC", "conversations.info:ok as text", "NetworkIssue", "C0PUBLIC")]
    [InlineData("C0PUBLIC", "conversations.info:flag as text", "NetworkIssue", "C0PUBLIC")]
    [InlineData("C0PUBLIC", "conversations.info:no name", "NetworkIssue", "C0PUBLIC")]
    [InlineData("D0DIRECT", "users.info:500", "NetworkIssue", "D0DIRECT")]
    [InlineData("D0DIRECT", "users.info:refused", "WrongCode", "")]
    [InlineData("C0PUBLIC", "token:wrong", "NetworkIssue", "C0PUBLIC")]
    public void A_stored_code_is_validated_on_showing_and_only_a_wrong_code_forgets_it(string code, string fault, string expected, string storedAfter)
    {
        // The one second timeout is what ends the "stall" case, whose reply never arrives.
        // "token:wrong" is applied here through the client's token, so the server's own check
        // answers invalid_auth; that refusal counts as NetworkIssue and keeps the code, unlike
        // channel_not_found.
        using var f = new ChatFixture(storedCode: code, token: fault == "token:wrong" ? "tok-stale" : FakeChatServer.Token, timeout: TimeSpan.FromSeconds(1));
        // The pattern needs exactly two parts: "" splits into one empty string and installs
        // nothing, while "conversations.info:500" gives a method and a kind. "token:wrong" also
        // has two parts but names no method, so it is left out.
        if (fault.Split(':') is [var method, var kind] && method != "token") f.Server.Script[method] = Fault(kind, f.Server.Port);
        f.OpenMessage();
        var p = f.Panel;

        // The expected column holds either a notice name or a receiver name, so anything but the
        // two notice names means the code was found.
        bool found = expected is not ("WrongCode" or "NetworkIssue");
        Assert.False(f.Shows(p.loadingImage));
        Assert.Equal(found, f.Shows(p.validCode));
        Assert.Equal(found, f.Shows(p.sendButton));
        Assert.Equal(found, f.Shows(p.receiverPanel));
        if (found)
        {
            Assert.Equal(expected, p.receiverName!.Text);
            Assert.Null(p.lastNotice);
        }
        else Assert.Same(expected == "WrongCode" ? p.WrongCode : p.NetworkIssue, p.lastNotice);
        // The setting and the editor's data must agree. " G0PRIVATE " ends as "G0PRIVATE" in both,
        // a wrong code ends as "", and a network fault leaves the code as it was.
        Assert.Equal(storedAfter, f.StoredCode);
        Assert.Equal(storedAfter, f.Editor.data.slackCode);

        // every call is a form POST with the token in the header only, and the trimmed code as the channel
        var info = Assert.Single(f.Server.To("conversations.info"));
        // The single call also shows that a 500, a 429 or a timeout brings no second attempt. In
        // the redirect case a followed 302 would add a GET to /api/elsewhere, which the POST check
        // below would catch.
        Assert.Equal(code.Trim(), info.Form["channel"]);
        Assert.All(f.Server.Requests, r =>
        {
            Assert.Equal("POST", r.Method);
            Assert.StartsWith("application/x-www-form-urlencoded", r.ContentType);
            Assert.StartsWith("Bearer ", r.Authorization);
            Assert.DoesNotContain("token", r.Form.Keys);
        });
        // A direct conversation has no name of its own: its answer carries the user id U0SAM, and
        // users.info turns that into "Sam Rivers". The count is 1 for the users.info faults too,
        // because the server records a request before it answers.
        Assert.Equal(code == "D0DIRECT" ? 1 : 0, f.Server.To("users.info").Count());
        // "tok-" starts both the valid token and "tok-stale", so one search covers either.
        lock (f.Logs) Assert.DoesNotContain(f.Logs, l => l.Contains("tok-"));
    }

    [Fact]
    public void Over_https_only_a_handler_that_trusts_the_certificate_reaches_the_service()
    {
        using var cert = FakeChatServer.MakeCertificate();
        // This handler starts from the client's default one and replaces only the certificate
        // callback, so its other settings are still the ones under test.
        using (var trusting = new ChatFixture(storedCode: "C0PUBLIC", certificate: cert, handler: access =>
        {
            var h = ChatClient.DefaultHandler(access);
            h.SslOptions.RemoteCertificateValidationCallback = FakeChatServer.Trusting(cert);
            return h;
        }))
        {
            trusting.OpenMessage();
            Assert.Equal("design-tuning", trusting.Panel.receiverName!.Text);
        }
        // Same certificate, but with the default handler, whose platform trust does not know it.
        // The server queues a request only after the handshake and a complete read, so an empty
        // queue shows that the client stopped before sending its form. The failure counts as a
        // network issue and the code stays.
        using var platform = new ChatFixture(storedCode: "C0PUBLIC", certificate: cert);
        platform.OpenMessage();
        Assert.Same(platform.Panel.NetworkIssue, platform.Panel.lastNotice);
        Assert.Empty(platform.Server.Requests);
        Assert.Equal("C0PUBLIC", platform.StoredCode);
    }

    [Theory]
    [InlineData("sent")]
    [InlineData("nothing changed")]
    [InlineData("ok false")]
    [InlineData("500")]
    public void A_report_is_sent_once_per_validated_code_and_only_counts_when_the_service_says_ok(string kind)
    {
        using var f = new ChatFixture(storedCode: "C0PUBLIC");
        if (kind == "ok false") f.Server.Script["chat.postMessage"] = _ => Reply.Json("{\"ok\":false,\"error\":\"channel_not_found\"}");
        if (kind == "500") f.Server.Script["chat.postMessage"] = _ => Reply.Status500;
        f.OpenMessage();
        var p = f.Panel;
        // Moving speed from 1 to 2.5 is the modification to report. The free text below is set in
        // all four cases, so "nothing changed" also shows that a note alone does not make a
        // report.
        if (kind != "nothing changed") f.Tuning.Sample.speed = 2.5f;
        p.freeMesssage!.Text = "a note";

        p.SendButton();
        p.SendButton(); // while the first is on its way: nothing
        f.Settle();

        // Counted before the switch, so the extra press in the "sent" case is not in this number;
        // the Single() on chat.postMessage there is what proves that press posted nothing.
        int posts = f.Server.To("chat.postMessage").Count();
        switch (kind)
        {
            case "sent":
                Assert.Same(p.Sended, p.lastNotice);
                Assert.True(p.sended);
                f.Type("C0PUBLIC"); // in and out of the code field: no new validation, still sent
                p.SendButton();
                Assert.Same(p.AlreadySended, p.lastNotice);
                Assert.Equal(1, posts);
                Assert.Single(f.Server.To("conversations.info"));
                Assert.Equal("C0PUBLIC", f.Server.To("chat.postMessage").Single().Form["channel"]);
                break;
            case "nothing changed":
                Assert.Same(p.NoModifications, p.lastNotice);
                Assert.Equal(0, posts);
                break;
            default:
                // Reached by "ok false", which arrives with status 200, and by "500". Both leave
                // sended false after one attempt, so the report does not count as delivered.
                Assert.Same(p.NetworkIssue, p.lastNotice);
                Assert.False(p.sended);
                Assert.Equal(1, posts);
                break;
        }
        // the notice ends and takes the send button with it
        Assert.True(f.Shows(p.sendButton));
        // Converts the notice's seconds to frames at 60 per second and adds ten, so that rounding
        // cannot stop the run just before the notice ends.
        f.Host.RunFrames((int)(InformationMessage.Seconds * 60) + 10);
        Assert.False(f.Shows(p.sendButton));
        Assert.Equal("C0PUBLIC", f.StoredCode);
    }

    [Fact]
    public void The_report_groups_by_object_and_type_lines_up_its_columns_drops_alpha_and_escapes_markup()
    {
        var culture = CultureInfo.CurrentCulture;
        // The expected text contains day and month names and decimal points, which can follow the
        // current culture. It is pinned for this test and put back in the finally block, even when
        // an assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var f = new ChatFixture(storedCode: "C0PUBLIC");
            f.OpenMessage();
            f.Tuning.Sample.title = "x<y & z";
            f.Tuning.Sample.speed = 2.5f;
            f.Tuning.Sample.tint = new Color(1f, 0f, 0f, 0.5f);
            f.Extra.pace = 0.75f;
            f.Lights.label = "a>b";
            f.Panel.freeMesssage!.Text = "Look at <this> & that";
            f.Panel.SendButton();
            f.Settle();

            // Names are padded to a common width of five here: "tint" gets one extra space beside
            // "title" and "speed". So does "pace", the one changed member in its group, so the
            // width does not come from the changed names of that group alone. Escaping covers
            // object names, values and the free text, while the report's own asterisks and
            // underscores stay as markup. The tint's alpha of 0.5 leaves no trace in #FF0000.
            string expected = string.Join(Environment.NewLine,
                "Hello from the playtest corner!", "",
                "Modifications sended the", "Thursday, 31 December 2026 09:41",
                "On the project *Freeze Dash*", "",
                "", "", "", "*Sample*",
                "", "", "_TuningSample.cs_",
                "title == x&lt;y &amp; z      (instead of hello)",
                "speed == 2.5      (instead of 1)",
                "tint  == #FF0000      (instead of #F2140D)",
                "", "", "_ChatSample.cs_",
                "pace  == 0.75      (instead of 0.5)",
                "", "", "", "*Lights &amp; Sky*",
                "", "", "_ChatSample.cs_",
                "label == a&gt;b      (instead of a&lt;b)",
                "", "",
                "*This is a message from the sender :*", "Look at &lt;this&gt; &amp; that", "",
                "---", "Happy building!");
            Assert.Equal(expected, f.Panel.lastReport);
            // The server has decoded the form by now, so equality also proves that line breaks,
            // ampersands and semicolons survive the encoding on the way.
            Assert.Equal(expected, Assert.Single(f.Server.To("chat.postMessage")).Form["text"]);
            Assert.DoesNotContain("tok-", f.Panel.lastReport);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void A_newer_validation_wins_an_edit_hides_send_and_an_answer_after_closing_is_dropped()
    {
        using var f = new ChatFixture(storedCode: "C0PUBLIC");
        var first = new TaskCompletionSource();
        // Only C0PUBLIC is held back. For another code the script returns null and the server's
        // table answers, which lets G0PRIVATE validate while the first answer is still waiting.
        f.Server.Script["conversations.info"] = r => r.Form["channel"] == "C0PUBLIC" && !first.Task.IsCompleted
            ? Reply.Json("{\"ok\":true,\"channel\":{\"name\":\"old-answer\",\"is_channel\":true,\"is_group\":false,\"is_im\":false}}") with { Hold = first.Task }
            : null;
        // Not settled, because the held answer cannot arrive before first is completed.
        f.OpenMessage(settle: false);
        // Taken now, since Pending will stand for the newer validation once another code is typed.
        var older = f.Panel.Pending!;
        Assert.True(f.Panel.loadingImage!.GetComponent<Loading>()!.IsShowing);
        Assert.False(f.Shows(f.Panel.sendButton));
        f.Type("G0PRIVATE");
        // Released only after G0PRIVATE has validated, so the older answer comes last. Awaiting
        // the older task and running two frames gives it every chance to show; "old-answer" in the
        // name field would mean it had won.
        first.SetResult();
        f.Await(older);
        f.Host.RunFrames(2);
        var p = f.Panel;
        Assert.Equal("balance-lab", p.receiverName!.Text);
        Assert.Equal("G0PRIVATE", p.ValidatedCode);
        Assert.Equal("G0PRIVATE", f.StoredCode);

        // typing hides send until the code validates again; the stored code stays
        p.slackCode!.Text = "C0PUB";
        Assert.False(f.Shows(p.sendButton));
        Assert.False(f.Shows(p.validCode));
        Assert.Null(p.ValidatedCode);
        Assert.Equal("G0PRIVATE", f.StoredCode);

        // the panel closes while a validation is on its way: its answer changes nothing
        var late = new TaskCompletionSource();
        // A refusal is used because it would be visible if it were honoured: it would raise
        // WrongCode and empty the stored code. The stored code is also still G0PRIVATE and not
        // C0GONE, as typing alone does not store a code.
        f.Server.Script["conversations.info"] = _ => Reply.Json("{\"ok\":false,\"error\":\"channel_not_found\"}") with { Hold = late.Task };
        f.Type("C0GONE", settle: false);
        var pending = p.Pending!;
        f.Editor.CloseInGameEditor();
        late.SetResult();
        f.Await(pending);
        f.Host.RunFrames(2);
        Assert.Null(p.lastNotice);
        Assert.Equal("G0PRIVATE", f.StoredCode);
    }

    [Fact]
    public void Without_a_token_nothing_is_requested_the_editor_works_and_the_code_is_kept()
    {
        using var f = new ChatFixture(storedCode: "C0PUBLIC", token: null);
        f.OpenMessage();
        var p = f.Panel;
        Assert.Same(p.NetworkIssue, p.lastNotice);
        // A real modification, so that the refusal below is about the missing token and not about
        // having nothing to report.
        f.Tuning.Sample.speed = 4f;
        // Cleared so that the next assertion sees a notice raised by SendButton and not the one
        // left from opening.
        p.lastNotice = null;
        p.SendButton();
        Assert.Same(p.NetworkIssue, p.lastNotice);
        f.Type("C0PUBLIC");
        Assert.Same(p.NetworkIssue, p.lastNotice);
        Assert.Empty(f.Server.Requests);
        Assert.Equal("C0PUBLIC", f.StoredCode);
        // Opening, sending and typing each ran into the missing token, yet the log holds a single
        // line about it.
        lock (f.Logs) Assert.Single(f.Logs, l => l.Contains("no access token configured"));
        Assert.True(f.Tuning.Members.AreModifications());
    }
}
