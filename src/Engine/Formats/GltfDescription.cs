using System.Numerics;
using Stampwell.Engine.Rendering;

namespace Stampwell.Engine.Formats;

/// <summary>What a glTF scene holds, read off the main thread, ready to become scene objects.</summary>
internal sealed class GltfDescription
{
    public string sceneName = "Scene";
    public int sceneIndex = -1;
    /// <summary>The folder the file's side files were read from, or none.</summary>
    public string? folder;
    public readonly List<GltfNodeDescription> roots = new();
    public readonly List<GltfMeshDescription> meshes = new();
    public readonly List<GltfMaterialDescription> materials = new();
    public readonly List<GltfTextureDescription> textures = new();
    public readonly List<GltfClipDescription> clips = new();
    public int nodeCount;
    /// <summary>The file's own document, kept so that a save can write it back with only the edits changed.</summary>
    public GltfDocument? document;
    /// <summary>glTF material index (−1: the default material) → index into <see cref="materials"/>.</summary>
    public readonly Dictionary<int, int> materialOfGltf = new();
    /// <summary>glTF texture index → index into <see cref="textures"/> (−1 when its picture could not be read).</summary>
    public readonly Dictionary<int, int> textureOfGltf = new();
}

internal sealed class GltfNodeDescription
{
    public string name = "";
    public int logicalIndex;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
    /// <summary>Index into <see cref="GltfDescription.meshes"/>, or −1.</summary>
    public int mesh = -1;
    /// <summary>The node's own morph target weights (else the mesh's).</summary>
    public float[]? weights;
    public readonly List<GltfNodeDescription> children = new();
}

internal sealed class GltfMeshDescription
{
    public string name = "";
    public Vector3[] positions = Array.Empty<Vector3>();
    public Vector3[]? normals;
    public Vector4[]? tangents;
    public readonly Vector2[]?[] uv = new Vector2[]?[4];
    public Color32[]? colors;
    public BoneWeight[]? weights;
    public readonly List<int[]> submeshes = new();
    /// <summary>Per sub-mesh: index into <see cref="GltfDescription.materials"/>.</summary>
    public readonly List<int> materials = new();
    public Matrix4x4[]? bindposes;
    /// <summary>Logical node indices of the skin's joints (skinned meshes only).</summary>
    public int[]? joints;
    public int skeleton = -1;
    public readonly List<BlendShape> morphs = new();
    /// <summary>The mesh's default morph target weights.</summary>
    public float[]? morphWeights;
}

internal sealed class GltfMaterialDescription
{
    public string name = "Material";
    public Color color = Color.white;
    public int texture = -1;
    public AlphaMode alphaMode;
    public float alphaCutoff = 0.5f;
    public bool doubleSided;
    public bool unlit;
}

internal sealed class GltfTextureDescription
{
    public string name = "";
    public int width, height;
    public Color32[] pixels = Array.Empty<Color32>();
    public FilterMode filter = FilterMode.Bilinear;
    public TextureWrapMode wrap = TextureWrapMode.Repeat;
}

internal sealed class GltfClipDescription
{
    public string name = "";
    public readonly List<GltfChannelDescription> channels = new();
}

internal sealed class GltfChannelDescription
{
    public int node;
    public Animation.AnimatedProperty property;
    public Animation.KeyInterpolation interpolation;
    public float[] times = Array.Empty<float>();
    /// <summary>Values in the engine's coordinates, <see cref="width"/> per key (three groups per key for splines).</summary>
    public float[] values = Array.Empty<float>();
    public int width;
}
