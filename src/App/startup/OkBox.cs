using Stampwell.Engine;
using Stampwell.Engine.Desktop;

namespace Stampwell.App;

/// <summary>
/// A message box with one "OK" button (the in-app modal box), as a callback form and an awaitable
/// form. The deep-link flow tells with it that a linked file cannot be opened.
/// </summary>
public static class OkBox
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
}
