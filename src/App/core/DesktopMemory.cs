using System.Text.Json;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// What the app remembers of the desktop between starts: where its window stood, the last folder of
/// each file dialog and the models opened lately (also written to the desktop's recently-used list).
/// Kept as JSON in the key-value store under "desktop", loaded on first use, written at each change.
/// </summary>
public sealed class DesktopMemory
{
    const string key = "desktop";

    /// <summary>How many recent models the Open dialog lists.</summary>
    public const int RecentLimit = 12;

    /// <summary>The dialogs that each remember their folder.</summary>
    public const string OpenDialog = "open", SaveDialog = "save", PictureDialog = "picture", FolderDialog = "folder";

    /// <summary>The record of the app (in its state, <see cref="AppState.Desktop"/>), loaded from the store the first time it is read.</summary>
    public static DesktopMemory instance => AppState.Current.Desktop ??= Load();

    public bool windowKnown;
    public int windowX, windowY, windowWidth, windowHeight;
    public bool windowMaximized;
    public Dictionary<string, string> folders = new();
    public List<string> recentModels = new();

    /// <summary>Where the window stood when the app last closed, if it is known.</summary>
    public WindowPlacement? Window() => windowKnown && windowWidth > 0 && windowHeight > 0
        ? new WindowPlacement(windowX, windowY, windowWidth, windowHeight, windowMaximized) : null;

    public void RememberWindow(WindowPlacement? p)
    {
        if (p == null) return;
        (windowKnown, windowX, windowY, windowWidth, windowHeight, windowMaximized) = (true, p.x, p.y, p.width, p.height, p.maximized);
        Save();
    }

    /// <summary>The folder a dialog was last left in, while it is there.</summary>
    public string? FolderOf(string dialog) => folders.TryGetValue(dialog, out var f) && Directory.Exists(f) ? f : null;

    /// <summary>Remembers the folder of what a dialog chose (a folder chosen is itself that folder).</summary>
    public void RememberFolder(string dialog, string chosen)
    {
        var folder = Directory.Exists(chosen) ? chosen : Path.GetDirectoryName(chosen);
        if (string.IsNullOrEmpty(folder)) return;
        folders[dialog] = Path.GetFullPath(folder);
        Save();
    }

    /// <summary>The recent models that are still there, newest first.</summary>
    public IReadOnlyList<string> RecentModels() => recentModels.Where(File.Exists).ToArray();

    /// <summary>Puts a model that opened first among the recent ones, and on the desktop's recently-used list.</summary>
    public void AddRecent(string file)
    {
        file = Path.GetFullPath(file);
        recentModels.Remove(file);
        recentModels.Insert(0, file);
        if (recentModels.Count > RecentLimit) recentModels.RemoveRange(RecentLimit, recentModels.Count - RecentLimit);
        Save();
        if (AppState.Current.Services.RecentlyUsedList is not { } list) return;
        try
        {
            var exec = "'" + DesktopEntry.Exec(DesktopInstall.LaunchCommand()) + " %u'";
            if (RecentlyUsedFiles.Add(list, file, MimeTypeOf(file), AppIdentity.Name, exec, AppServices.Clock.GetUtcNow()) is { } aside)
                Debug.LogWarning($"The desktop's recently-used list {list} did not read; it was kept as {aside} and a new one started.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogWarning($"The desktop's recently-used list {list} cannot be written: {e.Message}");
        }
    }

    /// <summary>The MIME type the desktop knows a model file by.</summary>
    static string MimeTypeOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".glb" => "model/gltf-binary",
        ".gltf" => "model/gltf+json",
        ".obj" => "model/obj",
        ".stl" => "model/stl",
        ".fbx" => "application/vnd.autodesk.fbx",
        ".dae" => "model/vnd.collada+xml",
        ".zip" => "application/zip",
        ".json" => "application/json",
        _ => "application/octet-stream",
    };

    /// <summary>Writes the record to the key-value store (without one, as in a test that sets none, it lasts the run).</summary>
    public void Save()
    {
        if (AppServices.HasStore) AppServices.Store.Set(key, JsonRecord.Serialize(this));
    }

    static DesktopMemory Load()
    {
        var text = AppServices.HasStore ? AppServices.Store.Get(key) : null;
        if (text == null) return new DesktopMemory();
        try
        {
            var m = JsonRecord.Deserialize<DesktopMemory>(text);
            m.folders ??= new Dictionary<string, string>();
            m.recentModels ??= new List<string>();
            m.recentModels.RemoveAll(x => string.IsNullOrEmpty(x));
            return m;
        }
        catch (JsonException e)
        {
            // Only places and folders: starting over loses nothing the user made.
            Debug.LogWarning($"The remembered window and folders could not be read ({e.Message}); starting without them.");
            return new DesktopMemory();
        }
    }
}
