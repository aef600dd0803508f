using System.Text.Json;
using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// The overlay's designer data, read from "TuningEditor/IGEData" in the content: a switch that turns the overlay
/// off, and the gradient the launcher and the cohort buttons take their colours from. A file that does not read is
/// reported by its path and the defaults apply. The chat channel code last validated is never read from the
/// content (which ships with the game): it is the user setting <see cref="ChatChannelCodeKey"/>, mirrored here.
/// </summary>
public sealed class IGEData
{
    public const string ResourcePath = "TuningEditor/IGEData";
    public const string ChatChannelCodeKey = "ChatChannelCode";

    public bool forceUnActivation;
    public Gradient gradient = DefaultGradient();
    /// <summary>The chat channel code last validated, from the user's settings.</summary>
    public string slackCode = "";

    public static Gradient DefaultGradient() => new(
        (0f, Color.Hex("#FF5E62FF")), (0.33f, Color.Hex("#F9D423FF")), (0.66f, Color.Hex("#38EF7DFF")), (1f, Color.Hex("#4FACFEFF")));

    public static IGEData Load(World world)
    {
        var text = world.Resources.LoadText(ResourcePath);
        var data = text == null ? new IGEData() : Parse(text.Text, ResourcePath + ".json", world.Log);
        data.slackCode = world.Settings.GetString(ChatChannelCodeKey, "");
        return data;
    }

    /// <summary>Remembers a validated code (or forgets it, with ""), saved at once.</summary>
    public void StoreChannelCode(World world, string code)
    {
        slackCode = code;
        if (code.Length == 0) world.Settings.DeleteKey(ChatChannelCodeKey);
        else world.Settings.SetString(ChatChannelCodeKey, code);
        world.Settings.Save();
    }

    /// <summary>Reads the file's text; anything wrong in it is logged once with <paramref name="source"/> and the defaults stand.</summary>
    public static IGEData Parse(string json, string source, Logger log)
    {
        var data = new IGEData();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not an object");
            if (root.TryGetProperty("forceUnActivation", out var off))
                data.forceUnActivation = off.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new FormatException("'forceUnActivation' is not true or false"),
                };
            if (root.TryGetProperty("gradient", out var g)) data.gradient = ReadGradient(g);
            return data;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            log.Write(LogLevel.Error, $"Malformed resource '{source}': {e.Message}; the tuning overlay's defaults apply");
            return new IGEData();
        }
    }

    private static Gradient ReadGradient(JsonElement g)
    {
        if (g.ValueKind != JsonValueKind.Array || g.GetArrayLength() == 0) throw new FormatException("'gradient' is not a list of keys");
        var keys = new List<(float, Color)>();
        foreach (var k in g.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Object || !k.TryGetProperty("time", out var t) || t.ValueKind != JsonValueKind.Number
                || !k.TryGetProperty("color", out var c) || c.ValueKind != JsonValueKind.String)
                throw new FormatException("a 'gradient' key needs a 'time' number and a 'color' text");
            float time = t.GetSingle();
            if (!float.IsFinite(time) || time < 0f || time > 1f) throw new FormatException($"gradient time {time} is outside 0..1");
            if (!Color.TryParseHex(c.GetString(), out var colour)) throw new FormatException($"'{c.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
            keys.Add((time, colour));
        }
        return new Gradient(keys.ToArray());
    }
}
