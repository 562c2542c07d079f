using Stampwell.Engine.Desktop;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// The services the app's code reaches: the key-value store, the deployment settings, the app
/// info, web requests and the clock, kept in the app state of the calling thread
/// (<see cref="AppState.Services"/>). The start-up sets them before the first screen loads;
/// tests set their own (a store in a temporary folder, a fixed clock).
/// </summary>
public static class AppServices
{
    static ServiceState State => AppState.Current.Services;

    /// <summary>The persistent key-value store. Reading it before the start-up set one is an error.</summary>
    public static KeyValueStore Store
    {
        get => State.Store ?? throw new InvalidOperationException("The key-value store has not been set up (AppServices.Store).");
        set => State.Store = value;
    }

    public static bool HasStore => State.Store != null;

    /// <summary>The deployment settings; empty ones until the start-up sets them.</summary>
    public static DeploymentSettings Settings
    {
        get => State.Settings ??= new DeploymentSettings();
        set => State.Settings = value;
    }

    /// <summary>The app info: the one set, else the process's, else one read from the environment.</summary>
    public static AppInfo AppInfo
    {
        get
        {
            var s = State;
            return s.AppInfo ?? AppInfo.CurrentOrNull ?? (s.AppInfo = AppIdentity.FromEnvironment(developmentMode: false));
        }
        set => State.AppInfo = value;
    }

    public static WebRequests Web
    {
        get => State.Web ??= new WebRequests();
        set => State.Web = value;
    }

    /// <summary>
    /// Runs the general importer in a worker process: this app's own executable in import mode
    /// (also when the app's assembly is loaded by a test or a benchmark).
    /// </summary>
    public static ImportSandbox Importer
    {
        get => State.Importer ??= new ImportSandbox(ImportWorkerCommand.ForAssembly(typeof(Program).Assembly.Location));
        set => State.Importer = value;
    }

    /// <summary>Where zip archives are unpacked, each into a folder of its own.</summary>
    public static string ArchiveFolder => Path.Combine(AppInfo.CacheFolder, "archives");

    /// <summary>A model file handed over on the command line or dropped on the window, not opened yet.</summary>
    public static string? LaunchFile { get => State.LaunchFile; set => State.LaunchFile = value; }

    /// <summary>The link the app was started with ("skin://..."), if any.</summary>
    public static string? LaunchLink { get => State.LaunchLink; set => State.LaunchLink = value; }

    /// <summary>Raised with a link that arrives while the app runs.</summary>
    public static event Action<string>? DeepLinkActivated
    {
        add => State.DeepLinkActivated += value;
        remove => State.DeepLinkActivated -= value;
    }

    /// <summary>A link arrives while the app runs: it becomes the launch address, then the subscribers hear of it.</summary>
    public static void RaiseDeepLink(string url)
    {
        var s = State;
        s.LaunchLink = url;
        s.DeepLinkActivated?.Invoke(url);
    }

    /// <summary>What hands an address (a game link) to the desktop's opener, exactly as written (tests put a recorder here).</summary>
    public static Action<string> LinkOpener { get => State.LinkOpener; set => State.LinkOpener = value; }

    /// <summary>Opens a web address in the desktop's browser (only http and https addresses are passed on).</summary>
    public static void OpenAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("Not opening an address that is no web page: " + address);
            return;
        }
        Browser(uri);
    }

    /// <summary>Shows a web page (an http or https address): the desktop's browser, or what a test puts here.</summary>
    public static Action<Uri> Browser { get => State.Browser; set => State.Browser = value; }

    /// <summary>Hands the address to xdg-open as its one argument, without a shell.</summary>
    internal static void LaunchBrowser(Uri uri)
    {
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(psi);
        }
        catch (Exception e) { Debug.LogException(e, "Opening " + uri.AbsoluteUri); }
    }

    /// <summary>Closes the app as closing its window does, with the closing pause call (tests put a recorder here).</summary>
    public static Action Quit { get => State.Quit; set => State.Quit = value; }

    internal static void NoWindowToClose() => Debug.LogWarning("there is no window to close");

    /// <summary>What opens a folder in the desktop's file manager (tests put a recorder here).</summary>
    public static Action<string> FolderOpener { get => State.FolderOpener; set => State.FolderOpener = value; }

    /// <summary>Opens a folder of this machine in the desktop's file manager.</summary>
    public static void OpenFolder(string folder) => FolderOpener(folder);

    /// <summary>
    /// The local notifications, made on first use with this run's store and clock: through the
    /// desktop's notification server when the start-up found a session bus, else in the app's
    /// window (also in tests, unless they set their own).
    /// </summary>
    public static INotificationService Notifications
    {
        get => State.Notifications ??= OpenNotifications();
        set => State.Notifications = value;
    }

    static DesktopNotifications OpenNotifications()
    {
        var app = AppState.Current;
        var n = DesktopNotifications.Open(Store, Clock, AppInfo.Name, IconFolder, app.Services.NotificationBus, desktopEntry: DesktopInstall.Id);
        // A click brings the app back to the front, where the reminder's click is handled.
        n.Clicked += _ => app.Host.Window?.BringToFront();
        return n;
    }

    /// <summary>The packaged icons that notifications name.</summary>
    public static string IconFolder => Path.Combine(AppAssets.Folder, "icons");

    /// <summary>The clock that "today" is read from.</summary>
    public static TimeProvider Clock { get => State.Clock; set => State.Clock = value; }

    /// <summary>
    /// Sets up the services of a real run: the app info (also made <see cref="AppInfo.Current"/>),
    /// the deployment settings beside the executable, the key-value store in the data folder and the
    /// session bus that notifications go to, the desktop's recently-used list.
    /// Call before the first screen loads.
    /// </summary>
    public static void StartUp(AppInfo info)
    {
        AppInfo.Current = info;
        AppInfo = info;
        Settings = DeploymentSettings.Load();
        Store = OpenStore(info.DataFolder);
        State.NotificationBus = DesktopNotifications.SessionBusAddress;
        State.RecentlyUsedList = RecentlyUsedFiles.DefaultPath(Environment.GetEnvironmentVariable);
    }

    /// <summary>
    /// The key-value store of the data folder. A damaged file was moved aside by the store (it is
    /// kept) and a new one started; a store that cannot be opened at all is replaced by one that
    /// lasts for this run, starting from what the file holds when it still reads. A store that another program holds locked is not waited for: this run
    /// starts with a copy of what it holds, kept in memory. Either way the app starts, and a notice
    /// says what happened.
    /// </summary>
    internal static KeyValueStore OpenStore(string dataFolder)
    {
        KeyValueStore opened;
        try { opened = KeyValueStore.OpenIn(dataFolder); }
        catch (StoreLockedException e)
        {
            var copy = KeyValueStore.InMemoryCopyOf(e.FilePath);
            Debug.LogWarning($"The settings store {e.FilePath} is locked by another program; this run keeps its settings in memory, "
                + (copy.CopiedFrom != null ? "starting from what the file holds." : "starting empty (the file cannot be read either)."));
            LevelEditor.ShowNotice($"Your settings file is in use by another program ({e.FilePath}); changes last only until the app closes.");
            return copy;
        }
        catch (Exception e)
        {
            Debug.LogException(e, "The settings store cannot be opened");
            LevelEditor.ShowNotice($"Your settings cannot be stored ({FailureText.Of(e)}); changes last only until the app closes.");
            // What the file holds still counts for this run when it can be read (a read-only data folder).
            var copy = KeyValueStore.InMemoryCopyOf(Path.Combine(dataFolder, KeyValueStore.DefaultFileName));
            Debug.Log("The settings of this run are kept in memory, " + (copy.CopiedFrom != null ? "starting from what the file holds." : "starting empty."));
            return copy;
        }
        if (opened.SetAsidePath != null)
        {
            Debug.LogWarning($"The settings store {opened.FilePath} was damaged ({opened.Damage}); it was kept as {opened.SetAsidePath} and a new one started.");
            LevelEditor.ShowNotice($"Your settings could not be read and were started anew; the damaged file was kept as {Path.GetFileName(opened.SetAsidePath)}.");
        }
        return opened;
    }
}
