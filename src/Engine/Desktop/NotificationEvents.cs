namespace Stampwell.Engine.Desktop;

/// <summary>What a presenter reports about the notifications it shows, by the service's identifiers.</summary>
internal sealed class NotificationEvents
{
    /// <summary>The user clicked the notification (its default action).</summary>
    public required Action<int> Clicked { get; init; }
    /// <summary>The notification is gone: dismissed, expired or closed by the app.</summary>
    public required Action<int> Closed { get; init; }
    /// <summary>The notification could not be shown.</summary>
    public required Action<int, Exception> Failed { get; init; }
}
