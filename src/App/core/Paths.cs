namespace Stampwell.App;

/// <summary>
/// The library folder and the autosave record inside it; resolved on first use, in the app state
/// of the calling thread (<see cref="AppState.Folders"/>).
/// </summary>
public static class Paths
{
    static StorageFolders Folders => AppState.Current.Folders;

    /// <summary>The library folder, ending in "/".</summary>
    public static string dir => Folders.Library ??= RootDir.GetPath("Paint");

    /// <summary>The autosave record: <see cref="dir"/> followed by "autosave.json".</summary>
    public static string autoSaveFile
    {
        get => Folders.AutoSaveFile ??= dir + "autosave.json";
        set => Folders.AutoSaveFile = value;
    }
}
