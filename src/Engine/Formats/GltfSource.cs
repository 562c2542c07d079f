using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Formats;

/// <summary>
/// The glTF file a model was read from, kept on the model's root object: the document as it came,
/// which scene object each node became and what each material and texture looked like when read.
/// A save (<see cref="ModelExport"/>) writes this document back with only what was changed since:
/// painted pictures, the joints turned by hand (<see cref="NotePose"/>), removed parts, meshes
/// whose vertices were made anew (<see cref="NoteReshaped"/>) for parts painted since (<see cref="NoteStandIn"/>).
/// </summary>
public sealed class GltfSource : Component
{
    [NonCopied] internal GltfDocument? document;
    /// <summary>The scene object of each node of the loaded scene, by node index (none for nodes of other scenes).</summary>
    [NonCopied] internal Transform?[] nodes = Array.Empty<Transform?>();
    /// <summary>The folder the file was read from (its side files are there), or none.</summary>
    [NonCopied] internal string? folder;
    /// <summary>The loaded scene's index, or −1 when the file has no scene list.</summary>
    [NonCopied] internal int scene = -1;
    /// <summary>Per glTF material index (−1: the default material), the picture and colour it was read with.</summary>
    [NonCopied] internal readonly Dictionary<int, (Texture2D? texture, Color color)> materials = new();
    /// <summary>The picture read for each glTF texture index.</summary>
    [NonCopied] internal readonly Dictionary<int, Texture2D> textures = new();
    /// <summary>The version each read picture had (a picture whose pixels were changed since counts as painted).</summary>
    [NonCopied] internal readonly Dictionary<Texture2D, int> versions = new(ReferenceEqualityComparer.Instance);
    [NonCopied] readonly Dictionary<int, Quaternion> poses = new();
    [NonCopied] readonly Dictionary<Mesh, int[]> reshapedMeshes = new(ReferenceEqualityComparer.Instance);
    [NonCopied] readonly Dictionary<Texture2D, int> standIns = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether the model came from a GLB file (else a glTF file with its side files).</summary>
    public bool isGlb => document?.isGlb ?? false;

    /// <summary>Whether the source document is at hand (a copied model has none).</summary>
    public bool isAvailable => document != null;

    /// <summary>The source of a model root, or none when it was not read from glTF.</summary>
    public static GltfSource? Of(GameObject? model) =>
        EngineObject.Exists(model) && model.GetComponent<GltfSource>() is { isAvailable: true } s ? s : null;

    /// <summary>
    /// Remembers the local rotation <paramref name="joint"/> has now as set by hand: a save writes it
    /// as that node's rotation (whatever a playing animation shows meanwhile). Objects that are no
    /// node of the file are ignored.
    /// </summary>
    public void NotePose(Transform joint)
    {
        int i = Array.IndexOf(nodes, joint);
        if (i >= 0) poses[i] = joint.localRotation;
    }

    /// <summary>
    /// Remembers that a mesh of the model was rebuilt since it was read (texture coordinates made
    /// for it, its vertices split where they part): <paramref name="readVertex"/> gives, for each of
    /// its vertices now, the vertex it was read as. A save writes the primitives of that mesh anew
    /// from the mesh as it is, every stream the file gave them carried along with its vertex.
    /// </summary>
    public void NoteReshaped(Mesh mesh, int[] readVertex)
    {
        if (readVertex.Length != mesh.vertexCount) throw new ArgumentException($"Mesh {mesh.name}: {readVertex.Length} read vertices for {mesh.vertexCount} vertices.", nameof(readVertex));
        // Rebuilt twice: each vertex goes back through the first rebuild to the file.
        if (reshapedMeshes.TryGetValue(mesh, out var earlier)) readVertex = Array.ConvertAll(readVertex, v => earlier[v]);
        reshapedMeshes[mesh] = (int[])readVertex.Clone();
    }

    /// <summary>
    /// Remembers that <paramref name="picture"/> was made to show parts as the file shows them (their
    /// pictures and colours baked into it, laid out on coordinates made for their meshes). While its
    /// pixels stay as they are, a save writes the parts that show it as the file has them: a mesh
    /// that only such parts show keeps its primitives, and their materials stay as they were.
    /// </summary>
    public void NoteStandIn(Texture2D picture) => standIns[picture] = picture.gpuVersion;

    /// <summary>Whether a picture is one made to show parts as read (<see cref="NoteStandIn"/>) and unpainted since.</summary>
    internal bool IsUnpaintedStandIn(Texture? picture) => picture is Texture2D p && standIns.TryGetValue(p, out var v) && v == p.gpuVersion;

    /// <summary>The meshes rebuilt since they were read, with the read vertex of each vertex now.</summary>
    internal IReadOnlyDictionary<Mesh, int[]> reshaped => reshapedMeshes;

    /// <summary>The joints turned by hand: node index and local rotation (engine coordinates).</summary>
    internal IReadOnlyDictionary<int, Quaternion> posed => poses;
}
