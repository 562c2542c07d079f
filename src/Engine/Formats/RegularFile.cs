using System.Runtime.InteropServices;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Reads a file only when it is a regular file of a bounded size: a device, a FIFO or a socket
/// named as a model, buffer or picture would block the reader or never end.
/// </summary>
public static class RegularFile
{
    const int AT_FDCWD = -100, STATX_TYPE = 1;
    const ushort S_IFMT = 0xF000, S_IFREG = 0x8000;

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    static extern int Statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    /// <summary>Whether <paramref name="path"/> (following links) is a regular file; null when that cannot be told.</summary>
    public static bool? IsRegular(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var buffer = new byte[256];
        try
        {
            if (Statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        // struct statx: the 16-bit stx_mode sits at byte 28
        ushort mode = BitConverter.ToUInt16(buffer, 28);
        return (mode & S_IFMT) == S_IFREG;
    }

    /// <summary>Refuses a path that exists but is no regular file, or is larger than <see cref="ModelLimits.MaxFileBytes"/>.</summary>
    public static void Check(string path, string what)
    {
        if (IsRegular(path) == false) throw new ModelFormatException($"{what} is not a regular file.");
        var info = new FileInfo(path);
        if (info.Exists && info.Length > ModelLimits.MaxFileBytes)
            throw new ModelFormatException($"{what} is larger than {ModelLimits.MaxFileBytes / (1 << 20)} MB.");
    }

    /// <summary>The whole file, after <see cref="Check"/>.</summary>
    public static byte[] ReadAllBytes(string path, string what)
    {
        Check(path, what);
        return File.ReadAllBytes(path);
    }
}
