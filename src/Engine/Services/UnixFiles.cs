using System.Runtime.InteropServices;

namespace Stampwell.Engine.Services;

/// <summary>
/// What the file system says about a name itself, without following a symbolic link there: its
/// kind, its owner and which file it is (statx), the real path it leads to, and the user this
/// process runs as.
/// </summary>
public static class UnixFiles
{
    /// <summary>The kinds of entry a name can be.</summary>
    public enum Kind { Missing, RegularFile, Directory, SymbolicLink, Other }

    const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
    const uint StatxType = 0x1, StatxMode = 0x2, StatxUid = 0x8, StatxIno = 0x100;
    const int ENOENT = 2, EACCES = 13, ENOTDIR = 20, ELOOP = 40;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int statx(int dirfd, string pathname, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
    static extern IntPtr realpath(string path, IntPtr resolved);

    [DllImport("libc", EntryPoint = "free")]
    static extern void free(IntPtr pointer);

    [DllImport("libc", EntryPoint = "geteuid")]
    static extern uint geteuid();

    /// <summary>The effective user id of this process.</summary>
    public static uint CurrentUserId => geteuid();

    /// <summary>
    /// What <paramref name="path"/> names; a symbolic link counts as itself, not as where it points,
    /// unless <paramref name="followLinks"/> (then a link that leads nowhere is missing). A name in a
    /// folder this user may not look into counts as missing too.
    /// </summary>
    public static Kind KindOf(string path, bool followLinks = false) => Stat(path, followLinks) is { } s ? s.kind : Kind.Missing;

    /// <summary>The owner of the entry <paramref name="path"/> names (a link's own owner), or null when there is none.</summary>
    public static uint? OwnerOf(string path) => Stat(path, followLinks: false)?.owner;

    /// <summary>Whether <paramref name="path"/> names a regular file itself (no link, folder, device, pipe or socket).</summary>
    public static bool IsRegularFile(string path) => KindOf(path) == Kind.RegularFile;

    /// <summary>
    /// Which file <paramref name="path"/> itself names (a symbolic link counts as itself), or null
    /// when there is none or it cannot be told.
    /// </summary>
    public static FileIdentity? IdentityOf(string path)
    {
        var buffer = new byte[256];
        try
        {
            if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType | StatxIno, buffer) != 0) return null;
        }
        catch (EntryPointNotFoundException) { return null; }
        // struct statx: stx_mask at 0, stx_ino at 32, stx_dev_major and stx_dev_minor at 136 and 140
        if ((BitConverter.ToUInt32(buffer, 0) & StatxIno) == 0) return null;
        return new FileIdentity(BitConverter.ToUInt32(buffer, 136), BitConverter.ToUInt32(buffer, 140), BitConverter.ToUInt64(buffer, 32));
    }

    /// <summary>
    /// The absolute path <paramref name="path"/> leads to with every symbolic link on the way
    /// followed and no "." or ".." left (realpath), or null when it leads nowhere.
    /// </summary>
    public static string? RealPath(string path)
    {
        var resolved = realpath(path, IntPtr.Zero);
        if (resolved == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(resolved); }
        finally { free(resolved); }
    }

    static (Kind kind, uint owner)? Stat(string path, bool followLinks)
    {
        var buffer = new byte[256];
        int rc;
        try { rc = statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxMode | StatxUid, buffer); }
        catch (EntryPointNotFoundException) { return Fallback(followLinks && File.ResolveLinkTarget(path, true) is { } t ? t.FullName : path); }
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR or ELOOP or EACCES) return null;
            throw new IOException($"Cannot look at {path} (error {errno}).");
        }
        uint owner = BitConverter.ToUInt32(buffer, 20);
        int type = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        var kind = type switch
        {
            0x8000 => Kind.RegularFile,
            0x4000 => Kind.Directory,
            0xA000 => Kind.SymbolicLink,
            _ => Kind.Other,
        };
        return (kind, owner);
    }

    /// <summary>An owner no user has: what an entry counts as owned by when the owner cannot be read.</summary>
    const uint UnknownOwner = uint.MaxValue;

    /// <summary>
    /// Without statx (a C library older than 2.28): what .NET can tell, a link, a folder or some other
    /// existing entry taken as a file, owned by nobody.
    /// </summary>
    static (Kind, uint)? Fallback(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return (Kind.SymbolicLink, UnknownOwner);
        if (Directory.Exists(path)) return (Kind.Directory, UnknownOwner);
        return info.Exists ? (Kind.RegularFile, UnknownOwner) : null;
    }
}
