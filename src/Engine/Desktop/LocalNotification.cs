namespace Stampwell.Engine.Desktop;

/// <summary>
/// One notification to show at a moment: its title and text, the name of its small icon (a picture
/// of the app's icons) and when it fires. <see cref="ShouldAutoCancel"/> closes it when it is
/// clicked; <see cref="IntentData"/> comes back with the intent of a click.
/// </summary>
public sealed class LocalNotification
{
    public string Title = "";
    public string Text = "";
    public string? SmallIcon;
    public DateTimeOffset FireTime;
    public bool ShouldAutoCancel;
    public string? IntentData;
}
