namespace Stampwell.App;

/// <summary>
/// Where one app keeps its library (what <see cref="RootDir"/> and <see cref="Paths"/> resolve):
/// the storage root and the folders under it once resolved, and the folders a test puts in place
/// of the user's.
/// </summary>
public sealed class StorageFolders
{
    /// <summary>The storage root, ending in a path separator, once resolved.</summary>
    public string? Root { get; set; }
    /// <summary>The public Documents folder where dialogs open, once resolved (none on the desktop).</summary>
    public string? Docs { get; set; }
    /// <summary>Whether <see cref="Root"/> and <see cref="Docs"/> are resolved.</summary>
    public bool Resolved { get; set; }
    /// <summary>A root set by tests; wins over everything else.</summary>
    public string? RootOverride { get; set; }
    /// <summary>A documents folder set by tests, in place of the user's one.</summary>
    public string? DocumentsOverride { get; set; }
    /// <summary>The library folder, ending in "/", once resolved.</summary>
    public string? Library { get; set; }
    /// <summary>The autosave record, once resolved or set.</summary>
    public string? AutoSaveFile { get; set; }
}
