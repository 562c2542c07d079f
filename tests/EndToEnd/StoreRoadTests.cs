using Microsoft.Data.Sqlite;
using Stampwell.App.Tests.Support;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// A second start on a data folder that cannot be written: its settings store held by another
/// program, or the folder read-only. The app starts without waiting for the store, says so, and
/// has a log file.
/// </summary>
public sealed class StoreRoadTests
{

    /// <summary>This process holds the store as another program would: in a write transaction that it never ends.</summary>
    static SqliteConnection HoldForWriting(string file)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "BEGIN IMMEDIATE;";
        cmd.ExecuteNonQuery();
        return c;
    }

    static string Read(string path)
    {
        if (!File.Exists(path)) return "";
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    [Theory]
    [InlineData("locked")]
    [InlineData("read-only")]
    public void A_data_folder_that_cannot_be_written_starts_at_once_says_so_and_keeps_a_log(string how)
    {
        string folder;
        using (var first = AppProcess.Start())
        {
            first.KeepFolder = true;
            folder = first.Folder;
            first.WaitForWindow();
            Assert.True(first.WaitForLog("first frame drawn"), first.ReadLog() + first.Output);
            first.Terminate();
            Assert.Equal(0, first.WaitForExit());
        }
        var data = Path.Combine(folder, "data", "stampwell");
        var store = Path.Combine(data, "prefs.sqlite");
        Assert.True(File.Exists(store));
        var logPath = how == "locked" ? Path.Combine(data, "stampwell.log") : Path.Combine(folder, "cache", "stampwell", "stampwell.log");

        var held = how == "locked" ? HoldForWriting(store) : null;
        var readOnly = how == "read-only" ? Mounts.ReadOnly(data) : null;
        try
        {
            using var app = AppProcess.Start(Array.Empty<string>(), null, folder);
            app.KeepFolder = true;
            app.WaitForWindow();
            // The store was given up at opening, before the first frame; the start-up then ran
            // through with the other program holding the file all along.
            var said = how == "locked" ? "is locked by another program; this run keeps its settings in memory" : "The settings store cannot be opened";
            Assert.True(WaitFor(app, logPath, l => l.Contains("Model shown: ") && l.Contains("first frame drawn")), Read(logPath) + app.Output);
            var log = Read(logPath);
            int given = log.IndexOf(said, StringComparison.Ordinal), drawn = log.IndexOf("first frame drawn", StringComparison.Ordinal);
            Assert.True(given >= 0 && given < drawn, log);
            Assert.DoesNotContain("database is locked", log);
            if (how == "read-only")
            {
                Assert.Contains("this run logs to " + logPath, log);
                Assert.Contains("starting from what the file holds", log);
            }
            app.Terminate();
            Assert.Equal(0, app.WaitForExit());
            Assert.Contains("Stampwell ended", Read(logPath));
        }
        finally
        {
            held?.Dispose();
            readOnly?.Dispose();
            Directory.Delete(folder, true);
        }
    }

    static bool WaitFor(AppProcess app, string logPath, Func<string, bool> holds)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!holds(Read(logPath)) && DateTime.UtcNow < until && !app.HasExited) Thread.Sleep(50);
        return holds(Read(logPath));
    }
}
