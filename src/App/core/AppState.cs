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
    /// <summary>The app state of the calling thread's runtime, made on first use.</summary>
    public static AppState Current => Runtime.Current.GetOrAdd<AppState>();

    /// <summary>The app state of a runtime, made on first use.</summary>
    public static AppState Of(Runtime runtime) => runtime.GetOrAdd<AppState>();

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
}
