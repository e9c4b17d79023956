using System.Globalization;

namespace Plinkett.Game.Config;

/// <summary>
/// Number syntax of the balance tables: decimal, point as the decimal separator whatever the machine's
/// culture, white space around the number allowed (a carriage return from CR LF line ends included).
/// Nothing else: the runtime's parser also takes trailing NUL characters ("12\0" as 12), which are refused.
/// </summary>
public static class TableText
{
    public static int ParseInt(string text) =>
        TryParseInt(text, out var v) ? v : throw new FormatException($"'{text.Trim()}' is not a whole number");

    public static float ParseFloat(string text) =>
        TryParseFloat(text, out var v) ? v : throw new FormatException($"'{text.Trim()}' is not a decimal number");

    public static bool TryParseInt(string text, out int value)
    {
        value = 0;
        return !text.Contains('\0', StringComparison.Ordinal) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryParseFloat(string text, out float value)
    {
        value = 0f;
        return !text.Contains('\0', StringComparison.Ordinal)
            && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }
}
