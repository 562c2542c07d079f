using System.Text.Json;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// What the library folder holds for the list: its files (the under-age filter applied, newest
/// first) and the records read from its record files, named after them.
/// </summary>
public static class LibraryIndex
{
    /// <summary>A library file whose path holds this text is the online services' settings file, never listed.</summary>
    public const string ServicesSettingsMarker = "services-settings";

    /// <summary>The longest record file read (records are a few hundred bytes).</summary>
    public const long MaxRecordBytes = 1 << 20;

    /// <summary>The files directly in the library folder, under-age filter applied, newest first (stable).</summary>
    public static FileInfo[] Files()
    {
        var all = Directory.GetFiles(Paths.dir);
        bool hide = UserSettings.instance.underAge;
        return all
            .Where(p => !Path.GetFileName(p).StartsWith('_') || !hide)
            .Select(p => new FileInfo(p))
            .OrderByDescending(f => f.LastWriteTime)
            .ToArray();
    }

    /// <summary>
    /// The records the list shows, in its order: the built-in ones, then one per record file of
    /// <see cref="Files"/> (in development mode also every GLB file, as it comes). A record file
    /// that cannot be read, or a folder named like one, is listed as an <see cref="UnreadableRecord"/>
    /// in its place, with a warning.
    /// </summary>
    public static List<ModelFile> Records(IEnumerable<ModelFile> builtIn)
    {
        var records = new List<ModelFile>(builtIn);
        foreach (var entry in Entries())
        {
            var f = entry.FullName;
            if (entry is FileInfo && AppServices.AppInfo.DevelopmentMode && f.EndsWith(".glb", StringComparison.Ordinal)) records.Add(ModelFile.FromFile(f));
            if (!f.EndsWith(".json", StringComparison.Ordinal) || f.Contains(ServicesSettingsMarker, StringComparison.Ordinal)) continue;
            if (entry is FileInfo file) records.Add(Read(file));
            else
            {
                Debug.LogWarning($"The library record {f} is a folder, not a record file.");
                records.Add(Unreadable(entry, "it is a folder"));
            }
        }
        return records;
    }

    /// <summary><see cref="Files"/> and the folders named like records, in one order, newest first (stable).</summary>
    static IEnumerable<FileSystemInfo> Entries()
    {
        bool hide = UserSettings.instance.underAge;
        var folders = Directory.GetDirectories(Paths.dir, "*.json")
            .Where(p => !Path.GetFileName(p).StartsWith('_') || !hide)
            .Select(p => (FileSystemInfo)new DirectoryInfo(p));
        return Files().Concat(folders).OrderByDescending(f => f.LastWriteTime);
    }

    /// <summary>The record of a record file, named after the file and dated by it; an unreadable one when it cannot be read.</summary>
    static ModelFile Read(FileInfo file)
    {
        var f = file.FullName;
        ModelFile d;
        try
        {
            // a record is a line of text: a device, a FIFO or a huge file named .json is none
            RegularFile.Check(f, "The record " + file.Name);
            if (file.Length > MaxRecordBytes) throw new FormatException($"The record is {file.Length} bytes long, more than a record can be.");
            d = ModelFile.FromJson(File2.ReadAllText(f));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException or ModelFormatException)
        {
            // One bad record must not hide the others, nor itself: its files are still on disk.
            Debug.LogWarning($"The library record {f} cannot be read: {ex.Message}");
            return Unreadable(file, ProblemOf(file, ex));
        }
        d.date = file.LastWriteTime;
        d.name = Path.GetFileNameWithoutExtension(f);
        return d;
    }

    static UnreadableRecord Unreadable(FileSystemInfo entry, string problem) => UnreadableRecord.Of(entry.FullName, entry.LastWriteTime, problem);

    /// <summary>What is wrong with a record file, as the list says it.</summary>
    static string ProblemOf(FileInfo file, Exception ex)
    {
        if (ex is JsonException or FormatException)
        {
            file.Refresh();
            return file.Exists && file.Length == 0 ? "it is empty" : "it is damaged";
        }
        return ex is ModelFormatException ? "it is not a record file" : FailureText.Of(ex);
    }
}
