using Stampwell.Engine;
using Stampwell.Engine.Desktop;

namespace Stampwell.App;

/// <summary>
/// The two system bridges on the desktop: a message box with one "OK" button (an in-app modal box)
/// and the folder picker (the file dialog in folder mode). Each comes as a callback form and an
/// awaitable form.
/// </summary>
public static class AndroidExt
{
    /// <summary>The listener of a box's "OK" button: logs the tap, then runs <see cref="a"/> if it is set.</summary>
    public sealed class OnClickListener
    {
        public Action? a;
        public OnClickListener(Action? a) { this.a = a; }

        public void onClick(object? dialog, int which)
        {
            Runtime.Current.Log.Info("OK button tapped");
            a?.Invoke();
        }
    }

    public static void ShowNativePopup(string title, string message, Action? complete)
    {
        var listener = new OnClickListener(complete);
        MessageBox.Show(title, message, () => listener.onClick(null, -1));
    }

    public static Task<string> ShowNativePopup(string title, string message)
    {
        var tcs = new TaskCompletionSource<string>();
        ShowNativePopup(title, message, () => tcs.TrySetResult("OK"));
        return tcs.Task;
    }

    /// <summary>Shows the folder picker; the callback gets (path, error) once when it closes.</summary>
    public static void PickSafFolder(Action<string?, string?> onSafDirectoryPicked)
    {
        ArgumentNullException.ThrowIfNull(onSafDirectoryPicked);
        var docs = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Documents");
        bool shown = FileDialog.ShowLoadDialog(
            paths => onSafDirectoryPicked(paths.Length > 0 ? paths[0] : null, paths.Length > 0 ? null : "No folder was chosen"),
            () => onSafDirectoryPicked(null, "Cancelled"),
            FileDialog.PickMode.Folders, false, Directory.Exists(docs) ? docs : null, null, "Choose a folder", "Select");
        if (!shown) onSafDirectoryPicked(null, "A file dialog is already open");
    }

    public static Task<(string? path, string? error)> PickSafFolder()
    {
        var tcs = new TaskCompletionSource<(string?, string?)>();
        PickSafFolder((p, e) => tcs.TrySetResult((p, e)));
        return tcs.Task;
    }
}
