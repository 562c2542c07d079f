namespace Stampwell.Engine.Formats;

/// <summary>An object of a packed scene: name, optional model file inside the archive, local transform, behaviours, children.</summary>
public sealed class SceneArchiveObject
{
    public string Name { get; set; } = "GameObject";
    /// <summary>Path of a model file inside the archive (glTF, GLB or a general-importer format), or none.</summary>
    public string? Model { get; set; }
    public float[] Position { get; set; } = { 0, 0, 0 };
    /// <summary>Euler angles in degrees.</summary>
    public float[] Rotation { get; set; } = { 0, 0, 0 };
    public float[] Scale { get; set; } = { 1, 1, 1 };
    public List<SceneArchiveBehaviour> Behaviours { get; set; } = new();
    public List<SceneArchiveObject> Children { get; set; } = new();
}
