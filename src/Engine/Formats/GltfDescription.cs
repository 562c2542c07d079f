using System.Numerics;
using Stampwell.Engine.Rendering;

namespace Stampwell.Engine.Formats;

/// <summary>What a glTF scene holds, read off the main thread, ready to become scene objects.</summary>
internal sealed class GltfDescription
{
    public string sceneName = "Scene";
    public readonly List<GltfNodeDescription> roots = new();
    public readonly List<GltfMeshDescription> meshes = new();
    public readonly List<GltfMaterialDescription> materials = new();
    public readonly List<GltfTextureDescription> textures = new();
    public int nodeCount;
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
