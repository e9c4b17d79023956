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

    /// <summary>Every option the program takes, with its meaning; --help prints this table.</summary>
    public static readonly IReadOnlyList<(string Option, string Meaning)> Table =
    [
        ("--headless", "no window, no sound device; runs on a virtual clock as fast as the machine allows and prints one JSON line at exit"),
        ("--seconds S", "stop after S seconds of game time (headless default 60)"),
        ("--data-dir DIR", "keep saves, preferences and logs in DIR"),
        ("--seed N", "seed the game's random numbers, so a run can be replayed"),
        ("--screenshot FILE", "write the last frame shown as a PNG at exit"),
        ("--autoplay", "a bot plays through the interface as a person would"),
        ("--autoplay-style S", "the bot's way of playing (bot, dig, walk, crew or steady); implies --autoplay"),
        ("--tables DIR", "play with the balance tables (the CSV files) in DIR instead of the shipped ones"),
        ("--trace FILE", "write the pacing trace, JSON lines, to FILE (a line every Trace:EverySeconds game seconds)"),
        ("--dev", "show the development buttons"),
        ("--restart-scene", "enter the restart scene"),
        ("--debug-draw", "draw debug shapes"),
        ("--demo", "run the engine demo scene instead of the game"),
        ("--verbose", "echo plain log lines to the console in headless runs"),
        ("--offline", "no web request leaves the game: each fails as a connection error"),
        ("-h, --help", "print this table and exit"),
        ("--Section:Key=value", "override a setting of appsettings.json"),
    ];

    public static string HelpText
    {
        get
        {
            var width = Table.Max(r => r.Option.Length) + 2;
            var text = new System.Text.StringBuilder("usage: Plinkett [options] [--Section:Key=value ...]\n\n");
            foreach (var (option, meaning) in Table) text.Append("  ").Append(option.PadRight(width)).Append(meaning).Append('\n');
            text.Append("\nAn unknown option or a bad value prints one line on standard error and exits with code 2.");
            return text.ToString();
        }
    }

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
