using System.Buffers.Binary;
using System.Globalization;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// What the start-up puts right before it opens anything: what killed writes and unpacked archives
/// left behind, packaged models whose library copy was cut short, and an autosave that cannot be
/// opened, which is kept aside with its model folder instead of being written over.
/// </summary>
public static class StartupRepair
{
    /// <summary>The library's folder for records kept aside because they could not be opened.</summary>
    public const string KeptFolderName = "damaged";

    /// <summary>
    /// Removes the temporary files of writes that were killed part-way (in the library folder and
    /// its model folders), the scratch folders of killed exports, and the unpacked archives of runs
    /// that have ended. Returns how many it removed.
    /// </summary>
    public static int RemoveLeftovers()
    {
        int removed = AtomicFile.RemoveLeftoversUnder(Paths.dir, 3);
        foreach (var model in SafeDirectories(Paths.dir))
        {
            var gltf = Path.Combine(model, "gltf");
            foreach (var scratch in SafeDirectories(gltf).Where(d => Path.GetFileName(d).StartsWith(".export-", StringComparison.Ordinal)))
            {
                try { Directory.Delete(scratch, recursive: true); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        removed += ModelReader.RemoveLeftovers(AppServices.ArchiveFolder);
        if (removed > 0) Debug.Log($"start-up: removed {removed} leftovers of interrupted saves and closed archives");
        return removed;
    }

    static string[] SafeDirectories(string folder)
    {
        try { return Directory.Exists(folder) ? Directory.GetDirectories(folder) : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }

    /// <summary>
    /// Whether the library's copy of a packaged file must be made again: it is missing, empty, a
    /// beginning of the packaged file only (a copy that ran out of space), or a GLB file whose
    /// structure is broken. Any other file there is the user's and is kept.
    /// </summary>
    public static bool NeedsCopy(string libraryCopy, byte[] packaged)
    {
        if (!File.Exists(libraryCopy)) return true;
        byte[] have;
        try { have = File.ReadAllBytes(libraryCopy); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        if (have.Length == 0) return true;
        if (have.Length < packaged.Length && packaged.AsSpan(0, have.Length).SequenceEqual(have)) return true;
        return libraryCopy.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) && !IsWholeGlb(have);
    }

    /// <summary>Whether bytes are a GLB file whose header and chunks fit its length.</summary>
    public static bool IsWholeGlb(ReadOnlySpan<byte> b)
    {
        if (b.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(b) != 0x46546C67) return false;
        if (BinaryPrimitives.ReadUInt32LittleEndian(b[8..]) != b.Length) return false;
        long at = 12;
        while (at < b.Length)
        {
            if (at + 8 > b.Length) return false;
            long length = BinaryPrimitives.ReadUInt32LittleEndian(b[(int)at..]);
            at += 8 + length;
            if (at > b.Length) return false;
        }
        return true;
    }

    /// <summary>Whether the autosave's model folder holds any file (what a record would name).</summary>
    public static bool HasAutosavedFiles()
    {
        var record = Paths.autoSaveFile;
        var folder = record[..record.LastIndexOf('.')];
        try { return Directory.Exists(folder) && Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    /// <summary>
    /// Moves the autosave record (a file, or a folder in its place) and its model folder into a
    /// folder of their own under <see cref="KeptFolderName"/> in the library, so that the next
    /// autosave writes beside them and removes nothing of them. Returns the folder they went to.
    /// </summary>
    public static string KeepAutosaveAside()
    {
        var stamp = AppServices.Clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var kept = Path.Combine(Paths.dir, KeptFolderName, "autosave-" + stamp);
        for (int n = 2; Directory.Exists(kept); n++) kept = Path.Combine(Paths.dir, KeptFolderName, $"autosave-{stamp}-{n}");
        Directory.CreateDirectory(kept);
        var record = Paths.autoSaveFile;
        var folder = record[..record.LastIndexOf('.')];
        if (Directory.Exists(folder)) Directory.Move(folder, Path.Combine(kept, Path.GetFileName(folder)));
        if (File.Exists(record)) File.Move(record, Path.Combine(kept, Path.GetFileName(record)));
        else if (Directory.Exists(record)) Directory.Move(record, Path.Combine(kept, Path.GetFileName(record)));
        Debug.LogWarning("The autosave that could not be opened was kept in " + kept);
        return kept;
    }
}
