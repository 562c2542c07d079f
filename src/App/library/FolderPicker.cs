using Stampwell.Engine.Desktop;

namespace Stampwell.App;

/// <summary>
/// The folder picker: the desktop's chooser (or the file browser) in folder mode, opening in the
/// folder chosen last, else the documents folder, as a callback form and an awaitable form. No
/// screen calls it yet.
/// </summary>
public static class FolderPicker
{
    /// <summary>Shows the folder picker; the callback gets (path, error) once when it closes.</summary>
    public static void PickFolder(Action<string?, string?> onFolderPicked)
    {
        ArgumentNullException.ThrowIfNull(onFolderPicked);
        var docs = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Documents");
        var memory = DesktopMemory.instance;
        bool shown = FileDialog.ShowLoadDialog(paths =>
            {
                if (paths.Length > 0) memory.RememberFolder(DesktopMemory.FolderDialog, paths[0]);
                onFolderPicked(paths.Length > 0 ? paths[0] : null, paths.Length > 0 ? null : "No folder was chosen");
            },
            () => onFolderPicked(null, "Cancelled"),
            FileDialog.PickMode.Folders, false, memory.FolderOf(DesktopMemory.FolderDialog) ?? (Directory.Exists(docs) ? docs : null), null, "Choose a folder", "Select");
        if (!shown) onFolderPicked(null, "A file dialog is already open");
    }

    public static Task<(string? path, string? error)> PickFolder()
    {
        var tcs = new TaskCompletionSource<(string?, string?)>();
        PickFolder((p, e) => tcs.TrySetResult((p, e)));
        return tcs.Task;
    }
}
