using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>The content of the reward screen (index 1); whoever opens it fades it in.</summary>
public static class RewardScreen
{
    public const int Index = 1;
    public const string Name = "Reward";

    public static void Build(Scene scene)
    {
        BlackFadeObject.Create();
    }
}
