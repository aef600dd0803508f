/*
 * Turns colour text into a Color and back, for authored data files and remote overrides. TryParse
 * sends text starting with "#" through one packed RRGGBBAA number and looks up anything else in a
 * name table. ToHtml writes only the hex forms, which TryParse reads back.
 */
using System.Globalization;
using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>Colours written as text: "#RGB", "#RRGGBB", "#RRGGBBAA" or a basic name ("red", "grey"...).</summary>
public static class HtmlColor
{
    private static readonly Dictionary<string, Color> names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.Hex("#FF0000"),
        ["cyan"] = Color.Hex("#00FFFF"),
        ["aqua"] = Color.Hex("#00FFFF"),
        ["blue"] = Color.Hex("#0000FF"),
        ["darkblue"] = Color.Hex("#0000A0"),
        ["lightblue"] = Color.Hex("#ADD8E6"),
        ["purple"] = Color.Hex("#800080"),
        ["yellow"] = Color.Hex("#FFFF00"),
        ["lime"] = Color.Hex("#00FF00"),
        ["fuchsia"] = Color.Hex("#FF00FF"),
        ["magenta"] = Color.Hex("#FF00FF"),
        ["white"] = Color.Hex("#FFFFFF"),
        ["silver"] = Color.Hex("#C0C0C0"),
        ["grey"] = Color.Hex("#808080"),
        ["gray"] = Color.Hex("#808080"),
        ["black"] = Color.Hex("#000000"),
        ["orange"] = Color.Hex("#FFA500"),
        ["brown"] = Color.Hex("#A52A2A"),
        ["maroon"] = Color.Hex("#800000"),
        ["green"] = Color.Hex("#008000"),
        ["olive"] = Color.Hex("#808000"),
        ["navy"] = Color.Hex("#000080"),
        ["teal"] = Color.Hex("#008080"),
        ["gold"] = Color.Hex("#FFD700"),
        ["clear"] = Color.Clear,
    };

    /// <summary>Parses the text; false (and white) for anything else.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        // Trimmed text is non-empty here, so s[0] exists. A failed lookup overwrites color with
        // the default value, so Fail must restore white.
        if (s[0] != '#') return names.TryGetValue(s, out color) || Fail(out color);
        var hex = s[1..];
        // The hex style accepts no sign or inner space, and a lone "#" fails on length 0; color is
        // still white.
        if (hex.Length is not (3 or 6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            return false;
        if (hex.Length == 3)
        {
            // each digit doubled: "#F80" is "#FF8800"
            uint r = (v >> 8) & 0xF, g = (v >> 4) & 0xF, b = v & 0xF;
            // Times 17 repeats a hex digit: 8 * 17 = 136 = 0x88. The low byte 0xFF makes it
            // opaque.
            v = (r * 17 << 24) | (g * 17 << 16) | (b * 17 << 8) | 0xFF;
        }
        else if (hex.Length == 6) v = (v << 8) | 0xFF;
        // Each cast keeps the low byte: "#FF8800" is 0xFF8800FF here, giving 255, 136, 0, 255.
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    private static bool Fail(out Color color)
    {
        color = Color.White;
        return false;
    }

    /// <summary>
    /// Alpha is left out only at 255, the value TryParse fills in for six digits.
    /// </summary>
    public static string ToHtml(Color c) => c.A8 == 255
        ? $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}"
        : $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}{c.A8:X2}";
}
