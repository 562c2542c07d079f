using System.Text;

namespace Stampwell.App;

/// <summary>
/// The storage-access helpers that file access falls back to. On the desktop every document is a
/// plain path, so they are plain file operations.
/// </summary>
internal static class StorageAccess
{
    static readonly UTF8Encoding utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);
    public static string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);
    public static void WriteAllText(string path, string text) => File.WriteAllText(path, text, utf8NoBom);
    public static void WriteAllBytes(string path, byte[] bytes) => File.WriteAllBytes(path, bytes);
    public static bool Exists(string path) => File.Exists(path);
}
