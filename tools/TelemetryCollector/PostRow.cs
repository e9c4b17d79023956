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
    /// Parses a telemetry text. Missing members are empty; a body that is not a JSON object, or whose
    /// members are not strings where text is expected, is no post (null).
    /// </summary>
    public static PostRow? Parse(ReadOnlySpan<byte> body, int endpoint, DateTime received)
    {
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
        catch (JsonException)
        {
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
    Funnel Ads);

public sealed record HourCount(string Hour, string Reason, long Posts);

/// <summary>A value and how many distinct players have it (for levels: the highest level each reached).</summary>
public sealed record NameCount(string Name, long Players);

/// <summary>Ads asked for, ads seen, and rewarded videos that paid out.</summary>
public sealed record Funnel(long VideoTry, long VideoPlay, long Reward);

/// <summary>A store of posts: rows keyed by <see cref="PostKey"/>, and a log of the duplicates that were not stored.</summary>
public interface IPostStore : IAsyncDisposable
{
    string Name { get; }

    Task InitAsync(CancellationToken ct);

    /// <summary>Keys of the rows received since the given time, so a restarted collector still knows them.</summary>
    Task<IReadOnlyList<PostKey>> KeysSinceAsync(DateTime since, CancellationToken ct);

    /// <summary>Stores new rows and logs duplicates in one batch; done only when both are durable.</summary>
    Task WriteAsync(IReadOnlyList<PostRow> rows, IReadOnlyList<PostRow> duplicates, CancellationToken ct);

    Task<Summary> SummaryAsync(CancellationToken ct);

    /// <summary>Rows stored, distinct keys among them, and duplicates logged: the load test's check.</summary>
    Task<(long Rows, long DistinctKeys, long Duplicates)> CountsAsync(CancellationToken ct);
}
