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
}
