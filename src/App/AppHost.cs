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
            var (handOver, channel) = InstanceChannel.Claim(socket, AppInstance.Message(launch), AppInstance.Accept, AppInstance.HandOverLimit, Note);
            switch (handOver)
            {
                case InstanceChannel.HandOver.Delivered:
                    Console.WriteLine($"{info.Name} is already running; handed {Describe(launch)} over to it.");
                    return 0;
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
            Note($"running without the instance socket (a second start opens another window): {e.Message}");
        }
        using var _ = instance;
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
        AppServices.LaunchFile = launch.launchFile;
        AppServices.LaunchLink = launch.launchLink;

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
            keep.AddComponent<InstanceInbox>();
            AppScreens.Register(runtime.Screens);
            runtime.Screens.LoadNow(EditorScreen.Index);
        };
        host.Run();
        window = null;
        log.Info($"{info.Name} ended");
        return 0;
    }

    static string Describe(LaunchOptions o) => o.launchLink ?? o.launchFile ?? "the request for its window";
}
