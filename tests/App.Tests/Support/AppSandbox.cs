using Stampwell.Engine;
using Stampwell.Engine.Services;

namespace Stampwell.App.Tests.Support;

/// <summary>
/// A fresh app for one test: a temporary folder holding the storage root, the data folder and a
/// real key-value store file; a fixed clock; an engine runtime whose behaviour errors fail the test;
/// the app's registry and resolved folders put back to their start.
/// </summary>
public sealed class AppSandbox : IDisposable
{
    public AppSandbox(bool developmentMode = false, bool withRoot = true)
    {
        Folder = Directory.CreateTempSubdirectory("stampwell-test-").FullName;
        startFolder = SafeCurrentDirectory();
        AppServices.Reset();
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
        RootDir.Reset(root: withRoot ? Root : null, documents: Path.Combine(Folder, "documents"));
        Paths.Reset();
        UserSettings.ResetInstance();
        Runtime = new Runtime(new Log(echoToConsole: false)) { RethrowBehaviourErrors = true };
        vm.ResetStatics();
        // The interface shows as written unless a test chooses a language (CountryCode.Reset).
        CountryCode.Reset(name => name == CountryCode.LanguageVariable ? "English" : null);
    }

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

    public IEnumerable<LogEntry> Errors => Runtime.Log.Entries.Where(e => e.type is LogType.Error or LogType.Exception);

    public void Dispose()
    {
        Runtime.Dispose();
        SynchronizationContext.SetSynchronizationContext(null);
        Store.Dispose();
        AppServices.Reset();
        RootDir.Reset();
        Paths.Reset();
        UserSettings.ResetInstance();
        vm.ResetStatics();
        // The start-up loader moves the process into the library folder; go back before removing it.
        try { Directory.SetCurrentDirectory(startFolder); } catch (IOException) { Directory.SetCurrentDirectory(Path.GetTempPath()); }
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
