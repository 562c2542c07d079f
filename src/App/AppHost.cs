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

    /// <summary>The longest the test hook of <see cref="HoldCloseVariable"/> holds a close.</summary>
    static readonly TimeSpan HoldCloseLimit = TimeSpan.FromMinutes(3);

    /// <summary>The smallest window the interface is laid out for.</summary>
    public const int MinimumWidth = 1024, MinimumHeight = 600;

    /// <summary>What this process was started with.</summary>
    public static LaunchOptions launch { get; private set; } = new();

    /// <summary>The window of this process, once it runs.</summary>
    public static WindowHost? window { get; private set; }

    /// <summary>Files dropped on the window, handed on to whoever opens them.</summary>
    public static event Action<string[]>? FilesDropped;

    public static int Run(string[] args)
    {
        launch = LaunchOptions.Parse(args, Environment.GetEnvironmentVariable);
        if (launch.installDesktop || launch.uninstallDesktop)
            return DesktopInstall.Run(launch.installDesktop, Environment.GetEnvironmentVariable, Console.Out, Console.Error);
        var info = AppIdentity.FromEnvironment(launch.devMode);
        // Before anything of this run is written (the log among it): a Stampwell that runs already takes the link over.
        // What the instance socket reports: kept until the log is open, then written to it.
        var notes = new List<string>();
        Log? runLog = null;
        void Note(string text) { lock (notes) { if (runLog != null) runLog.Info(text); else notes.Add(text); } }
        InstanceChannel? instance = null;
        try
        {
            var socket = AppInstance.SocketPath(info.DataFolder, Environment.GetEnvironmentVariable);
            var message = AppInstance.Message(launch);
            var (handOver, channel) = InstanceChannel.Claim(socket, message, AppInstance.Accept, AppInstance.HandOverLimit, Note, AppInstance.ClosingWaitLimit,
                () => Console.WriteLine($"{info.Name} is closing; this start waits until it has ended and then opens {Describe(launch)} itself."));
            switch (handOver)
            {
                case InstanceChannel.HandOver.Delivered:
                    Console.WriteLine($"{info.Name} is already running; handed {Describe(launch)} over to it.");
                    return 0;
                case InstanceChannel.HandOver.Refused when System.Text.Encoding.UTF8.GetByteCount(message) > InstanceChannel.MaxMessageBytes:
                    Console.Error.WriteLine($"{info.Name} is already running and takes at most {InstanceChannel.MaxMessageBytes} bytes from another start; this {(launch.launchLink != null ? "link" : "file name")} is longer.");
                    return 1;
                case InstanceChannel.HandOver.Refused:
                    Console.Error.WriteLine($"{info.Name} is already running and did not take {Describe(launch)}.");
                    return 1;
                case InstanceChannel.HandOver.NoAnswer:
                    Console.Error.WriteLine($"{info.Name} is already running but does not answer.");
                    return 1;
            }
            instance = channel;
            if (instance != null) Note("instance socket: " + instance.SocketPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Net.Sockets.SocketException)
        {
            Note($"running without the instance socket (a second start finds the library lock and does not open another window): {e.Message}");
        }
        using var _ = instance;
        // One library, one app, whatever became of the socket: the data folder's lock, held for the run.
        FileLock? library = null;
        try
        {
            library = FileLock.TryTake(AppInstance.LockPath(info.DataFolder, Environment.GetEnvironmentVariable));
            if (library == null)
            {
                instance?.Dispose();
                Console.Error.WriteLine($"{info.Name} is already running on this library and cannot be reached.");
                return 1;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Note($"running without the lock on the data folder: {e.Message}");
        }
        using var __ = library;
        var logFile = RunLog.Open(info.DataFolder, info.CacheFolder, info.Name);
        var log = new Log(logFile.path);
        using var runtime = new Runtime(log);
        log.Info($"{info.Name} {typeof(AppHost).Assembly.GetName().Version} starting (process {Environment.ProcessId})");
        if (logFile.why != null)
        {
            var where = logFile.path ?? "the terminal only";
            log.Warning($"the data folder cannot take the log ({logFile.why}); this run logs to {where}");
            LevelEditor.ShowNotice($"The app's data folder cannot be written ({logFile.why}). This run's log is in {where}.");
        }
        foreach (var u in launch.unknown) log.Warning($"unknown option {u}");
        if (launch.launchFile != null) log.Info($"launch file: {launch.launchFile}");
        if (launch.launchLink != null) log.Info($"launch link: {launch.launchLink}");
        lock (notes)
        {
            foreach (var n in notes) log.Info(n);
            runLog = log;
        }

        AppServices.StartUp(info);
        HandOver(launch, log);

        using var host = new WindowHost(runtime, info.Name, 1280, 720, MinimumWidth, MinimumHeight);
        window = host;
        AppServices.Quit = host.RequestClose;
        host.FilesDropped += files => FilesDropped?.Invoke(files);
        // A file dropped on the window opens as one handed over at start would.
        FilesDropped += files =>
        {
            if (files.Length > 0 && EngineObject.Exists(vm.loadSave)) vm.loadSave.OpenHandedFile(files[0]);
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
            AppScreens.Register(runtime.Screens);
            runtime.Screens.LoadNow(EditorScreen.Index);
        };
        host.Run();
        window = null;
        log.Info($"{info.Name} ended");
        // Everything of the run is written. Before the native teardown (the window system and the
        // GL driver, which can block): another start finds no instance here and takes the library,
        // and the process ends even when the teardown never returns. A start that waits for this
        // end hears of it when the socket goes, so the library is let go of first.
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
        return 0;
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
}
