using System.Text;

namespace Stampwell.App;

/// <summary>
/// The app's file access: each operation is done with the ordinary file system first and, if that
/// fails in any way, once more through the storage-access helpers, whose error reaches the caller.
/// A missing file is an error, never empty content.
/// </summary>
public static class File2
{
    static readonly UTF8Encoding utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// The whole file as bytes. In development mode a relative path that names a file in the
    /// library folder reads that copy instead.
    /// </summary>
    public static byte[] ReadAllBytes(string path)
    {
        try
        {
            if (AppServices.AppInfo.DevelopmentMode && !Path.IsPathRooted(path))
            {
                var inLibrary = Paths.dir + path;
                if (File.Exists(inLibrary)) return File.ReadAllBytes(inLibrary);
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception)
        {
            return StorageAccess.ReadAllBytes(path);
        }
    }

    /// <summary>The whole file as text (UTF-8; a byte order mark is recognised).</summary>
    public static string ReadAllText(string path)
    {
        try { return File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception) { return StorageAccess.ReadAllText(path); }
    }

    public static bool Exists(string path) => StorageAccess.Exists(path);

    /// <summary>Creates or replaces the file with the text as UTF-8 without a byte order mark.</summary>
    public static void WriteAllText(string path, string text)
    {
        try { File.WriteAllText(path, text, utf8NoBom); }
        catch (Exception) { StorageAccess.WriteAllText(path, text); }
    }

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        try { File.WriteAllBytes(path, bytes); }
        catch (Exception) { StorageAccess.WriteAllBytes(path, bytes); }
    }
}
