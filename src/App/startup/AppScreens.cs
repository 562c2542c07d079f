using Stampwell.Engine;

namespace Stampwell.App;

/// <summary>The app's two screens by index: the editor (0), where a run starts, and the reward screen (1).</summary>
public static class AppScreens
{
    /// <summary>Registers the screens of a runtime; the editor's builder wires its objects from that runtime's app state.</summary>
    public static void Register(Runtime runtime)
    {
        var app = AppState.Of(runtime);
        runtime.Screens.Register(EditorScreen.Index, EditorScreen.Name, scene => EditorScreen.Build(scene, app));
        runtime.Screens.Register(RewardScreen.Index, RewardScreen.Name, RewardScreen.Build);
    }
}
