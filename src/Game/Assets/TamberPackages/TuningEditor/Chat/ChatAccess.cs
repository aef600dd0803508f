using System.Net;
using System.Text.Json;
using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// Where the change report goes and the credential it goes with. The token is a secret of the developers'
/// workspace: it comes only from the environment or from chat.json in the user's config folder (never from the
/// repository, the content, the command line or the data folder, which replays copy), and nothing here prints it.
/// The environment wins over the file, field by field.
/// </summary>
public sealed class ChatAccess
{
    public const string TokenVariable = "FREEZEDASH_CHAT_TOKEN";
    public const string BaseVariable = "FREEZEDASH_CHAT_BASE";
    public const string ConfigFileName = "chat.json";

    private readonly string? token;

    private ChatAccess(string? token, Uri? baseAddress)
    {
        this.token = token;
        BaseAddress = baseAddress;
    }

    public static readonly ChatAccess None = new(null, null);

    /// <summary>The API's base address, always ending in "/"; method names are appended to it.</summary>
    public Uri? BaseAddress { get; }

    /// <summary>Both a token and a usable base address are there: requests may be made.</summary>
    public bool IsSet => token != null && BaseAddress != null;

    /// <summary>A request to a loopback base needs no outside network.</summary>
    public bool BaseIsLoopback => BaseAddress is { } b && IsLoopback(b);

    /// <summary>Read only by <see cref="ChatClient"/>, which puts it in the Authorization header and nowhere else.</summary>
    internal string? Token => token;

    // a log line or a debugger showing this object never shows the secret
    public override string ToString() => IsSet ? $"chat access to {BaseAddress!.Authority} (token set)" : "chat access (not configured)";

    /// <summary>The user's own config folder: apart from the data folder, so replays never carry the token.</summary>
    public static string DefaultConfigFile() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "FreezeDash", ConfigFileName);

    /// <summary>For tests and tools that hold their own token.</summary>
    public static ChatAccess For(string? token, string? baseAddress, Logger log) => Checked(token, baseAddress, log, "given");

    /// <summary>
    /// The environment's variables, else the config file's "token" and "baseAddress". A malformed file is reported by
    /// its path (never its content) and counts as no token. Logs one line saying whether a token is set.
    /// </summary>
    public static ChatAccess Resolve(Func<string, string?> environment, string? configFile, Logger log)
    {
        string? token = Blank(environment(TokenVariable));
        string? address = Blank(environment(BaseVariable));
        if ((token == null || address == null) && configFile != null && File.Exists(configFile))
        {
            if (TryReadFile(configFile, out var fileToken, out var fileAddress, out var why))
            {
                token ??= fileToken;
                address ??= fileAddress;
            }
            else
            {
                // nothing of a broken file is taken: without a token from the environment there is none
                log.Write(LogLevel.Warning, $"Chat report: config file '{configFile}' is malformed ({why}); it is ignored");
            }
        }
        return Checked(token, address, log, "configured");
    }

    private static ChatAccess Checked(string? token, string? address, Logger log, string how)
    {
        if (token == null)
        {
            log.Write(LogLevel.Info, "Chat report: no access token configured");
            return None;
        }
        if (address == null)
        {
            log.Write(LogLevel.Warning, $"Chat report: an access token is set but no API base address ({BaseVariable} or \"baseAddress\"); chat report off");
            return None;
        }
        if (!TryBase(address, out var uri, out var why))
        {
            log.Write(LogLevel.Warning, $"Chat report: the API base address {why}; it counts as unset");
            return None;
        }
        log.Write(LogLevel.Info, $"Chat report: access token {how}; API at {uri.Scheme}://{uri.Authority}");
        return new ChatAccess(token, uri);
    }

    /// <summary>https, or http to a loopback host only; no user part, query or fragment in it.</summary>
    public static bool TryBase(string text, out Uri uri, out string why)
    {
        uri = null!;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u)) { why = "is not an absolute address"; return false; }
        if (u.Scheme != Uri.UriSchemeHttps && !(u.Scheme == Uri.UriSchemeHttp && IsLoopback(u)))
        {
            why = u.Scheme == Uri.UriSchemeHttp ? "uses http to a host that is not loopback (https is needed)" : $"uses the scheme '{u.Scheme}' (https is needed)";
            return false;
        }
        if (u.UserInfo.Length > 0 || u.Query.Length > 0 || u.Fragment.Length > 0) { why = "carries a user, query or fragment part"; return false; }
        var b = new UriBuilder(u);
        if (!b.Path.EndsWith('/')) b.Path += "/";
        uri = b.Uri;
        why = "";
        return true;
    }

    private static bool IsLoopback(Uri u) =>
        u.IsLoopback || (IPAddress.TryParse(u.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    private static string? Blank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    private static bool TryReadFile(string path, out string? token, out string? address, out string why)
    {
        token = address = null;
        why = "";
        try
        {
            var info = new FileInfo(path);
            if (info.Length > 64 * 1024) { why = "larger than 64 KiB"; return false; }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return false; }
            if (!Text(doc.RootElement, "token", out token) || !Text(doc.RootElement, "baseAddress", out address))
            {
                why = "\"token\" and \"baseAddress\" must be texts";
                return false;
            }
            return true;
        }
        catch (JsonException) { why = "not valid JSON"; return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = "it could not be read"; return false; }
    }

    private static bool Text(JsonElement root, string name, out string? value)
    {
        value = null;
        if (!root.TryGetProperty(name, out var v)) return true;
        if (v.ValueKind != JsonValueKind.String) return false;
        value = Blank(v.GetString());
        return true;
    }
}
