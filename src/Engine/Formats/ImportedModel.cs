using System.Numerics;

namespace Stampwell.Engine.Formats;

/// <summary>
/// What the general importer read from a model file, as plain data in the file's own coordinates:
/// the node hierarchy, the triangle meshes with their bones, the materials and the pictures held
/// inside the file. It is all that crosses from the import worker process to the app
/// (<see cref="ImportedModelCodec"/>), where <see cref="AssimpImporter"/> makes scene objects of it.
/// </summary>
internal sealed class ImportedModel
{
    /// <summary>Which way up points, in the engine's coordinates (see <see cref="AssimpImporter.UpAxis"/>).</summary>
    public Vector3 up = Vector3.UnitY;
    /// <summary>Which importer read the file, as the log names it ("the system's assimp 5.2.4").</summary>
    public string reader = "";
    /// <summary>What the file holds that is not shown (points, lines), said to the user; none when nothing was left out.</summary>
    public string? notice;
    public Node root = new();
    public readonly List<Mesh> meshes = new();
    public readonly List<Material> materials = new();
    /// <summary>Pictures inside the file ("*0", "*1", ... in texture names): their PNG or JPEG bytes, none when stored otherwise.</summary>
    public readonly List<byte[]?> embeddedTextures = new();

    public sealed class Node
    {
        public string name = "";
        /// <summary>The node's transform as a row-vector matrix of the file's axes.</summary>
        public Matrix4x4 transform = Matrix4x4.Identity;
        /// <summary>Indices into <see cref="ImportedModel.meshes"/>.</summary>
        public int[] meshes = Array.Empty<int>();
        public readonly List<Node> children = new();
    }

    public sealed class Mesh
    {
        public Vector3[] vertices = Array.Empty<Vector3>();
        public Vector3[]? normals;
        /// <summary>The first vertex colour channel (r, g, b, a).</summary>
        public Vector4[]? colors;
        public readonly Vector2[]?[] uv = new Vector2[]?[4];
        /// <summary>Three vertex indices per triangle, in the file's winding.</summary>
        public int[] triangles = Array.Empty<int>();
        /// <summary>Index into <see cref="ImportedModel.materials"/>, or −1.</summary>
        public int material = -1;
        public readonly List<Bone> bones = new();
    }

    public sealed class Bone
    {
        public string name = "";
        /// <summary>The bone's offset (inverse bind) matrix, row-vector, file axes.</summary>
        public Matrix4x4 offset = Matrix4x4.Identity;
        public int[] vertices = Array.Empty<int>();
        public float[] weights = Array.Empty<float>();
    }

    public sealed class Material
    {
        public string? name;
        public Vector4? diffuse;
        public float? opacity;
        public bool twoSided;
        /// <summary>The diffuse picture: a file name beside the model, or "*N" for an embedded one.</summary>
        public string? texture;
    }
}
