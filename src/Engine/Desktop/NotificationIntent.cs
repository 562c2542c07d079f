namespace Stampwell.Engine.Desktop;

/// <summary>A click on a notification: its identifier, the channel it came on and the notification itself.</summary>
public sealed record NotificationIntent(int Id, string Channel, LocalNotification Notification);
