namespace Stampwell.Engine.Desktop;

/// <summary>
/// Local notifications: channels, notifications scheduled for a moment, the ones shown, and the
/// last notification the user clicked. Called on the main thread.
/// </summary>
public interface INotificationService
{
    /// <summary>Whether the user allows the app's notifications.</summary>
    bool PermissionGranted { get; }

    /// <summary>Asks the user to allow notifications; not awaited.</summary>
    void RequestPermission();

    /// <summary>Registers a channel (an existing identifier is updated).</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules a notification on a registered channel for its fire time; returns its identifier.</summary>
    int SendNotification(LocalNotification notification, string channelId);

    /// <summary>Drops every notification that has not fired yet.</summary>
    void CancelAllScheduledNotifications();

    /// <summary>Closes every notification of the app that is shown.</summary>
    void CancelAllDisplayedNotifications();

    /// <summary>Drops or closes one notification, scheduled or shown.</summary>
    void CancelNotification(int id);

    /// <summary>The notification whose click last brought the user to the app, or none.</summary>
    NotificationIntent? GetLastNotificationIntent();
}
