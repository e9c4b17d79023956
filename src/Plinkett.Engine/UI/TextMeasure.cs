using System.Numerics;

namespace Plinkett.Engine.UI;

/// <summary>Says how large a text is drawn; the window plugs in its real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in canvas units of <paramref name="text"/> (lines split at '\n').</summary>
    Vector2 Measure(string text, float fontSize, bool bold);
}

/// <summary>Headless estimate: each character is 0.55 of the font size wide, each line 1.2 high.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float CharWidth = 0.55f;
    public const float LineHeight = 1.2f;

    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        var longest = 0;
        var lines = 1;
        var run = 0;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                lines++;
                run = 0;
                continue;
            }
            if (ch == '\r') continue;
            run++;
            if (run > longest) longest = run;
        }
        var width = longest * CharWidth * fontSize * (bold ? 1.05f : 1f);
        return new Vector2(width, lines * LineHeight * fontSize);
    }
}

public static class TextMeasure
{
    static readonly ApproximateTextMeasurer Estimate = new();

    /// <summary>
    /// The measurer every text of the running host uses (<see cref="GameHost.TextMeasurer"/>): the headless
    /// estimate until something, such as the window, plugs one in, and with no host. Set it back to null for the estimate.
    /// </summary>
    public static ITextMeasurer measurer
    {
        get => GameHost.Current?.TextMeasurer ?? Estimate;
        set => GameHost.Require().TextMeasurer = value;
    }
}
