namespace Stampwell.Engine.Desktop;

/// <summary>
/// What puts a notification in front of the user: the desktop's notification server or the
/// in-app banner. Called on the main thread; it reports clicks, closes and failures back through
/// the <see cref="NotificationEvents"/> it was made with, on the main thread too.
/// </summary>
internal interface INotificationPresenter : IDisposable
{
    /// <summary>What shows the notifications, for the log ("dunst 1.9.0", "the in-app banner").</summary>
    string Name { get; }

    void Show(int id, string title, string text, string? iconFile);

    void Close(int id);
}
