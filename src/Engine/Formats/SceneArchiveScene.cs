namespace Stampwell.Engine.Formats;

/// <summary>One scene of a packed scene archive: its name (also its path) and its root objects.</summary>
public sealed class SceneArchiveScene
{
    public string Name { get; set; } = "Scene";
    public List<SceneArchiveObject> Objects { get; set; } = new();
}
