using System.Text;

namespace Plinkett.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The diagnostic log: console and a log file in the data directory. Registered secrets are
/// replaced before a line goes anywhere, so a key can never reach the console, the file or a listener.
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

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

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
            _echoInfo = echoInfoToConsole;
            WarningCount = 0;
            ErrorCount = 0;
            if (filePath == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                if (File.Exists(filePath)) File.Copy(filePath, filePath + ".1", overwrite: true);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
            }
            catch (IOException e)
            {
                Console.Error.WriteLine("log file unavailable: " + e.Message);
            }
            catch (UnauthorizedAccessException e)
            {
                Console.Error.WriteLine("log file unavailable: " + e.Message);
            }
        }
    }

    public static void Flush()
    {
        lock (Gate)
        {
            try { _file?.Flush(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { DropFile(e); }
        }
    }

    // A full disk or a vanished folder must not end the game from a diagnostic line: the file is given up
    // (the console goes on) and that is said once.
    static void DropFile(Exception e)
    {
        var file = _file;
        _file = null;
        try { file?.Dispose(); }
        catch (Exception again) when (again is IOException or ObjectDisposedException) { }
        try { Console.Error.WriteLine("warning: log file given up: " + e.Message); }
        catch (IOException) { }
    }

    public static void Close()
    {
        lock (Gate)
        {
            try { _file?.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            _file = null;
        }
    }

    internal static string Redact(string message)
    {
        foreach (var s in Secrets)
            if (message.Contains(s, StringComparison.Ordinal)) message = message.Replace(s, "***", StringComparison.Ordinal);
        return message;
    }

    static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>? listeners;
        lock (Gate)
        {
            message = Redact(message ?? "");
            if (level == LogLevel.Warning) WarningCount++;
            if (level == LogLevel.Error) ErrorCount++;
            var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            try { _file?.WriteLine(prefix + message); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { DropFile(e); }
            try
            {
                if (level != LogLevel.Info) Console.Error.WriteLine(prefix + message);
                else if (_echoInfo) Console.Out.WriteLine(message);
            }
            catch (IOException) { }
            listeners = Written;
        }
        listeners?.Invoke(level, message);
    }
}
