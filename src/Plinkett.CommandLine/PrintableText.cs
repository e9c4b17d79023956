using System.Globalization;
using System.Text;

namespace Plinkett.CommandLine;

/// <summary>
/// Text from outside (an argument, a field of a table) made safe for a one-line message on a terminal:
/// line breaks, escape sequences and other control characters are written as visible escapes, so a
/// message stays one line and cannot move the cursor or recolour the terminal.
/// </summary>
public static class PrintableText
{
    public static string Escape(string text)
    {
        var i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var b = new StringBuilder(text.Length + 8).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c))
            {
                b.Append(c);
                continue;
            }
            b.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\0' => "\\0",
                _ => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
            });
        }
        return b.ToString();
    }

    // Controls (C0, DEL, C1), the line and paragraph separators, and the marks that turn text direction round.
    static bool NeedsEscape(char c) =>
        c < ' ' || c is >= '\u007F' and <= '\u009F' || c is '\u2028' or '\u2029' or '\uFEFF' || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069';
}
