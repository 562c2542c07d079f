namespace Stampwell.Engine.Formats;

/// <summary>
/// Which reader a model file goes to, by its name. The branch tests use one rule,
/// <see cref="ExtensionComparison"/>: the texts are compared as written, so MODEL.GLB is no glTF file
/// by its name. The general importer then answers for the extension alone, in any case, as it reads
/// them (MODEL.OBJ loads); glTF names are not among its extensions, so MODEL.GLB is refused.
/// </summary>
public static class ModelFormats
{
    public const StringComparison ExtensionComparison = StringComparison.Ordinal;

    /// <summary>The extensions that this engine reads itself, beside the general importer's.</summary>
    public static IReadOnlyList<string> OwnExtensions { get; } = new[] { ".glb", ".gltf", ".zip", SceneArchive.Extension };

    /// <summary>
    /// The reader for a path: a name ending in ".zip" is an archive; one containing the packed scene
    /// extension anywhere is a packed scene; one ending in ".glb" or ".gltf" is glTF; anything else
    /// goes to the general importer.
    /// </summary>
    public static ModelFormat Of(string path)
    {
        if (path.EndsWith(".zip", ExtensionComparison)) return ModelFormat.Archive;
        if (path.Contains(SceneArchive.Extension, ExtensionComparison)) return ModelFormat.PackedScene;
        return IsGltf(path) ? ModelFormat.Gltf : ModelFormat.General;
    }

    /// <summary>Whether a path or an extension ends in ".glb" or ".gltf".</summary>
    public static bool IsGltf(string path) => path.EndsWith(".glb", ExtensionComparison) || path.EndsWith(".gltf", ExtensionComparison);
}
