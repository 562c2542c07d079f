using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("atomic-file");

    public void Dispose() => dir.Delete(true);

    string[] Files() => dir.GetFiles().Select(f => f.Name).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_write_that_fails_half_way_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(dir.FullName, "record.json");
        AtomicFile.WriteAllText(path, "old");

        Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
        {
            s.Write("new, but only ha"u8);
            throw new IOException("disk full");
        }));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(new[] { "record.json" }, Files());
    }

    [Fact]
    public void Staged_files_show_under_their_names_only_when_committed_and_leftovers_of_one_target_can_be_removed()
    {
        var a = Path.Combine(dir.FullName, "a.bin");
        var b = Path.Combine(dir.FullName, "b.bin");
        var stagedA = AtomicFile.Stage(a, s => s.Write(new byte[] { 1 }));
        var stagedB = AtomicFile.Stage(b, s => s.Write(new byte[] { 2 }));
        Assert.All(new[] { stagedA, stagedB }, t => Assert.True(AtomicFile.IsTemporary(Path.GetFileName(t))));
        Assert.False(File.Exists(a));

        AtomicFile.Commit(stagedA, a);
        AtomicFile.RemoveLeftovers(a);
        Assert.True(File.Exists(stagedB)); // another target's staged file stays
        AtomicFile.RemoveLeftovers(b);

        Assert.Equal(new[] { "a.bin" }, Files());
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(a));
    }
}
