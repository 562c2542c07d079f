using Microsoft.Data.Sqlite;

namespace Stampwell.Engine.Services;

/// <summary>
/// A persistent store of string values by string key, kept in one SQLite file. Every write is
/// committed and synced to disk before it returns (write-ahead log, synchronous=FULL), so a value
/// that was set survives the process being killed right afterwards. One connection, guarded by a
/// lock, so calls from other threads are safe though they are meant for the main thread.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    readonly SqliteConnection connection;
    readonly object gate = new();
    bool disposed;

    /// <summary>Name of the app's store file in its data folder.</summary>
    public const string DefaultFileName = "prefs.sqlite";

    /// <summary>Opens the app's store: <see cref="DefaultFileName"/> in the given data folder.</summary>
    public static KeyValueStore OpenIn(string dataFolder) => new(Path.Combine(dataFolder, DefaultFileName));

    /// <summary>Opens (or makes) the store file at <paramref name="filePath"/>; its folder is made when missing.</summary>
    public KeyValueStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        var folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        connection = new SqliteConnection(cs);
        connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        Execute("PRAGMA busy_timeout=5000;");
        Execute("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
    }

    /// <summary>Full path of the store file.</summary>
    public string FilePath { get; }

    /// <summary>The value under <paramref name="key"/>, or null when there is none.</summary>
    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            using var cmd = Command("SELECT value FROM kv WHERE key = $k;");
            cmd.Parameters.AddWithValue("$k", key);
            return cmd.ExecuteScalar() as string;
        }
    }

    /// <summary>The value under <paramref name="key"/>, or <paramref name="fallback"/> when there is none.</summary>
    public string Get(string key, string fallback) => Get(key) ?? fallback;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing any earlier value; durable on return.</summary>
    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            using var cmd = Command("INSERT INTO kv (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;");
            cmd.Parameters.AddWithValue("$k", key);
            cmd.Parameters.AddWithValue("$v", value);
            cmd.ExecuteNonQuery();
        }
    }

    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            using var cmd = Command("SELECT 1 FROM kv WHERE key = $k;");
            cmd.Parameters.AddWithValue("$k", key);
            return cmd.ExecuteScalar() != null;
        }
    }

    /// <summary>Removes the entry; returns whether there was one.</summary>
    public bool Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            using var cmd = Command("DELETE FROM kv WHERE key = $k;");
            cmd.Parameters.AddWithValue("$k", key);
            return cmd.ExecuteNonQuery() > 0;
        }
    }

    /// <summary>The keys in ordinal order, optionally only those that begin with <paramref name="prefix"/>.</summary>
    public IReadOnlyList<string> Keys(string? prefix = null)
    {
        lock (gate)
        {
            using var cmd = Command(prefix == null
                ? "SELECT key FROM kv ORDER BY key;"
                : "SELECT key FROM kv WHERE substr(key, 1, length($p)) = $p ORDER BY key;");
            if (prefix != null) cmd.Parameters.AddWithValue("$p", prefix);
            var keys = new List<string>();
            using var r = cmd.ExecuteReader();
            while (r.Read()) keys.Add(r.GetString(0));
            return keys;
        }
    }

    SqliteCommand Command(string sql)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    void Execute(string sql)
    {
        using var cmd = Command(sql);
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            connection.Dispose();
        }
    }
}
