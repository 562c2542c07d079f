namespace Stampwell.Engine.Desktop;

/// <summary>How insistently a channel's notifications are shown (the phone's importance levels).</summary>
public enum NotificationImportance
{
    None = 0,
    Min = 1,
    Low = 2,
    Default = 3,
    High = 4,
}
