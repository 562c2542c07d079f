namespace Stampwell.Engine.Desktop;

/// <summary>
/// A channel that notifications are sent on: its identifier, the name and description the user
/// sees, and how its notifications are shown. Registering a channel again under the same
/// identifier updates it.
/// </summary>
public sealed class NotificationChannel
{
    public string Id = "";
    public string Name = "";
    public string Description = "";
    public NotificationImportance Importance = NotificationImportance.Default;
    public bool CanBypassDnd;
    public bool CanShowBadge;
    public bool EnableLights;
    public bool EnableVibration;
    public long[]? VibrationPattern;
    public NotificationVisibility LockScreenVisibility = NotificationVisibility.Private;
}
