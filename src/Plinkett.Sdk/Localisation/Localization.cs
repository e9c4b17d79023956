using System.Text;
using Plinkett.Engine;

namespace Plinkett.Sdk.Localisation;

/// <summary>Looks up terms in the current language; a phone's localisation library could fill this.</summary>
public interface ILocalization
{
    string CurrentLanguage { get; set; }

    /// <summary>The term in the current language, or the term itself when it has no translation.</summary>
    string Translate(string term);
}

/// <summary>
/// Terms by language from a CSV file: a header "term,Language1,Language2,...", then one row per term.
/// Fields may be quoted ("..." with "" for a quote) so translations can hold commas.
/// </summary>
public sealed class CsvLocalization : ILocalization
{
    readonly Dictionary<string, Dictionary<string, string>> _byLanguage = new(StringComparer.OrdinalIgnoreCase);

    public string CurrentLanguage { get; set; } = "English";

    public IReadOnlyCollection<string> Languages => _byLanguage.Keys;

    public static CsvLocalization FromFile(string path) => FromText(File.ReadAllText(path, Encoding.UTF8), path);

    public static CsvLocalization FromText(string text, string source = "terms")
    {
        var loc = new CsvLocalization();
        var rows = ParseCsv(text);
        if (rows.Count == 0) return loc;
        var header = rows[0];
        for (var c = 1; c < header.Count; c++) loc._byLanguage[header[c].Trim()] = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            if (row.Count == 0 || row.Count == 1 && row[0].Length == 0) continue;
            if (row.Count > header.Count)
                throw new FormatException($"{source}: line {r + 1} has {row.Count} fields, the header has {header.Count}");
            for (var c = 1; c < row.Count; c++)
                if (row[c].Length > 0) loc._byLanguage[header[c].Trim()][row[0]] = row[c];
        }
        return loc;
    }

    public string Translate(string term)
    {
        if (_byLanguage.TryGetValue(CurrentLanguage, out var terms) && terms.TryGetValue(term, out var text)) return text;
        return term;
    }

    static List<List<string>> ParseCsv(string text)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var field = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (quoted)
            {
                if (ch == '"' && i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                else if (ch == '"')
                {
                    quoted = false;
                }
                else
                {
                    field.Append(ch);
                }

                continue;
            }
            switch (ch)
            {
                case '"' when field.Length == 0: quoted = true; break;
                case ',': row.Add(field.ToString()); field.Clear(); break;
                case '\r': break;
                case '\n': row.Add(field.ToString()); field.Clear(); rows.Add(row); row = new List<string>(); break;
                case '\uFEFF' when i == 0: break;
                default: field.Append(ch); break;
            }
        }
        if (field.Length > 0 || row.Count > 0) { row.Add(field.ToString()); rows.Add(row); }
        return rows;
    }
}

/// <summary>
/// The game's one localisation, loaded from the shipped terms on first use. It belongs to the running
/// host, so the language chosen in one run never reaches the next.
/// </summary>
public static class Localization
{
    sealed class InUse : HostService
    {
        public ILocalization? Terms { get; set; }
    }

    public static ILocalization Current
    {
        get
        {
            if (GameHost.Current is not { } host) return Load();
            var inUse = host.Service<InUse>();
            return inUse.Terms ??= Load();
        }
        set => GameHost.Require().Service<InUse>().Terms = value;
    }

    public static string CurrentLanguage
    {
        get => Current.CurrentLanguage;
        set => Current.CurrentLanguage = value;
    }

    public static string Translate(string term) => Current.Translate(term);

    static ILocalization Load()
    {
        var path = Path.Combine(Engine.Platform.AssetsPath, "localisation", "terms.csv");
        if (File.Exists(path)) return CsvLocalization.FromFile(path);
        Engine.Log.Warning("localisation terms not found; terms are shown as they are");
        return new CsvLocalization();
    }
}
