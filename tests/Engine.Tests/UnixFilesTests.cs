/*
 * Checks file identity and real paths against actual hard links, symbolic links and renames in a
 * temporary folder. xUnit creates the class anew for each test, so each has its own folder,
 * deleted with its contents afterwards.
 */
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.Engine.Tests;

/// <summary>Which file a name leads to: its identity (device and inode) and its real path.</summary>
public sealed class UnixFilesTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("unix-files");

    public void Dispose() => dir.Delete(true);

    string At(string relative) => Path.Combine(dir.FullName, relative);

    /// <summary>
    /// Makes a hard link, a second name for the same inode; returns 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")] static extern int link(string from, string to);

    [Fact]
    public void A_file_keeps_its_identity_under_every_name_and_a_file_renamed_over_it_is_another()
    {
        File.WriteAllText(At("a"), "a");
        Assert.Equal(0, link(At("a"), At("same")));
        File.CreateSymbolicLink(At("link"), At("a"));
        var a = UnixFiles.IdentityOf(At("a"));

        Assert.NotNull(a);
        Assert.Equal(a, UnixFiles.IdentityOf(At("same")));
        // A symbolic link is a file of its own.
        Assert.NotEqual(a, UnixFiles.IdentityOf(At("link")));
        // Writing to an existing file truncates it and keeps its inode, whereas the move below
        // puts b's inode under the name a.
        File.WriteAllText(At("a"), "written in place");
        Assert.Equal(a, UnixFiles.IdentityOf(At("a")));
        File.WriteAllText(At("b"), "b");
        File.Move(At("b"), At("a"), overwrite: true);
        Assert.NotEqual(a, UnixFiles.IdentityOf(At("a")));
        Assert.Null(UnixFiles.IdentityOf(At("gone")));
    }

    [Fact]
    public void The_real_path_follows_every_link_on_the_way()
    {
        Directory.CreateDirectory(At("real"));
        File.WriteAllText(At("real/Hero.glb"), "");
        Directory.CreateSymbolicLink(At("folder"), At("real"));
        // A relative target is resolved from the folder holding the link, here "real".
        File.CreateSymbolicLink(At("real/Link.glb"), "Hero.glb");
        // The temporary folder may itself lie behind a link, so the expected paths start from its
        // resolved form.
        var real = UnixFiles.RealPath(dir.FullName)!;

        Assert.Equal(Path.Combine(real, "real", "Hero.glb"), UnixFiles.RealPath(At("folder/Link.glb")));
        Assert.Equal(Path.Combine(real, "real", "Hero.glb"), UnixFiles.RealPath(At("folder/../real/./Hero.glb")));
        Assert.Null(UnixFiles.RealPath(At("folder/Gone.glb")));
    }
}
