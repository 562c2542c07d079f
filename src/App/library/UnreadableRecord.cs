using Stampwell.Engine.Formats;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// A record file of the library that cannot be read (damaged, cut short, empty, or a folder in its
/// place). It is listed all the same, so that its files do not sit on disk unseen: its model
/// folder may still hold a model that opens (<see cref="gltf"/>), and the whole of it can be removed.
/// </summary>
public sealed class UnreadableRecord : ModelFile
{
    /// <summary>Why the record cannot be read, as a notice says it ("it is damaged").</summary>
    public string problem = "";

    /// <summary>
    /// The record's model folder: the record's path without its extension. None when that names
    /// no folder of its own beside the record (a record named ".json" or "..json" would name the
    /// library folder itself).
    /// </summary>
    public string? folder
    {
        get
        {
            var b = json![..json!.LastIndexOf('.')];
            var name = Path.GetFileName(b);
            return name.Length == 0 || name == "." || name == ".." ? null : b;
        }
    }

    /// <summary>
    /// The entry of an unreadable record file (or folder) at <paramref name="path"/>: named after it,
    /// with the icon of its model folder and the model found there, if any.
    /// </summary>
    public static UnreadableRecord Of(string path, DateTime date, string problem)
    {
        var r = new UnreadableRecord { json = path, name = Path.GetFileNameWithoutExtension(path), date = date, problem = problem };
        if (r.folder is not { } folder) return r;
        var icon = folder + "/icon.png";
        if (File.Exists(icon)) r.icon = icon;
        r.gltf = FindModel(folder + "/gltf");
        return r;
    }

    /// <summary>The newest GLB or glTF file directly in the folder the saves export into; none when there is none.</summary>
    static string? FindModel(string gltfFolder)
    {
        try
        {
            if (!Directory.Exists(gltfFolder)) return null;
            return new DirectoryInfo(gltfFolder).GetFiles()
                .Where(f => ModelFormats.IsGltf(f.Name))
                .OrderByDescending(f => f.LastWriteTime)
                .FirstOrDefault()?.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>A record that opens the model found in the model folder; none when none was found.</summary>
    public ModelFile? Openable() => gltf == null ? null : new ModelFile { name = name, icon = icon, gltf = gltf, date = date };

    /// <summary>
    /// Removes the record (file or folder) and its model folder from the library. A symbolic link
    /// in either place is removed itself, never what it points to.
    /// </summary>
    public void Remove()
    {
        if (folder is { } f) RemovePath(f);
        RemovePath(json!);
    }

    static void RemovePath(string path)
    {
        switch (UnixFiles.KindOf(path))
        {
            case UnixFiles.Kind.Missing: return;
            case UnixFiles.Kind.Directory: Directory.Delete(path, recursive: true); return;
            default: File.Delete(path); return;
        }
    }
}
