namespace Stampwell.Engine.Formats;

/// <summary>
/// The "scene.json" of a packed scene archive (".swpack"): the scenes, each a tree of objects
/// naming their model file inside the archive, their transforms and behaviours; and the stored
/// objects (assets) that are not part of a scene.
/// </summary>
public sealed class SceneArchiveManifest
{
    public string Format { get; set; } = SceneArchive.FormatName;
    public int Version { get; set; } = 1;
    public List<SceneArchiveScene> Scenes { get; set; } = new();
    public List<SceneArchiveObject> Assets { get; set; } = new();
}
