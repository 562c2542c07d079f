namespace Stampwell.Engine.Services;

/// <summary>
/// Writes that never leave a half-written file under the final name: the bytes go to a temporary
/// file beside it, are flushed to the disk, and the temporary file is then renamed over the final
/// name in one step. A reader sees the old file or the new one, also when the process is killed.
/// Several files that must appear together are staged first and committed after all were written.
/// </summary>
public static class AtomicFile
{
    /// <summary>Every temporary name ends so; a file named so is a leftover once no write is running.</summary>
    public const string TemporarySuffix = ".tmp";

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, s => s.Write(bytes));

    /// <summary>Writes the file through <paramref name="write"/> and puts it in place.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        var staged = Stage(path, write);
        try { Commit(staged, path); }
        catch
        {
            Discard(staged);
            throw;
        }
    }

    /// <summary>Writes the text as UTF-8 without a byte order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    static readonly System.Text.UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// Writes into a new temporary file beside <paramref name="path"/> through <paramref name="write"/>,
    /// flushes it and returns its name, for <see cref="Commit"/> later. A failed write leaves nothing.
    /// </summary>
    public static string Stage(string path, Action<Stream> write)
    {
        var staged = TemporaryName(path);
        try
        {
            using var fs = new FileStream(staged, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            write(fs);
            fs.Flush(flushToDisk: true);
            return staged;
        }
        catch
        {
            Discard(staged);
            throw;
        }
    }

    /// <summary>Renames a staged file over <paramref name="path"/>, replacing what was there in one step.</summary>
    public static void Commit(string staged, string path) => File.Move(staged, path, overwrite: true);

    /// <summary>Removes a staged file that was not committed (nothing happens when it is gone).</summary>
    public static void Discard(string staged)
    {
        try { File.Delete(staged); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Whether a file name is a temporary name of these writes (of this or an earlier run).</summary>
    public static bool IsTemporary(string fileName) => fileName.EndsWith(TemporarySuffix, StringComparison.Ordinal);

    /// <summary>
    /// Removes the temporary files that earlier, interrupted writes of <paramref name="path"/> left
    /// beside it. Only for a writer that knows no other write of that file is running.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir)) return;
        foreach (var f in Directory.EnumerateFiles(dir, "." + Path.GetFileName(path) + ".*" + TemporarySuffix)) Discard(f);
    }

    static readonly System.Text.RegularExpressions.Regex LeftoverName = new(@"^\..+\.[0-9a-f]{12}\.tmp$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// Removes every temporary file of these writes in <paramref name="folder"/> and the folders below
    /// it, down to <paramref name="depth"/> levels: what writes killed part-way left behind. Only for
    /// a writer that knows no write there is running (the app at its start). Returns how many it removed.
    /// </summary>
    public static int RemoveLeftoversUnder(string folder, int depth)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, "." + "*" + TemporarySuffix))
            {
                if (!LeftoverName.IsMatch(Path.GetFileName(f))) continue;
                Discard(f);
                if (!File.Exists(f)) removed++;
            }
            if (depth > 0)
                foreach (var d in Directory.EnumerateDirectories(folder))
                    if ((File.GetAttributes(d) & FileAttributes.ReparsePoint) == 0) removed += RemoveLeftoversUnder(d, depth - 1);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>A new hidden name in the folder of <paramref name="path"/>: ".name.xxxxxxxx.tmp".</summary>
    static string TemporaryName(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12] + TemporarySuffix);
    }
}
