/*
 * Tests the key-value store on real files: plain reads and writes, damaged files, a killed writer,
 * a file locked by another process and a folder that cannot be written. Every test case works in a
 * temporary folder of its own. Where a second process is needed, a child program prints one line
 * once it has reached the wanted state, and the test waits for that line before it kills the child
 * or opens the store.
 */
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.App.Tests.Services;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so no case sees
    /// another's store file.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("stampwell-kv-").FullName;
    /// <summary>
    /// The "sub" folder does not exist at first, so opening a store here also has to create the
    /// missing folder.
    /// </summary>
    string StoreFile => Path.Combine(folder, "sub", "prefs.db");

    /// <summary>
    /// A folder that cannot be deleted because of an IOException is left behind rather than failing
    /// a test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    [Fact]
    public void Values_are_set_replaced_listed_and_deleted()
    {
        using var s = new KeyValueStore(StoreFile);
        Assert.Null(s.Get("a"));
        Assert.Equal("fallback", s.Get("a", "fallback"));
        Assert.False(s.Has("a"));

        s.Set("a", "1");
        s.Set("a", "2");
        // An empty string is a stored value, not a missing one: Has must be true for it and Get
        // must return "" instead of null.
        s.Set("tr:_x", "");
        s.Set("tr:%y", "ü ' \" ; DROP TABLE kv; --");
        s.Set("trz", "no");

        Assert.Equal("2", s.Get("a"));
        Assert.True(s.Has("tr:_x"));
        Assert.Equal("", s.Get("tr:_x"));
        Assert.Equal("ü ' \" ; DROP TABLE kv; --", s.Get("tr:%y"));
        Assert.Equal(new[] { "tr:%y", "tr:_x" }, s.Keys("tr:"));
        // "_" and "%" are wildcards in an SQL LIKE pattern, but a prefix is taken literally. Were
        // "_" a wildcard here, "tr:%y" would be listed too.
        Assert.Equal(new[] { "tr:_x" }, s.Keys("tr:_"));
        // Four keys from five writes, since the second Set of "a" replaced the first.
        Assert.Equal(4, s.Keys().Count);

        Assert.True(s.Delete("a"));
        Assert.False(s.Delete("a"));
        Assert.False(s.Has("a"));
    }

    [Fact]
    public void Values_are_there_after_reopening_the_file()
    {
        using (var s = new KeyValueStore(StoreFile)) s.Set("settings", "{\"day\":1}");
        using var again = new KeyValueStore(StoreFile);
        Assert.Equal("{\"day\":1}", again.Get("settings"));
    }

    /// <summary>A store file with a value, then damaged as a start that ran out of space or a stray write leaves it.</summary>
    public static TheoryData<string> Damages => new() { "garbage", "truncated", "header only", "empty pages" };

    static void Damage(string file, string how)
    {
        // The store is closed before its bytes are read and replaced. 200 values of 200 characters
        // take at least 40,000 bytes, so the file reaches well past offset 4096, where the last
        // kind of damage begins.
        using (var s = new KeyValueStore(file))
        {
            for (int i = 0; i < 200; i++) s.Set("key" + i, new string('v', 200));
        }
        var bytes = File.ReadAllBytes(file);
        // The extra 100 bytes make the cut fall inside a page: 49,152 bytes would become 24,676,
        // which is six blocks of 4,096 and 100 bytes. "header only" keeps just the 100 bytes of an
        // SQLite file header. The default case, reached by "empty pages", leaves the first 4,096
        // bytes intact and sets the rest to 0xEE.
        File.WriteAllBytes(file, how switch
        {
            "garbage" => System.Text.Encoding.UTF8.GetBytes("this is not a database, it is a note left by someone\n"),
            "truncated" => bytes[..(bytes.Length / 2 + 100)],
            "header only" => bytes[..100],
            _ => bytes.Select((b, i) => i >= 4096 ? (byte)0xEE : b).ToArray(),
        });
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_file_is_moved_aside_whole_and_a_new_store_starts(string how)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StoreFile)!);
        Damage(StoreFile, how);
        // Read before the store opens, as that open moves the file away.
        var damaged = File.ReadAllBytes(StoreFile);

        using var s = new KeyValueStore(StoreFile);

        Assert.NotNull(s.SetAsidePath);
        Assert.False(string.IsNullOrEmpty(s.Damage));
        Assert.StartsWith(StoreFile + ".damaged-", s.SetAsidePath);
        // kept as it was, for whoever wants to look into it
        Assert.Equal(damaged, File.ReadAllBytes(s.SetAsidePath!));
        Assert.Null(s.Get("key1"));
        s.Set("settings", "{}");
        Assert.Equal("{}", s.Get("settings"));
        // Closed here so the next open reads from the file; the using declaration disposes it a
        // second time at the end, which Dispose must allow.
        s.Dispose();
        using var again = new KeyValueStore(StoreFile);
        Assert.Null(again.SetAsidePath);
        Assert.Equal("{}", again.Get("settings"));
    }

    [Fact]
    public async Task A_value_survives_the_writing_process_being_killed_right_after_the_write()
    {
        var big = new string('x', 100_000);
        // Gives "before" an old value, so the test also shows that a replacement survives, not
        // just a new key.
        using (var s = new KeyValueStore(StoreFile)) s.Set("before", "old");

        using var child = ChildProgram.Start("Stampwell.StoreWriter.dll", StoreFile, "before", "new", "big", big, "settings", "{\"day\":7}");
        var ct = TestContext.Current.CancellationToken;
        // The kill must wait for this line, or it could come before the writes. The time limit
        // turns a silent child into a failure instead of a hang.
        var line = await child.StandardOutput.ReadLineAsync(ct).AsTask().WaitAsync(TimeSpan.FromSeconds(60), ct);
        Assert.Equal("written", line);
        child.Kill();   // SIGKILL: no clean shutdown, the store is never closed
        Assert.True(child.WaitForExit(10_000));
        // A non-zero exit code shows that the child was killed and did not end normally by itself.
        Assert.NotEqual(0, child.ExitCode);

        using var reopened = new KeyValueStore(StoreFile);
        Assert.Equal("new", reopened.Get("before"));
        Assert.Equal(big, reopened.Get("big"));
        Assert.Equal("{\"day\":7}", reopened.Get("settings"));
    }

    /// <summary>Another process holding the store file as <paramref name="how"/> says; disposed (killed) by the caller.</summary>
    internal static System.Diagnostics.Process HeldByAnotherProcess(string file, string how)
    {
        var child = ChildProgram.Start("Stampwell.StoreWriter.dll", "--lock", how, file);
        // Read on a thread of its own: a test on an engine thread may call this.
        var read = Task.Run(() => child.StandardOutput.ReadLine());
        // The message is built even when the check passes, so the error output is read to its end
        // only if the child has exited; on a running child that read would block.
        Assert.True(read.Wait(TimeSpan.FromSeconds(60)) && read.Result == "locked",
            "the lock holder did not say it holds the file: " + (child.HasExited ? child.StandardError.ReadToEnd() : "still running"));
        return child;
    }

    [Theory]
    [InlineData("write", true)]
    [InlineData("exclusive", false)]
    public void A_store_file_that_another_process_holds_does_not_open_and_its_copy_in_memory_holds_what_still_reads(string how, bool reads)
    {
        using (var s = new KeyValueStore(StoreFile)) s.Set("settings", "{\"day\":7}");
        using var holder = HeldByAnotherProcess(StoreFile, how);
        try
        {
            // The open ends while the other process still holds the file: it is found, not waited for.
            var e = Assert.Throws<StoreLockedException>(() => new KeyValueStore(StoreFile));
            Assert.Equal(Path.GetFullPath(StoreFile), e.FilePath);
            Assert.False(holder.HasExited);

            using var copy = KeyValueStore.InMemoryCopyOf(StoreFile);
            // Under the "write" lock the file can still be read, so the copy holds its value and
            // names its source. Under "exclusive" nothing can be read, and the copy starts empty
            // with CopiedFrom null.
            Assert.Equal(reads ? "{\"day\":7}" : null, copy.Get("settings"));
            Assert.Equal(reads ? StoreFile : null, copy.CopiedFrom);
            copy.Set("day", "8");
            Assert.Equal("8", copy.Get("day"));
        }
        finally { holder.Kill(); holder.WaitForExit(); }

        // Opens only after the holder has exited. "day" was set in the in-memory copy, so it must
        // not have reached the file.
        using var after = new KeyValueStore(StoreFile);
        Assert.Null(after.Get("day"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_store_in_a_folder_that_cannot_be_written_does_not_open_and_its_copy_in_memory_holds_what_it_held(bool closedWhole)
    {
        if (closedWhole) using (var s = new KeyValueStore(StoreFile)) s.Set("settings", "{\"day\":7}");
        else
        {
            // Killed before it closed the store: its write-ahead files stay beside it.
            using var child = ChildProgram.Start("Stampwell.StoreWriter.dll", StoreFile, "settings", "{\"day\":7}");
            Assert.Equal("written", child.StandardOutput.ReadLine());
            child.Kill();
            child.WaitForExit();
            Assert.True(File.Exists(StoreFile + "-wal"));
        }
        // The folder becomes writable again at the end of this block, before Dispose tries to
        // delete it.
        using (Support.Mounts.ReadOnly(Path.GetDirectoryName(StoreFile)!))
        {
            Assert.ThrowsAny<Exception>(() => new KeyValueStore(StoreFile));
            using var copy = KeyValueStore.InMemoryCopyOf(StoreFile);
            // In the killed case this value may still be in the "-wal" file, so the copy has to
            // take that file into account as well.
            Assert.Equal("{\"day\":7}", copy.Get("settings"));
        }
    }
}
