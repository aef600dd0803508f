using System.Globalization;

namespace TamberPackages.Tech.Items;

/// <summary>Compact amounts for counters and prices: 1234 shows as "1.23k".</summary>
public static class ExtensionMethodsDouble
{
    /// <summary>Suffix by number of thousands groups; beyond the table two letters ("aa", "ab"...) follow.</summary>
    public static readonly string[] StringUnits =
    [
        "", "k", "m", "b", "t", "q", "Q", "u", "U", "s", "S", "p", "P", "o", "O", "n", "N", "d", "D", "g", "G",
        "h", "H", "l", "L", "i", "I", "j", "J", "n", "N", "c", "C", "x", "X", "w", "W", "y", "Y", "z", "Z",
    ];

    /// <summary>
    /// Three leading digits (cut, not rounded) with a point after the first one or two when the digit count is
    /// not a multiple of three, then the unit of the thousands group. Below 1 (and NaN) shows "0"; infinity "Inf".
    /// Always in the invariant culture, so a French player sees "1.23k" like everyone else.
    /// </summary>
    public static string ToShortString(this double value)
    {
        if (!(value >= 1)) return "0";
        if (double.IsPositiveInfinity(value)) return "Inf";
        string digits = value.ToString("F0", CultureInfo.InvariantCulture);
        if (digits.Length < 4) return digits;
        int count = digits.Length;
        string head = digits[..3];
        int r = count % 3;
        if (r != 0) head = head[..r] + "." + head[r..];
        int g = (count - 1) / 3;
        string suffix = g < StringUnits.Length
            ? StringUnits[g]
            : new string([(char)('a' + (g - StringUnits.Length) / 26), (char)('a' + (g - StringUnits.Length) % 26)]);
        return head + suffix;
    }
}
