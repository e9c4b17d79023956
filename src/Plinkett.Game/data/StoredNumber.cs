using System.Globalization;

namespace Plinkett.Game.Data;

/// <summary>
/// Numbers kept as text in the progress tree: decimal 32-bit integers in the invariant culture.
/// Sums stop at the ends of the 32-bit range instead of wrapping to the other sign, so a rich
/// player never sees their money turn negative.
/// </summary>
public static class StoredNumber
{
    public static int Parse(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static int SaturatingAdd(int a, int b) => Clamp((long)a + b);

    public static int SaturatingAdd(int a, long b)
    {
        // a long beyond the int range saturates anyway; keep the sum itself from wrapping
        if (b > int.MaxValue) b = (long)int.MaxValue - int.MinValue;
        else if (b < int.MinValue) b = (long)int.MinValue - int.MaxValue;
        return Clamp(a + b);
    }

    public static int SaturatingMultiply(int a, int b) => Clamp((long)a * b);

    /// <summary>The stored text plus <paramref name="delta"/>, as stored text.</summary>
    public static string Add(string storedText, int delta) => Format(SaturatingAdd(Parse(storedText), delta));

    static int Clamp(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;
}
