namespace Stampwell.Engine.Desktop;

/// <summary>
/// What a file dialog asks: open or save, files or one folder, one or several, its title and the
/// label of its button, the filters (the first with extensions is the one in force), the folder it
/// starts in and, when saving, the suggested name.
/// </summary>
public sealed record FileChooserRequest(
    bool save,
    bool folder,
    bool multiple,
    string title,
    string acceptLabel,
    IReadOnlyList<FileDialog.Filter> filters,
    string? currentFolder,
    string? currentName);
