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

    /// <summary>
    /// The post-processing applied to every import. The importer's own structure check is left
    /// out: it crashes on a scene without meshes (an OBJ of vertices only); <see cref="Describe"/>
    /// checks what it takes instead.
    /// </summary>
    public const PostProcessSteps DefaultSteps = PostProcessSteps.Triangulate | PostProcessSteps.GenerateSmoothNormals
        | PostProcessSteps.JoinIdenticalVertices | PostProcessSteps.LimitBoneWeights | PostProcessSteps.SortByPrimitiveType;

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
        var model = await Task.Run(() => Read(bytes, fileNameHint, folder)).ConfigureAwait(false);
        await new MainThreadHop(runtime.Scheduler);
        var root = Build(model, ModelName(fileNameHint), folder);
        UpAxis = model.up;
        return root;
    }

    internal static string ModelName(string hint) => Path.GetFileNameWithoutExtension(Path.GetFileName(hint));

    /// <summary>The native read of a model file, as plain data (what the import worker runs).</summary>
    internal ImportedModel Read(byte[] bytes, string fileNameHint, string? folder)
    {
        var hint = Path.GetFileName(fileNameHint);
        var ext = Path.GetExtension(hint);
        if (!IsSupported(ext)) throw new ModelFormatException("not supported extension " + ext);
        if (ext.Equals(".obj", StringComparison.OrdinalIgnoreCase)) bytes = ObjPreflight.Check(bytes, hint);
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
        var model = Describe(scene, hint);
        model.up = ToEngine(DeclaredUp(bytes, ext));
        return model;
    }

    /// <summary>
    /// Copies what the objects are made of out of the native scene, checking what the importer's
    /// own structure check would have: face indices inside their mesh, node and mesh references
    /// inside the scene, and the limits of <see cref="ModelLimits"/>.
    /// </summary>
    internal static ImportedModel Describe(Scene scene, string hint)
    {
        var model = new ImportedModel();
        foreach (var m in scene.Materials)
        {
            model.materials.Add(new ImportedModel.Material
            {
                name = m.HasName ? m.Name : null,
                diffuse = m.HasColorDiffuse ? new Vector4(m.ColorDiffuse.R, m.ColorDiffuse.G, m.ColorDiffuse.B, m.ColorDiffuse.A) : null,
                opacity = m.HasOpacity ? m.Opacity : null,
                twoSided = m.HasTwoSided && m.IsTwoSided,
                texture = m.HasTextureDiffuse && !string.IsNullOrEmpty(m.TextureDiffuse.FilePath) ? m.TextureDiffuse.FilePath : null,
            });
        }
        if (scene.HasTextures)
            foreach (var t in scene.Textures) model.embeddedTextures.Add(t.IsCompressed ? t.CompressedData : null);

        if (scene.MeshCount > ModelLimits.MaxPrimitives) throw new ModelFormatException($"{hint} has more than {ModelLimits.MaxPrimitives} meshes.");
        long vertices = 0, indices = 0;
        for (int i = 0; i < scene.MeshCount; i++)
        {
            var src = scene.Meshes[i];
            var m = new ImportedModel.Mesh { material = src.MaterialIndex };
            model.meshes.Add(m);
            if (!src.HasFaces || !src.HasVertices || !src.PrimitiveType.HasFlag(PrimitiveType.Triangle)) continue;
            int n = src.VertexCount;
            vertices += n;
            if (vertices > ModelLimits.MaxVertices) throw new ModelFormatException($"{hint} has more than {ModelLimits.MaxVertices} vertices.");
            m.vertices = src.Vertices.Select(v => new Vector3(v.X, v.Y, v.Z)).ToArray();
            if (src.HasNormals && src.Normals.Count == n) m.normals = src.Normals.Select(v => new Vector3(v.X, v.Y, v.Z)).ToArray();
            if (src.HasVertexColors(0) && src.VertexColorChannels[0].Count == n)
                m.colors = src.VertexColorChannels[0].Select(c => new Vector4(c.R, c.G, c.B, c.A)).ToArray();
            for (int c = 0; c < 4; c++)
                if (src.HasTextureCoords(c) && src.TextureCoordinateChannels[c].Count == n)
                    m.uv[c] = src.TextureCoordinateChannels[c].Select(t => new Vector2(t.X, t.Y)).ToArray();
            var tris = new List<int>(src.FaceCount * 3);
            foreach (var f in src.Faces)
            {
                if (f.IndexCount != 3) continue;
                foreach (var x in f.Indices)
                {
                    if ((uint)x >= (uint)n) throw new ModelFormatException($"{hint}: a face of mesh {i} names vertex {x} of {n}.");
                    tris.Add(x);
                }
            }
            indices += tris.Count;
            if (indices > ModelLimits.MaxIndices) throw new ModelFormatException($"{hint} has more than {ModelLimits.MaxIndices} triangle corners.");
            m.triangles = tris.ToArray();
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

        int nodes = 0;
        ImportedModel.Node Copy(Node n, int depth)
        {
            if (depth > ModelLimits.MaxDepth) throw new ModelFormatException($"{hint}: the node hierarchy is too deep.");
            if (++nodes > ModelLimits.MaxNodes) throw new ModelFormatException($"{hint} has more than {ModelLimits.MaxNodes} nodes.");
            var c = new ImportedModel.Node
            {
                name = n.Name ?? "",
                transform = ToNumerics(n.Transform),
                meshes = n.HasMeshes ? n.MeshIndices.Where(x => x >= 0 && x < scene.MeshCount).ToArray() : Array.Empty<int>(),
            };
            foreach (var child in n.Children) c.children.Add(Copy(child, depth + 1));
            return c;
        }
        model.root = Copy(scene.RootNode, 0);
        return model;
    }

    /// <summary>Makes the scene objects of an imported model (main thread). On an error nothing stays behind.</summary>
    internal static GameObject Build(ImportedModel model, string modelName, string? folder)
    {
        var textures = new Dictionary<string, Texture2D?>();
        Texture2D? conventional = null; bool conventionalTried = false;
        long pixels = 0;

        Texture2D? Decode(byte[] data, string path)
        {
            // a picture too large for the model's budget fails the model; one that does not decode is only left off
            if (ImageCodec.TryReadSize(data, out int w, out int h))
            {
                pixels += (long)w * h;
                if (!ModelLimits.ImageFits(w, h) || pixels > ModelLimits.MaxModelPixels)
                    throw new ModelFormatException($"{modelName}: the picture {path} ({w} x {h}) is larger than a model's pictures may be together ({ModelLimits.MaxModelPixels / (1024 * 1024)} M pixels).");
            }
            try { return ImageCodec.DecodeTexture(data, Path.GetFileNameWithoutExtension(path)); }
            catch (ModelFormatException e) { Runtime.CurrentOrNull?.Log.Warning($"{modelName}: texture {path} unreadable: {e.Message}"); return null; }
        }

        Texture2D? Picture(string path)
        {
            if (textures.TryGetValue(path, out var t)) return t;
            byte[]? data;
            if (path.StartsWith('*') && int.TryParse(path[1..], out var idx))
                data = idx >= 0 && idx < model.embeddedTextures.Count ? model.embeddedTextures[idx] : null;
            else data = AssimpModelFiles.TryRead(folder, path, strict: true);
            if (data == null) Runtime.CurrentOrNull?.Log.Warning($"{modelName}: texture {path} not found beside the model.");
            return textures[path] = data == null ? null : Decode(data, path);
        }

        Texture2D? Conventional()
        {
            if (conventionalTried) return conventional;
            conventionalTried = true;
            var name = modelName + "_diffuse.png";
            var data = AssimpModelFiles.TryRead(folder, name, strict: true);
            if (data != null) conventional = Decode(data, name);
            return conventional;
        }

        var root = new GameObject(modelName);
        try
        {
            var materials = model.materials.Select(m =>
            {
                var mat = new EngineMaterial(!string.IsNullOrEmpty(m.name) ? m.name : "Material");
                var c = m.diffuse ?? Vector4.One;
                Texture2D? tex = m.texture != null ? Picture(m.texture) : null;
                tex ??= Conventional();
                mat.mainTexture = tex;
                // an opacity of 0 (MTL "d 0") is a common exporter slip: the model stays visible
                float alpha = m.opacity is { } o && o > 0f ? Math.Min(1f, o) : 1f;
                mat.color = tex != null ? new Rendering.Color(1, 1, 1, alpha) : new Rendering.Color(c.X, c.Y, c.Z, alpha);
                if (alpha < 1f) mat.alphaMode = Rendering.AlphaMode.Blend;
                mat.doubleSided = m.twoSided;
                return mat;
            }).ToArray();

            var byName = new Dictionary<string, Transform>();
            var withMeshes = new List<(GameObject go, ImportedModel.Node node)>();
            void Make(ImportedModel.Node n, Transform parent)
            {
                var go = new GameObject(string.IsNullOrEmpty(n.name) ? "Node" : n.name);
                go.transform.SetParent(parent, false);
                var m = GltfCoordinates.Matrix(n.transform);
                if (Matrix4x4.Decompose(m, out var s, out var r, out var p)) { go.transform.localPosition = p; go.transform.localRotation = r; go.transform.localScale = s; }
                if (!string.IsNullOrEmpty(n.name)) byName.TryAdd(n.name, go.transform);
                if (n.meshes.Length > 0) withMeshes.Add((go, n));
                foreach (var c in n.children) Make(c, go.transform);
            }
            Make(model.root, root.transform);

            int instances = 0;
            foreach (var (go, node) in withMeshes)
            {
                var parts = node.meshes.Where(i => i >= 0 && i < model.meshes.Count).Select(i => model.meshes[i])
                    .Where(m => m.triangles.Length > 0 && m.vertices.Length > 0).ToArray();
                if (parts.Length == 0) continue;
                if (++instances > ModelLimits.MaxMeshInstances) throw new ModelFormatException($"{modelName} shows more than {ModelLimits.MaxMeshInstances} meshes.");
                var (mesh, boneNames) = MakeMesh(parts, go.name);
                var mats = parts.Select(p => p.material >= 0 && p.material < materials.Length ? materials[p.material] : new EngineMaterial("Default")).ToArray();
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

    static (EngineMesh mesh, List<string> bones) MakeMesh(ImportedModel.Mesh[] parts, string name)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var col = new List<Color32>();
        var uv = new List<Vector2>[4] { new(), new(), new(), new() };
        bool hasN = parts.All(p => p.normals != null), hasC = parts.Any(p => p.colors != null);
        var hasUV = Enumerable.Range(0, 4).Select(c => parts.Any(p => p.uv[c] != null)).ToArray();
        var bones = new List<string>();
        var boneIndex = new Dictionary<string, int>();
        var weights = new List<BoneWeight>();
        bool skinned = parts.Any(p => p.bones.Count > 0);
        var bindposes = new List<Matrix4x4>();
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
            if (skinned)
            {
                var w = new BoneWeight[n];
                var used = new int[n];
                foreach (var b in p.bones)
                {
                    if (!boneIndex.TryGetValue(b.name, out var bi))
                    {
                        bi = bones.Count; bones.Add(b.name); boneIndex[b.name] = bi;
                        bindposes.Add(GltfCoordinates.Matrix(b.offset));
                    }
                    for (int k = 0; k < b.vertices.Length && k < b.weights.Length; k++)
                    {
                        int vid = b.vertices[k];
                        if ((uint)vid >= (uint)n) continue;
                        ref var x = ref w[vid];
                        switch (used[vid]++)
                        {
                            case 0: x.boneIndex0 = bi; x.weight0 = b.weights[k]; break;
                            case 1: x.boneIndex1 = bi; x.weight1 = b.weights[k]; break;
                            case 2: x.boneIndex2 = bi; x.weight2 = b.weights[k]; break;
                            case 3: x.boneIndex3 = bi; x.weight3 = b.weights[k]; break;
                        }
                    }
                }
                weights.AddRange(w);
            }
            var tris = new int[p.triangles.Length / 3 * 3];
            for (int t = 0; t + 2 < p.triangles.Length; t += 3)
            {
                // the mirror turns the winding around: swap the last two corners back
                tris[t] = baseVertex + p.triangles[t]; tris[t + 1] = baseVertex + p.triangles[t + 2]; tris[t + 2] = baseVertex + p.triangles[t + 1];
            }
            subs.Add(tris);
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
