using System.Text;

namespace Plinkett.CommandLine;

/// <summary>
/// One option of a program: its names (<c>"-h, --help"</c>), the word shown for its value (none for a
/// flag), its meaning, and what it does to the options parsed so far.
/// </summary>
public sealed class Option<T>
{
    readonly Func<T, string?, T> _apply;

    /// <summary>A flag.</summary>
    public Option(string names, string meaning, Func<T, T> apply)
        : this((o, _) => apply(o), names, null, meaning, null) { }

    /// <summary>An option that takes the next argument as its value.</summary>
    /// <param name="apply">Throws <see cref="FormatException"/>, <see cref="ArgumentException"/> or <see cref="OverflowException"/> on a bad value.</param>
    /// <param name="needs">The one line a missing or bad value gets; the exception's own message when null.</param>
    public Option(string names, string value, string meaning, Func<T, string, T> apply, string? needs = null)
        : this((o, v) => apply(o, v!), names, value, meaning, needs) { }

    Option(Func<T, string?, T> apply, string names, string? value, string meaning, string? needs)
    {
        Names = names;
        Value = value;
        Meaning = meaning;
        Needs = needs;
        _apply = apply;
    }

    public string Names { get; }

    public string? Value { get; }

    public string Meaning { get; }

    public string? Needs { get; }

    /// <summary>As the help shows it: <c>"--seed N"</c>.</summary>
    public string Shown => Value == null ? Names : Names + " " + Value;

    internal IEnumerable<string> Spellings => Names.Split(", ", StringSplitOptions.TrimEntries);

    internal T Apply(T options, string? value) => _apply(options, value);
}

/// <summary>
/// A program's options as one table: the same rows are parsed and printed as its help. A bad
/// argument gives one line saying what is wrong, and nothing more is parsed.
/// </summary>
public sealed class OptionParser<T>
{
    readonly Dictionary<string, Option<T>> _byName = new(StringComparer.Ordinal);

    public OptionParser(IEnumerable<Option<T>> options)
    {
        Options = options.ToList();
        foreach (var option in Options)
        {
            foreach (var name in option.Spellings) _byName.Add(name, option);
        }
    }

    public IReadOnlyList<Option<T>> Options { get; }

    /// <summary>
    /// Arguments no option names that are taken as they are instead of refused (the game's
    /// <c>--Section:Key=value</c> settings); none when null.
    /// </summary>
    public Func<string, bool>? PassThrough { get; init; }

    /// <summary>Every option with its meaning, as the help prints them.</summary>
    public IReadOnlyList<(string Option, string Meaning)> Rows => Options.Select(o => (o.Shown, o.Meaning)).ToList();

    /// <summary>Rows as an aligned two-column table, one line each, indented by two spaces.</summary>
    public static string FormatRows(IEnumerable<(string Option, string Meaning)> rows)
    {
        var list = rows.ToList();
        var width = list.Max(r => r.Option.Length) + 2;
        var text = new StringBuilder();
        foreach (var (option, meaning) in list) text.Append("  ").Append(option.PadRight(width)).Append(meaning).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// Applies the arguments in order to <paramref name="start"/>. False, with a one-line reason, at the
    /// first unknown option, missing value or bad value.
    /// </summary>
    public bool TryParse(IReadOnlyList<string> args, T start, out T result, out string? error, ICollection<string>? passedThrough = null)
    {
        result = start;
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!_byName.TryGetValue(arg, out var option))
            {
                if (PassThrough?.Invoke(arg) == true)
                {
                    passedThrough?.Add(arg);
                    continue;
                }
                error = $"unknown option '{PrintableText.Escape(arg)}' (try --help)";
                return false;
            }
            if (option.Value == null)
            {
                result = option.Apply(result, null);
                continue;
            }
            if (i + 1 >= args.Count)
            {
                error = option.Needs ?? PrintableText.Escape(arg) + " needs a value: " + option.Value;
                return false;
            }
            var value = args[++i];
            try
            {
                result = option.Apply(result, value);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
            {
                error = option.Needs ?? PrintableText.Escape(arg + ": " + e.Message);
                return false;
            }
        }
        return true;
    }
}
