/*
 * Checks that AtomicFile replaces a file as a whole or not at all, and that its clean-up removes
 * its own temporary files and no others. Content is first staged under a temporary name beside the
 * target and then committed to the real name; the tests interrupt or delay that path and look at
 * what is on disk. xUnit builds a new instance per test, so each test works in its own temporary
 * folder.
 */
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("atomic-file");

    public void Dispose() => dir.Delete(true);

    /// <summary>
    /// Sorted because the file system promises no order; names starting with a dot are listed too,
    /// so a forgotten temporary file would show up.
    /// </summary>
    string[] Files() => dir.GetFiles().Select(f => f.Name).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_write_that_fails_half_way_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(dir.FullName, "record.json");
        AtomicFile.WriteAllText(path, "old");

        Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
        {
            // Some bytes are written before the exception, so the failure comes with a partly
            // filled file.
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

    [Fact]
    public void At_a_start_the_temporary_files_of_killed_writes_are_removed_in_the_folders_below_and_nothing_else()
    {
        var model = Directory.CreateDirectory(Path.Combine(dir.FullName, "robot", "gltf")).FullName;
        var record = Path.Combine(dir.FullName, "robot.json");
        AtomicFile.WriteAllText(record, "{}");
        // what a write killed between its start and its rename leaves
        var leftovers = new[] { record, Path.Combine(model, "Model.gltf"), Path.Combine(model, "Model-20240101120000000.bin") }
            .Select(p => AtomicFile.Stage(p, s => s.Write(new byte[] { 1, 2 }))).ToArray();
        // Near misses of the temporary name pattern: the right ending without the rest of it, and
        // the full pattern with a further extension.
        var kept = new[] { Path.Combine(model, ".hidden.tmp"), Path.Combine(model, "notes.tmp"), Path.Combine(model, ".x.0123456789ab.tmp.bak") };
        foreach (var k in kept) File.WriteAllText(k, "mine");

        // One leftover lies in the folder itself and two lie in robot/gltf, two levels down, which
        // a depth of 2 still reaches.
        Assert.Equal(3, AtomicFile.RemoveLeftoversUnder(dir.FullName, 2));

        Assert.All(leftovers, l => Assert.False(File.Exists(l)));
        Assert.All(kept, k => Assert.True(File.Exists(k)));
        Assert.Equal("{}", File.ReadAllText(record));
    }
}
