using System.Text;
using System.Text.Json;
using Plinkett.Engine;

namespace Plinkett.Sdk;

/// <summary>
/// Where a stand-in keeps what the game told it: one JSON object per line, appended, so a developer
/// can read the events of a run with any text tool and a test can read them back.
/// </summary>
public sealed class SdkEventFile
{
    public SdkEventFile(string path) => Path = path;

    /// <summary>A file in the data directory's "Sdk" folder of the running host.</summary>
    public static SdkEventFile InDataDirectory(string fileName) =>
        new(System.IO.Path.Combine(Platform.PersistentDataPath, "Sdk", fileName));

    public string Path { get; }

    /// <summary>Appends {"time": local time, "sdk": ..., "event": ..., "parameters": {...}} as one line, parameters in the order given.</summary>
    public void Append(string sdk, string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", Time.LocalNow.ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("sdk", sdk);
            w.WriteString("event", eventName);
            w.WriteStartObject("parameters");
            foreach (var p in parameters) w.WriteString(p.Key, p.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            using var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A record of what the stand-in was asked, nothing the game needs: a full disk must not stop the caller.
            if (!_warned) Log.Warning("SDK event file cannot be written (" + e.Message + ")");
            _warned = true;
        }
    }

    bool _warned;

    /// <summary>The recorded lines, parsed; empty when nothing was recorded.</summary>
    public IReadOnlyList<JsonDocument> ReadAll()
    {
        if (!File.Exists(Path)) return Array.Empty<JsonDocument>();
        var list = new List<JsonDocument>();
        foreach (var line in File.ReadAllLines(Path, Encoding.UTF8))
            if (line.Length > 0) list.Add(JsonDocument.Parse(line));
        return list;
    }

    internal static string Describe(IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        var sb = new StringBuilder();
        foreach (var p in parameters)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(p.Key).Append('=').Append(p.Value);
        }
        return sb.ToString();
    }
}
