/*
 * Gives the tests a scriptable HTTP endpoint. The constructor binds the listener and starts
 * Accept, which hands each connection to its own Serve task; Serve sets up TLS if there is a
 * certificate, lets Read parse one request, queues it, asks Answer for a reply and passes that to
 * Write. Requests and Script are used by the test and by the serving tasks at the same time, hence
 * the concurrent collections. A request is queued before its reply is chosen, so a test that has
 * seen an answer will find the request. Dispose cancels the token that accepting, held and stalled
 * replies wait on.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

/// <summary>
/// A stand-in for the chat service on 127.0.0.1 (a random port): plain HTTP/1.1 over a TCP listener, or TLS with a
/// certificate the test made. It answers form POSTs to /api/conversations.info, users.info and chat.postMessage
/// from a small table of codes, checks the Bearer token, records every request, and can be scripted per method
/// to fail (a status, broken JSON, a huge answer, a stall, a redirect).
/// </summary>
public sealed class FakeChatServer : IDisposable
{
    /// <summary>
    /// The one token Answer accepts. Tests search logs and reports for its "tok-" prefix to show
    /// that it stays out of them.
    /// </summary>
    public const string Token = "tok-MARKER-7f3a";

    /// <summary>
    /// Authorization and ContentType are null when the header is absent, and Form is empty unless
    /// the body was declared as form data.
    /// </summary>
    public sealed record Request(string Method, string Path, string? Authorization, string? ContentType, IReadOnlyDictionary<string, string> Form);

    /// <summary>A scripted answer; <see cref="Stall"/> never answers, <see cref="Hold"/> answers once it completes.</summary>
    public sealed record Reply(int Status, string Body, string? Location = null, bool Stall = false, bool NoLength = false, Task? Hold = null)
    {
        public static Reply Json(string body) => new(200, body);
        public static Reply Status500 => new(500, "{\"ok\":false}");
        public static Reply Status429 => new(429, "{\"ok\":false,\"error\":\"ratelimited\"}");
        /// <summary>
        /// Cut off inside the literal true, so parsing fails although the status is 200.
        /// </summary>
        public static Reply BadJson => new(200, "{\"ok\":tru");
        /// <summary>
        /// 2 &lt;&lt; 20 is 2,097,152, so the padding alone is 2 MiB. Without a Content-Length the
        /// client can learn the size only by reading.
        /// </summary>
        public static Reply Huge => new(200, "{\"ok\":true,\"pad\":\"" + new string('x', 2 << 20) + "\"}", NoLength: true);
        public static Reply Stalled => new(200, "", Stall: true);
        /// <summary>
        /// The target is on this same server, so a client that follows the redirect leaves a second
        /// entry in Requests.
        /// </summary>
        public static Reply Redirect(int port) => new(302, "", Location: $"http://127.0.0.1:{port}/api/elsewhere");
    }

    private readonly TcpListener listener;
    private readonly X509Certificate2? certificate;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public ConcurrentQueue<Request> Requests { get; } = new();
    /// <summary>Scripted answers by method name ("conversations.info"...); the table answers the rest, and a null reply.</summary>
    public ConcurrentDictionary<string, Func<Request, Reply?>> Script { get; } = new();

    public FakeChatServer(X509Certificate2? certificate = null)
    {
        this.certificate = certificate;
        // Port 0 lets the system pick a free port, so several servers can run side by side. The
        // number is known only after Start, which is why Port is read below it.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(Accept);
    }

    public int Port { get; }
    /// <summary>
    /// The trailing slash matters when a relative address is resolved: "users.info" then becomes
    /// /api/users.info and does not replace "api".
    /// </summary>
    public string BaseAddress => $"{(certificate != null ? "https" : "http")}://127.0.0.1:{Port}/api/";

    /// <summary>
    /// Evaluated lazily over the live queue, so enumerating the result again later can yield more
    /// requests.
    /// </summary>
    public IEnumerable<Request> To(string method) => Requests.Where(r => r.Path == "/api/" + method);

    /// <summary>A self-signed certificate for 127.0.0.1 that only a handler told to trust it accepts.</summary>
    public static X509Certificate2 MakeCertificate()
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // Clients connect by IP address, so the address must be among the alternative names or the
        // host name check fails.
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        req.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again yields a certificate that carries its own private key and
        // outlives key and cert, both disposed on return.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    /// <summary>A validation callback that trusts exactly <paramref name="root"/> (chain and host name still checked).</summary>
    public static RemoteCertificateValidationCallback Trusting(X509Certificate2 root) => (_, cert, _, errors) =>
    {
        // Chain errors are left out of this test on purpose: a self-signed certificate produces
        // them under platform trust, and the custom chain below decides that question. A wrong
        // name or a missing certificate is refused here.
        if (cert == null || (errors & (SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateNotAvailable)) != 0) return false;
        using var chain = new X509Chain();
        // Makes root the only accepted anchor, so a certificate from elsewhere fails to build a
        // chain. Revocation is skipped because a self-made certificate has no issuer service to
        // ask.
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(root);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(new X509Certificate2(cert));
    };

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which is how
            // the loop normally ends.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a held or stalled reply cannot block the next connection. The test
            // with two overlapping validations depends on that.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (certificate != null)
                {
                    var ssl = new SslStream(stream, false);
                    await ssl.AuthenticateAsServerAsync(certificate, false, false);
                    stream = ssl;
                }
                await using (stream)
                {
                    var request = await Read(stream);
                    if (request == null) return;
                    Requests.Enqueue(request);
                    var reply = Answer(request);
                    // Waiting with the stop token means that a Hold which never completes still
                    // ends when the server is disposed.
                    if (reply.Hold != null) await reply.Hold.WaitAsync(stop.Token);
                    // Keeps the connection open without sending a byte. Cancellation makes the
                    // delay throw, and the catch below ends the task.
                    if (reply.Stall) { await Task.Delay(Timeout.Infinite, stop.Token); return; }
                    await Write(stream, reply);
                }
            }
            catch (Exception) { /* the client gave up or the test ended */ }
        }
    }

    private static async Task<Request?> Read(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte up to the blank line, so that nothing of the body is consumed with
        // the headers. A closed connection or a head beyond 64 KiB gives null, and such a request
        // is not recorded.
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0 || head.Count > 64 * 1024) return null;
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines.Skip(1))
        {
            int c = l.IndexOf(':');
            if (c > 0) headers[l[..c].Trim()] = l[(c + 1)..].Trim();
        }
        // Content-Length alone decides how much body is read; without it the length is 0 and the
        // form stays empty.
        int length = headers.TryGetValue("Content-Length", out var n) ? int.Parse(n) : 0;
        var body = new byte[length];
        int got = 0;
        // One read may return fewer bytes than asked for, so it repeats until the body is
        // complete. A read of 0 means the client closed early, and the partial request is dropped.
        while (got < length)
        {
            int k = await stream.ReadAsync(body.AsMemory(got));
            if (k == 0) return null;
            got += k;
        }
        var form = new Dictionary<string, string>();
        headers.TryGetValue("Content-Type", out var type);
        if (type?.StartsWith("application/x-www-form-urlencoded") == true)
            foreach (var pair in Encoding.UTF8.GetString(body).Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                // Splits before decoding, so an encoded "=" or "&" inside a value cannot break the
                // pair apart. "a=b=c" gives key a and value "b=c", a pair without "=" gets an
                // empty value, and a repeated key keeps its last value.
                int eq = pair.IndexOf('=');
                string k = eq < 0 ? pair : pair[..eq], v = eq < 0 ? "" : pair[(eq + 1)..];
                form[WebUtility.UrlDecode(k)] = WebUtility.UrlDecode(v);
            }
        headers.TryGetValue("Authorization", out var auth);
        return new Request(first[0], first[1], auth, type, form);
    }

    private Reply Answer(Request r)
    {
        string method = r.Path.StartsWith("/api/") ? r.Path[5..] : r.Path;
        // Scripts come before the method and token checks, so a scripted fault applies whatever
        // the request looks like. A null from the script falls through to the table.
        if (Script.TryGetValue(method, out var scripted) && scripted(r) is { } reply) return reply;
        if (r.Method != "POST" || r.ContentType?.StartsWith("application/x-www-form-urlencoded") != true) return new Reply(405, "{\"ok\":false,\"error\":\"invalid_form_data\"}");
        if (r.Authorization == null) return Error("not_authed");
        if (r.Authorization != "Bearer " + Token) return Error("invalid_auth");
        r.Form.TryGetValue("channel", out var channel);
        switch (method)
        {
            case "conversations.info":
                // The answers differ in what the client must cope with: D0DIRECT has a user id and
                // no name, M0MULTI is ok but has all three kind flags false, and C0LOCKED exists
                // but refuses.
                return channel switch
                {
                    "C0PUBLIC" => Channel("\"name\":\"design-tuning\",\"is_channel\":true,\"is_group\":false,\"is_im\":false"),
                    "G0PRIVATE" => Channel("\"name\":\"balance-lab\",\"is_channel\":false,\"is_group\":true,\"is_im\":false"),
                    "D0DIRECT" => Channel("\"is_channel\":false,\"is_group\":false,\"is_im\":true,\"user\":\"U0SAM\""),
                    "M0MULTI" => Channel("\"name\":\"mpdm-few\",\"is_channel\":false,\"is_group\":false,\"is_im\":false"),
                    "C0LOCKED" => Error("not_in_channel"),
                    _ => Error("channel_not_found"),
                };
            case "users.info":
                return r.Form.GetValueOrDefault("user") == "U0SAM"
                    ? Reply.Json("{\"ok\":true,\"user\":{\"id\":\"U0SAM\",\"name\":\"sam\",\"real_name\":\"Sam Rivers\"}}")
                    : Error("user_not_found");
            case "chat.postMessage":
                return channel is "C0PUBLIC" or "G0PRIVATE" or "D0DIRECT" ? Reply.Json("{\"ok\":true,\"ts\":\"1.2\"}") : Error("channel_not_found");
            default:
                return Error("unknown_method");
        }
    }

    private static Reply Channel(string fields) => Reply.Json("{\"ok\":true,\"channel\":{\"id\":\"X\"," + fields + "}}");
    private static Reply Error(string code) => Reply.Json("{\"ok\":false,\"error\":\"" + code + "\"}");

    private static async Task Write(Stream stream, Reply reply)
    {
        // Encoded first, because Content-Length counts bytes and not characters. Each connection
        // carries one reply and is then closed, which is also what marks the end of a body sent
        // without a length.
        var body = Encoding.UTF8.GetBytes(reply.Body);
        var head = new StringBuilder($"HTTP/1.1 {reply.Status} Scripted\r\nContent-Type: application/json; charset=utf-8\r\nConnection: close\r\n");
        if (!reply.NoLength) head.Append($"Content-Length: {body.Length}\r\n");
        if (reply.Location != null) head.Append($"Location: {reply.Location}\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    public void Dispose()
    {
        // Cancelling comes first so that pending waits end, then the listener is stopped and the
        // loop gets up to two seconds to finish. The token source is disposed last, because the
        // loop still reads its token until then.
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(2000); } catch (AggregateException) { }
        stop.Dispose();
    }
}
