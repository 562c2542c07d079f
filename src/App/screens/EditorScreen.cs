using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>The content of the editor screen (index 0), the first screen of a run.</summary>
public static class EditorScreen
{
    public const int Index = 0;
    public const string Name = "Editor";

    public static void Build(Scene scene)
    {
        BlackFadeObject.Create();
        new GameObject("Fade In").AddComponent<ScreenFadeIn>();
    }
}
