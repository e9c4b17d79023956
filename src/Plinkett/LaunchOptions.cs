/*
 * Turns the command line into an immutable LaunchOptions record that Program reads to set up the
 * run. Each parser row pairs an option and its help text with a function returning a changed copy
 * of the record, so parsing folds the arguments over a default instance. Arguments shaped like a
 * setting are collected apart and end up in SettingArgs, which Program adds to the configuration
 * last, over the JSON file and the environment. The same rows feed the help table, so an option
 * added to the parser shows up in --help too.
 */
using System.Globalization;
using Plinkett.CommandLine;

namespace Plinkett;

/// <summary>The program's own command-line options; "--Section:Key=value" pairs go to the settings.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null when not given: Program then stops a headless run after 60 seconds and sets no limit on
    /// a windowed one. Zero is a valid value and is not the same as null.
    /// </summary>
    public double? Seconds { get; init; }
    /// <summary>
    /// Null makes Program use the platform's default data folder; a relative path is resolved
    /// against the current directory.
    /// </summary>
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public string? Screenshot { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// Has an effect only together with Autoplay, which is why --autoplay-style sets both.
    /// </summary>
    public Game.Autoplay.AutoplayStyle AutoplayStyle { get; init; } = Game.Autoplay.AutoplayStyle.Bot;
    public string? Tables { get; init; }
    public string? Trace { get; init; }
    public bool Dev { get; init; }
    public bool RestartScene { get; init; }
    public bool DebugDraw { get; init; }
    public bool Demo { get; init; }
    /// <summary>
    /// Changes nothing in a windowed run, where plain log lines are echoed anyway.
    /// </summary>
    public bool Verbose { get; init; }

    /// <summary>No web request leaves the game: each fails at once as a connection error.</summary>
    public bool Offline { get; init; }
    /// <summary>
    /// Program checks this before it loads the settings, so help prints even when they are
    /// unreadable; a bad argument is still refused first.
    /// </summary>
    public bool Help { get; init; }
    public IReadOnlyList<string> SettingArgs { get; init; } = Array.Empty<string>();

    /// <summary>
    /// Has to stay above Table: static initialisers run in textual order, and Table reads
    /// Parser.Rows. A row that takes a value also carries the message for a bad one, and its
    /// function reports such a value by throwing FormatException.
    /// </summary>
    static readonly OptionParser<LaunchOptions> Parser = new(
    [
        new("--headless", "no window, no sound device; runs on a virtual clock as fast as the machine allows and prints one JSON line at exit", o => o with { Headless = true }),
        new("--seconds", "S", "stop after S seconds of game time (headless default 60)", (o, v) => o with { Seconds = ReadSeconds(v) },
            "--seconds needs a number of seconds (0 or more)"),
        new("--data-dir", "DIR", "keep saves, preferences and logs in DIR", (o, v) => o with { DataDir = Given(v) }, "--data-dir needs a folder"),
        new("--seed", "N", "seed the game's random numbers, so a run can be replayed",
            (o, v) => o with { Seed = int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture) }, "--seed needs a whole number"),
        new("--screenshot", "FILE", "write the last frame shown as a PNG at exit", (o, v) => o with { Screenshot = Given(v) }, "--screenshot needs a file name"),
        new("--autoplay", "a bot plays through the interface as a person would", o => o with { Autoplay = true }),
        new("--autoplay-style", "S", "the bot's way of playing (bot, dig, walk, crew, steady or calm); implies --autoplay",
            (o, v) => o with { Autoplay = true, AutoplayStyle = Game.Autoplay.AutoplayStyles.ByName.TryGetValue(v, out var style) ? style : throw new FormatException() },
            "--autoplay-style needs one of " + string.Join(", ", Game.Autoplay.AutoplayStyles.ByName.Keys)),
        new("--tables", "DIR", "play with the balance tables (the CSV files) in DIR instead of the shipped ones", (o, v) => o with { Tables = Given(v) }, "--tables needs a folder"),
        new("--trace", "FILE", "write the pacing trace, JSON lines, to FILE (a line every Trace:EverySeconds game seconds)", (o, v) => o with { Trace = Given(v) },
            "--trace needs a file name"),
        new("--dev", "show the development buttons", o => o with { Dev = true }),
        new("--restart-scene", "enter the restart scene", o => o with { RestartScene = true }),
        new("--debug-draw", "draw debug shapes", o => o with { DebugDraw = true }),
        new("--demo", "run the engine demo scene instead of the game", o => o with { Demo = true }),
        new("--verbose", "echo plain log lines to the console in headless runs", o => o with { Verbose = true }),
        new("--offline", "no web request leaves the game: each fails as a connection error", o => o with { Offline = true }),
        new("-h, --help", "print this table and exit", o => o with { Help = true }),
    ])
    {
        // All three marks are needed: --Trace:EverySeconds=2 goes to the settings, while --seed=5
        // has no colon and does not. The setting's name is not checked here.
        PassThrough = a => a.StartsWith("--", StringComparison.Ordinal) && a.Contains(':') && a.Contains('='),
    };

    /// <summary>
    /// Reads with the invariant culture, so 1.5 means the same on every machine, and 1e3 gives
    /// 1000. Negative numbers, NaN and infinity are refused, since the result becomes the length of
    /// the run.
    /// </summary>
    static double ReadSeconds(string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && !double.IsNaN(s) && !double.IsInfinity(s) ? s : throw new FormatException();

    /// <summary>
    /// Refuses an empty or blank value, so a null path can only mean that the option was not given.
    /// A good value is returned untrimmed.
    /// </summary>
    static string Given(string v) => string.IsNullOrWhiteSpace(v) ? throw new FormatException() : v;

    /// <summary>Every option the program takes, with its meaning; --help prints this table.</summary>
    public static readonly IReadOnlyList<(string Option, string Meaning)> Table =
        [.. Parser.Rows, ("--Section:Key=value", "override a setting of appsettings.json")];

    /// <summary>
    /// Formats Table rather than Parser.Rows, so that the settings override, which is no parser
    /// row, is listed as well.
    /// </summary>
    public static string HelpText =>
        "usage: Plinkett [options] [--Section:Key=value ...]\n\n" + OptionParser<LaunchOptions>.FormatRows(Table) +
        "\nAn unknown option or a bad value prints one line on standard error and exits with code 2.\n\n" + KeysText;

    /// <summary>The keys of the window, as the help's footer and the README give them.</summary>
    public const string KeysText =
        "Keys in the window: 1, 2, 3 buy the Dig, Walk and Crew upgrades (as clicking their card); M switches all sound\n" +
        "on or off; Escape closes the open dialog, and with none open puts the window in the background (the game goes\n" +
        "on); F11 full screen; F5 the restart scene; F12 a screenshot; F10 a screenshot of the mine on a transparent background.";

    /// <summary>Parses the arguments; on a bad one returns null and a one-line reason.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // TryParse adds the pass-through arguments here; they join the record only once the whole
        // line has parsed.
        var settings = new List<string>();
        if (!Parser.TryParse(args, new LaunchOptions(), out var o, out error, settings)) return null;
        return o with { SettingArgs = settings };
    }
}
