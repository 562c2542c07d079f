using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Assimp;
using Scene = Assimp.Scene;
using Matrix4x4 = System.Numerics.Matrix4x4;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using EngineMesh = Stampwell.Engine.Rendering.Mesh;
using EngineMaterial = Stampwell.Engine.Rendering.Material;

namespace Stampwell.Engine.Formats;

/// <summary>
/// The general importer (assimp) for every model format other than glTF: OBJ with its material
/// library and pictures, 3DS, FBX, DAE and more. Each imported node becomes a scene object; the
/// meshes of a node become one mesh with one sub-mesh (and material) each. Animations are not
/// imported. Coordinates are converted like glTF's (a mirror of X); texture coordinates stay as
/// assimp gives them (v up, as the engine counts them).
/// The returned root is a plain holder at the origin named after the model; the file's own root
/// node, with the turn assimp gives some formats (3DS, DAE, DXF are brought to Y-up that way), is
/// its one child, so that moving or exporting the holder's children keeps that turn.
/// Assimp leaves other up axes as they are: <see cref="UpAxis"/> tells which way the last file's up points.
/// </summary>
public sealed class AssimpImporter : IDisposable
{
    static readonly object gate = new();
    static bool resolverSet;
    static string[]? formats;

    readonly AssimpContext context;

    /// <summary>The post-processing applied to every import.</summary>
    public const PostProcessSteps DefaultSteps = PostProcessSteps.Triangulate | PostProcessSteps.GenerateSmoothNormals
        | PostProcessSteps.JoinIdenticalVertices | PostProcessSteps.LimitBoneWeights | PostProcessSteps.SortByPrimitiveType
        | PostProcessSteps.ValidateDataStructure;

    public PostProcessSteps Steps { get; set; } = DefaultSteps;

    /// <summary>
    /// Which way up points in the last imported model, in the engine's coordinates: +Y unless the
    /// file declares another up axis (FBX's global settings) or its format is Z-up by convention
    /// (the 3D-printing formats STL, 3MF and AMF), and assimp has not turned it already.
    /// </summary>
    public Vector3 UpAxis { get; private set; } = Vector3.UnitY;

    /// <summary>Formats whose coordinates are Z-up by convention and that assimp does not turn.</summary>
    static readonly string[] ZUpFormats = { ".stl", ".3mf", ".amf" };

    /// <summary>The up direction a file declares or its format's convention gives, in the file's own (right-handed) axes.</summary>
    internal static Vector3 DeclaredUp(ReadOnlySpan<byte> bytes, string extension)
    {
        var e = extension.ToLowerInvariant();
        if (e == ".fbx") return FbxGlobalSettings.UpDirection(bytes) ?? Vector3.UnitY;
        return ZUpFormats.Contains(e) ? Vector3.UnitZ : Vector3.UnitY;
    }

    /// <summary>A direction of the file's axes in the engine's (X mirrored, as for the geometry).</summary>
    static Vector3 ToEngine(Vector3 v) => new(-v.X, v.Y, v.Z);

    public AssimpImporter()
    {
        EnsureNative();
        context = new AssimpContext();
    }

    /// <summary>Maps the native names AssimpNet asks for to the ones this system has.</summary>
    static void EnsureNative()
    {
        lock (gate)
        {
            if (resolverSet) return;
            resolverSet = true;
            NativeLibrary.SetDllImportResolver(typeof(AssimpContext).Assembly, (name, asm, path) =>
            {
                if (name == "libdl.so" && NativeLibrary.TryLoad("libdl.so.2", out var h)) return h;
                return IntPtr.Zero;
            });
        }
    }

    /// <summary>
    /// The lower-case extensions with their dot (".obj", ".3ds", ...). glTF is left out: assimp's
    /// glTF reader is broken (a GLB takes the process down), and glTF has a reader of its own.
    /// </summary>
    public static IReadOnlyList<string> SupportedExtensions
    {
        get
        {
            lock (gate)
            {
                if (formats != null) return formats;
            }
            using var imp = new AssimpImporter();
            var list = imp.context.GetSupportedImportFormats().Select(e => e.StartsWith('.') ? e.ToLowerInvariant() : "." + e.ToLowerInvariant())
                .Where(e => !ModelFormats.IsGltf(e)).Distinct().ToArray();
            lock (gate) formats = list;
            return list;
        }
    }

    /// <summary>All supported extensions as one text, each preceded by non-word characters: "*.3ds;*.obj;...".</summary>
    public static string SupportedExtensionsText => string.Join(";", SupportedExtensions.Select(e => "*" + e));

    /// <summary>
    /// Whether an extension with its dot (".obj") is supported; the extension alone decides, in any
    /// case, as the importer itself matches them (MODEL.OBJ is an OBJ file). glTF names are never in
    /// the list, so ".GLB" is refused here rather than read by the importer's broken glTF reader.
    /// </summary>
    public static bool IsSupported(string extension)
    {
        if (string.IsNullOrEmpty(extension)) return false;
        var e = extension.StartsWith('.') ? extension : "." + extension;
        return SupportedExtensions.Any(s => string.Equals(s, e, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Imports a model file with the files beside it.</summary>
    public GameObject ImportFile(string path)
        => Import(File.ReadAllBytes(path), Path.GetFileName(path), Path.GetDirectoryName(Path.GetFullPath(path)));

    /// <summary>
    /// Imports model bytes; <paramref name="fileNameHint"/> (with its extension) tells the format.
    /// Files the model names (an OBJ's .mtl, pictures) are read from <paramref name="folder"/> when given.
    /// </summary>
    public GameObject Import(byte[] bytes, string fileNameHint, string? folder = null)
    {
        var (scene, up) = Read(bytes, fileNameHint, folder);
        var root = Build(scene, ModelName(fileNameHint), folder);
        UpAxis = up;
        return root;
    }

    /// <summary>
    /// Like <see cref="Import"/>, with the native import on a worker thread; the objects are made
    /// on the engine's main thread.
    /// </summary>
    public async Task<GameObject> ImportAsync(byte[] bytes, string fileNameHint, string? folder = null)
    {
        var runtime = Runtime.Current;
        var ext = Path.GetExtension(Path.GetFileName(fileNameHint));
        if (!IsSupported(ext)) throw new ModelFormatException("not supported extension " + ext);
        var (scene, up) = await Task.Run(() => Read(bytes, fileNameHint, folder)).ConfigureAwait(false);
        await new MainThreadHop(runtime.Scheduler);
        var root = Build(scene, ModelName(fileNameHint), folder);
        UpAxis = up;
        return root;
    }

    static string ModelName(string hint) => Path.GetFileNameWithoutExtension(Path.GetFileName(hint));

    (Scene scene, Vector3 up) Read(byte[] bytes, string fileNameHint, string? folder)
    {
        var hint = Path.GetFileName(fileNameHint);
        var ext = Path.GetExtension(hint);
        if (!IsSupported(ext)) throw new ModelFormatException("not supported extension " + ext);
        Scene scene;
        lock (context)
        {
            context.SetIOSystem(new AssimpModelFiles(hint, bytes, folder));
            try { scene = context.ImportFile(hint, Steps); }
            catch (Exception e) when (e is AssimpException or InvalidOperationException or ArgumentException)
            {
                throw new ModelFormatException($"{hint} could not be imported: {e.Message}", e);
            }
            finally { context.RemoveIOSystem(); }
        }
        if (scene == null || scene.RootNode == null) throw new ModelFormatException($"{hint} could not be imported.");
        if (!scene.HasMeshes) throw new ModelFormatException($"{hint} holds no mesh.");
        return (scene, ToEngine(DeclaredUp(bytes, ext)));
    }

    GameObject Build(Scene scene, string modelName, string? folder)
    {
        var textures = new Dictionary<string, Texture2D?>();
        Texture2D? conventional = null; bool conventionalTried = false;

        Texture2D? Picture(string path)
        {
            if (textures.TryGetValue(path, out var t)) return t;
            byte[]? data = null;
            if (path.StartsWith('*') && int.TryParse(path[1..], out var idx) && idx < scene.TextureCount && scene.Textures[idx].IsCompressed)
                data = scene.Textures[idx].CompressedData;
            else data = AssimpModelFiles.TryRead(folder, path);
            if (data == null) Runtime.CurrentOrNull?.Log.Warning($"{modelName}: texture {path} not found beside the model.");
            try { t = data == null ? null : ImageCodec.DecodeTexture(data, Path.GetFileNameWithoutExtension(path)); }
            catch (ModelFormatException e) { Runtime.CurrentOrNull?.Log.Warning($"{modelName}: texture {path} unreadable: {e.Message}"); t = null; }
            return textures[path] = t;
        }

        Texture2D? Conventional()
        {
            if (conventionalTried) return conventional;
            conventionalTried = true;
            var data = AssimpModelFiles.TryRead(folder, modelName + "_diffuse.png");
            if (data != null) conventional = ImageCodec.DecodeTexture(data, modelName + "_diffuse");
            return conventional;
        }

        var materials = scene.Materials.Select(m =>
        {
            var mat = new EngineMaterial(m.HasName && !string.IsNullOrEmpty(m.Name) ? m.Name : "Material");
            var c = m.HasColorDiffuse ? m.ColorDiffuse : new Color4D(1, 1, 1, 1);
            Texture2D? tex = m.HasTextureDiffuse && !string.IsNullOrEmpty(m.TextureDiffuse.FilePath) ? Picture(m.TextureDiffuse.FilePath) : null;
            tex ??= Conventional();
            mat.mainTexture = tex;
            // an opacity of 0 (MTL "d 0") is a common exporter slip: the model stays visible
            float alpha = m.HasOpacity && m.Opacity > 0f ? Math.Min(1f, m.Opacity) : 1f;
            mat.color = tex != null ? new Rendering.Color(1, 1, 1, alpha) : new Rendering.Color(c.R, c.G, c.B, alpha);
            if (alpha < 1f) mat.alphaMode = Rendering.AlphaMode.Blend;
            mat.doubleSided = m.HasTwoSided && m.IsTwoSided;
            return mat;
        }).ToArray();

        var byName = new Dictionary<string, Transform>();
        var withMeshes = new List<(GameObject go, Node node)>();
        GameObject Make(Node n, Transform parent, int depth)
        {
            if (depth > 512) throw new ModelFormatException($"{modelName}: the node hierarchy is too deep.");
            var go = new GameObject(string.IsNullOrEmpty(n.Name) ? "Node" : n.Name);
            go.transform.SetParent(parent, false);
            var m = GltfCoordinates.Matrix(ToNumerics(n.Transform));
            if (Matrix4x4.Decompose(m, out var s, out var r, out var p)) { go.transform.localPosition = p; go.transform.localRotation = r; go.transform.localScale = s; }
            if (!string.IsNullOrEmpty(n.Name)) byName.TryAdd(n.Name, go.transform);
            if (n.HasMeshes) withMeshes.Add((go, n));
            foreach (var c in n.Children) Make(c, go.transform, depth + 1);
            return go;
        }

        var root = new GameObject(modelName);
        try
        {
            Make(scene.RootNode, root.transform, 0);
            foreach (var (go, node) in withMeshes)
            {
                var parts = node.MeshIndices.Where(i => i >= 0 && i < scene.MeshCount).Select(i => scene.Meshes[i])
                    .Where(m => m.HasFaces && m.HasVertices && m.PrimitiveType.HasFlag(PrimitiveType.Triangle)).ToArray();
                if (parts.Length == 0) continue;
                var (mesh, boneNames) = MakeMesh(parts, go.name);
                var mats = parts.Select(p => p.MaterialIndex >= 0 && p.MaterialIndex < materials.Length ? materials[p.MaterialIndex] : new EngineMaterial("Default")).ToArray();
                if (boneNames.Count > 0)
                {
                    var smr = go.AddComponent<SkinnedMeshRenderer>();
                    smr.sharedMesh = mesh;
                    smr.bones = boneNames.Select(b => byName.TryGetValue(b, out var t) ? t : root.transform).ToArray();
                    smr.rootBone = root.transform;
                    smr.sharedMaterials = mats;
                }
                else
                {
                    go.AddComponent<MeshFilter>().sharedMesh = mesh;
                    go.AddComponent<MeshRenderer>().sharedMaterials = mats;
                }
            }
            return root;
        }
        catch
        {
            EngineObject.DestroyImmediate(root);
            throw;
        }
    }

    static (EngineMesh mesh, List<string> bones) MakeMesh(Assimp.Mesh[] parts, string name)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var col = new List<Color32>();
        var uv = new List<Vector2>[4] { new(), new(), new(), new() };
        bool hasN = parts.All(p => p.HasNormals), hasC = parts.Any(p => p.HasVertexColors(0));
        var hasUV = Enumerable.Range(0, 4).Select(c => parts.Any(p => p.HasTextureCoords(c))).ToArray();
        var bones = new List<string>();
        var boneIndex = new Dictionary<string, int>();
        var weights = new List<BoneWeight>();
        bool skinned = parts.Any(p => p.HasBones);
        var bindposes = new List<Matrix4x4>();
        var subs = new List<int[]>();
        foreach (var p in parts)
        {
            int baseVertex = pos.Count, n = p.VertexCount;
            foreach (var v in p.Vertices) pos.Add(new Vector3(-v.X, v.Y, v.Z));
            if (hasN) foreach (var v in p.Normals) nrm.Add(new Vector3(-v.X, v.Y, v.Z));
            if (hasC)
            {
                if (p.HasVertexColors(0)) foreach (var c in p.VertexColorChannels[0]) col.Add(new Rendering.Color(c.R, c.G, c.B, c.A));
                else col.AddRange(Enumerable.Repeat(new Color32(255, 255, 255, 255), n));
            }
            for (int c = 0; c < 4; c++)
            {
                if (!hasUV[c]) continue;
                if (p.HasTextureCoords(c)) foreach (var t in p.TextureCoordinateChannels[c]) uv[c].Add(new Vector2(t.X, t.Y));
                else uv[c].AddRange(Enumerable.Repeat(Vector2.Zero, n));
            }
            if (skinned)
            {
                var w = new BoneWeight[n];
                var used = new int[n];
                foreach (var b in p.Bones)
                {
                    if (!boneIndex.TryGetValue(b.Name, out var bi))
                    {
                        bi = bones.Count; bones.Add(b.Name); boneIndex[b.Name] = bi;
                        bindposes.Add(GltfCoordinates.Matrix(ToNumerics(b.OffsetMatrix)));
                    }
                    foreach (var vw in b.VertexWeights)
                    {
                        if ((uint)vw.VertexID >= (uint)n) continue;
                        ref var x = ref w[vw.VertexID];
                        switch (used[vw.VertexID]++)
                        {
                            case 0: x.boneIndex0 = bi; x.weight0 = vw.Weight; break;
                            case 1: x.boneIndex1 = bi; x.weight1 = vw.Weight; break;
                            case 2: x.boneIndex2 = bi; x.weight2 = vw.Weight; break;
                            case 3: x.boneIndex3 = bi; x.weight3 = vw.Weight; break;
                        }
                    }
                }
                weights.AddRange(w);
            }
            var tris = new List<int>(p.FaceCount * 3);
            foreach (var f in p.Faces)
            {
                if (f.IndexCount != 3) continue;
                tris.Add(baseVertex + f.Indices[0]); tris.Add(baseVertex + f.Indices[2]); tris.Add(baseVertex + f.Indices[1]);
            }
            subs.Add(tris.ToArray());
        }
        var mesh = new EngineMesh { name = name, vertices = pos.ToArray() };
        if (hasN) mesh.normals = nrm.ToArray();
        if (hasC) mesh.colors32 = col.ToArray();
        for (int c = 0; c < 4; c++) if (hasUV[c]) mesh.SetUV(c, uv[c].ToArray());
        if (skinned) { mesh.boneWeights = weights.ToArray(); mesh.bindposes = bindposes.ToArray(); }
        mesh.subMeshCount = subs.Count;
        for (int s = 0; s < subs.Count; s++) mesh.SetTriangles(subs[s], s);
        return (mesh, bones);
    }

    /// <summary>assimp's column-vector matrix as a row-vector System.Numerics one.</summary>
    static Matrix4x4 ToNumerics(Assimp.Matrix4x4 m) => new(
        m.A1, m.B1, m.C1, m.D1,
        m.A2, m.B2, m.C2, m.D2,
        m.A3, m.B3, m.C3, m.D3,
        m.A4, m.B4, m.C4, m.D4);

    public void Dispose() => context.Dispose();
}
