using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Stampwell.Engine.Animation;
using Stampwell.Engine.Frames;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using EngineMesh = Stampwell.Engine.Rendering.Mesh;
using EngineMaterial = Stampwell.Engine.Rendering.Material;
using EngineAlpha = Stampwell.Engine.Rendering.AlphaMode;
using EngineTexture = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Reads glTF and GLB files into scene objects: nodes with their names and transforms, one mesh
/// per glTF mesh with one sub-mesh and one material per primitive, skins and morph targets as
/// skinned renderers, animations as keyed clips on a <see cref="Animation.ClipPlayer"/> of the
/// root. The root also keeps the file itself (<see cref="GltfSource"/>), so that a save can
/// write everything back that the objects do not hold. The file is parsed on a worker thread;
/// the objects are made on the engine's main thread. Coordinates are converted to the engine's
/// left-handed space.
/// </summary>
public sealed class GltfImporter : IDisposable
{
    /// <summary>The root object made by the last completed load.</summary>
    public GameObject? LastLoadedScene { get; private set; }

    /// <summary>
    /// Parses <paramref name="bytes"/> off the main thread, then makes the objects on it.
    /// External buffers and pictures are read from <paramref name="folderForExternalFiles"/>.
    /// A scene index of −1 takes the file's default scene.
    /// </summary>
    public async Task<GameObject> LoadAsync(byte[] bytes, string? folderForExternalFiles, int sceneIndex = -1)
    {
        // Taken before the first await, while still in the caller's context; after it the method
        // may continue on a pool thread.
        var runtime = Runtime.Current;
        var description = await Task.Run(() => Parse(bytes, folderForExternalFiles, sceneIndex)).ConfigureAwait(false);
        // ConfigureAwait(false) leaves the rest on whichever thread finished the parse, so the hop
        // has to come before Build. LastLoadedScene changes only once Build has returned, so a
        // failed load keeps the previous one.
        await new MainThreadHop(runtime.Scheduler);
        return LastLoadedScene = Build(description);
    }

    /// <summary>Parses and builds at once on the calling (main) thread.</summary>
    public GameObject Load(byte[] bytes, string? folderForExternalFiles, int sceneIndex = -1)
        => LastLoadedScene = Build(Parse(bytes, folderForExternalFiles, sceneIndex));

    /// <summary>Reads a file, with its folder for external files.</summary>
    public Task<GameObject> LoadFileAsync(string path, int sceneIndex = -1)
        => LoadAsync(File.ReadAllBytes(path), Path.GetDirectoryName(Path.GetFullPath(path)), sceneIndex);

    /// <summary>
    /// Nothing to release: the importer holds just a reference to the last scene, and disposing
    /// leaves that scene alive.
    /// </summary>
    public void Dispose() { }

    /// <summary>Reads the glTF root only (the parse that every load starts with).</summary>
    public static ModelRoot ReadRoot(byte[] bytes, Func<string, byte[]>? externalFile)
    {
        var context = ReadContext.Create(uri => new ArraySegment<byte>(externalFile != null
            ? externalFile(uri)
            : throw new ModelFormatException($"The model needs the external file \"{uri}\", but it was given without its folder.")));
        context = context.WithSettingsFrom(new ReadSettings { Validation = ValidationMode.Skip });
        try
        {
            using var ms = new MemoryStream(bytes, false);
            return context.ReadSchema2(ms);
        }
        catch (ModelFormatException) { throw; }
        catch (Exception e)
        {
            var inner = e;
            while (inner.InnerException != null && inner is not ModelFormatException) inner = inner.InnerException;
            if (inner is ModelFormatException mf) throw new ModelFormatException(mf.Message, e);
            throw new ModelFormatException(GltfExtensionFault.Explain(bytes, e, b => Parses(context, b)) ?? GltfLimits.ReadFailure(bytes.Length, e), e);
        }
    }

    static bool Parses(ReadContext context, byte[] bytes)
    {
        try
        {
            using var ms = new MemoryStream(bytes, false);
            context.ReadSchema2(ms);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return false; }
    }

    internal static GltfDescription Parse(byte[] bytes, string? folder, int sceneIndex)
    {
        // Without a folder the reader stays null instead of becoming a function that fails,
        // because the code further down tests for null. The folder is stored for KeepSource, which
        // passes it on to the root.
        var d = Parse(bytes, folder == null ? null : uri => ModelFolder.Read(folder, uri), sceneIndex);
        d.folder = folder;
        return d;
    }

    internal static GltfDescription Parse(byte[] bytes, Func<string, byte[]>? externalFile, int sceneIndex)
    {
        // The files the model names are read once, for the parse and for the kept document.
        var read = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        Func<string, byte[]>? once = externalFile == null ? null : uri =>
        {
            lock (read)
            {
                if (!read.TryGetValue(uri, out var b)) read[uri] = b = externalFile(uri);
                return b;
            }
        };
        var files = GltfLimits.Check(bytes, once);
        // The kept document and the clips are read beside the parse and the meshes; their errors
        // still come in the order of the steps: parse, meshes, clips, document.
        var document = Task.Run(() => GltfDocument.Read(bytes, once));
        try
        {
            var model = ReadRoot(bytes, files);
            var clips = Task.Run(() => GltfAnimationReader.Read(model));
            try
            {
                var d = Describe(model, sceneIndex);
                d.clips.AddRange(clips.GetAwaiter().GetResult());
                d.document = document.GetAwaiter().GetResult();
                return d;
            }
            catch (ModelFormatException) { throw; }
            catch (Exception e) { throw new ModelFormatException(GltfLimits.ContentFailure(e), e); }
            finally { Settle(clips); }
        }
        finally { Settle(document); }
    }

    /// <summary>Waits for a side step that is no longer needed to end (its result or error dropped), so that it does not outlive the load.</summary>
    static void Settle(Task task)
    {
        try { task.Wait(); } catch (Exception) { /* an earlier step's error is the one that counts */ }
    }

    static GltfDescription Describe(ModelRoot model, int sceneIndex)
    {
        SharpGLTF.Schema2.Scene scene;
        if (sceneIndex < 0) scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault() ?? throw new ModelFormatException("The glTF file holds no scene.");
        else if (sceneIndex < model.LogicalScenes.Count) scene = model.LogicalScenes[sceneIndex];
        else throw new ModelFormatException($"The glTF file has no scene {sceneIndex} (it has {model.LogicalScenes.Count}).");

        var d = new GltfDescription { sceneName = string.IsNullOrEmpty(scene.Name) ? "Scene" : scene.Name, nodeCount = model.LogicalNodes.Count, sceneIndex = scene.LogicalIndex };
        var describer = new GltfDescriber(d);
        foreach (var r in scene.VisualChildren) d.roots.Add(describer.NodeOf(r, 0));
        return d;
    }

    /// <summary>
    /// One glTF mesh as one vertex list with one sub-mesh (and material) per primitive. A vertex
    /// stream that any primitive has is kept for all of them, with a neutral value where one lacks it.
    /// </summary>
    internal static GltfMeshDescription ReadMesh(SharpGLTF.Schema2.Mesh mesh, Skin? skin, Func<SharpGLTF.Schema2.Material?, int> materialOf)
    {
        var md = new GltfMeshDescription { name = string.IsNullOrEmpty(mesh.Name) ? $"Mesh{mesh.LogicalIndex}" : mesh.Name };
        var prims = mesh.Primitives;
        // every stream is made the size of all the primitives' vertices at once
        int vertices = 0;
        foreach (var p in prims) vertices += p.GetVertexAccessor("POSITION")?.Count ?? 0;
        List<T>? StreamIf<T>(params string[] attributes) => attributes.All(a => prims.Any(p => p.GetVertexAccessor(a) != null)) ? new List<T>(vertices) : null;
        var pos = new List<Vector3>(vertices);
        var nrm = StreamIf<Vector3>("NORMAL");
        var tan = StreamIf<Vector4>("TANGENT");
        var col = StreamIf<Color32>("COLOR_0");
        var bw = StreamIf<BoneWeight>("JOINTS_0", "WEIGHTS_0");
        var uvs = new List<Vector2>?[4];
        for (int c = 0; c < 4; c++) uvs[c] = StreamIf<Vector2>("TEXCOORD_" + c);

        foreach (var p in prims)
        {
            int baseVertex = pos.Count;
            var pa = p.GetVertexAccessor("POSITION");
            int count = pa?.Count ?? 0;
            if (pa != null) foreach (var v in pa.AsVector3Array()) pos.Add(GltfCoordinates.Point(v));
            AppendStream(nrm, p, "NORMAL", count, a => a.AsVector3Array(), GltfCoordinates.Point, Vector3.UnitY);
            AppendStream(tan, p, "TANGENT", count, a => a.AsVector4Array(), GltfCoordinates.Tangent, new Vector4(1, 0, 0, 1));
            for (int c = 0; c < 4; c++)
                AppendStream(uvs[c], p, "TEXCOORD_" + c, count, a => a.AsVector2Array(), GltfCoordinates.UV, Vector2.Zero);
            AppendStream(col, p, "COLOR_0", count, a => a.AsColorArray(1f), v => (Color32)new Color(v.X, v.Y, v.Z, v.W), new Color32(255, 255, 255, 255));
            if (bw != null) AppendWeights(bw, p, count);
            md.submeshes.Add(ReadTriangles(p, baseVertex, count, md.name));
            md.materials.Add(materialOf(p.Material));
        }
        md.positions = pos.ToArray();
        md.normals = nrm?.ToArray();
        md.tangents = tan?.ToArray();
        md.colors = col?.ToArray();
        md.weights = bw?.ToArray();
        for (int c = 0; c < 4; c++) md.uv[c] = uvs[c]?.ToArray();
        if (skin != null) ReadSkin(md, skin);
        ReadMorphTargets(md, mesh);
        return md;
    }

    /// <summary>Appends a primitive's values of one stream, or <paramref name="missing"/> for each vertex when it lacks the stream.</summary>
    static void AppendStream<TFile, T>(List<T>? stream, MeshPrimitive p, string attribute, int count, Func<Accessor, IEnumerable<TFile>> read, Func<TFile, T> convert, T missing)
    {
        if (stream == null) return;
        var a = p.GetVertexAccessor(attribute);
        // A stream of the wrong length is treated as missing. Appending its values would shift
        // those of all later primitives against their positions.
        if (a == null || a.Count != count)
        {
            stream.AddRange(Enumerable.Repeat(missing, count));
            return;
        }
        stream.EnsureCapacity(stream.Count + count);
        foreach (var v in read(a)) stream.Add(convert(v));
    }

    /// <summary>Appends the four joint indices and weights per vertex; none (all zero) when the primitive lacks them.</summary>
    static void AppendWeights(List<BoneWeight> weights, MeshPrimitive p, int count)
    {
        var j = p.GetVertexAccessor("JOINTS_0");
        var w = p.GetVertexAccessor("WEIGHTS_0");
        // Joints and weights are of use only together, so if either is missing or has the wrong
        // length both are replaced by zeros.
        if (j == null || w == null || j.Count != count || w.Count != count)
        {
            weights.AddRange(Enumerable.Repeat(default(BoneWeight), count));
            return;
        }
        // Joint numbers come out as floats and are cut to whole numbers. They index the skin's
        // joint list, and so the bindposes and joints arrays that ReadSkin fills in the same
        // order.
        var ja = j.AsVector4Array(); var wa = w.AsVector4Array();
        for (int i = 0; i < count; i++)
        {
            var jj = ja[i]; var ww = wa[i];
            weights.Add(new BoneWeight
            {
                boneIndex0 = (int)jj.X, boneIndex1 = (int)jj.Y, boneIndex2 = (int)jj.Z, boneIndex3 = (int)jj.W,
                weight0 = ww.X, weight1 = ww.Y, weight2 = ww.Z, weight3 = ww.W,
            });
        }
    }

    /// <summary>
    /// The primitive's triangles as indices into the mesh's vertex list (its vertices start at
    /// <paramref name="baseVertex"/>), wound for the engine's mirrored space; none for points and lines.
    /// </summary>
    static int[] ReadTriangles(MeshPrimitive p, int baseVertex, int count, string meshName)
    {
        if (p.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)) return System.Array.Empty<int>();
        var tris = new List<int>(p.DrawPrimitiveType == PrimitiveType.TRIANGLES ? p.IndexAccessor?.Count ?? count : 0);
        foreach (var (a, b, c) in p.GetTriangleIndices())
        {
            if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
                throw new ModelFormatException($"The mesh \"{meshName}\" has a triangle that names vertex {Math.Max(a, Math.Max(b, c))}, but its part has only {count} vertices.");
            // the mirror turns the winding around: swap the last two corners back
            tris.Add(baseVertex + a); tris.Add(baseVertex + c); tris.Add(baseVertex + b);
        }
        return tris.ToArray();
    }

    /// <summary>
    /// The mesh's morph targets: per target, the position (and normal) offsets of every vertex,
    /// primitive after primitive, zero where a primitive lacks them; and the mesh's default weights.
    /// </summary>
    static void ReadMorphTargets(GltfMeshDescription md, SharpGLTF.Schema2.Mesh mesh)
    {
        var prims = mesh.Primitives;
        // The primitive with the most targets sets the number. If one has 2 targets and another 1,
        // the mesh gets 2, and the second primitive's vertices do not move for the last target.
        int targets = prims.Count == 0 ? 0 : prims.Max(p => p.MorphTargetsCount);
        if (targets == 0) return;
        bool normals = md.normals != null;
        for (int t = 0; t < targets; t++)
        {
            var dp = new List<Vector3>(md.positions.Length);
            var dn = normals ? new List<Vector3>(md.positions.Length) : null;
            foreach (var p in prims)
            {
                // Counted as in ReadMesh, so that offset number i belongs to vertex number i of
                // the joined list.
                int count = p.GetVertexAccessor("POSITION")?.Count ?? 0;
                var acc = t < p.MorphTargetsCount ? p.GetMorphTargetAccessors(t) : null;
                AppendStream(dp, acc != null && acc.TryGetValue("POSITION", out var pa) ? pa : null, count, GltfCoordinates.Point);
                if (dn != null) AppendStream(dn, acc != null && acc.TryGetValue("NORMAL", out var na) ? na : null, count, GltfCoordinates.Point);
            }
            md.morphs.Add(new BlendShape("target" + t, dp.ToArray(), dn?.ToArray()));
        }
        if (mesh.MorphWeights is { Count: > 0 } w) md.morphWeights = w.ToArray();

        static void AppendStream(List<Vector3> into, Accessor? a, int count, Func<Vector3, Vector3> convert)
        {
            if (a == null || a.Count != count) { into.AddRange(Enumerable.Repeat(Vector3.Zero, count)); return; }
            foreach (var v in a.AsVector3Array()) into.Add(convert(v));
        }
    }

    /// <summary>The skin's bind poses, the logical nodes of its joints and its skeleton root.</summary>
    static void ReadSkin(GltfMeshDescription md, Skin skin)
    {
        // Slot i of joints and of bindposes describes the same joint. Joints are kept as logical
        // node indices, because their transforms do not exist before Build.
        int n = skin.JointsCount;
        md.bindposes = new Matrix4x4[n];
        md.joints = new int[n];
        for (int i = 0; i < n; i++)
        {
            var (node, ibm) = skin.GetJoint(i);
            md.joints[i] = node.LogicalIndex;
            md.bindposes[i] = GltfCoordinates.Matrix(ibm);
        }
        md.skeleton = skin.Skeleton?.LogicalIndex ?? -1;
    }

    /// <summary>Makes the scene objects of a description (main thread). On an error nothing stays behind.</summary>
    internal static GameObject Build(GltfDescription d)
    {
        var root = new GameObject(d.sceneName);
        try
        {
            var textures = d.textures.Select(t =>
            {
                var tex = new EngineTexture(t.width, t.height) { name = t.name, filterMode = t.filter, wrapMode = t.wrap };
                tex.Reinitialize(t.width, t.height, t.pixels);
                return tex;
            }).ToArray();
            var materials = d.materials.Select(m => new EngineMaterial(m.name)
            {
                color = m.color, alphaMode = m.alphaMode, alphaCutoff = m.alphaCutoff, doubleSided = m.doubleSided, unlit = m.unlit,
                mainTexture = m.texture >= 0 ? textures[m.texture] : null,
            }).ToArray();
            var meshes = d.meshes.Select(MakeMesh).ToArray();
            var nodes = new Transform?[d.nodeCount];
            var withMesh = new List<(GameObject go, int mesh, float[]? weights)>();
            foreach (var r in d.roots) MakeNode(r, root.transform, nodes, withMesh);
            foreach (var (go, mi, weights) in withMesh)
                AddRenderer(go, d.meshes[mi], meshes[mi], weights, materials, nodes, root.transform);
            AddClips(d, root, nodes);
            KeepSource(d, root, nodes, materials, textures);
            return root;
        }
        catch
        {
            EngineObject.DestroyImmediate(root);
            throw;
        }
    }

    /// <summary>The object of a node and those under it; each is put at its logical index, those with a mesh in <paramref name="withMesh"/>.</summary>
    static void MakeNode(GltfNodeDescription n, Transform parent, Transform?[] nodes, List<(GameObject go, int mesh, float[]? weights)> withMesh)
    {
        var go = new GameObject(n.name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = n.position;
        go.transform.localRotation = n.rotation;
        go.transform.localScale = n.scale;
        if ((uint)n.logicalIndex < (uint)nodes.Length) nodes[n.logicalIndex] = go.transform;
        if (n.mesh >= 0) withMesh.Add((go, n.mesh, n.weights));
        foreach (var c in n.children) MakeNode(c, go.transform, nodes, withMesh);
    }

    /// <summary>
    /// The renderer of a node's mesh: a skinned one for skins and morph targets (bound to the joints'
    /// objects, missing ones the root; weighted as the node, else the mesh, says), else a plain one.
    /// </summary>
    static void AddRenderer(GameObject go, GltfMeshDescription md, EngineMesh mesh, float[]? weights, EngineMaterial[] materials, Transform?[] nodes, Transform root)
    {
        var mats = md.materials.Select(i => materials[i]).ToArray();
        if (md.joints == null && md.morphs.Count == 0)
        {
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterials = mats;
            return;
        }
        // Morph targets are drawn by the skinned renderer, with or without bones.
        var smr = go.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = mesh;
        if (md.joints != null)
        {
            smr.bones = md.joints.Select(j => nodes[j] ?? root).ToArray();
            smr.rootBone = md.skeleton >= 0 && nodes[md.skeleton] != null ? nodes[md.skeleton] : CommonAncestor(smr.bones) ?? root;
        }
        smr.sharedMaterials = mats;
        var w = weights ?? md.morphWeights;
        if (w != null) for (int i = 0; i < w.Length && i < md.morphs.Count; i++) smr.SetBlendShapeWeight(i, w[i]);
    }

    /// <summary>The file's animations as clips on a player on the root (none when it has no animation).</summary>
    static void AddClips(GltfDescription d, GameObject root, Transform?[] nodes)
    {
        if (d.clips.Count == 0) return;
        var player = root.AddComponent<ClipPlayer>();
        foreach (var c in d.clips)
        {
            // Channels whose node is not in the scene are dropped, a negative index among them
            // because the cast makes it huge. The clip is added even if no channel is left.
            var channels = c.channels
                .Where(ch => (uint)ch.node < (uint)nodes.Length && nodes[ch.node] != null)
                .Select(ch => new KeyedChannel(nodes[ch.node]!, ch.property, ch.interpolation, ch.times, ch.values, ch.width));
            player.Add(new KeyedClip(c.name, channels));
        }
    }

    /// <summary>Keeps the file on the root with what each node, material and texture became.</summary>
    static void KeepSource(GltfDescription d, GameObject root, Transform?[] nodes, EngineMaterial[] materials, EngineTexture[] textures)
    {
        if (d.document == null) return;
        var source = root.AddComponent<GltfSource>();
        source.document = d.document;
        source.nodes = nodes;
        source.scene = d.sceneIndex;
        source.folder = d.folder;
        // The key is the glTF material index, with −1 for the shared default. What is stored is
        // the texture and colour at load time.
        foreach (var (gltf, index) in d.materialOfGltf)
            source.materials[gltf] = ((EngineTexture?)materials[index].mainTexture, materials[index].color);
        foreach (var (gltf, index) in d.textureOfGltf)
            if (index >= 0) source.textures[gltf] = textures[index];
        // Read after Build has filled the pixels, so these are the version numbers of the textures
        // as loaded.
        foreach (var t in textures) source.versions[t] = t.gpuVersion;
    }

    static EngineMesh MakeMesh(GltfMeshDescription md)
    {
        var m = new EngineMesh { name = md.name, vertices = md.positions };
        for (int c = 0; c < 4; c++) if (md.uv[c] != null) m.SetUV(c, md.uv[c]);
        m.normals = md.normals;
        m.tangents = md.tangents;
        m.colors32 = md.colors;
        m.boneWeights = md.weights;
        m.bindposes = md.bindposes;
        // A mesh without primitives still gets one sub-mesh, an empty one. The count is set before
        // the loop that fills the sub-meshes by number.
        m.subMeshCount = Math.Max(1, md.submeshes.Count);
        for (int s = 0; s < md.submeshes.Count; s++) m.SetTriangles(md.submeshes[s], s);
        foreach (var shape in md.morphs) m.AddBlendShape(shape);
        return m;
    }

    static Transform? CommonAncestor(Transform[] bones)
    {
        if (bones.Length == 0) return null;
        // Climbs from the first bone until all bones lie below the candidate. If the climb runs
        // past the top the result is null, as it is for an empty list, and Build then takes the
        // root.
        var candidate = bones[0];
        while (candidate != null && !bones.All(b => b.IsChildOf(candidate))) candidate = candidate.parent;
        return candidate;
    }
}
