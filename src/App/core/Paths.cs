namespace Stampwell.App;

/// <summary>The library folder and the autosave record inside it; resolved on first use.</summary>
public static class Paths
{
    static string? _dir;
    static string? _autoSaveFile;

    /// <summary>The library folder, ending in "/".</summary>
    public static string dir => _dir ??= RootDir.GetPath("Paint");

    /// <summary>The autosave record: <see cref="dir"/> followed by "autosave.json".</summary>
    public static string autoSaveFile
    {
        get => _autoSaveFile ??= dir + "autosave.json";
        set => _autoSaveFile = value;
    }

    /// <summary>Forgets the resolved folders (tests).</summary>
    internal static void Reset()
    {
        _dir = null;
        _autoSaveFile = null;
    }
}
