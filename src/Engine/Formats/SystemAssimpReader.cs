using System.Numerics;
using System.Text;
using static Stampwell.Engine.Formats.AssimpNative;
using static Stampwell.Engine.Formats.SystemAssimp;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Reads a model file with the system's assimp 5 (<see cref="SystemAssimp"/>) and copies the native
/// scene, read in place through <see cref="AssimpNative"/>'s layouts, into an <see cref="ImportedModel"/>,
/// checking what the importer's own structure check would have: face indices inside their mesh,
/// node and mesh references inside the scene, and the limits of <see cref="ModelLimits"/>
/// (<see cref="ImportBudget"/>). The scene is released before the model is returned.
/// </summary>
internal static unsafe class SystemAssimpReader
{
    const int DiffuseTexture = 1, BaseColorTexture = 12;

    /// <summary>One import at a time in a process: the C interface keeps the last error in one place for all.</summary>
    static readonly object gate = new();

    /// <summary>Imports <paramref name="bytes"/> named <paramref name="hint"/>; the files it names come from <paramref name="folder"/> only.</summary>
    public static ImportedModel Read(byte[] bytes, string hint, string? folder, uint steps)
    {
        using var files = new SystemAssimpFiles(name => AssimpModelFiles.Find(hint, bytes, folder, name));
        var name = Encoding.UTF8.GetBytes(hint + "\0");
        AiScene* scene;
        string error = "";
        lock (gate)
        {
            fixed (byte* n = name) scene = aiImportFileExWithProperties(n, steps, files.Native, IntPtr.Zero);
            if (scene == null) error = LastError();
        }
        if (scene == null) throw new ModelFormatException(ImporterMessages.Rewrite(hint, bytes, error));
        try
        {
            if (scene->mRootNode == null) throw new ModelFormatException($"{hint} could not be imported.");
            if (scene->mNumMeshes == 0) throw new ModelFormatException($"{hint} holds no mesh.");
            return Describe(scene, hint);
        }
        finally { aiReleaseImport(scene); }
    }

    static ImportedModel Describe(AiScene* scene, string hint)
    {
        var model = new ImportedModel { reader = Description };
        var budget = new ImportBudget(hint);
        var embedded = EmbeddedNames(scene, model);
        for (uint i = 0; i < scene->mNumMaterials; i++) model.materials.Add(Material(scene->mMaterials[i], embedded));
        budget.Meshes(scene->mNumMeshes);
        for (int i = 0; i < scene->mNumMeshes; i++) model.meshes.Add(Mesh(scene->mMeshes[i], i, hint, budget));
        model.root = Node(scene->mRootNode, 0, (int)scene->mNumMeshes, budget);
        budget.Finish(model);
        return model;
    }

    /// <summary>The pictures inside the file (PNG or JPEG bytes; none for raw texels), and their file names for materials that name them so.</summary>
    static Dictionary<string, int> EmbeddedNames(AiScene* scene, ImportedModel model)
    {
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < scene->mNumTextures; i++)
        {
            var t = scene->mTextures[i];
            model.embeddedTextures.Add(t->mHeight == 0 && t->pcData != null ? new ReadOnlySpan<byte>(t->pcData, (int)t->mWidth).ToArray() : null);
            var file = t->mFilename.Text;
            if (file.Length == 0) continue;
            names.TryAdd(file, i);
            names.TryAdd(Path.GetFileName(file.Replace('\\', '/')), i);
        }
        return names;
    }

    static ImportedModel.Material Material(IntPtr m, Dictionary<string, int> embedded)
    {
        AiString s;
        Vector4 colour;
        float opacity;
        int twoSided;
        uint one = 1;
        var mat = new ImportedModel.Material();
        fixed (byte* name = "?mat.name\0"u8, diffuse = "$clr.diffuse\0"u8, opaque = "$mat.opacity\0"u8, sides = "$mat.twosided\0"u8)
        {
            if (aiGetMaterialString(m, name, 0, 0, &s) == 0) mat.name = s.Text;
            if (aiGetMaterialColor(m, diffuse, 0, 0, &colour) == 0) mat.diffuse = colour;
            if (aiGetMaterialFloatArray(m, opaque, 0, 0, &opacity, &one) == 0) mat.opacity = opacity;
            one = 1;
            if (aiGetMaterialIntegerArray(m, sides, 0, 0, &twoSided, &one) == 0) mat.twoSided = twoSided != 0;
        }
        var texture = Texture(m, DiffuseTexture) ?? Texture(m, BaseColorTexture);
        if (texture != null && !texture.StartsWith('*') && embedded.TryGetValue(texture, out var e)) texture = "*" + e;
        mat.texture = texture;
        return mat;
    }

    static string? Texture(IntPtr m, int type)
    {
        AiString path;
        if (aiGetMaterialTexture(m, type, 0, &path, 0, 0, 0, 0, 0, 0) != 0) return null;
        var text = path.Text;
        return text.Length > 0 ? text : null;
    }

    /// <summary>A mesh with its triangles (points and lines are counted, not kept), each corner checked to be one of its vertices.</summary>
    static ImportedModel.Mesh Mesh(AiMesh* src, int index, string hint, ImportBudget budget)
    {
        var m = new ImportedModel.Mesh { material = (int)src->mMaterialIndex };
        int n = (int)src->mNumVertices;
        if (src->mNumFaces == 0) budget.PointCloud(n);
        var tris = new List<int>();
        for (uint f = 0; f < src->mNumFaces; f++)
        {
            var face = src->mFaces[f];
            if (face.mNumIndices != 3) { budget.LeftOut(face.mNumIndices); continue; }
            for (int k = 0; k < 3; k++)
            {
                uint x = face.mIndices[k];
                if (x >= (uint)n) throw new ModelFormatException($"{hint}: a face of mesh {index} names vertex {x} of {n}.");
                tris.Add((int)x);
            }
        }
        if (tris.Count == 0 || n == 0 || src->mVertices == null) return m;
        budget.Vertices(n);
        budget.Triangles(tris.Count);
        m.triangles = tris.ToArray();
        m.vertices = new ReadOnlySpan<Vector3>(src->mVertices, n).ToArray();
        if (src->mNormals != null) m.normals = new ReadOnlySpan<Vector3>(src->mNormals, n).ToArray();
        if (src->mColors[0] != 0) m.colors = new ReadOnlySpan<Vector4>((void*)src->mColors[0], n).ToArray();
        for (int c = 0; c < 4; c++)
            if (src->mTextureCoords[c] != 0)
            {
                var uv = new ReadOnlySpan<Vector3>((void*)src->mTextureCoords[c], n);
                var flat = new Vector2[n];
                for (int v = 0; v < n; v++) flat[v] = new Vector2(uv[v].X, uv[v].Y);
                m.uv[c] = flat;
            }
        for (uint b = 0; b < src->mNumBones; b++) m.bones.Add(Bone(src->mBones[b], n));
        return m;
    }

    /// <summary>A bone with its weights on vertices of the mesh (weights on others are left out).</summary>
    static ImportedModel.Bone Bone(AiBone* b, int vertexCount)
    {
        var ids = new List<int>();
        var weights = new List<float>();
        for (uint w = 0; w < b->mNumWeights && b->mWeights != null; w++)
        {
            var vw = b->mWeights[w];
            if (vw.mVertexId >= (uint)vertexCount) continue;
            ids.Add((int)vw.mVertexId);
            weights.Add(vw.mWeight);
        }
        return new ImportedModel.Bone { name = b->mName.Text, offset = Matrix4x4.Transpose(b->mOffsetMatrix), vertices = ids.ToArray(), weights = weights.ToArray() };
    }

    /// <summary>A node and the ones under it, counted against the limits; mesh references outside the scene are left out.</summary>
    static ImportedModel.Node Node(AiNode* n, int depth, int meshCount, ImportBudget budget)
    {
        budget.Node(depth);
        var meshes = new List<int>();
        for (uint i = 0; i < n->mNumMeshes; i++)
            if (n->mMeshes[i] < (uint)meshCount) meshes.Add((int)n->mMeshes[i]);
        var c = new ImportedModel.Node { name = n->mName.Text, transform = Matrix4x4.Transpose(n->mTransformation), meshes = meshes.ToArray() };
        for (uint i = 0; i < n->mNumChildren; i++) c.children.Add(Node(n->mChildren[i], depth + 1, meshCount, budget));
        return c;
    }
}
