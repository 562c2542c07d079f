using Microsoft.Data.Sqlite;
using Stampwell.Engine.Services;

namespace Stampwell.StoreWriter;

/// <summary>
/// Usage: StoreWriter STORE-FILE KEY VALUE [KEY VALUE]...
/// Sets each pair in the store, prints "written" once the last write returned, and then waits
/// until it is killed, without closing the store.
/// Usage: StoreWriter --lock write|exclusive STORE-FILE
/// Holds the store file as another program would: "write" in a write transaction that never ends
/// (the file still reads), "exclusive" in exclusive locking mode after a write (it does not even
/// read); prints "locked" once it holds the file, then waits until it is killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "--lock") return Hold(args[1], args[2]);
        if (args.Length < 3 || args.Length % 2 == 0)
        {
            Console.Error.WriteLine("usage: StoreWriter STORE-FILE KEY VALUE [KEY VALUE]...");
            return 2;
        }
        var store = new KeyValueStore(args[0]);
        for (int i = 1; i + 1 < args.Length; i += 2) store.Set(args[i], args[i + 1]);
        Console.Out.WriteLine("written");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        GC.KeepAlive(store);
        return 0;
    }

    static int Hold(string how, string file)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        void Run(string sql)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        if (how == "exclusive")
        {
            Run("PRAGMA locking_mode=EXCLUSIVE;");
            Run("BEGIN EXCLUSIVE;");
            Run("INSERT OR REPLACE INTO kv (key, value) VALUES ('held', 'yes');");
            Run("COMMIT;");
        }
        else Run("BEGIN IMMEDIATE;");
        Console.Out.WriteLine("locked");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
