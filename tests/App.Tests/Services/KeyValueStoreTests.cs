using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.App.Tests.Services;

public sealed class KeyValueStoreTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("stampwell-kv-").FullName;
    string StoreFile => Path.Combine(folder, "sub", "prefs.db");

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
        s.Set("tr:_x", "");
        s.Set("tr:%y", "ü ' \" ; DROP TABLE kv; --");
        s.Set("trz", "no");

        Assert.Equal("2", s.Get("a"));
        Assert.True(s.Has("tr:_x"));
        Assert.Equal("", s.Get("tr:_x"));
        Assert.Equal("ü ' \" ; DROP TABLE kv; --", s.Get("tr:%y"));
        Assert.Equal(new[] { "tr:%y", "tr:_x" }, s.Keys("tr:"));
        Assert.Equal(new[] { "tr:_x" }, s.Keys("tr:_"));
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

    [Fact]
    public async Task A_value_survives_the_writing_process_being_killed_right_after_the_write()
    {
        var big = new string('x', 100_000);
        using (var s = new KeyValueStore(StoreFile)) s.Set("before", "old");

        using var child = ChildProgram.Start("Stampwell.StoreWriter.dll", StoreFile, "before", "new", "big", big, "settings", "{\"day\":7}");
        var ct = TestContext.Current.CancellationToken;
        var line = await child.StandardOutput.ReadLineAsync(ct).AsTask().WaitAsync(TimeSpan.FromSeconds(60), ct);
        Assert.Equal("written", line);
        child.Kill();   // SIGKILL: no clean shutdown, the store is never closed
        Assert.True(child.WaitForExit(10_000));
        Assert.NotEqual(0, child.ExitCode);

        using var reopened = new KeyValueStore(StoreFile);
        Assert.Equal("new", reopened.Get("before"));
        Assert.Equal(big, reopened.Get("big"));
        Assert.Equal("{\"day\":7}", reopened.Get("settings"));
    }
}
