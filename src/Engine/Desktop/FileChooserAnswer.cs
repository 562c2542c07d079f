namespace Stampwell.Engine.Desktop;

/// <summary>
/// How a desktop file chooser answered: the chosen paths (with the name of the filter in force when
/// the chooser says), a cancel, or no answer at all (no bus, no portal, no reply in time: then the
/// app's own browser opens).
/// </summary>
public sealed record FileChooserAnswer(string[]? paths, string? filter, string? unavailable)
{
    public static FileChooserAnswer Chosen(string[] paths, string? filter) => new(paths, filter, null);
    public static readonly FileChooserAnswer Cancelled = new(null, null, null);
    public static FileChooserAnswer Unavailable(string why) => new(null, null, why);

    public bool IsChosen => paths != null;
    public bool IsUnavailable => unavailable != null;
}
