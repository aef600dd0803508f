using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace TamberPackages.Tech;

/// <summary>How a call to the chat service ended.</summary>
public enum ChatOutcome
{
    /// <summary>HTTP 2xx and "ok" true, with every field read.</summary>
    Ok,
    /// <summary>The service answered "ok" false (its error code is in the detail).</summary>
    Refused,
    /// <summary>No usable answer: transport, HTTP status, timeout, size, or an answer that does not read.</summary>
    Failed,
}

/// <summary>
/// A call's outcome, what it read, a short detail for the log (a status, a reason; never a secret) and, when the
/// service refused, its error code.
/// </summary>
public readonly record struct ChatResult<T>(ChatOutcome Outcome, T? Value, string Detail, string? Error = null)
{
    public static ChatResult<T> Fail(string detail) => new(ChatOutcome.Failed, default, detail);

    /// <summary>Refused for the credential, not for what was asked: the code may be fine.</summary>
    public bool AccessRefused => Outcome == ChatOutcome.Refused && Error is "not_authed" or "invalid_auth" or "token_revoked" or "token_expired" or "account_inactive" or "missing_scope" or "no_permission";
}

/// <summary>What "conversations.info" tells of a code.</summary>
public sealed record ChannelInfo(bool IsIm, string? User, bool IsChannel, bool IsGroup, string? Name);

/// <summary>
/// The three form POSTs of the change report. The token travels only in the Authorization header; requests never
/// follow redirects, certificates are always validated (the handler is the platform's unless a test swaps it),
/// answers over 1 MiB or slower than the timeout fail, and answers are read strictly: "ok" and the "is_*" flags are
/// JSON booleans and every field the report needs must be there with its type. Thread-safe; calls run off the frame.
/// </summary>
public sealed class ChatClient : IDisposable
{
    public const int MaxAnswerBytes = 1 << 20;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly ChatAccess access;
    private readonly HttpClient http;

    public ChatClient(ChatAccess access, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        this.access = access;
        http = new HttpClient(handler ?? DefaultHandler(access), disposeHandler: true) { Timeout = timeout ?? DefaultTimeout };
    }

    public ChatAccess Access => access;

    /// <summary>No redirects, no cookies, platform certificate checks; a loopback base skips any proxy.</summary>
    public static System.Net.Http.SocketsHttpHandler DefaultHandler(ChatAccess access) => new()
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        UseProxy = !access.BaseIsLoopback,
        ConnectTimeout = DefaultTimeout,
        MaxResponseHeadersLength = 64,
    };

    public void Dispose() => http.Dispose();

    public async Task<ChatResult<ChannelInfo>> ConversationInfo(string code, CancellationToken cancel)
    {
        var (outcome, doc, detail, error) = await Call("conversations.info", [new("channel", code.Trim())], cancel).ConfigureAwait(false);
        using (doc)
        {
            if (outcome != ChatOutcome.Ok) return new(outcome, null, detail, error);
            var root = doc!.RootElement;
            if (!Object(root, "channel", out var ch) || !Bool(ch, "is_im", out bool im)) return ChatResult<ChannelInfo>.Fail("the answer has no \"channel\" with \"is_im\"");
            if (im)
            {
                if (!Str(ch, "user", out var user) || user.Length == 0) return ChatResult<ChannelInfo>.Fail("the direct conversation has no \"user\"");
                return new(ChatOutcome.Ok, new ChannelInfo(true, user, false, false, null), "");
            }
            if (!Bool(ch, "is_channel", out bool isChannel) || !Bool(ch, "is_group", out bool isGroup))
                return ChatResult<ChannelInfo>.Fail("the channel has no true/false \"is_channel\" and \"is_group\"");
            string? name = null;
            if ((isChannel || isGroup) && !Str(ch, "name", out name)) return ChatResult<ChannelInfo>.Fail("the channel has no \"name\"");
            return new(ChatOutcome.Ok, new ChannelInfo(false, null, isChannel, isGroup, name), "");
        }
    }

    public async Task<ChatResult<string>> UserRealName(string user, CancellationToken cancel)
    {
        var (outcome, doc, detail, error) = await Call("users.info", [new("user", user)], cancel).ConfigureAwait(false);
        using (doc)
        {
            if (outcome != ChatOutcome.Ok) return new(outcome, null, detail, error);
            if (!Object(doc!.RootElement, "user", out var u) || !Str(u, "real_name", out var name)) return ChatResult<string>.Fail("the answer has no \"user\" with \"real_name\"");
            return new(ChatOutcome.Ok, name, "");
        }
    }

    public async Task<ChatResult<bool>> PostMessage(string channel, string text, CancellationToken cancel)
    {
        var (outcome, doc, detail, error) = await Call("chat.postMessage", [new("channel", channel.Trim()), new("text", text)], cancel).ConfigureAwait(false);
        doc?.Dispose();
        return new(outcome, outcome == ChatOutcome.Ok, detail, error);
    }

    private async Task<(ChatOutcome, JsonDocument?, string, string?)> Call(string method, KeyValuePair<string, string>[] form, CancellationToken cancel)
    {
        if (!access.IsSet) return (ChatOutcome.Failed, null, "no access configured", null);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(access.BaseAddress!, method)) { Content = new FormUrlEncodedContent(form) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", access.Token);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if ((int)response.StatusCode is < 200 or > 299) return (ChatOutcome.Failed, null, $"{method}: HTTP {(int)response.StatusCode}", null);
            if (response.Content.Headers.ContentLength > MaxAnswerBytes) return (ChatOutcome.Failed, null, $"{method}: answer over 1 MiB", null);
            var body = await ReadCapped(response, cancel).ConfigureAwait(false);
            if (body == null) return (ChatOutcome.Failed, null, $"{method}: answer over 1 MiB", null);
            JsonDocument doc;
            try { doc = JsonDocument.Parse(body); }
            catch (JsonException) { return (ChatOutcome.Failed, null, $"{method}: the answer is not JSON", null); }
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !Bool(doc.RootElement, "ok", out bool ok))
            {
                doc.Dispose();
                return (ChatOutcome.Failed, null, $"{method}: the answer has no true/false \"ok\"", null);
            }
            if (ok) return (ChatOutcome.Ok, doc, "", null);
            string? code = Str(doc.RootElement, "error", out var e) ? Clean(e) : null;
            doc.Dispose();
            return (ChatOutcome.Refused, null, $"{method}: {code ?? "(no error code)"}", code);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { return (ChatOutcome.Failed, null, $"{method}: no answer in time", null); }
        catch (OperationCanceledException) { return (ChatOutcome.Failed, null, $"{method}: cancelled", null); }
        catch (HttpRequestException e) { return (ChatOutcome.Failed, null, $"{method}: {e.HttpRequestError}", null); }
        catch (FormatException) { return (ChatOutcome.Failed, null, $"{method}: the token cannot travel in a header", null); }
        catch (IOException) { return (ChatOutcome.Failed, null, $"{method}: the connection broke", null); }
    }

    private static async Task<byte[]?> ReadCapped(HttpResponseMessage response, CancellationToken cancel)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxAnswerBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    // an error code from outside goes into the log: letters, digits and underscores only, and short
    private static string Clean(string s)
    {
        var b = new StringBuilder();
        foreach (char c in s)
        {
            if (b.Length == 60) break;
            if (char.IsAsciiLetterOrDigit(c) || c == '_') b.Append(c);
        }
        return b.Length == 0 ? "(unreadable error code)" : b.ToString();
    }

    private static bool Object(JsonElement e, string name, out JsonElement value) =>
        e.TryGetProperty(name, out value) && value.ValueKind == JsonValueKind.Object;

    private static bool Bool(JsonElement e, string name, out bool value)
    {
        value = false;
        if (!e.TryGetProperty(name, out var v) || v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        value = v.GetBoolean();
        return true;
    }

    private static bool Str(JsonElement e, string name, out string value)
    {
        value = "";
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return false;
        value = v.GetString() ?? "";
        return true;
    }
}
