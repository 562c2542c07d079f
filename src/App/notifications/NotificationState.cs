using Stampwell.Engine.Desktop;

namespace Stampwell.App;

/// <summary>The reminder's state in one runtime: the channel registered at start and the last click handled.</summary>
public sealed class NotificationState
{
    /// <summary>The channel registered at start; its identifier is used when sending.</summary>
    public NotificationChannel? skinsChannel;
    /// <summary>The last notification intent handled, so that each click is handled once.</summary>
    public NotificationIntent? old;
}
