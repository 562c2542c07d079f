using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>The app's two screens by index and the builders that make their content.</summary>
public static class ScreenRegistry
{
    public const int Editor = 0;
    public const int Reward = 1;

    public static void RegisterAll(ScreenManager screens)
    {
        screens.Register(Editor, "Editor", BuildEditor);
        screens.Register(Reward, "Reward", BuildReward);
    }

    static void BuildEditor(Scene scene) => new GameObject("Screen Root");

    static void BuildReward(Scene scene) => new GameObject("Screen Root");
}
