using System.Globalization;
using Stampwell.Engine;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// Starts the app: reads the command line, opens the log file in the data folder, makes the engine
/// runtime and its window, registers the two screens and opens the editor screen.
/// </summary>
public static class AppHost
{
    public const string LogFileName = RunLog.FileName;

    /// <summary>How long the teardown after the run may take before the process is ended anyway.</summary>
    static readonly TimeSpan TeardownLimit = TimeSpan.FromSeconds(5);

    /// <summary>In development mode, "1" makes the teardown at the end of a run block for ever (tests).</summary>
    public const string BlockTeardownVariable = "STAMPWELL_TEST_TEARDOWN_BLOCKS";

    /// <summary>In development mode, a file: a close holds in its pause call until that file is there, as a long quit autosave would (tests).</summary>
    public const string HoldCloseVariable = "STAMPWELL_TEST_CLOSE_HOLDS_UNTIL";
    /// <summary>An interface scale (1 to 3) for this run, over the desktop's, when the user set none.</summary>
    public const string InterfaceScaleVariable = "STAMPWELL_INTERFACE_SCALE";

    /// <summary>The longest the test hook of <see cref="HoldCloseVariable"/> holds a close.</summary>
    static readonly TimeSpan HoldCloseLimit = TimeSpan.FromMinutes(3);

    /// <summary>The smallest window the interface is laid out for.</summary>
    public const int MinimumWidth = 1024, MinimumHeight = 600;

    /// <summary>What this run was started with (in the app state, <see cref="HostState.Launch"/>).</summary>
    public static LaunchOptions launch => AppState.Current.Host.Launch;

    /// <summary>The window of this run, once it runs (in the app state, <see cref="HostState.Window"/>).</summary>
    public static WindowHost? window => AppState.Current.Host.Window;

    /// <summary>Files dropped on the window, handed on to whoever opens them.</summary>
    public static event Action<string[]>? FilesDropped
    {
        add => AppState.Current.Host.FilesDropped += value;
        remove => AppState.Current.Host.FilesDropped -= value;
    }

    public static int Run(string[] args)
    {
        var options = LaunchOptions.Parse(args, Environment.GetEnvironmentVariable);
        if (options.installDesktop || options.uninstallDesktop)
            return DesktopInstall.Run(options.installDesktop, Environment.GetEnvironmentVariable, Console.Out, Console.Error);
        if (options.printDesktopEntry)
        {
            Console.Out.Write(DesktopInstall.PackageEntryText());
            return 0;
        }
        var info = AppIdentity.FromEnvironment(options.devMode);
        // Before anything of this run is written (the log among it): a Stampwell that runs already takes the link over.
        var notes = new EarlyNotes();
        if (ClaimInstance(options, info, notes, out var instance) is { } handedOver) return handedOver;
        using var _ = instance;
        // One library, one app, whatever became of the socket: the data folder's lock, held for the run.
        if (!TakeLibrary(info, instance, notes, out var library)) return 1;
        using var __ = library;
        var logFile = RunLog.Open(info.DataFolder, info.CacheFolder, info.Name);
        var log = new Log(logFile.path);
        // The runtime and its app state: from here on the run's state has a home.
        using var runtime = new Runtime(log);
        var app = AppState.Of(runtime);
        app.Host.Launch = options;
        StartLog(log, logFile, info, options, notes);
        AppServices.StartUp(info);
        HandOver(options, log);
        using var host = OpenWindow(runtime, app, info, instance, log);
        host.Run();
        DesktopMemory.instance.RememberWindow(host.Placement);
        app.Host.Window = null;
        log.Info($"{info.Name} ended");
        LetGo(info, instance, library, log);
        return 0;
    }

    /// <summary>
    /// Takes the instance socket, or hands the launch over to the Stampwell that holds it: then the
    /// exit code of this start, else none (this start goes on, with the socket when it has one).
    /// </summary>
    static int? ClaimInstance(LaunchOptions options, AppInfo info, EarlyNotes notes, out InstanceChannel? instance)
    {
        instance = null;
        try
        {
            var socket = AppInstance.SocketPath(info.DataFolder, Environment.GetEnvironmentVariable);
            var message = AppInstance.Message(options);
            var (handOver, channel) = InstanceChannel.Claim(socket, message, AppInstance.Accept, AppInstance.HandOverLimit, notes.Add, AppInstance.ClosingWaitLimit,
                () => Console.WriteLine($"{info.Name} is closing; this start waits until it has ended and then opens {Describe(options)} itself."));
            switch (handOver)
            {
                case InstanceChannel.HandOver.Delivered:
                    Console.WriteLine($"{info.Name} is already running; handed {Describe(options)} over to it.");
                    return 0;
                case InstanceChannel.HandOver.Refused when System.Text.Encoding.UTF8.GetByteCount(message) > InstanceChannel.MaxMessageBytes:
                    Console.Error.WriteLine($"{info.Name} is already running and takes at most {InstanceChannel.MaxMessageBytes} bytes from another start; this {(options.launchLink != null ? "link" : "file name")} is longer.");
                    return 1;
                case InstanceChannel.HandOver.Refused:
                    Console.Error.WriteLine($"{info.Name} is already running and did not take {Describe(options)}.");
                    return 1;
                case InstanceChannel.HandOver.NoAnswer:
                    Console.Error.WriteLine($"{info.Name} is already running but does not answer.");
                    return 1;
            }
            instance = channel;
            if (instance != null) notes.Add("instance socket: " + instance.SocketPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Net.Sockets.SocketException)
        {
            notes.Add($"running without the instance socket (a second start finds the library lock and does not open another window): {e.Message}");
        }
        return null;
    }

    /// <summary>Takes the data folder's lock; false when another Stampwell holds it (and cannot be reached).</summary>
    static bool TakeLibrary(AppInfo info, InstanceChannel? instance, EarlyNotes notes, out FileLock? library)
    {
        library = null;
        try
        {
            library = FileLock.TryTake(AppInstance.LockPath(info.DataFolder, Environment.GetEnvironmentVariable));
            if (library == null)
            {
                instance?.Dispose();
                Console.Error.WriteLine($"{info.Name} is already running on this library and cannot be reached.");
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notes.Add($"running without the lock on the data folder: {e.Message}");
        }
        return true;
    }

    /// <summary>The first lines of the log: the start, where the log went, the launch and what the instance socket reported.</summary>
    static void StartLog(Log log, RunLog.Choice logFile, AppInfo info, LaunchOptions options, EarlyNotes notes)
    {
        log.Info($"{info.Name} {typeof(AppHost).Assembly.GetName().Version} starting (process {Environment.ProcessId})");
        if (logFile.why != null)
        {
            var where = logFile.path ?? "the terminal only";
            log.Warning($"the data folder cannot take the log ({logFile.why}); this run logs to {where}");
            LevelEditor.ShowNotice($"The app's data folder cannot be written ({logFile.why}). This run's log is in {where}.");
        }
        foreach (var u in options.unknown) log.Warning($"unknown option {u}");
        if (options.launchFile != null) log.Info($"launch file: {options.launchFile}");
        if (options.launchLink != null) log.Info($"launch link: {options.launchLink}");
        notes.WriteTo(log);
    }
    /// <summary>
    /// The window of the run: closing it quits, files dropped on it open as files handed over at
    /// start, and once it is up the object that lives across screens (the quit shortcut, the inbox
    /// of other starts) is made and the editor screen loads.
    /// </summary>
    static WindowHost OpenWindow(Runtime runtime, AppState app, AppInfo info, InstanceChannel? instance, Log log)
    {
        var host = new WindowHost(runtime, info.Name, 1280, 720, MinimumWidth, MinimumHeight, DesktopMemory.instance.Window());
        app.Host.Window = host;
        app.Services.Quit = host.RequestClose;
        host.FilesDropped += files => app.Host.FilesDropped?.Invoke(files);
        // A picture dropped on the window (told by its content) becomes a decal of the user's; the
        // first other file opens as one handed over at start would.
        app.Host.FilesDropped += files =>
        {
            var loadSave = app.Registry.loadSave;
            var (pictures, model) = DecalImport.SortDropped(files);
            foreach (var picture in pictures) _ = DecalImport.FromFile(picture);
            if (model != null && EngineObject.Exists(loadSave)) loadSave.OpenHandedFile(model);
        };
        host.Initialized += () =>
        {
            var keep = new GameObject("App");
            GameObject.DontDestroyOnLoad(keep);
            keep.AddComponent<QuitShortcut>().quit = host.RequestClose;
            var inbox = keep.AddComponent<InstanceInbox>();
            inbox.channel = instance;
            if (info.DevelopmentMode && Environment.GetEnvironmentVariable(HoldCloseVariable) is { Length: > 0 } until)
                inbox.holdClose = () => HoldUntilThere(Path.GetFullPath(until), log);
            // The desktop's file chooser where the session bus has one, else the app's own browser.
            if (app.Services.NotificationBus is { Length: > 0 } bus) FileDialog.UseDesktopChooser(new PortalFileChooser(bus, parent: () => host.PortalHandle));
            runtime.Display.interfaceScale = ChooseInterfaceScale(log);
            AppScreens.Register(runtime);
            runtime.Screens.LoadNow(EditorScreen.Index);
        };
        return host;
    }

    /// <summary>
    /// The interface scale of this run: the user's setting, else STAMPWELL_INTERFACE_SCALE, else the
    /// desktop's (GDK_SCALE, Xft.dpi); said in the log.
    /// </summary>
    static float ChooseInterfaceScale(Log log)
    {
        float setting = UserSettings.instance.interfaceScale;
        if (setting <= 0 && float.TryParse(Environment.GetEnvironmentVariable(InterfaceScaleVariable), NumberStyles.Float, CultureInfo.InvariantCulture, out var chosen)) setting = chosen;
        var (scale, source) = InterfaceScale.Choose(setting, Environment.GetEnvironmentVariable, InterfaceScale.ReadXResources());
        log.Info($"Interface scale {scale.ToString("0.##", CultureInfo.InvariantCulture)} (from {source})");
        return scale;
    }

    /// <summary>
    /// The run is over and everything of it written. Before the native teardown (the window system
    /// and the GL driver, which can block): another start finds no instance here and takes the
    /// library, and the process ends even when the teardown never returns. A start that waits for
    /// this end hears of it when the socket goes, so the library is let go of first.
    /// </summary>
    static void LetGo(AppInfo info, InstanceChannel? instance, FileLock? library, Log log)
    {
        if (instance != null) instance.Closing = true;
        library?.Dispose();
        instance?.Dispose();
        TeardownWatchdog.Start(TeardownLimit, log.Info);
        if (info.DevelopmentMode && Environment.GetEnvironmentVariable(BlockTeardownVariable) == "1")
        {
            // A teardown that never returns, as the window system's or the GL driver's sometimes does.
            log.Info("the teardown blocks (test hook)");
            Thread.Sleep(Timeout.Infinite);
        }
    }

    /// <summary>
    /// Hands the file and the link of the command line to the app. A file that is not there (or
    /// is a folder) is not handed over: the app starts as it does without one (the last work, or
    /// the default model), and a notice says why the file did not open.
    /// </summary>
    internal static void HandOver(LaunchOptions launch, Log log)
    {
        AppServices.LaunchLink = launch.launchLink;
        AppServices.LaunchFile = launch.launchFile;
        if (launch.launchFile is not { } file || File.Exists(file)) return;
        var why = Directory.Exists(file) ? "it is a folder, not a model file" : $"there is no file {file}";
        log.Warning($"The file named on the command line cannot be opened ({why}); starting without it.");
        App.LevelEditor.ShowNotice($"Could not open {Path.GetFileName(file.TrimEnd('/'))}: {why}.");
        AppServices.LaunchFile = null;
    }

    static void HoldUntilThere(string file, Log log)
    {
        log.Info($"the close holds until {file} is there (test hook)");
        using var there = new ManualResetEventSlim();
        using var watcher = new FileSystemWatcher(Path.GetDirectoryName(file)!, Path.GetFileName(file));
        watcher.Created += (_, _) => there.Set();
        watcher.EnableRaisingEvents = true;
        if (!File.Exists(file) && !there.Wait(HoldCloseLimit)) log.Warning("the close held for the test hook goes on: the file did not come");
    }

    static string Describe(LaunchOptions o) => o.launchLink ?? o.launchFile ?? "the request for its window";

    /// <summary>
    /// What the start reports before the log is open (the instance socket, from its own thread
    /// too): kept until the log is open, then written to it, and from then on straight to it.
    /// </summary>
    sealed class EarlyNotes
    {
        readonly List<string> notes = new();
        Log? log;

        public void Add(string text)
        {
            lock (notes)
            {
                if (log != null) log.Info(text);
                else notes.Add(text);
            }
        }

        public void WriteTo(Log runLog)
        {
            lock (notes)
            {
                foreach (var n in notes) runLog.Info(n);
                log = runLog;
            }
        }
    }
}
