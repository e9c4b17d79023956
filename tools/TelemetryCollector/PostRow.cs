using System.Text.Json;

namespace Plinkett.TelemetryCollector;

/// <summary>What makes two posts the same message: the game sends one entry again until it is accepted.</summary>
public readonly record struct PostKey(string DeviceUdid, string RandString, string Reason);

/// <summary>One post, parsed once into the columns the dashboard counts by, with the raw body beside them.</summary>
public sealed record PostRow(
    DateTime Received,
    int Endpoint,
    string Reason,
    string DeviceUdid,
    string Area,
    string GameVersion,
    string Level,
    string Info,
    string Info2,
    string Info3,
    string RandString,
    string Server,
    string Body)
{
    public PostKey Key => new(DeviceUdid, RandString, Reason);

    /// <summary>
    /// The month the message was numbered in, read from the date-time that leads its number (yyyyMM),
    /// or 0 when it has none in 2020-2099. A function of the key alone, so every copy of a message
    /// lands in the same partition of the column store, however late it comes.
    /// </summary>
    public uint Month
    {
        get
        {
            var r = RandString;
            if (r.Length < 6) return 0;
            uint v = 0;
            for (var i = 0; i < 6; i++)
            {
                if (r[i] is < '0' or > '9') return 0;
                v = v * 10 + (uint)(r[i] - '0');
            }
            return v is >= 202001 and <= 209912 && v % 100 is >= 1 and <= 12 ? v : 0;
        }
    }

    /// <summary>Rough bytes this row holds in memory: what the intake's queue bound counts.</summary>
    public long Weight => 256 + 2L * (Body.Length + Info.Length + Info2.Length + Info3.Length + Reason.Length + DeviceUdid.Length +
        Area.Length + GameVersion.Length + Level.Length + RandString.Length + Server.Length);

    /// <summary>A copy keeps only what the copies log needs: its key, where and when it came.</summary>
    public PostRow AsCopy() => this with { Area = "", GameVersion = "", Level = "", Info = "", Info2 = "", Info3 = "", Server = "", Body = "" };

    /// <summary>
    /// Parses a telemetry text. Missing members are empty; a body that is not valid UTF-8, not a JSON
    /// object, or has a string member that is no text (a lone escaped surrogate) is no post (null).
    /// </summary>
    public static PostRow? Parse(ReadOnlySpan<byte> body, int endpoint, DateTime received)
    {
        if (!System.Text.Unicode.Utf8.IsValid(body)) return null;
        string reason = "", device = "", area = "", version = "", level = "", info = "", info2 = "", info3 = "", rand = "", server = "";
        try
        {
            var reader = new Utf8JsonReader(body);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString();
                if (!reader.Read()) return null;
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.String) continue;
                var value = reader.GetString() ?? "";
                switch (name)
                {
                    case "reason": reason = value; break;
                    case "deviceUDID": device = value; break;
                    case "area": area = value; break;
                    case "gameVersion": version = value; break;
                    case "level": level = value; break;
                    case "info": info = value; break;
                    case "info2": info2 = value; break;
                    case "info3": info3 = value; break;
                    case "randString": rand = value; break;
                    case "server": server = value; break;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a string that does not decode to text, such as "\ud800" alone.
            return null;
        }
        return new PostRow(received, endpoint, reason, device, area, version, level, info, info2, info3, rand, server,
            System.Text.Encoding.UTF8.GetString(body));
    }
}

/// <summary>Counts for the dashboard, the same from either store.</summary>
public sealed record Summary(
    long Rows,
    long Duplicates,
    long Players,
    IReadOnlyList<HourCount> PostsPerHour,
    IReadOnlyList<NameCount> Countries,
    IReadOnlyList<NameCount> Versions,
    IReadOnlyList<NameCount> Levels,
    Funnel Ads)
{
    public const string Others = "(others)";

    /// <summary>
    /// The same counts with each list cut to its <paramref name="top"/> largest and one "(others)" entry
    /// summing the rest (for levels: players per highest level; for hours: the reasons with most posts),
    /// so the page draws a bounded picture whatever the store holds.
    /// </summary>
    public Summary Cut(int top)
    {
        var reasons = PostsPerHour.GroupBy(h => h.Reason).Select(g => (g.Key, Posts: g.Sum(h => h.Posts)))
            .OrderByDescending(x => x.Posts).ThenBy(x => x.Key, StringComparer.Ordinal).Select(x => x.Key).Take(top).ToHashSet();
        var hours = PostsPerHour.Count(h => !reasons.Contains(h.Reason)) == 0
            ? PostsPerHour
            : PostsPerHour.GroupBy(h => (h.Hour, Reason: reasons.Contains(h.Reason) ? h.Reason : Others))
                .Select(g => new HourCount(g.Key.Hour, g.Key.Reason, g.Sum(h => h.Posts)))
                .OrderBy(h => h.Hour, StringComparer.Ordinal).ThenBy(h => h.Reason, StringComparer.Ordinal).ToList();
        return this with { PostsPerHour = hours, Countries = Top(Countries, top), Versions = Top(Versions, top), Levels = TopLevels(Levels, top) };
    }

    static IReadOnlyList<NameCount> Top(IReadOnlyList<NameCount> list, int top)
    {
        if (list.Count <= top) return list;
        var sorted = list.OrderByDescending(x => x.Players).ThenBy(x => x.Name, StringComparer.Ordinal).ToList();
        return [.. sorted.Take(top), new NameCount(Others, sorted.Skip(top).Sum(x => x.Players))];
    }

    // Levels stay in level order: the most common ones are kept, drawn in order, the rest summed last.
    static IReadOnlyList<NameCount> TopLevels(IReadOnlyList<NameCount> list, int top)
    {
        if (list.Count <= top) return list;
        var keep = Top(list, top).Where(x => x.Name != Others).ToHashSet();
        var others = list.Where(x => !keep.Contains(x)).Sum(x => x.Players);
        return [.. list.Where(keep.Contains), new NameCount(Others, others)];
    }
}

public sealed record HourCount(string Hour, string Reason, long Posts);

/// <summary>A value and how many distinct players have it (for levels: the highest level each reached).</summary>
public sealed record NameCount(string Name, long Players);

/// <summary>Ads asked for, ads seen, and rewarded videos that paid out.</summary>
public sealed record Funnel(long VideoTry, long VideoPlay, long Reward);

/// <summary>
/// A store of posts keyed by <see cref="PostKey"/>. The store itself tells a new message from a copy
/// (its primary key), so the collector holds no keys in memory and a copy is caught across restarts.
/// </summary>
public interface IPostStore : IAsyncDisposable
{
    string Name { get; }

    Task InitAsync(CancellationToken ct);

    /// <summary>
    /// Stores a batch in one durable write: a post whose key is new becomes a row (true), a copy is
    /// logged as a duplicate (false). Done only when all of it is durable; throws when nothing was kept.
    /// </summary>
    Task<bool[]> WriteAsync(IReadOnlyList<PostRow> posts, CancellationToken ct);

    Task<Summary> SummaryAsync(CancellationToken ct);

    /// <summary>Rows stored, distinct keys among them, and duplicates logged: the load test's check.</summary>
    Task<(long Rows, long DistinctKeys, long Duplicates)> CountsAsync(CancellationToken ct);

    /// <summary>What is behind or wrong, as "name=value" pairs for /api/health.</summary>
    string Health { get; }
}
