using System.Diagnostics;
using Xunit;

namespace Stampwell.App.Tests.Support;

/// <summary>
/// Real file systems for the tests of a full disk and a read-only library: a small tmpfs mounted
/// on a folder, or a folder made read-only by a read-only bind mount of itself. Mounting needs
/// root; without it a read-only folder loses its write permissions instead, and a full disk
/// cannot be had (the test is skipped, saying so).
/// </summary>
public sealed class Mounts : IDisposable
{
    readonly string folder;
    readonly bool mounted;
    readonly UnixFileMode? oldMode;

    Mounts(string folder, bool mounted, UnixFileMode? oldMode)
    {
        this.folder = folder;
        this.mounted = mounted;
        this.oldMode = oldMode;
    }

    static bool IsRoot => Environment.UserName == "root" || Run("id", "-u").output.Trim() == "0";

    static (int code, string output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    /// <summary>A tmpfs of <paramref name="kilobytes"/> on <paramref name="folder"/> (made when missing); skips without root.</summary>
    public static Mounts SmallDisk(string folder, int kilobytes)
    {
        Directory.CreateDirectory(folder);
        if (!IsRoot) Assert.Skip("a small tmpfs can only be mounted as root here");
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755", "tmpfs", folder);
        if (code != 0) Assert.Skip("a small tmpfs could not be mounted: " + output.Trim());
        return new Mounts(folder, true, null);
    }

    /// <summary>Makes <paramref name="folder"/> read-only until disposed.</summary>
    public static Mounts ReadOnly(string folder)
    {
        if (IsRoot)
        {
            // root writes past permissions: only a read-only mount stops it
            if (Run("mount", "--bind", folder, folder).code == 0)
            {
                if (Run("mount", "-o", "remount,bind,ro", folder).code == 0) return new Mounts(folder, true, null);
                Run("umount", "-l", folder);
            }
        }
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("read-only folders are made with Unix permissions");
        var mode = File.GetUnixFileMode(folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        return new Mounts(folder, false, mode);
    }

    /// <summary>Fills the mounted disk up to <paramref name="leaveBytes"/> free bytes with a file of its own; returns it.</summary>
    public string Fill(long leaveBytes)
    {
        var filler = Path.Combine(folder, "filler.bin");
        var free = new DriveInfo(folder).AvailableFreeSpace;
        using (var fs = new FileStream(filler, FileMode.Create))
        {
            var chunk = new byte[64 * 1024];
            long left = Math.Max(0, free - leaveBytes);
            while (left > 0)
            {
                int n = (int)Math.Min(chunk.Length, left);
                try { fs.Write(chunk, 0, n); fs.Flush(); }
                catch (IOException) { break; }
                left -= n;
            }
        }
        return filler;
    }

    public void Dispose()
    {
        if (mounted) Run("umount", "-l", folder);
        else if (oldMode is { } m && !OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, m);
    }
}
