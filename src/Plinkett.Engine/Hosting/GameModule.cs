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

    public int GetInt(string key, int fallback) => int.TryParse(this[key], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public double GetDouble(string key, double fallback) =>
        double.TryParse(this[key], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public bool GetBool(string key, bool fallback) => bool.TryParse(this[key], out var v) ? v : fallback;

    /// <summary>A copy with some values replaced (tests).</summary>
    public Settings With(params (string Key, string? Value)[] changes)
    {
        var d = new Dictionary<string, string?>(_values, StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in changes) d[k] = v;
        return new Settings(d);
    }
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
