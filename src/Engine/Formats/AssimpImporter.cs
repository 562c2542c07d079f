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
/// The system's assimp 5 reads the files where it is installed (<see cref="SystemAssimpReader"/>);
/// the bundled AssimpNet build (assimp 4.1) only where it is not, or where <see cref="SystemImporter"/> is off.
/// </summary>
public sealed class AssimpImporter : IDisposable
{
    static readonly object gate = new();
    static bool resolverSet;
    static string[]? systemFormats, bundledFormats;

    AssimpContext? bundled;

    /// <summary>
    /// The post-processing applied to every import. The importer's own structure check is left
    /// out: it crashes on a scene without meshes (an OBJ of vertices only); <see cref="Describe"/>
    /// checks what it takes instead.
    /// </summary>
    public const PostProcessSteps DefaultSteps = PostProcessSteps.Triangulate | PostProcessSteps.GenerateSmoothNormals
        | PostProcessSteps.JoinIdenticalVertices | PostProcessSteps.LimitBoneWeights | PostProcessSteps.SortByPrimitiveType;

    public PostProcessSteps Steps { get; set; } = DefaultSteps;

    /// <summary>Whether the system's assimp 5 reads the files when it is installed (else the bundled build does).</summary>
    public bool SystemImporter { get; init; } = true;

    /// <summary>Which importer read the last file, as the log names it.</summary>
    public string LastReader { get; private set; } = "";

    bool UsesSystem => SystemImporter && SystemAssimp.Available;

    /// <summary>How the log names the system's assimp 5 ("the system's assimp 5.2.4"), or none where it is not installed (or turned off).</summary>
    public static string? SystemReader => SystemAssimp.Available ? SystemAssimp.Description : null;

    /// <summary>The bundled importer, started at its first use (not at all where the system's reads the files).</summary>
    AssimpContext Bundled
    {
        get
        {
            if (bundled != null) return bundled;
            EnsureNative();
            return bundled = new AssimpContext();
        }
    }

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
    /// The lower-case extensions with their dot (".obj", ".3ds", ...) of the importer that reads the
    /// files. glTF is left out: the bundled build's glTF reader is broken (a GLB takes the process
    /// down), and glTF has a reader of its own.
    /// </summary>
    public static IReadOnlyList<string> SupportedExtensions
    {
        get
        {
            bool system = SystemAssimp.Available;
            lock (gate)
            {
                if ((system ? systemFormats : bundledFormats) is { } known) return known;
            }
            IEnumerable<string> found;
            if (system) found = SystemAssimp.Extensions();
            else
            {
                using var imp = new AssimpImporter { SystemImporter = false };
                found = imp.Bundled.GetSupportedImportFormats();
            }
            var list = found.Select(e => e.StartsWith('.') ? e.ToLowerInvariant() : "." + e.ToLowerInvariant())
                .Where(e => !ModelFormats.IsGltf(e)).Distinct().ToArray();
            lock (gate)
            {
                if (system) systemFormats = list;
                else bundledFormats = list;
            }
            return list;
        }
    }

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
    /// Imports model bytes in this process; <paramref name="fileNameHint"/> (with its extension) tells
    /// the format. Files the model names (an OBJ's .mtl, pictures) are read from <paramref name="folder"/>
    /// when given. The app imports through <see cref="ImportSandbox"/> instead, which runs the same read
    /// in a worker process that a crash of the native importer cannot take down with it.
    /// </summary>
    public GameObject Import(byte[] bytes, string fileNameHint, string? folder = null)
    {
        var model = Read(bytes, fileNameHint, folder);
        var root = Build(model, ModelName(fileNameHint), folder);
        UpAxis = model.up;
        LastReader = model.reader;
        return root;
    }

    /// <summary>
    /// Like <see cref="Import"/>, with the native import on a worker thread; the objects are made
    /// on the engine's main thread.
    /// </summary>
    public async Task<GameObject> ImportAsync(byte[] bytes, string fileNameHint, string? folder = null)
    {
        var runtime = Runtime.Current;
        RequireKnownExtension(fileNameHint);
        var model = await Task.Run(() => Read(bytes, fileNameHint, folder)).ConfigureAwait(false);
        await new MainThreadHop(runtime.Scheduler);
        var root = Build(model, ModelName(fileNameHint), folder);
        UpAxis = model.up;
        LastReader = model.reader;
        return root;
    }

    /// <summary>
    /// Refuses a name whose extension the importer does not read; a name without one says nothing,
    /// and the importer tells its format by its content.
    /// </summary>
    internal static void RequireKnownExtension(string fileNameHint)
    {
        var ext = Path.GetExtension(Path.GetFileName(fileNameHint));
        if (ext.Length > 0 && !IsSupported(ext)) throw new ModelFormatException("not supported extension " + ext);
    }

    internal static string ModelName(string hint) => Path.GetFileNameWithoutExtension(Path.GetFileName(hint));

    /// <summary>The native read of a model file, as plain data (what the import worker runs).</summary>
    internal ImportedModel Read(byte[] bytes, string fileNameHint, string? folder)
    {
        var hint = Path.GetFileName(fileNameHint);
        var ext = Path.GetExtension(hint);
        RequireKnownExtension(hint);
        if (ext.Equals(".obj", StringComparison.OrdinalIgnoreCase)) bytes = ObjPreflight.Check(bytes, hint);
        var model = UsesSystem ? SystemAssimpReader.Read(bytes, hint, folder, (uint)Steps) : ReadBundled(bytes, hint, folder);
        model.up = ToEngine(DeclaredUp(bytes, ext));
        return model;
    }

    /// <summary>The read with the bundled AssimpNet build.</summary>
    ImportedModel ReadBundled(byte[] bytes, string hint, string? folder)
    {
        var context = Bundled;
        Scene scene;
        lock (context)
        {
            context.SetIOSystem(new AssimpModelFiles(hint, bytes, folder));
            try { scene = context.ImportFile(hint, Steps); }
            catch (Exception e) when (e is AssimpException or InvalidOperationException or ArgumentException)
            {
                throw new ModelFormatException(ImporterMessages.Rewrite(hint, bytes, e.Message), e);
            }
            finally { context.RemoveIOSystem(); }
        }
        if (scene == null || scene.RootNode == null) throw new ModelFormatException($"{hint} could not be imported.");
        if (!scene.HasMeshes) throw new ModelFormatException($"{hint} holds no mesh.");
        return Describe(scene, hint);
    }

    /// <summary>How the log names the bundled importer.</summary>
    internal const string BundledDescription = "the bundled assimp 4.1";

    /// <summary>
    /// Copies what the objects are made of out of the native scene, checking what the importer's
    /// own structure check would have: face indices inside their mesh, node and mesh references
    /// inside the scene, and the limits of <see cref="ModelLimits"/>.
    /// </summary>
    internal static ImportedModel Describe(Scene scene, string hint)
    {
        var model = new ImportedModel { reader = BundledDescription };
        var budget = new ImportBudget(hint);
        foreach (var m in scene.Materials) model.materials.Add(CopyMaterial(m));
        if (scene.HasTextures)
            foreach (var t in scene.Textures) model.embeddedTextures.Add(t.IsCompressed ? t.CompressedData : null);

        budget.Meshes(scene.MeshCount);
        for (int i = 0; i < scene.MeshCount; i++)
        {
            var src = scene.Meshes[i];
            var m = new ImportedModel.Mesh { material = src.MaterialIndex };
            model.meshes.Add(m);
            if (!src.HasFaces) budget.PointCloud(src.VertexCount);
            else foreach (var f in src.Faces) if (f.IndexCount != 3) budget.LeftOut(f.IndexCount);
            if (!src.HasFaces || !src.HasVertices || !src.PrimitiveType.HasFlag(PrimitiveType.Triangle)) continue;
            budget.Vertices(src.VertexCount);
            CopyVertices(src, m);
            m.triangles = Triangles(src, i, hint);
            budget.Triangles(m.triangles.Length);
            CopyBones(src, m);
        }

        model.root = CopyNode(scene.RootNode, 0, scene.MeshCount, budget);
        budget.Finish(model);
        return model;
    }

    static ImportedModel.Material CopyMaterial(Assimp.Material m) => new()
    {
        name = m.HasName ? m.Name : null,
        diffuse = m.HasColorDiffuse ? new Vector4(m.ColorDiffuse.R, m.ColorDiffuse.G, m.ColorDiffuse.B, m.ColorDiffuse.A) : null,
        opacity = m.HasOpacity ? m.Opacity : null,
        twoSided = m.HasTwoSided && m.IsTwoSided,
        texture = m.HasTextureDiffuse && !string.IsNullOrEmpty(m.TextureDiffuse.FilePath) ? m.TextureDiffuse.FilePath : null,
    };

    /// <summary>Positions, and the normals, colours and texture coordinates that have one per vertex.</summary>
    static void CopyVertices(Assimp.Mesh src, ImportedModel.Mesh m)
    {
        int n = src.VertexCount;
        m.vertices = src.Vertices.Select(v => new Vector3(v.X, v.Y, v.Z)).ToArray();
        if (src.HasNormals && src.Normals.Count == n) m.normals = src.Normals.Select(v => new Vector3(v.X, v.Y, v.Z)).ToArray();
        if (src.HasVertexColors(0) && src.VertexColorChannels[0].Count == n)
            m.colors = src.VertexColorChannels[0].Select(c => new Vector4(c.R, c.G, c.B, c.A)).ToArray();
        for (int c = 0; c < 4; c++)
            if (src.HasTextureCoords(c) && src.TextureCoordinateChannels[c].Count == n)
                m.uv[c] = src.TextureCoordinateChannels[c].Select(t => new Vector2(t.X, t.Y)).ToArray();
    }

    /// <summary>The corners of the mesh's triangles (other faces are left out), each checked to be one of its vertices.</summary>
    static int[] Triangles(Assimp.Mesh src, int mesh, string hint)
    {
        int n = src.VertexCount;
        var tris = new List<int>(src.FaceCount * 3);
        foreach (var f in src.Faces)
        {
            if (f.IndexCount != 3) continue;
            foreach (var x in f.Indices)
            {
                if ((uint)x >= (uint)n) throw new ModelFormatException($"{hint}: a face of mesh {mesh} names vertex {x} of {n}.");
                tris.Add(x);
            }
        }
        return tris.ToArray();
    }

    /// <summary>The bones with their weights on vertices of the mesh (weights on others are left out).</summary>
    static void CopyBones(Assimp.Mesh src, ImportedModel.Mesh m)
    {
        int n = src.VertexCount;
        foreach (var b in src.Bones)
        {
            var weights = b.VertexWeights.Where(w => (uint)w.VertexID < (uint)n).ToArray();
            m.bones.Add(new ImportedModel.Bone
            {
                name = b.Name ?? "",
                offset = ToNumerics(b.OffsetMatrix),
                vertices = weights.Select(w => w.VertexID).ToArray(),
                weights = weights.Select(w => w.Weight).ToArray(),
            });
        }
    }

    /// <summary>A node and the ones under it, counting them against the limits; mesh references outside the scene are left out.</summary>
    static ImportedModel.Node CopyNode(Node n, int depth, int meshCount, ImportBudget budget)
    {
        budget.Node(depth);
        var c = new ImportedModel.Node
        {
            name = n.Name ?? "",
            transform = ToNumerics(n.Transform),
            meshes = n.HasMeshes ? n.MeshIndices.Where(x => x >= 0 && x < meshCount).ToArray() : Array.Empty<int>(),
        };
        foreach (var child in n.Children) c.children.Add(CopyNode(child, depth + 1, meshCount, budget));
        return c;
    }

    /// <summary>Makes the scene objects of an imported model (main thread). On an error nothing stays behind.</summary>
    internal static GameObject Build(ImportedModel model, string modelName, string? folder)
    {
        var pictures = new AssimpPictures(model, modelName, folder);
        var root = new GameObject(modelName);
        try
        {
            var materials = model.materials.Select(pictures.Material).ToArray();
            var byName = new Dictionary<string, Transform>();
            var withMeshes = new List<(GameObject go, ImportedModel.Node node)>();
            MakeNode(model.root, root.transform, byName, withMeshes);
            int instances = 0;
            foreach (var (go, node) in withMeshes)
            {
                var parts = node.meshes.Where(i => i >= 0 && i < model.meshes.Count).Select(i => model.meshes[i])
                    .Where(m => m.triangles.Length > 0 && m.vertices.Length > 0).ToArray();
                if (parts.Length == 0) continue;
                if (++instances > ModelLimits.MaxMeshInstances) throw new ModelFormatException($"{modelName} shows more than {ModelLimits.MaxMeshInstances} meshes.");
                AddRenderer(go, parts, materials, byName, root.transform);
            }
            if (model.notice != null) root.AddComponent<ImportNotice>().text = model.notice;
            return root;
        }
        catch
        {
            EngineObject.DestroyImmediate(root);
            throw;
        }
    }

    /// <summary>The object of a node and those under it; named ones are listed by name, those with meshes in <paramref name="withMeshes"/>.</summary>
    static void MakeNode(ImportedModel.Node n, Transform parent, Dictionary<string, Transform> byName, List<(GameObject go, ImportedModel.Node node)> withMeshes)
    {
        var go = new GameObject(string.IsNullOrEmpty(n.name) ? "Node" : n.name);
        go.transform.SetParent(parent, false);
        var m = GltfCoordinates.Matrix(n.transform);
        if (Matrix4x4.Decompose(m, out var s, out var r, out var p)) { go.transform.localPosition = p; go.transform.localRotation = r; go.transform.localScale = s; }
        if (!string.IsNullOrEmpty(n.name)) byName.TryAdd(n.name, go.transform);
        if (n.meshes.Length > 0) withMeshes.Add((go, n));
        foreach (var c in n.children) MakeNode(c, go.transform, byName, withMeshes);
    }

    /// <summary>One mesh of a node's parts on its object, skinned to the named bones when it has any (missing ones are the root).</summary>
    static void AddRenderer(GameObject go, ImportedModel.Mesh[] parts, EngineMaterial[] materials, Dictionary<string, Transform> byName, Transform root)
    {
        var (mesh, boneNames) = MakeMesh(parts, go.name);
        var mats = parts.Select(p => p.material >= 0 && p.material < materials.Length ? materials[p.material] : new EngineMaterial("Default")).ToArray();
        if (boneNames.Count > 0)
        {
            var smr = go.AddComponent<SkinnedMeshRenderer>();
            smr.sharedMesh = mesh;
            smr.bones = boneNames.Select(b => byName.TryGetValue(b, out var t) ? t : root).ToArray();
            smr.rootBone = root;
            smr.sharedMaterials = mats;
        }
        else
        {
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterials = mats;
        }
    }

    static (EngineMesh mesh, List<string> bones) MakeMesh(ImportedModel.Mesh[] parts, string name)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var col = new List<Color32>();
        var uv = new List<Vector2>[4] { new(), new(), new(), new() };
        bool hasN = parts.All(p => p.normals != null), hasC = parts.Any(p => p.colors != null);
        var hasUV = Enumerable.Range(0, 4).Select(c => parts.Any(p => p.uv[c] != null)).ToArray();
        var skin = parts.Any(p => p.bones.Count > 0) ? new AssimpSkin() : null;
        var subs = new List<int[]>();
        foreach (var p in parts)
        {
            int baseVertex = pos.Count, n = p.vertices.Length;
            foreach (var v in p.vertices) pos.Add(new Vector3(-v.X, v.Y, v.Z));
            if (hasN) foreach (var v in p.normals!) nrm.Add(new Vector3(-v.X, v.Y, v.Z));
            if (hasC)
            {
                if (p.colors != null) foreach (var c in p.colors) col.Add(new Rendering.Color(c.X, c.Y, c.Z, c.W));
                else col.AddRange(Enumerable.Repeat(new Color32(255, 255, 255, 255), n));
            }
            for (int c = 0; c < 4; c++)
            {
                if (!hasUV[c]) continue;
                if (p.uv[c] is { } channel) uv[c].AddRange(channel);
                else uv[c].AddRange(Enumerable.Repeat(Vector2.Zero, n));
            }
            skin?.Add(p);
            subs.Add(MirroredTriangles(p.triangles, baseVertex));
        }
        var mesh = new EngineMesh { name = name, vertices = pos.ToArray() };
        if (hasN) mesh.normals = nrm.ToArray();
        if (hasC) mesh.colors32 = col.ToArray();
        for (int c = 0; c < 4; c++) if (hasUV[c]) mesh.SetUV(c, uv[c].ToArray());
        if (skin != null) { mesh.boneWeights = skin.weights.ToArray(); mesh.bindposes = skin.bindposes.ToArray(); }
        mesh.subMeshCount = subs.Count;
        for (int s = 0; s < subs.Count; s++) mesh.SetTriangles(subs[s], s);
        return (mesh, skin?.bones ?? new List<string>());
    }

    /// <summary>A part's whole triangles after <paramref name="baseVertex"/> vertices; the mirror turns the winding around, so the last two corners swap back.</summary>
    static int[] MirroredTriangles(int[] triangles, int baseVertex)
    {
        var tris = new int[triangles.Length / 3 * 3];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            tris[t] = baseVertex + triangles[t]; tris[t + 1] = baseVertex + triangles[t + 2]; tris[t + 2] = baseVertex + triangles[t + 1];
        }
        return tris;
    }

    /// <summary>assimp's column-vector matrix as a row-vector System.Numerics one.</summary>
    static Matrix4x4 ToNumerics(Assimp.Matrix4x4 m) => new(
        m.A1, m.B1, m.C1, m.D1,
        m.A2, m.B2, m.C2, m.D2,
        m.A3, m.B3, m.C3, m.D3,
        m.A4, m.B4, m.C4, m.D4);

    public void Dispose() => bundled?.Dispose();
}
