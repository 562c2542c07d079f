using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using EngineMesh = Stampwell.Engine.Rendering.Mesh;
using EngineMaterial = Stampwell.Engine.Rendering.Material;
using EngineAlpha = Stampwell.Engine.Rendering.AlphaMode;
using EngineTexture = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Writes scene objects as glTF: the hierarchy below the given roots, meshes with one primitive
/// per sub-mesh, materials with their colour and main texture (the picture file it was read from
/// while unchanged, else PNG), skins with joints and bind poses (one skin for all meshes bound to
/// the same joints). Coordinates go back to glTF's right-handed space. Models read from glTF are
/// written from their own document instead (<see cref="ModelExport"/>).
/// </summary>
public sealed class GltfExporter
{
    readonly GameObject[] roots;

    public GltfExporter(IEnumerable<GameObject> roots) => this.roots = roots.ToArray();
    /// <summary>
    /// Keeps the very array it is handed, whereas the sequence overload takes a copy; changing a
    /// passed array afterwards changes what is exported.
    /// </summary>
    public GltfExporter(params GameObject[] roots) => this.roots = roots;

    /// <summary>
    /// A placement (in the engine's coordinates) that every root's own transform is put into, as if
    /// the roots hung below an object placed so; none leaves them as they are.
    /// </summary>
    public Matrix4x4? RootPlacement { get; set; }

    /// <summary>zlib level of the PNG pictures written for textures.</summary>
    public int PngZlibLevel { get; set; } = ImageCodec.DefaultZlibLevel;

    /// <summary>Writes folder/name.glb with everything embedded, in one step; returns its path.</summary>
    public string SaveGLB(string folder, string name)
    {
        var path = Target(folder, name, ".glb");
        AtomicFile.Write(path, s => WriteGLB(s, name));
        return path;
    }

    /// <summary>Writes folder/name.gltf with its buffer file and PNG files beside it (see <see cref="GltfFiles.SaveTo"/>); returns its path.</summary>
    public string SaveGLTF(string folder, string name)
    {
        // The returned path is dropped on purpose: the call is made for its name check and to
        // create the folder.
        Target(folder, name, ".gltf");
        return GetGLTFFiles(name).SaveTo(folder);
    }

    /// <summary>
    /// A glTF file with its buffer file and PNG files, named and held in memory: the main file is
    /// name.gltf; every side file's name ends in <paramref name="sideFileSuffix"/> before its
    /// extension (name + suffix + ".bin", name_0 + suffix + ".png", ...), and the main file names them so.
    /// </summary>
    public GltfFiles GetGLTFFiles(string name, string sideFileSuffix = "")
    {
        var model = BuildModel(name);
        // Stands in for the disk: the writer puts each file here under its name, with ordinal keys
        // so names that differ only in case stay apart.
        var written = new Dictionary<string, ArraySegment<byte>>(StringComparer.Ordinal);
        var context = WriteContext.CreateFromDictionary(written).WithSettingsFrom(new WriteSettings
        {
            ImageWriting = ResourceWriteMode.SatelliteFile,
            MergeBuffers = true,
            JsonIndented = false,
            ImageWriteCallback = (ctx, assetName, image) =>
            {
                // The suffix goes before the extension, so "cat_0.png" with suffix "_b" becomes
                // "cat_b_0.png" only if the name already held it; here it gives "cat_0_b.png". The
                // returned name is what the JSON will point to, so it must equal the name written.
                var uri = Path.GetFileNameWithoutExtension(assetName) + sideFileSuffix + Path.GetExtension(assetName);
                ctx.WriteAllBytesToEnd(uri, MemoryMarshal.TryGetArray(image.Content, out var segment) ? segment : new ArraySegment<byte>(image.Content.ToArray()));
                return uri;
            },
        });
        // The buffer file takes the name given here; the main file is renamed below.
        var mainName = name + sideFileSuffix + ".gltf";
        // With name "cat" and suffix "_b" the text is written as "cat_b.gltf", which makes the
        // buffer "cat_b.bin"; the result is then handed out as "cat.gltf". The JSON does not hold
        // its own file name, so that renaming breaks no reference.
        context.WriteTextSchema2(mainName, model);
        var main = written[mainName];
        var sides = written.Where(f => f.Key != mainName).Select(f => new KeyValuePair<string, byte[]>(f.Key, f.Value.ToArray())).ToArray();
        return new GltfFiles(name + ".gltf", main.ToArray(), sides);
    }

    /// <summary>A GLB file as bytes.</summary>
    public byte[] GetGLBBytes(string name) => Glb(name).ToArray();

    /// <summary>Writes a GLB file into <paramref name="output"/>.</summary>
    public void WriteGLB(Stream output, string name) => output.Write(Glb(name));

    /// <summary>
    /// Buffers are merged because a GLB has room for a single binary chunk.
    /// </summary>
    ArraySegment<byte> Glb(string name) => BuildModel(name).WriteGLB(new WriteSettings { MergeBuffers = true });

    static string Target(string folder, string name, string ext)
    {
        // Refuses anything that would lead out of the folder or name a directory: "a/b" fails
        // because its file name part is "b". The check comes before the folder is created, so a
        // bad name leaves nothing behind.
        if (string.IsNullOrWhiteSpace(name) || name != Path.GetFileName(name) || name is "." or "..")
            throw new ArgumentException($"\"{name}\" is not a plain file name.", nameof(name));
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name + ext);
    }

    /// <summary>The glTF model of the roots.</summary>
    public ModelRoot BuildModel(string name)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(string.IsNullOrEmpty(name) ? "Scene" : name);
        model.DefaultScene = scene;
        var nodes = new Dictionary<Transform, Node>();
        var order = new List<Transform>();
        foreach (var r in roots)
            if (EngineObject.Exists(r)) AddNode(r.transform, scene.CreateNode(r.name), true, nodes, order);

        var materials = new GltfMaterialWriter(model, name, EncodeTextures(order), PngZlibLevel);
        var skins = new List<(Transform[] bones, Matrix4x4[]? bind, Skin skin)>();
        var meshes = new Dictionary<(EngineMesh, string), SharpGLTF.Schema2.Mesh?>();
        var joints = new JointNodes(nodes, order);
        foreach (var t in order) WriteRenderer(model, t, nodes, meshes, skins, materials.Of, joints);
        return model;
    }

    /// <summary>The node of an object and those under it, in the order they are met; a root is put into <see cref="RootPlacement"/>.</summary>
    void AddNode(Transform t, Node node, bool root, Dictionary<Transform, Node> nodes, List<Transform> order)
    {
        nodes[t] = node;
        order.Add(t);
        var (p, q, s) = (t.localPosition, t.localRotation, t.localScale);
        if (root && RootPlacement is { } placement)
        {
            var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p) * placement;
            if (Matrix4x4.Decompose(m, out var ds, out var dq, out var dp)) (p, q, s) = (dp, dq, ds);
        }
        node.LocalTransform = AffineTransform.CreateFromAny(null, s, GltfCoordinates.Rotation(q), GltfCoordinates.Point(p));
        foreach (var c in t.Children)
            if (!c.IsDestroyed) AddNode(c, node.CreateNode(c.gameObject.name), false, nodes, order);
    }

    /// <summary>
    /// The mesh of an object's renderer on its node (one glTF mesh per mesh, materials and skinning),
    /// and its skin, shared with the meshes bound to the same joints with the same bind poses.
    /// </summary>
    static void WriteRenderer(ModelRoot model, Transform t, Dictionary<Transform, Node> nodes, Dictionary<(EngineMesh, string), SharpGLTF.Schema2.Mesh?> meshes,
        List<(Transform[] bones, Matrix4x4[]? bind, Skin skin)> skins, Func<EngineMaterial?, SharpGLTF.Schema2.Material> materialOf, JointNodes joints)
    {
        var go = t.gameObject;
        var node = nodes[t];
        EngineMesh? mesh = null; EngineMaterial[] mats; SkinnedMeshRenderer? skinned = null;
        if (go.GetComponent<SkinnedMeshRenderer>() is { } smr && smr.sharedMesh != null) { mesh = smr.sharedMesh; mats = smr.sharedMaterials; skinned = smr; }
        else if (go.GetComponent<MeshFilter>() is { sharedMesh: { } fm } && go.GetComponent<MeshRenderer>() is { } mr) { mesh = fm; mats = mr.sharedMaterials; }
        else return;
        if (mesh.IsDestroyed || mesh.vertexCount == 0) return;
        var key = (mesh, string.Join(",", mats.Select(x => x?.InstanceId ?? 0)) + (skinned != null ? ":s" : ""));
        if (!meshes.TryGetValue(key, out var gmesh))
            meshes[key] = gmesh = WriteMesh(model, mesh, mats, skinned != null, materialOf);
        if (gmesh == null) return;
        if (skinned == null || mesh.boneWeights == null) { node.Mesh = gmesh; return; }
        // A skinned mesh is placed by its joints alone; its own node must carry no transform
        // (the poser rescales that object, for one), so it is written as the identity. Where the
        // transform places objects below it or is a joint's own, the node keeps it and the mesh
        // goes on a child node of its own that carries none.
        if (!node.LocalTransform.IsIdentity && (node.VisualChildren.Any() || joints.IsJoint(t))) node = node.CreateNode(node.Name);
        else node.LocalTransform = AffineTransform.Identity;
        node.Mesh = gmesh;
        var bind = mesh.bindposes;
        var shared = skins.FirstOrDefault(k => k.bones.SequenceEqual(skinned.bones) && SameBind(k.bind, bind)).skin;
        if (shared == null) skins.Add((skinned.bones, bind, shared = WriteSkin(model, skinned, mesh, joints)));
        node.Skin = shared;
    }

    /// <summary>
    /// The PNG files of the pictures that the objects' materials show and that must be encoded
    /// (changed since they were read, or made here), all encoded side by side before the model is built.
    /// </summary>
    Dictionary<EngineTexture, byte[]> EncodeTextures(List<Transform> objects)
    {
        var pictures = new List<EngineTexture>();
        // Compared by reference, so a picture used by several materials is encoded once.
        var seen = new HashSet<EngineTexture>(ReferenceEqualityComparer.Instance);
        foreach (var t in objects)
        {
            var r = t.gameObject.GetComponent<Renderer>();
            if (r is not (MeshRenderer or SkinnedMeshRenderer)) continue;
            foreach (var m in r.sharedMaterials)
                if (m?.mainTexture is EngineTexture tex && !tex.IsDestroyed && tex.unchangedSourceFile == null && seen.Add(tex)) pictures.Add(tex);
        }
        var files = ImageCodec.EncodePngs(pictures, PngZlibLevel);
        var result = new Dictionary<EngineTexture, byte[]>(ReferenceEqualityComparer.Instance);
        // Relies on EncodePngs returning its files in the order of the pictures given.
        for (int i = 0; i < pictures.Count; i++) result[pictures[i]] = files[i];
        return result;
    }


    static Skin WriteSkin(ModelRoot model, SkinnedMeshRenderer smr, EngineMesh mesh, JointNodes nodes)
    {
        var bind = mesh.bindposes;
        var joints = new List<(Node, Matrix4x4)>();
        var used = new HashSet<Node>();
        for (int i = 0; i < smr.bones.Length; i++)
        {
            var bone = smr.bones[i];
            if (bone == null || bone.IsDestroyed)
                throw new InvalidOperationException($"Bone {i} of {smr.gameObject.name} is missing.");
            var jn = nodes.Of(bone, smr.bones);
            // A skin names each node once: a bone met again binds to a node of its own where the bone is.
            if (!used.Add(jn)) used.Add(jn = nodes.Twin(jn, i));
            Matrix4x4 b;
            if (bind != null && i < bind.Length) b = bind[i];
            else
            {
                Matrix4x4.Invert(bone.localToWorldMatrix, out var inv);
                b = smr.transform.localToWorldMatrix * inv;
            }
            joints.Add((jn, GltfCoordinates.Matrix(b)));
        }
        var skin = model.CreateSkin(smr.gameObject.name);
        skin.BindJoints(joints);
        if (smr.rootBone != null && nodes.Exported(smr.rootBone) is { } sk && joints.All(j => IsBelowOrSelf(j.Item1, sk))) skin.Skeleton = sk;
        return skin;
    }

    /// <summary>
    /// Exact comparison without tolerance; a missing array matches only another missing one.
    /// </summary>
    static bool SameBind(Matrix4x4[]? a, Matrix4x4[]? b)
    {
        if (a == null || b == null) return a == b;
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) return false;
        return true;
    }

    static bool IsBelowOrSelf(Node n, Node ancestor)
    {
        // Starts at the node itself, so a node counts as its own ancestor.
        for (var x = n; x != null; x = x.VisualParent) if (x == ancestor) return true;
        return false;
    }

    static SharpGLTF.Schema2.Mesh? WriteMesh(ModelRoot model, EngineMesh mesh, EngineMaterial[] mats, bool skinned, Func<EngineMaterial?, SharpGLTF.Schema2.Material> materialOf)
    {
        var parts = Parts(mesh);
        if (parts == null) return null;
        var gmesh = model.CreateMesh(mesh.name);
        foreach (var (s, verts, idx) in parts)
        {
            var prim = gmesh.CreatePrimitive();
            WriteVertices(model, prim, mesh, verts, skinned);
            var iv = model.UseBufferView(MemoryMarshal.AsBytes(idx.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var ia = model.CreateAccessor();
            ia.SetIndexData(iv, 0, idx.Length, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(ia);
            prim.Material = materialOf(s < mats.Length ? mats[s] : null);
        }
        return gmesh;
    }

    /// <summary>
    /// The primitives of a mesh, one per sub-mesh with triangles: the vertices it uses and its
    /// corners numbered in them, in glTF's winding; null when no sub-mesh has a triangle. A single
    /// sub-mesh keeps all vertices; sub-meshes on ranges of their own keep their range; others keep
    /// the vertices they name, in the order first named.
    /// </summary>
    static List<(int sub, int[] vertices, int[] indices)>? Parts(EngineMesh mesh)
    {
        var ranges = new List<(int sub, int min, int max)>();
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tri = mesh.TrianglesView(s);
            if (tri.Length < 3) continue;
            int mn = int.MaxValue, mx = -1;
            foreach (var i in tri) { mn = Math.Min(mn, i); mx = Math.Max(mx, i); }
            ranges.Add((s, mn, mx));
        }
        if (ranges.Count == 0) return null;
        bool single = ranges.Count == 1 && mesh.subMeshCount == 1;
        var sorted = ranges.OrderBy(r => r.min).ToList();
        bool disjoint = true;
        for (int i = 1; i < sorted.Count; i++) if (sorted[i].min <= sorted[i - 1].max) disjoint = false;
        var parts = new List<(int sub, int[] vertices, int[] indices)>();
        foreach (var (s, mn, mx) in ranges)
        {
            var tri = mesh.TrianglesView(s);
            var idx = new int[tri.Length];
            int[] verts;
            if (single) { verts = Enumerable.Range(0, mesh.vertexCount).ToArray(); tri.CopyTo(idx); }
            else if (disjoint) { verts = Enumerable.Range(mn, mx - mn + 1).ToArray(); for (int k = 0; k < tri.Length; k++) idx[k] = tri[k] - mn; }
            else verts = Renumbered(tri, idx);
            // back to glTF's winding
            for (int k = 0; k + 2 < idx.Length; k += 3) (idx[k + 1], idx[k + 2]) = (idx[k + 2], idx[k + 1]);
            parts.Add((s, verts, idx));
        }
        return parts;
    }

    /// <summary>The vertices that <paramref name="tri"/> names, in the order first named; <paramref name="idx"/> gets the corners numbered in them.</summary>
    static int[] Renumbered(ReadOnlySpan<int> tri, int[] idx)
    {
        var map = new Dictionary<int, int>();
        var list = new List<int>();
        for (int k = 0; k < tri.Length; k++)
        {
            if (!map.TryGetValue(tri[k], out var ni)) { ni = list.Count; map[tri[k]] = ni; list.Add(tri[k]); }
            idx[k] = ni;
        }
        return list.ToArray();
    }

    /// <summary>A primitive's vertex attributes for the given vertices of the mesh: those the mesh has for every vertex.</summary>
    static void WriteVertices(ModelRoot model, MeshPrimitive prim, EngineMesh mesh, int[] verts, bool skinned)
    {
        int n = mesh.vertexCount;
        var pos = mesh.vertices; var nrm = mesh.normals ?? Array.Empty<Vector3>(); var tan = mesh.tangents ?? Array.Empty<Vector4>(); var col = mesh.colors32 ?? Array.Empty<Color32>(); var bw = mesh.boneWeights ?? Array.Empty<BoneWeight>();
        var p = verts.Select(v => GltfCoordinates.Point(pos[v])).ToArray();
        var pa = Vertex(model, p, DimensionType.VEC3);
        pa.UpdateBounds();
        prim.SetVertexAccessor("POSITION", pa);
        if (nrm.Length == n) prim.SetVertexAccessor("NORMAL", Vertex(model, verts.Select(v => UnitNormal(GltfCoordinates.Point(nrm[v]))).ToArray(), DimensionType.VEC3));
        if (tan.Length == n) prim.SetVertexAccessor("TANGENT", Vertex(model, verts.Select(v => ValidTangent(GltfCoordinates.Tangent(tan[v]))).ToArray(), DimensionType.VEC4));
        for (int c = 0; c < 4; c++)
        {
            if (!mesh.HasUV(c)) continue;
            var uv = mesh.GetUV(c)!;
            var arr = verts.Select(v => GltfCoordinates.UV(uv[v])).ToArray();
            prim.SetVertexAccessor("TEXCOORD_" + c, Vertex(model, arr, DimensionType.VEC2));
        }
        if (col.Length == n)
            prim.SetVertexAccessor("COLOR_0", Vertex(model, verts.Select(v => new Vector4(col[v].r, col[v].g, col[v].b, col[v].a) / 255f).ToArray(), DimensionType.VEC4));
        if (skinned && bw.Length == n) WriteWeights(model, prim, bw, verts);
    }

    /// <summary>The four joints (unsigned shorts) and the normalised weights of each given vertex.</summary>
    static void WriteWeights(ModelRoot model, MeshPrimitive prim, BoneWeight[] bw, int[] verts)
    {
        var joints = new ushort[verts.Length * 4];
        var weights = new Vector4[verts.Length];
        for (int k = 0; k < verts.Length; k++)
        {
            var w = bw[verts[k]];
            joints[k * 4] = (ushort)w.boneIndex0; joints[k * 4 + 1] = (ushort)w.boneIndex1; joints[k * 4 + 2] = (ushort)w.boneIndex2; joints[k * 4 + 3] = (ushort)w.boneIndex3;
            weights[k] = NormalizedWeights(new Vector4(w.weight0, w.weight1, w.weight2, w.weight3));
        }
        var jv = model.UseBufferView(MemoryMarshal.AsBytes(joints.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var ja = model.CreateAccessor();
        ja.SetVertexData(jv, 0, verts.Length, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        prim.SetVertexAccessor("JOINTS_0", ja);
        prim.SetVertexAccessor("WEIGHTS_0", Vertex(model, weights, DimensionType.VEC4));
    }

    /// <summary>
    /// Copies the array as raw bytes into a buffer view of its own. T must be made of exactly the
    /// floats that dim names, such as Vector3 for VEC3; nothing here checks it.
    /// </summary>
    static Accessor Vertex<T>(ModelRoot model, T[] data, DimensionType dim) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = model.CreateAccessor();
        a.SetVertexData(view, 0, data.Length, new AttributeFormat(dim, EncodingType.FLOAT, false));
        return a;
    }

    /// <summary>
    /// glTF demands unit normals. A zero or NaN length gives straight up, and a length within
    /// 0.0001 of 1 is left alone so that good data is not altered by rounding.
    /// </summary>
    static Vector3 UnitNormal(Vector3 v)
    {
        float l = v.Length();
        if (l < 1e-8f || float.IsNaN(l)) return Vector3.UnitY;
        return MathF.Abs(l - 1f) > 1e-4f ? v / l : v;
    }

    /// <summary>
    /// Treats the direction like a normal, falling back to the X axis. W may only be 1 or -1, so
    /// just its sign is kept: -0.5 becomes -1, and 0 becomes 1.
    /// </summary>
    static Vector4 ValidTangent(Vector4 t)
    {
        var x = new Vector3(t.X, t.Y, t.Z);
        float l = x.Length();
        x = l < 1e-8f || float.IsNaN(l) ? Vector3.UnitX : MathF.Abs(l - 1f) > 1e-4f ? x / l : x;
        return new Vector4(x, t.W < 0 ? -1f : 1f);
    }

    /// <summary>
    /// Weights that sum to one as glTF counts it (the non-zero ones added in order, off by at most
    /// 2e-7 each): negative and undefined ones are none, a vertex without any is the first joint's alone.
    /// </summary>
    internal static Vector4 NormalizedWeights(Vector4 w)
    {
        w = new Vector4(NonNegative(w.X), NonNegative(w.Y), NonNegative(w.Z), NonNegative(w.W));
        float s = w.X + w.Y + w.Z + w.W;
        if (!(s > 1e-8f) || float.IsInfinity(s)) return new Vector4(1, 0, 0, 0);
        if (MathF.Abs(s - 1f) > 1e-5f) w /= s;
        if (SumsToOne(w)) return w;
        w /= w.X + w.Y + w.Z + w.W;
        // What rounding leaves over goes to the largest weight, which it changes least.
        int k = 0;
        for (int i = 1; i < 4; i++) if (w[i] > w[k]) k = i;
        for (int tries = 0; tries < 4 && !SumsToOne(w); tries++)
        {
            float rest = 0;
            for (int i = 0; i < 4; i++) if (i != k) rest += w[i];
            w[k] = Math.Clamp(1f - rest, 0f, 1f);
        }
        return w;
    }

    static float NonNegative(float x) => x > 0 ? x : 0;

    static bool SumsToOne(Vector4 w)
    {
        float sum = 0, nonZero = 0;
        for (int i = 0; i < 4; i++)
        {
            if (w[i] > 1f) return false;
            if (w[i] > 0) { sum += w[i]; nonZero++; }
        }
        return MathF.Abs(sum - 1f) <= 2e-7f * nonZero;
    }
}
