namespace Stampwell.App;

/// <summary>
/// Writes that never leave a half-written file: the bytes go to a temporary name in the same folder,
/// are flushed to the disk, and the file is then renamed into place.
/// </summary>
public static class SafeFiles
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>Moves a finished file into place, replacing what was there in one step.</summary>
    public static void MoveIntoPlace(string from, string to)
    {
        using (var fs = new FileStream(from, FileMode.Open, FileAccess.ReadWrite)) fs.Flush(flushToDisk: true);
        File.Move(from, to, overwrite: true);
    }
}
