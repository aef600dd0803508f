using System.Globalization;
using System.Numerics;
using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// Text forms and parsing of the overlay's values, always in the invariant culture: a designer's French or German
/// system must not turn "1.25" into 125 or write "1,25" where a dot is read.
/// </summary>
public static class TunableValues
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Number(float v) => v.ToString(Inv);

    /// <summary>"#" and eight hexadecimal digits RRGGBBAA.</summary>
    public static string ColorText(Color c) =>
        "#" + Byte(c.R).ToString("X2", Inv) + Byte(c.G).ToString("X2", Inv) + Byte(c.B).ToString("X2", Inv) + Byte(c.A).ToString("X2", Inv);

    private static byte Byte(float x) => (byte)Math.Clamp((int)MathF.Round(x * 255f), 0, 255);

    /// <summary>The value as the overlay shows it (colours as "#RRGGBBAA", vectors with one decimal, for the eye only).</summary>
    public static string Show(object? value) => value switch
    {
        null => "",
        string s => s,
        float f => Number(f),
        int i => i.ToString(Inv),
        byte b => b.ToString(Inv),
        bool b => b ? "True" : "False",
        Color c => ColorText(c),
        Vector2 v => string.Format(Inv, "({0:F1}, {1:F1})", v.X, v.Y),
        Vector3 v => string.Format(Inv, "({0:F1}, {1:F1}, {2:F1})", v.X, v.Y, v.Z),
        Vector4 v => string.Format(Inv, "({0:F1}, {1:F1}, {2:F1}, {3:F1})", v.X, v.Y, v.Z, v.W),
        Enum e => e.ToString(),
        _ => Convert.ToString(value, Inv) ?? "",
    };

    /// <summary>A finite float in the invariant culture (a comma is read as the decimal point); NaN and infinities are refused.</summary>
    public static bool TryFloat(string? text, out float value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim().Replace(',', '.');
        return float.TryParse(t, NumberStyles.Float, Inv, out value) && float.IsFinite(value);
    }

    public static bool TryInt(string? text, out int value)
    {
        value = 0;
        return !string.IsNullOrWhiteSpace(text) && int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, Inv, out value);
    }

    /// <summary>A byte from digits; anything above 255 reads as 255.</summary>
    public static bool TryByte(string? text, out byte value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        foreach (char c in t) if (c is < '0' or > '9') return false;
        value = t.TrimStart('0').Length > 3 || int.Parse(t, Inv) > 255 ? (byte)255 : (byte)int.Parse(t, Inv);
        return true;
    }

    /// <summary>"#RRGGBBAA" only: the form the overlay shows.</summary>
    public static bool TryColor(string? text, out Color value)
    {
        value = Color.White;
        if (text == null) return false;
        var t = text.Trim();
        return t.Length == 9 && t[0] == '#' && Color.TryParseHex(t, out value);
    }

    /// <summary>Two values the same for the editor: floats bit for bit (so 0.1 + 0.2 is not 0.3), the rest by equality.</summary>
    public static bool Same(object? a, object? b) => a switch
    {
        null => b == null,
        float x => b is float y && (x == y || (float.IsNaN(x) && float.IsNaN(y))),
        _ => a.Equals(b),
    };
}
