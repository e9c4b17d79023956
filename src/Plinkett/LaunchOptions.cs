using System.Globalization;

namespace Plinkett;

/// <summary>The program's own command-line options; "--Section:Key=value" pairs go to the settings.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public double? Seconds { get; init; }
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public string? Screenshot { get; init; }
    public bool Autoplay { get; init; }
    public Game.AutoplayStyle AutoplayStyle { get; init; } = Game.AutoplayStyle.Bot;
    public string? Tables { get; init; }
    public string? Trace { get; init; }
    public bool Dev { get; init; }
    public bool RestartScene { get; init; }
    public bool DebugDraw { get; init; }
    public bool Demo { get; init; }
    public bool Verbose { get; init; }

    /// <summary>No web request leaves the game: each fails at once as a connection error.</summary>
    public bool Offline { get; init; }
    public bool Help { get; init; }
    public IReadOnlyList<string> SettingArgs { get; init; } = Array.Empty<string>();

    public const string Usage =
        "usage: Plinkett [--headless] [--seconds S] [--data-dir DIR] [--seed N] [--screenshot FILE] " +
        "[--autoplay] [--autoplay-style bot|dig|walk|crew|steady] [--tables DIR] [--trace FILE] [--dev] [--restart-scene] [--debug-draw] [--demo] [--verbose] [--offline] [--Section:Key=value ...]";

    /// <summary>Parses the arguments; on a bad one returns null and a one-line reason.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new LaunchOptions();
        var settings = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--dev": o = o with { Dev = true }; break;
                case "--restart-scene": o = o with { RestartScene = true }; break;
                case "--debug-draw": o = o with { DebugDraw = true }; break;
                case "--demo": o = o with { Demo = true }; break;
                case "--verbose": o = o with { Verbose = true }; break;
                case "--offline": o = o with { Offline = true }; break;
                case "-h" or "--help": o = o with { Help = true }; break;
                case "--seconds":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || double.IsNaN(s) || double.IsInfinity(s))
                    { error = "--seconds needs a number of seconds (0 or more)"; return null; }
                    o = o with { Seconds = s };
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                    { error = "--seed needs a whole number"; return null; }
                    o = o with { Seed = seed };
                    break;
                case "--data-dir":
                    var dir = Next();
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--data-dir needs a folder"; return null; }
                    o = o with { DataDir = dir };
                    break;
                case "--autoplay-style":
                    if (Next() is not { } styleName || !Game.AutoplayStyles.ByName.TryGetValue(styleName, out var style))
                    { error = "--autoplay-style needs one of " + string.Join(", ", Game.AutoplayStyles.ByName.Keys); return null; }
                    o = o with { Autoplay = true, AutoplayStyle = style };
                    break;
                case "--tables":
                    var tables = Next();
                    if (string.IsNullOrWhiteSpace(tables)) { error = "--tables needs a folder"; return null; }
                    o = o with { Tables = tables };
                    break;
                case "--trace":
                    var trace = Next();
                    if (string.IsNullOrWhiteSpace(trace)) { error = "--trace needs a file name"; return null; }
                    o = o with { Trace = trace };
                    break;
                case "--screenshot":
                    var file = Next();
                    if (string.IsNullOrWhiteSpace(file)) { error = "--screenshot needs a file name"; return null; }
                    o = o with { Screenshot = file };
                    break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal) && a.Contains(':') && a.Contains('='))
                    {
                        settings.Add(a);
                        break;
                    }
                    error = $"unknown option '{a}' (try --help)";
                    return null;
            }
        }
        return o with { SettingArgs = settings };
    }
}
