using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Game.UI;

/// <summary>
/// Shows a long one-line text broken into lines that fit a width. The source label keeps the text
/// exactly as the game wrote it (and is not drawn); the target label shows the broken copy.
/// </summary>
public sealed class WrappedLabel : Component
{
    public Text? mSource;
    public Text? mTarget;
    public float mWidth = 500f;

    string? _last;

    public override void LateUpdate()
    {
        if (mSource == null || mTarget == null) return;
        var text = mSource.text;
        if (ReferenceEquals(text, _last)) return;
        _last = text;
        mTarget.text = Wrap(text, mTarget.fontSize, mTarget.bold, mWidth);
    }

    /// <summary>Breaks at spaces so that no line is wider than <paramref name="width"/>; a single long word keeps its line.</summary>
    public static string Wrap(string text, float fontSize, bool bold, float width)
    {
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var lines = new List<string>();
        var line = "";
        foreach (var word in words)
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && TextMeasure.measurer.Measure(candidate, fontSize, bold).X > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }
        if (line.Length > 0) lines.Add(line);
        return string.Join('\n', lines);
    }
}
