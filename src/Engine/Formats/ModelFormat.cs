namespace Stampwell.Engine.Formats;

/// <summary>The kinds of model file, each with its own reader (see <see cref="ModelFormats.Of"/>).</summary>
public enum ModelFormat
{
    /// <summary>glTF or GLB: <see cref="GltfImporter"/>.</summary>
    Gltf,
    /// <summary>A zip archive whose files are tried one by one.</summary>
    Archive,
    /// <summary>A packed scene archive of this engine (<see cref="SceneArchive"/>).</summary>
    PackedScene,
    /// <summary>Any other file: the general importer (<see cref="AssimpImporter"/>), when it knows the extension.</summary>
    General,
}
