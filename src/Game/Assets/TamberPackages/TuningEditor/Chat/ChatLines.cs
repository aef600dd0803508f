using System.Text.Json;
using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// The greeting and sign-off lines a report draws one of each from, read from "TuningEditor/ChatLines" in the
/// content. A file that does not read, or a line that is empty or holds one of the chat's markup characters, is
/// reported once with the file's name and one plain line stands in, so a report can always be written.
/// </summary>
public sealed class ChatLines
{
    public const string ResourcePath = "TuningEditor/ChatLines";
    public static readonly IReadOnlyList<string> FallbackGreetings = ["Hello team!"];
    public static readonly IReadOnlyList<string> FallbackSignOffs = ["Thanks!"];

    public List<string> greetings = new(FallbackGreetings);
    public List<string> signOffs = new(FallbackSignOffs);

    public static ChatLines Load(World world)
    {
        var text = world.Resources.LoadText(ResourcePath);
        if (text == null)
        {
            world.Log.Write(LogLevel.Warning, $"Resource '{ResourcePath}.json' is missing; the chat report greets and signs off with one plain line");
            return new ChatLines();
        }
        return Parse(text.Text, ResourcePath + ".json", world.Log);
    }

    public static ChatLines Parse(string json, string source, Logger log)
    {
        var lines = new ChatLines();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not an object");
            lines.greetings = Read(doc.RootElement, "greetings");
            lines.signOffs = Read(doc.RootElement, "signOffs");
            return lines;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            log.Write(LogLevel.Error, $"Malformed resource '{source}': {e.Message}; the chat report greets and signs off with one plain line");
            return new ChatLines();
        }
    }

    private static List<string> Read(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw new FormatException($"'{name}' is not a list of lines");
        var result = new List<string>();
        foreach (var item in list.EnumerateArray())
        {
            string? s = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            if (string.IsNullOrWhiteSpace(s) || s.IndexOfAny(['&', '<', '>']) >= 0 || s.Any(char.IsControl))
                throw new FormatException($"a line of '{name}' is not plain text (empty, or with &, <, > or a control character)");
            result.Add(s);
        }
        return result;
    }
}
