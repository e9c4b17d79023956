using System.Text.Json;
using System.Text.Json.Nodes;

namespace Plinkett.Engine;

/// <summary>
/// Stored preferences: a small key/value store of texts and 32-bit integers in the data directory,
/// separate from the game's archive files. Every change is written at once, atomically.
/// </summary>
public sealed class PrefsStore
{
    readonly string? _path;
    readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);

    public PrefsStore(string? path)
    {
        _path = path;
        if (path == null || !File.Exists(path)) return;
        if (FileCheck.Of(path) != FileKind.Regular)
        {
            // A FIFO would block the start for good: not opened; the first change replaces it with a file.
            Log.Warning($"{new NotRegularFileException(path, FileCheck.Of(path)).Message}; starting without stored preferences");
            return;
        }
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            if (root == null) return;
            foreach (var kv in root) _values[kv.Key] = kv.Value?.DeepClone();
        }
        catch (JsonException e)
        {
            // Preferences are only counters and flags: a damaged file is set aside and the game starts fresh.
            Log.Warning($"stored preferences unreadable ({e.Message}); starting without them");
            try { File.Move(path, path + ".damaged", overwrite: true); }
            catch (IOException) { }
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<int>(out var i) ? i : defaultValue;

    public void SetString(string key, string value)
    {
        _values[key] = JsonValue.Create(value);
        Save();
    }

    public void SetInt(string key, int value)
    {
        _values[key] = JsonValue.Create(value);
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    public IReadOnlyDictionary<string, JsonNode?> All => _values;

    public void Save()
    {
        if (_path == null) return;
        var obj = new JsonObject();
        foreach (var kv in _values) obj[kv.Key] = kv.Value?.DeepClone();
        try
        {
            AtomicFile.WriteAllText(_path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), new System.Text.UTF8Encoding(false), durable: false);
            _warned = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Counters and flags only: they stay in memory and the next change tries again.
            if (!_warned) Log.Warning("stored preferences cannot be written (" + e.Message + "); kept in memory");
            _warned = true;
        }
    }

    bool _warned;
}

/// <summary>The running host's stored preferences.</summary>
public static class Prefs
{
    static PrefsStore Store => GameHost.Require().Prefs;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
}
