using System.Text.Json.Nodes;

namespace Plinkett.Engine;

/// <summary>The settings of a run: appsettings.json, environment and command line, flattened to "Section:Key" names.</summary>
public sealed class Settings
{
    readonly IReadOnlyDictionary<string, string?> _values;

    public Settings(IReadOnlyDictionary<string, string?> values) =>
        _values = new Dictionary<string, string?>(values, StringComparer.OrdinalIgnoreCase);

    public static Settings Empty { get; } = new(new Dictionary<string, string?>());

    public string? this[string key] => _values.TryGetValue(key, out var v) ? v : null;

    public string Get(string key, string fallback) => this[key] is { Length: > 0 } v ? v : fallback;

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; <paramref name="fallback"/> when
    /// the setting is absent or blank. Anything else throws <see cref="SettingsException"/> naming the setting.</summary>
    public int Int(string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        var text = this[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!int.TryParse(text.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new SettingsException(key, $"must be a whole number from {min} to {max}");
        return v;
    }

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>, as <see cref="Int"/> reads a whole one.</summary>
    public double Number(string key, double fallback, double min = double.MinValue, double max = double.MaxValue)
    {
        var text = this[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!double.TryParse(text.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)
            || !double.IsFinite(v) || v < min || v > max)
        {
            throw new SettingsException(key, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"must be a number from {min} to {max}"));
        }

        return v;
    }

    /// <summary>true or false, as <see cref="Int"/> reads a number.</summary>
    public bool Flag(string key, bool fallback)
    {
        var text = this[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!bool.TryParse(text.Trim(), out var v)) throw new SettingsException(key, "must be true or false");
        return v;
    }

    /// <summary>A copy with some values replaced (tests).</summary>
    public Settings With(params (string Key, string? Value)[] changes)
    {
        var d = new Dictionary<string, string?>(_values, StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in changes) d[k] = v;
        return new Settings(d);
    }
}

/// <summary>A setting that cannot be used: the message names it and never shows its value (it may be a key).</summary>
public sealed class SettingsException(string key, string problem) : Exception($"setting {key} {problem}")
{
    public string Key { get; } = key;
}

/// <summary>What the program asks of a game: its scenes, the first one, and what to report at exit.</summary>
public interface IGameModule
{
    /// <summary>Registers the scenes and whatever the game needs before its first scene loads.</summary>
    void Register(GameHost host, Settings settings);

    /// <summary>The scene the program loads first.</summary>
    string FirstScene { get; }

    /// <summary>Adds the game's own values to the report printed at the end of a headless run.</summary>
    void Report(JsonObject report);
}

/// <summary>
/// A failure after which the game must not go on (its data would be at risk): it is not caught by the
/// frame loop and ends the run with a one-line reason and an exit code.
/// </summary>
public class StopException(string message, int exitCode = 2) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
