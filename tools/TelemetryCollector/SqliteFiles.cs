using Microsoft.Data.Sqlite;

namespace Plinkett.TelemetryCollector;

/// <summary>What the SQLite store and the spool share: owner-only files, connections, the disk-full test.</summary>
internal static class SqliteFiles
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Creates the database file readable by its owner only (it holds device ids and raw bodies), or
    /// narrows an existing one and its journals to that; SQLite gives its journals the file's mode.
    /// </summary>
    public static void PrepareOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
        {
            using var _ = CreateOwnerOnly(path, FileMode.CreateNew);
        }
        foreach (var f in new[] { path, path + "-wal", path + "-shm" })
        {
            // Through a link the mode would change on whatever it names; only the files themselves are narrowed.
            if (File.Exists(f) && new FileInfo(f).LinkTarget == null && (File.GetUnixFileMode(f) & ~OwnerOnly) != 0) File.SetUnixFileMode(f, OwnerOnly);
        }
    }

    public static FileStream CreateOwnerOnly(string path, FileMode mode) => OperatingSystem.IsWindows()
        ? new FileStream(path, mode, FileAccess.Write)
        : new FileStream(path, new FileStreamOptions { Mode = mode, Access = FileAccess.Write, UnixCreateMode = OwnerOnly });

    public static async Task<SqliteConnection> OpenAsync(string path, CancellationToken ct)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 30 }.ToString());
        await db.OpenAsync(ct);
        await using var cmd = db.CreateCommand();
        // WAL: readers (the dashboard) never block the writer; NORMAL still survives a crash of the process.
        cmd.CommandText = "PRAGMA busy_timeout=30000; PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;";
        await cmd.ExecuteNonQueryAsync(ct);
        return db;
    }

    public static async Task ExecAsync(SqliteConnection db, string sql, CancellationToken ct, SqliteTransaction? tx = null)
    {
        await using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public static async Task<long> ScalarAsync(SqliteConnection db, string sql, CancellationToken ct)
    {
        await using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static (string, SqliteType)[] Text(params string[] names) => names.Select(n => (n, SqliteType.Text)).ToArray();

    public static SqliteParameter[] Params(SqliteCommand cmd, params (string Name, SqliteType Type)[] names)
    {
        var list = new SqliteParameter[names.Length];
        for (var i = 0; i < names.Length; i++) list[i] = cmd.Parameters.Add(names[i].Name, names[i].Type);
        cmd.Prepare();
        return list;
    }

    /// <summary>A command of the transaction with its parameters prepared.</summary>
    public static (SqliteCommand Cmd, SqliteParameter[] P) Prepared(SqliteConnection db, SqliteTransaction tx, string sql, params (string Name, SqliteType Type)[] names)
    {
        var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return (cmd, Params(cmd, names));
    }

    public static void Set(SqliteParameter[] p, params object[] values)
    {
        for (var i = 0; i < p.Length; i++) p[i].Value = values[i];
    }

    /// <summary>SQLITE_FULL: the disk (or its quota) has no room for the write.</summary>
    public static bool IsFull(Exception e) => e is SqliteException { SqliteErrorCode: 13 };

    public const string Stamp = "yyyy-MM-dd HH:mm:ss";
}
