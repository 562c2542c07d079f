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
    /// that cannot be read is left out with a warning.
    /// </summary>
    public static List<ModelFile> Records(IEnumerable<ModelFile> builtIn)
    {
        var records = new List<ModelFile>(builtIn);
        foreach (var file in Files())
        {
            var f = file.FullName;
            if (AppServices.AppInfo.DevelopmentMode && f.EndsWith(".glb", StringComparison.Ordinal)) records.Add(ModelFile.FromFile(f));
            if (!f.EndsWith(".json", StringComparison.Ordinal) || f.Contains(ServicesSettingsMarker, StringComparison.Ordinal)) continue;
            if (Read(file) is { } d) records.Add(d);
        }
        return records;
    }

    /// <summary>The record of a record file, named after the file and dated by it; none when it cannot be read.</summary>
    static ModelFile? Read(FileInfo file)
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
            // One bad record must not hide the others.
            Debug.LogWarning($"Skipping the library record {f}: {ex.Message}");
            return null;
        }
        d.date = file.LastWriteTime;
        d.name = Path.GetFileNameWithoutExtension(f);
        return d;
    }
}
