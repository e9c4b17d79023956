using System.Globalization;
using System.Text;

namespace Plinkett.Game.Telemetry;

/// <summary>
/// Writes the one-line telemetry texts: <c>{"logType": "basicPlayerLog",</c> then one blank, key, colon,
/// blank and value per member, commas between, the closing brace right after the last value.
/// </summary>
internal sealed class TelemetryJson
{
    readonly StringBuilder _text = new(512);
    bool _first = true;

    public TelemetryJson Member(string key, string? value)
    {
        _text.Append(_first ? "{" : ", ");
        _first = false;
        _text.Append('"').Append(key).Append("\": \"");
        AppendEscaped(_text, value ?? "");
        _text.Append('"');
        return this;
    }

    public string Close() => _text.Append('}').ToString();

    /// <summary>
    /// Quotes, backslashes and control characters are escaped so that a value can never break the
    /// object; every other character goes in as it is, so the texts of plain values stay unchanged.
    /// </summary>
    internal static void AppendEscaped(StringBuilder sb, string value)
    {
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
    }

    public static string Escape(string value)
    {
        var sb = new StringBuilder(value.Length + 8);
        AppendEscaped(sb, value);
        return sb.ToString();
    }
}
