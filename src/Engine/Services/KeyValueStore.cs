using Microsoft.Data.Sqlite;

namespace Stampwell.Engine.Services;

/// <summary>
/// A persistent store of string values by string key, kept in one SQLite file. Every write is
/// committed and synced to disk before it returns (write-ahead log, synchronous=FULL), so a value
/// that was set survives the process being killed right afterwards. One connection, guarded by a
/// lock, so calls from other threads are safe though they are meant for the main thread.
/// A file that is not a database, or a damaged one, is moved aside (kept beside it, see
/// <see cref="SetAsidePath"/>) and a new, empty store is started in its place. A file that another
/// program holds locked is found at opening, without waiting for it (<see cref="StoreLockedException"/>):
/// the caller may go on with <see cref="InMemoryCopyOf"/>.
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

    /// <summary>A store that lives only as long as the process (when no file can be had).</summary>
    public static KeyValueStore InMemory() => new(null, inMemory: true);

    /// <summary>
    /// A store that lives only as long as the process, holding what can still be read of the file
    /// at <paramref name="filePath"/> (a file that another program holds for writing still reads);
    /// empty when nothing can be read. The file itself is never written.
    /// </summary>
    public static KeyValueStore InMemoryCopyOf(string filePath)
    {
        var copy = InMemory();
        if (!File.Exists(filePath)) return copy;
        try { CopyInto(copy, filePath); }
        catch (SqliteException e) when (!IsLocked(e))
        {
            // A folder that cannot be written has no room for the reader's shared-memory file: the
            // file is read as it lies, without it (a store closed whole keeps everything there).
            try { CopyInto(copy, new Uri(Path.GetFullPath(filePath)).AbsoluteUri + "?immutable=1"); }
            catch (SqliteException) { }
        }
        catch (SqliteException) { }
        if (copy.Keys().Count > 0) copy.CopiedFrom = filePath;
        return copy;
    }

    static void CopyInto(KeyValueStore copy, string dataSource)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = dataSource, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 1 }.ToString();
        using var c = new SqliteConnection(cs);
        c.Open();
        Run(c, "PRAGMA busy_timeout=0;");
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM kv;";
        using var r = cmd.ExecuteReader();
        while (r.Read()) copy.Set(r.GetString(0), r.GetString(1));
    }

    /// <summary>The file whose values an <see cref="InMemoryCopyOf"/> store started with, or none when it read none.</summary>
    public string? CopiedFrom { get; private set; }

    /// <summary>Opens (or makes) the store file at <paramref name="filePath"/>; its folder is made when missing.</summary>
    public KeyValueStore(string filePath) : this(Path.GetFullPath(filePath), inMemory: false) { }

    KeyValueStore(string? fullPath, bool inMemory)
    {
        FilePath = fullPath ?? ":memory:";
        if (inMemory || fullPath == null)
        {
            connection = Open(":memory:");
            return;
        }
        var folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        try { connection = Open(FilePath); }
        catch (SqliteException e) when (IsLocked(e)) { throw new StoreLockedException(FilePath, e); }
        catch (SqliteException e) when (IsDamage(e))
        {
            Damage = e.Message;
            SetAsidePath = MoveAside(FilePath);
            connection = Open(FilePath);
        }
    }

    /// <summary>Where the damaged file found at opening was moved, or none when it was whole.</summary>
    public string? SetAsidePath { get; }

    /// <summary>What was wrong with the file that was moved aside.</summary>
    public string? Damage { get; }

    static SqliteConnection Open(string dataSource)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // A command that finds the file busy is tried again for a second, not the default half minute.
            DefaultTimeout = 1,
        }.ToString();
        var c = new SqliteConnection(cs);
        try
        {
            c.Open();
            // While opening, a file held by another program fails at once instead of waiting.
            Run(c, "PRAGMA busy_timeout=0;");
            Run(c, "PRAGMA journal_mode=WAL;");
            Run(c, "PRAGMA synchronous=FULL;");
            // a file cut short or overwritten in part opens, but does not read
            using (var check = c.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var answer = check.ExecuteScalar() as string;
                if (answer != "ok") throw new SqliteException("The store file is damaged: " + answer, 11);
            }
            Run(c, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
            // Whether it can be written now, with a write that is taken back: another program holding
            // it would make every write wait, and a file or folder that cannot be written would fail each.
            Run(c, "BEGIN IMMEDIATE;");
            try { Run(c, "INSERT OR REPLACE INTO kv (key, value) VALUES ('', '');"); }
            finally { Run(c, "ROLLBACK;"); }
            Run(c, "PRAGMA busy_timeout=5000;");
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    static void Run(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Errors that say another connection holds the file: SQLITE_BUSY and SQLITE_LOCKED.</summary>
    static bool IsLocked(SqliteException e) => e.SqliteErrorCode is 5 or 6;

    /// <summary>Errors that say the file is not a (whole) database: SQLITE_CORRUPT and SQLITE_NOTADB.</summary>
    static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 or 26;

    /// <summary>Moves the file and its journal files to "NAME.damaged-TIME" (numbered when that is taken); returns the new name.</summary>
    static string MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = path + ".damaged-" + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = path + ".damaged-" + stamp + "-" + n;
        File.Move(path, aside);
        foreach (var journal in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(path + journal)) File.Move(path + journal, aside + journal);
        return aside;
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
