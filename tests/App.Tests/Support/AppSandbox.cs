using Stampwell.Engine;
using Stampwell.Engine.Services;

namespace Stampwell.App.Tests.Support;

/// <summary>
/// A fresh app for one test: a temporary folder holding the storage root, the data folder and a
/// real key-value store file; a fixed clock; an engine runtime whose behaviour errors fail the test,
/// with a fresh app state (<see cref="AppState"/>) that holds all of these.
/// </summary>
public sealed class AppSandbox : IDisposable
{
    public AppSandbox(bool developmentMode = false, bool withRoot = true)
    {
        Folder = Directory.CreateTempSubdirectory("stampwell-test-").FullName;
        startFolder = SafeCurrentDirectory();
        Runtime = new Runtime(new Log(echoToConsole: false)) { RethrowBehaviourErrors = true };
        State = AppState.Of(Runtime);
        Info = new AppInfo
        {
            Version = "1.2",
            Platform = "Linux",
            DataFolder = Path.Combine(Folder, "data"),
            CacheFolder = Path.Combine(Folder, "cache"),
            AssetFolder = Path.Combine(Folder, "assets"),
            DevelopmentMode = developmentMode,
        };
        AppServices.AppInfo = Info;
        Store = new KeyValueStore(Path.Combine(Info.DataFolder, "prefs.db"));
        AppServices.Store = Store;
        Clock = new FixedClock(new DateTimeOffset(2023, 3, 6, 12, 0, 0, TimeSpan.Zero));
        AppServices.Clock = Clock;
        Root = Path.Combine(Folder, "root") + "/";
        State.Folders.RootOverride = withRoot ? Root : null;
        State.Folders.DocumentsOverride = Path.Combine(Folder, "documents");
        ForgetFeatureStatics();
        // The interface shows as written unless a test chooses a language (CountryCode.Reset).
        CountryCode.Reset(name => name == CountryCode.LanguageVariable ? "English" : null);
    }

    /// <summary>What the app still keeps process-wide (notices raised off the runtime's thread), put back to its start.</summary>
    static void ForgetFeatureStatics() => LevelEditor.ResetNotices();

    readonly string startFolder;

    static string SafeCurrentDirectory()
    {
        try { return Directory.GetCurrentDirectory(); } catch (IOException) { return Path.GetTempPath(); }
    }

    public string Folder { get; }
    public string Root { get; }
    public AppInfo Info { get; }
    public KeyValueStore Store { get; }
    public FixedClock Clock { get; }
    public Runtime Runtime { get; }
    /// <summary>The app state of <see cref="Runtime"/>.</summary>
    public AppState State { get; }

    public IEnumerable<LogEntry> Errors => Runtime.Log.Entries.Where(e => e.type is LogType.Error or LogType.Exception);

    public void Dispose()
    {
        Runtime.Dispose();
        SynchronizationContext.SetSynchronizationContext(null);
        Store.Dispose();
        ForgetFeatureStatics();
        // The start-up loader moves the process into the library folder; go back before removing it.
        try { Directory.SetCurrentDirectory(startFolder); } catch (IOException) { Directory.SetCurrentDirectory(Path.GetTempPath()); }
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
