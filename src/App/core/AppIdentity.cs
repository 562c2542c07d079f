using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// Who the app is to the engine and the desktop: the name in its window title, the folder name of
/// its data and cache folders, and the folder under the user's documents that holds its storage root.
/// </summary>
public static class AppIdentity
{
    public const string Name = "Stampwell";
    /// <summary>The data folder is $XDG_DATA_HOME/stampwell, the cache folder $XDG_CACHE_HOME/stampwell.</summary>
    public const string FolderName = "stampwell";
    /// <summary>The storage root's folder in the user's documents folder.</summary>
    public const string DocumentsFolder = "Vexmoor";

    /// <summary>The app info of this process, in development mode or not.</summary>
    public static AppInfo FromEnvironment(bool developmentMode, Func<string, string?>? env = null) =>
        AppInfo.FromEnvironment(Name, FolderName, developmentMode, env, typeof(AppIdentity).Assembly);
}
