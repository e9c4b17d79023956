using System.Globalization;

namespace Plinkett.Game;

/// <summary>
/// Number syntax of the balance tables: decimal, point as the decimal separator whatever the machine's
/// culture, white space around the number allowed (a carriage return from CR LF line ends included).
/// </summary>
public static class TableText
{
    public static int ParseInt(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static float ParseFloat(string text) =>
        TryParseFloat(text, out var v) ? v : throw new FormatException($"'{text.Trim()}' is not a decimal number");

    public static bool TryParseInt(string text, out int value) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryParseFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
