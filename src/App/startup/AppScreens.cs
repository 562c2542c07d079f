using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>The app's two screens by index: the editor (0), where a run starts, and the reward screen (1).</summary>
public static class AppScreens
{
    public static void Register(ScreenManager screens)
    {
        screens.Register(EditorScreen.Index, EditorScreen.Name, EditorScreen.Build);
        screens.Register(RewardScreen.Index, RewardScreen.Name, RewardScreen.Build);
    }
}
