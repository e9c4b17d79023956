using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;
using Plinkett.Engine;

namespace Plinkett;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (options == null)
        {
            Refuse(error);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.HelpText);
            return 0;
        }
        Settings settings;
        try
        {
            settings = LoadSettings(options);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or JsonException or IOException)
        {
            Refuse("settings unreadable: " + e.Message);
            return 2;
        }
        // A log-out or a Ctrl-C ends the run as a quit does: the frame under way finishes, the last save is
        // waited for, the log is flushed, a headless run prints its line, and the exit code is 0.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        try
        {
            return Run(options, settings);
        }
        catch (StartupException e)
        {
            Refuse(e.Message);
            return e.ExitCode;
        }
        catch (SettingsException e)
        {
            Refuse(e.Message);
            return 2;
        }
        catch (StopException e)
        {
            Refuse(e.Message);
            return e.ExitCode;
        }
    }

    /// <summary>The one line of a refusal; what it quotes from outside is escaped, so it stays one line.</summary>
    static void Refuse(string? why) => Console.Error.WriteLine("Plinkett: " + CommandLine.PrintableText.Escape(why ?? ""));

    static volatile bool _stopAsked;
    static volatile GameHost? _running;

    static void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        _stopAsked = true;
        _running?.Quit();
    }

    /// <summary>The data folder, made if need be; a path that cannot be a folder is a one-line reason and exit 2.</summary>
    internal static string PrepareDataDirectory(string? given)
    {
        var name = given ?? Platform.DefaultDataDirectory(GameNames.DataFolder);
        string dir;
        try
        {
            dir = Path.GetFullPath(name);
            if (File.Exists(dir)) throw new StartupException($"the data folder '{name}' is a file, not a folder", 2);
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException($"the data folder '{name}' cannot be used: {e.Message}", 2);
        }
        return dir;
    }

    /// <summary>appsettings.json beside the program, then PLINKETT_ environment variables, then the command line.</summary>
    internal static Settings LoadSettings(LaunchOptions options)
    {
        var config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables("PLINKETT_")
            .AddCommandLine(options.SettingArgs.ToArray())
            .Build();
        var flat = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var kv in config.AsEnumerable())
            if (kv.Value != null) flat[kv.Key] = kv.Value;
        return new Settings(flat);
    }

    internal static int Run(LaunchOptions options, Settings settings)
    {
        if (options.Tables != null && Game.Config.GameTables.CheckDirectory(options.Tables) is { } noTables) throw new StartupException(noTables, 2);
        using var trace = OpenTrace(options, settings);
        var dataDirectory = PrepareDataDirectory(options.DataDir);
        // Held for the whole run: a second copy on the same folder would overwrite this one's saves.
        using var folderLock = DataFolderLock.Acquire(dataDirectory);
        AtomicFile.BeforeWrite = folderLock.Check;
        try
        {
            return Play(options, settings, dataDirectory, trace);
        }
        finally
        {
            AtomicFile.BeforeWrite = null;
        }
    }

    static int Play(LaunchOptions options, Settings settings, string dataDirectory, Game.Pacing.PacingTrace? trace)
    {
        var wall = Stopwatch.StartNew();
        using var host = Start(options, settings, dataDirectory, out var module, trace);
        _running = host;
        if (_stopAsked) host.Quit();
        var seconds = options.Seconds ?? (options.Headless ? 60 : (double?)null);
        host.Run(seconds);
        trace?.Finish();
        if (options.Screenshot != null && !host.QuitRequested)
        {
            // The frame shown at exit: ask for it, then draw it once more.
            if (ScreenCapture.CaptureScreenshot(options.Screenshot)) host.RunFrame();
        }
        wall.Stop();
        if (options.Headless) Console.Out.WriteLine(Report(host, module, wall.Elapsed.TotalSeconds));
        _running = null;
        return 0;
    }

    /// <summary>The host as the program sets it up on a prepared data folder, its first scene loaded and no frame run yet.</summary>
    internal static GameHost Start(LaunchOptions options, Settings settings, string dataDirectory, out IGameModule module, Game.Pacing.PacingTrace? trace = null)
    {
        module = ChooseModule(options, trace);
        var headless = options.Headless;
        var hostOptions = new HostOptions
        {
            DataDirectory = dataDirectory,
            LogFileName = GameNames.LogFile,
            LogCategories = GameNames.LogCategories,
            Seed = options.Seed,
            EchoInfoToConsole = !headless || options.Verbose,
            // A headless run races ahead of the network; let it wait a little for replies in flight.
            VirtualRequestWaitMs = headless ? 200 : 0,
            Offline = options.Offline,
            // A headless backend draws nothing and cannot take a screenshot.
            NothingDrawn = headless,
        };
        DebugDraw.enabled = options.DebugDraw;
        IClock clock = headless ? new VirtualClock() : new RealClock();
        var backend = headless ? new HeadlessBackend() : OpenWindow(hostOptions, settings);
        var host = new GameHost(clock, backend, hostOptions);
        try
        {
            module.Register(host, settings);
            host.Scenes.LoadNow(module.FirstScene);
            return host;
        }
        catch (Exception e) when (e is Game.Data.ArchiveKeyException or Game.AdSettingsException or SettingsException)
        {
            host.Dispose();
            throw new StartupException(e.Message, 2);
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>The pacing trace the command line asks for, with its line interval from the settings.</summary>
    static Game.Pacing.PacingTrace? OpenTrace(LaunchOptions options, Settings settings)
    {
        if (options.Trace == null) return null;
        var every = settings.Number(Game.SettingKeys.TraceEverySeconds, 1, min: 0, max: double.MaxValue);
        if (!(every > 0)) throw new SettingsException(Game.SettingKeys.TraceEverySeconds, "must be a positive number of seconds");
        var header = new JsonObject
        {
            ["seed"] = options.Seed,
            ["autoplay"] = options.Autoplay ? Game.Autoplay.AutoplayStyles.Name(options.AutoplayStyle) : null,
            ["tables"] = options.Tables == null ? null : Path.GetFullPath(options.Tables),
        };
        try
        {
            // A new file (replacing one that is there), buffered so the run does not wait on the disk.
            var stream = new FileStream(options.Trace, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
            return new Game.Pacing.PacingTrace(new StreamWriter(stream, new System.Text.UTF8Encoding(false), 1 << 16), every, header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException("cannot write the trace: " + e.Message, 2);
        }
    }

    static IGameModule ChooseModule(LaunchOptions options, Game.Pacing.PacingTrace? trace) =>
        options.Demo
            ? new Demo.DemoModule()
            : new Game.Content.PlinkettGame(new Game.Content.GameOptions
            {
                Dev = options.Dev,
                Autoplay = options.Autoplay,
                AutoplayStyle = options.AutoplayStyle,
                TablesDirectory = options.Tables == null ? null : Path.GetFullPath(options.Tables),
                Trace = trace,
                RestartScene = options.RestartScene,
                DebugDraw = options.DebugDraw,
            });

    /// <summary>The window, or a one-line reason and exit code 1 when there is no display to show it on.</summary>
    static IBackend OpenWindow(HostOptions hostOptions, Settings settings)
    {
        try
        {
            return new Engine.Raylib.RaylibBackend(new Engine.Raylib.WindowOptions
            {
                AssetsDirectory = hostOptions.AssetsDirectory,
                Title = WindowTitle(settings),
                IconFile = Path.Combine(hostOptions.AssetsDirectory, "icon", "plinkett.png"),
            });
        }
        catch (Engine.Raylib.NoDisplayException e)
        {
            throw new StartupException(e.Message, 1);
        }
        catch (DllNotFoundException e)
        {
            throw new StartupException("the window library could not be loaded: " + e.Message, 1);
        }
    }

    /// <summary>"Plinkett" and the version the settings name, as the window's title bar shows it.</summary>
    internal static string WindowTitle(Settings settings) =>
        settings.Get(Game.SettingKeys.GameVersion, "") is { Length: > 0 } version ? "Plinkett " + version : "Plinkett";

    internal static string Report(GameHost host, IGameModule module, double wallSeconds)
    {
        var report = new JsonObject
        {
            ["frames"] = host.Frames,
            ["gameSeconds"] = Math.Round(Time.timeAsDouble, 3),
            ["wallSeconds"] = Math.Round(wallSeconds, 3),
            ["activeScene"] = host.Scenes.GetActive().name,
        };
        var prefs = new JsonObject();
        foreach (var kv in host.Prefs.All) prefs[kv.Key] = kv.Value?.DeepClone();
        report["prefs"] = prefs;
        report["errors"] = Log.ErrorCount;
        report["warnings"] = Log.WarningCount;
        module.Report(report);
        return report.ToJsonString();
    }
}

/// <summary>A start-up failure with a one-line reason and the exit code to leave with.</summary>
public sealed class StartupException(string message, int exitCode = 1) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
