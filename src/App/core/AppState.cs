using System.Numerics;
using Stampwell.Engine;

namespace Stampwell.App;

/// <summary>
/// The app's state in one object: its services, settings and clock, the library's folders, the
/// registry of the screens' shared objects and each feature's own state. One lives in a slot of
/// each runtime, so two runtimes in one process (tests, benchmarks) keep theirs apart; the static
/// names the code has always used (<c>vm.LevelEditor</c>, <c>AppServices.Store</c>, ...) read it.
/// </summary>
public sealed class AppState
{
    /// <summary>The state a worker thread was handed with <see cref="Run"/>, while that work runs.</summary>
    [ThreadStatic] static AppState? lent;

    /// <summary>
    /// The app state of the calling thread: the one handed to it with <see cref="Run"/>, else its
    /// runtime's (made on first use). A thread with neither (a worker, a finalizer) has none: work
    /// that goes there takes the state along.
    /// </summary>
    public static AppState Current => lent ?? Runtime.Current.GetOrAdd<AppState>();

    /// <summary>The app state of a runtime, made on first use.</summary>
    public static AppState Of(Runtime runtime) => runtime.GetOrAdd<AppState>();

    /// <summary>
    /// Runs work on the calling thread with this state as its current one: how a worker thread
    /// (which has no runtime) reaches the state of the runtime that sent it.
    /// </summary>
    public void Run(Action work)
    {
        var before = lent;
        lent = this;
        try { work(); }
        finally { lent = before; }
    }

    /// <summary>The services: store, settings, app info, web, importer, notifications, launch file and link, openers, clock.</summary>
    public ServiceState Services { get; } = new();

    /// <summary>The registry of the screens' shared objects and the configuration in force.</summary>
    public ScreenRegistry Registry { get; } = new();

    /// <summary>The storage root and the library's folders.</summary>
    public StorageFolders Folders { get; } = new();

    /// <summary>The start of the run: launch options, window, dropped files.</summary>
    public HostState Host { get; } = new();

    /// <summary>The one user settings record, once loaded.</summary>
    public UserSettings? UserSettings { get; set; }

    /// <summary>The remembered window, folders and recent models (<see cref="App.DesktopMemory.instance"/>), once read.</summary>
    public DesktopMemory? Desktop { get; set; }

    /// <summary>The random source of the app's draws (<see cref="ext.Random{T}"/>, the reward burst, the reminder's code).</summary>
    public Random Rng { get; set; } = Random.Shared;

    /// <summary>The pointer position (screen pixels) the paint canvas recorded last.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>The translation's caches and the language chosen.</summary>
    public TranslationState Translation { get; } = new();
    /// <summary>The reminder's channel and the last click handled.</summary>
    public NotificationState Notification { get; } = new();
    /// <summary>The reward box, the way to it, the store's review service.</summary>
    public RewardState Rewards { get; } = new();
    /// <summary>The autosave's failure and choice, the handed-over file, the preparation's test hold.</summary>
    public LibraryState Library { get; } = new();
    /// <summary>What the editor screen opens when a trip comes back to it.</summary>
    public LinkState Links { get; } = new();
    /// <summary>The hand-over of a screen's fade-in to its opener.</summary>
    public StartupState Startup { get; } = new();
    /// <summary>The camera lock and the notices' listeners.</summary>
    public LevelEditorState Editor { get; } = new();
    /// <summary>The user's own decals, kept in the library.</summary>
    public MyDecals Decals { get; } = new();
}
