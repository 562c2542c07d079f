namespace Stampwell.Engine.Desktop;

/// <summary>What a channel's notifications show on a locked screen.</summary>
public enum NotificationVisibility
{
    Secret = -1,
    Private = 0,
    Public = 1,
}
