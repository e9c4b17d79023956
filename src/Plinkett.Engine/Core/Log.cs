using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;

namespace Plinkett.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// How the lines written from one project's source files are tagged: <see cref="Root"/> for a file at the
/// project's top; for a file in a folder, <see cref="FolderPrefix"/> and the folder's name in lower case
/// ("engine/" gives engine/physics), or <see cref="Root"/> again where there is no prefix.
/// </summary>
public sealed record LogCategory(string Project, string Root, string? FolderPrefix = null);

/// <summary>
/// The diagnostic log: console and a log file in the data directory. Registered secrets are
/// replaced before a line goes anywhere, so a key can never reach the console, the file or a listener.
/// A line reads <c>2026-12-25T10:05:04.123Z +12.345s WARN  [mining] text</c>: wall clock (UTC),
/// game seconds, level, and the subsystem that wrote it (the folder of the calling source file), in
/// the file and on the console alike (warnings and errors on stderr, plain lines on stdout).
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<string> Secrets = new();
    static StreamWriter? _file;
    static bool _echoInfo = true;

    /// <summary>Raised for every line after redaction (tests and the headless report listen here).</summary>
    public static event Action<LogLevel, string>? Written;

    public static int WarningCount { get; private set; }
    public static int ErrorCount { get; private set; }

    public static void Info(string message, [CallerFilePath] string source = "") => Write(LogLevel.Info, message, source);
    public static void Warning(string message, [CallerFilePath] string source = "") => Write(LogLevel.Warning, message, source);
    public static void Error(string message, [CallerFilePath] string source = "") => Write(LogLevel.Error, message, source);
    public static void Exception(Exception e, [CallerFilePath] string source = "") => Write(LogLevel.Error, e.ToString(), source);

    static readonly ConcurrentDictionary<string, string> Categories = new();

    // The engine's own projects; the program names its own through the host's options.
    static readonly LogCategory[] EngineCategories = [new("Plinkett.Engine", "engine", "engine/"), new("Plinkett.Engine.Raylib", "window")];
    static LogCategory[] _categories = EngineCategories;

    /// <summary>How the program's projects tag their lines, beside the engine's; lines already made keep theirs.</summary>
    public static void NameCategories(IEnumerable<LogCategory> categories)
    {
        lock (Gate)
        {
            _categories = [.. EngineCategories, .. categories];
            Categories.Clear();
        }
    }

    /// <summary>The subsystem a source file belongs to, by the named project it lies in (the innermost).</summary>
    internal static string CategoryOf(string sourceFile) => Categories.GetOrAdd(sourceFile, static path => CategoryOf(path, _categories));

    /// <summary>The category of a source file under <paramref name="categories"/>; outside them, the file's name.</summary>
    internal static string CategoryOf(string path, IReadOnlyList<LogCategory> categories)
    {
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        for (var i = parts.Length - 2; i >= 0; i--)
        {
            var folder = i + 2 < parts.Length ? parts[i + 1] : null;
            foreach (var c in categories)
            {
                if (parts[i] != c.Project) continue;
                return folder == null || c.FolderPrefix == null ? c.Root : c.FolderPrefix + folder.ToLowerInvariant();
            }
        }
        return parts.Length > 0 ? Path.GetFileNameWithoutExtension(parts[^1]) : "-";
    }

    internal static string FormatLine(DateTime wallUtc, double gameSeconds, LogLevel level, string category, string message) =>
        new(FormatLineInto(wallUtc, gameSeconds, level, category, message));

    static char[] _line = new char[256];

    // The line in a buffer kept under the gate; valid until the next line is made.
    static ReadOnlySpan<char> FormatLineInto(DateTime wallUtc, double gameSeconds, LogLevel level, string category, string message)
    {
        var tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        lock (Gate)
        {
            while (true)
            {
                if (MemoryExtensions.TryWrite(_line, System.Globalization.CultureInfo.InvariantCulture,
                        $"{wallUtc:yyyy-MM-ddTHH:mm:ss.fff}Z +{gameSeconds:F3}s {tag} [{category}] {message}", out var n))
                {
                    return _line.AsSpan(0, n);
                }
                _line = new char[_line.Length * 2];
            }
        }
    }

    /// <summary>Registers a value that must never appear in any log line.</summary>
    public static void AddSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (Gate)
        {
            if (!Secrets.Contains(secret)) Secrets.Add(secret);
            // Longest first, so a secret that contains another is removed whole.
            Secrets.Sort((a, b) => b.Length.CompareTo(a.Length));
        }
    }

    /// <summary>Opens the log file (the previous run's is kept as .1) and sets console echo of plain lines.</summary>
    public static void Configure(string? filePath, bool echoInfoToConsole)
    {
        lock (Gate)
        {
            try { _file?.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            _file = null;
            _filePath = null;
            _echoInfo = echoInfoToConsole;
            WarningCount = 0;
            ErrorCount = 0;
            if (filePath == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                // Renamed, not copied: a FIFO or a link in its place is moved aside, never opened or followed.
                if (FileCheck.Of(filePath, followLinks: false) is not (FileKind.Missing or FileKind.Directory)) File.Move(filePath, filePath + ".1", overwrite: true);
                _file = Open(filePath, FileMode.CreateNew);
                _filePath = filePath;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ConsoleError(OwnLine("log file unavailable: " + e.Message));
            }
        }
    }

    // A new name (O_EXCL) or the log this run made: never a file a link points to.
    static StreamWriter Open(string path, FileMode mode)
    {
        if (mode == FileMode.Append && FileCheck.Of(path, followLinks: false) != FileKind.Regular)
            throw new IOException(Path.GetFileName(path) + " is no longer the log this run wrote");
        return new StreamWriter(new FileStream(path, mode, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
    }

    public static void Flush()
    {
        lock (Gate)
        {
            try { _file?.Flush(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { DropFile(e); }
        }
    }

    static string? _filePath;
    static double _retryAt;
    static int _lost;

    /// <summary>Wall seconds between tries to open the log file again after it was given up.</summary>
    const double ResumeEverySeconds = 2;

    // A full disk or a vanished folder must not end the game from a diagnostic line: the file is given up
    // (the console goes on), that is said once, and it is tried again now and then: a disk with room
    // again gets the lines once more.
    static void DropFile(Exception e)
    {
        var file = _file;
        _file = null;
        try { file?.Dispose(); }
        catch (Exception again) when (again is IOException or ObjectDisposedException) { }
        _retryAt = WallSeconds() + ResumeEverySeconds;
        _lost = 0;
        try { ConsoleError(OwnLine("log file given up: " + e.Message + "; trying again")); }
        catch (IOException) { }
    }

    static double WallSeconds() => (Time.WallClockUtc() - DateTime.UnixEpoch).TotalSeconds;

    static void TryResume()
    {
        if (_filePath == null || WallSeconds() < _retryAt) return;
        try
        {
            var file = Open(_filePath, FileMode.Append);
            file.WriteLine(OwnLine($"log file resumed; {_lost} lines were not written"));
            file.Flush();
            _file = file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _retryAt = WallSeconds() + ResumeEverySeconds;
        }
    }

    public static void Close()
    {
        lock (Gate)
        {
            try { _file?.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            _file = null;
            _filePath = null;
        }
    }

    internal static string Redact(string message)
    {
        foreach (var s in Secrets)
            if (message.Contains(s, StringComparison.Ordinal)) message = message.Replace(s, "***", StringComparison.Ordinal);
        return message;
    }

    static void Write(LogLevel level, string message, string source)
    {
        Action<LogLevel, string>? listeners;
        lock (Gate)
        {
            message = Redact(message ?? "");
            if (level == LogLevel.Warning) WarningCount++;
            if (level == LogLevel.Error) ErrorCount++;
            // Made in a kept buffer, not a new string: the game logs at every load brought back.
            var line = FormatLineInto(Time.WallClockUtc(), Time.timeD, level, CategoryOf(source), message);
            if (_file == null && _filePath != null) TryResume();
            if (_file == null && _filePath != null) _lost++;
            try { _file?.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { DropFile(e); }
            try
            {
                if (level != LogLevel.Info) ConsoleError(line);
                else if (_echoInfo) ConsoleOut(line);
            }
            catch (IOException) { }
            listeners = Written;
        }
        listeners?.Invoke(level, message);
    }

    // What the log says of itself (its file could not be opened or was given up), in the same shape.
    static string OwnLine(string message, [CallerFilePath] string source = "") =>
        FormatLine(Time.WallClockUtc(), Time.timeD, LogLevel.Warning, CategoryOf(source), message);

    // The log is the one console writer below the program.
#pragma warning disable RS0030
    static void ConsoleError(string line) => Console.Error.WriteLine(line);

    static void ConsoleError(ReadOnlySpan<char> line) => Console.Error.WriteLine(line);

    static void ConsoleOut(ReadOnlySpan<char> line) => Console.Out.WriteLine(line);
#pragma warning restore RS0030
}
