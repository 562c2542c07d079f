using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Writes a model read from glTF back as its own document with only the edits replaced: the
/// rotations of joints turned by hand, painted pictures (in place when nothing else shows them,
/// else as a picture of their own, with a material and mesh of their own where a shared one must
/// stay as it was), parts removed in the editor, meshes rebuilt since they were read (their
/// primitives written anew, see <see cref="GltfSource.NoteReshaped"/>), and optionally a placement folded into the
/// scene's root nodes. Everything else (animations, skins, morph targets, materials, samplers,
/// extensions, names, extras, the node tree, the scene list, unpainted pictures) stays byte for
/// byte. Buffers and pictures move only where the output form needs it: into the binary chunk
/// of a GLB, or into side files beside a glTF file.
/// </summary>
internal sealed partial class GltfSourceWriter
{
    /// <summary>How a glTF output names and keeps the files beside it.</summary>
    internal sealed record SideFiles(string name, string suffix, bool keepExternal);

    readonly GltfSource source;
    readonly GltfDocument doc;
    readonly JsonSplice json;
    readonly SideFiles? sides;
    bool glb => sides == null;
    readonly Dictionary<int, BufferWork> buffers = new();
    readonly List<KeyValuePair<string, byte[]>> written = new();
    readonly Dictionary<Texture2D, int> paintedTextures = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<int> storedImages = new();
    int sideCount;

    GltfSourceWriter(GltfSource source, SideFiles? sides)
    {
        this.source = source;
        doc = source.document ?? throw new InvalidOperationException("The model's source document is not at hand.");
        json = new JsonSplice(doc.json);
        this.sides = sides;
    }

    /// <summary>The model as a GLB file.</summary>
    public static byte[] Glb(GltfSource source, Placement? placement)
    {
        var (unchanged, json, bin) = GlbChunks(source, placement);
        return unchanged ?? GltfDocument.Glb(json!, bin);
    }

    /// <summary>Writes the model as a GLB file into <paramref name="output"/>, its buffer's pieces straight from where they are held.</summary>
    public static void WriteGlb(GltfSource source, Placement? placement, Stream output)
    {
        var (unchanged, json, bin) = GlbChunks(source, placement);
        if (unchanged != null) output.Write(unchanged);
        else GltfDocument.WriteGlb(output, json!, bin);
    }

    /// <summary>The file read when nothing changed; else the JSON and the binary chunk (none when the file has none).</summary>
    static (byte[]? unchanged, byte[]? json, ByteRope? bin) GlbChunks(GltfSource source, Placement? placement)
    {
        var w = new GltfSourceWriter(source, null);
        w.Plan(placement);
        w.EmbedForGlb();
        w.DropUnusedBytes();
        var bin = w.FinishBuffers();
        if (!w.json.HasEdits && w.doc.isGlb && !w.buffers.ContainsKey(0)) return (w.doc.file, null, null);
        return (null, w.LeaveOutUnused(w.json.Apply()), bin);
    }

    /// <summary>The model as a glTF file named <paramref name="name"/>.gltf with the side files it names.</summary>
    public static GltfFiles Gltf(GltfSource source, Placement? placement, SideFiles sides)
    {
        var w = new GltfSourceWriter(source, sides);
        w.Plan(placement);
        w.SideFilesForGltf();
        w.DropUnusedBytes();
        w.FinishBuffers();
        return new GltfFiles(sides.name + ".gltf", w.LeaveOutUnused(w.json.Apply()), w.written);
    }

    /// <summary>A placement in the engine's coordinates: position, rotation, scale of the model root in its parent.</summary>
    internal readonly record struct Placement(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        public bool IsIdentity => Vector3.Distance(position, Vector3.Zero) < 1e-6f && MathF.Abs(MathF.Abs(Quaternion.Dot(rotation, Quaternion.Identity)) - 1f) < 1e-7f
            && Vector3.Distance(scale, Vector3.One) < 1e-6f;
    }

    void Plan(Placement? placement)
    {
        WriteNodes(placement);
        RemoveDestroyedParts();
        WriteMeshes();
        WriteMaterials();
    }

    // ------------------------------------------------------------------ nodes

    JsonObject? NodeJson(int i) => doc.Array("nodes")?[i] as JsonObject;

    void WriteNodes(Placement? placement)
    {
        var changes = new Dictionary<int, (Vector3 t, Quaternion r, Vector3 s, bool trs)>();
        foreach (var (i, rotation) in source.posed)
        {
            if (!Alive(i) || NodeJson(i) is not { } node) continue;
            var (t, r, s) = LocalTransform(node);
            changes[i] = (t, GltfCoordinates.Rotation(rotation), s, false);
        }
        if (placement is { IsIdentity: false } p && RootNodes() is { } roots)
        {
            var pt = GltfCoordinates.Point(p.position);
            var pr = GltfCoordinates.Rotation(p.rotation);
            bool uniform = MathF.Abs(p.scale.X - p.scale.Y) < 1e-6f * MathF.Abs(p.scale.X) && MathF.Abs(p.scale.X - p.scale.Z) < 1e-6f * MathF.Abs(p.scale.X);
            foreach (var i in roots)
            {
                if (NodeJson(i) is not { } node) continue;
                var (t, r, s) = changes.TryGetValue(i, out var c) ? (c.t, c.r, c.s) : LocalTransform(node);
                if (uniform)
                    changes[i] = (pt + Vector3.Transform(t * p.scale.X, pr), Quaternion.Normalize(pr * r), s * p.scale.X, true);
                else
                {
                    WriteMatrix(i, Trs(t, r, s) * Trs(pt, pr, p.scale), node);
                    changes.Remove(i);
                }
            }
        }
        foreach (var (i, (t, r, s, all)) in changes)
        {
            var node = NodeJson(i)!;
            if (node["matrix"] != null) { WriteMatrix(i, Trs(t, r, s), node); continue; }
            json.Set(new object[] { "nodes", i, "rotation" }, Floats(r.X, r.Y, r.Z, r.W));
            if (!all) continue;
            json.Set(new object[] { "nodes", i, "translation" }, Floats(t.X, t.Y, t.Z));
            json.Set(new object[] { "nodes", i, "scale" }, Floats(s.X, s.Y, s.Z));
        }
    }

    void WriteMatrix(int i, Matrix4x4 m, JsonObject node)
    {
        foreach (var k in new[] { "translation", "rotation", "scale" }) json.Remove("nodes", i, k);
        json.Set(new object[] { "nodes", i, "matrix" }, Floats(
            m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44));
    }

    static Matrix4x4 Trs(Vector3 t, Quaternion r, Vector3 s) =>
        Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);

    /// <summary>A node's translation, rotation and scale as written in the file (glTF coordinates).</summary>
    static (Vector3 t, Quaternion r, Vector3 s) LocalTransform(JsonObject node)
    {
        if (node["matrix"] is JsonArray m && m.Count == 16)
        {
            var a = m.Select(v => v!.GetValue<float>()).ToArray();
            var mat = new Matrix4x4(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8], a[9], a[10], a[11], a[12], a[13], a[14], a[15]);
            if (Matrix4x4.Decompose(mat, out var ds, out var dr, out var dt)) return (dt, dr, ds);
            return (new Vector3(a[12], a[13], a[14]), Quaternion.Identity, Vector3.One);
        }
        var t = node["translation"] is JsonArray ta ? new Vector3(F(ta, 0), F(ta, 1), F(ta, 2)) : Vector3.Zero;
        var r = node["rotation"] is JsonArray ra ? new Quaternion(F(ra, 0), F(ra, 1), F(ra, 2), F(ra, 3)) : Quaternion.Identity;
        var s = node["scale"] is JsonArray sa ? new Vector3(F(sa, 0), F(sa, 1), F(sa, 2)) : Vector3.One;
        return (t, r, s);
    }

    static float F(JsonArray a, int i) => a[i]!.GetValue<float>();

    int[]? RootNodes()
    {
        var scenes = doc.Array("scenes");
        if (source.scene < 0 || scenes?[source.scene]?["nodes"] is not JsonArray list) return null;
        return list.Select(n => n!.GetValue<int>()).ToArray();
    }

    /// <summary>Whether node <paramref name="i"/> became a scene object that still exists.</summary>
    bool Alive(int i) => i < source.nodes.Length && source.nodes[i] is { IsDestroyed: false };

    /// <summary>Whether node <paramref name="i"/> became a scene object that was removed since.</summary>
    bool Removed(int i) => i < source.nodes.Length && source.nodes[i] is { IsDestroyed: true };

    /// <summary>A part deleted in the editor: its node stays (joints and children may hang on it), without its mesh.</summary>
    void RemoveDestroyedParts()
    {
        var nodes = doc.Array("nodes");
        if (nodes == null) return;
        for (int i = 0; i < nodes.Count; i++)
            if (Removed(i) && nodes[i]?["mesh"] != null)
                foreach (var k in new[] { "mesh", "skin", "weights" }) json.Remove("nodes", i, k);
    }

    // ------------------------------------------------------------------ materials

    /// <summary>
    /// What a material shows: its picture (<paramref name="repainted"/>: a picture read from the file
    /// whose pixels changed since) and colour; on a rebuilt primitive (<paramref name="formerSet"/>
    /// not 0) the picture is laid out in its new coordinates (set 0) and the file's set 0 went to
    /// set <paramref name="formerSet"/> (−1: the primitive had none).
    /// </summary>
    readonly record struct Variant(Texture2D? texture, Color color, bool repainted = false, int formerSet = 0);

    sealed class VariantComparer : IEqualityComparer<Variant>
    {
        public static readonly VariantComparer Instance = new();
        public bool Equals(Variant a, Variant b) => ReferenceEquals(a.texture, b.texture) && a.repainted == b.repainted && a.formerSet == b.formerSet && Near(a.color, b.color);
        public int GetHashCode(Variant v) => v.texture == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(v.texture);
    }

    static bool Near(Color a, Color b) =>
        MathF.Abs(a.r - b.r) < 1e-5f && MathF.Abs(a.g - b.g) < 1e-5f && MathF.Abs(a.b - b.b) < 1e-5f && MathF.Abs(a.a - b.a) < 1e-5f;

    void WriteMaterials()
    {
        var nodes = doc.Array("nodes");
        var meshes = doc.Array("meshes");
        if (nodes == null || meshes == null) return;
        // Who draws what: per node with a mesh, the look of each primitive now.
        var users = new List<(int node, int mesh, int prim, int material, Variant look)>();
        for (int i = 0; i < nodes.Count; i++)
        {
            if (!Alive(i) || nodes[i]?["mesh"]?.GetValue<int>() is not int m) continue;
            var renderer = source.nodes[i]!.gameObject.GetComponent<Renderer>();
            if (renderer == null || meshes[m]?["primitives"] is not JsonArray prims) continue;
            var mats = renderer.sharedMaterials;
            for (int p = 0; p < prims.Count && p < mats.Length; p++)
            {
                int sm = prims[p]?["material"]?.GetValue<int>() ?? -1;
                if (mats[p] == null || !source.materials.TryGetValue(sm, out var read)) continue;
                var look = LookOf(mats[p], read, source);
                // A part shown as prepared and never painted, on the mesh as written, looks as it was read.
                if (!rebuilt.ContainsKey((m, p)) && source.IsUnpaintedStandIn(mats[p].mainTexture)) look = new Variant(read.texture, read.color);
                if (formerSets.TryGetValue((m, p), out var former)) look = look with { formerSet = former };
                users.Add((i, m, p, sm, look));
            }
        }
        EncodePainted(users.Select(u => u.look));
        // The material each primitive shall show: its own, edited in place when all its users
        // changed alike, else a new one per new look.
        var chosen = new Dictionary<(int node, int prim), int>();
        foreach (var group in users.GroupBy(u => u.material))
        {
            int sm = group.Key;
            var read = source.materials[sm];
            var readLook = new Variant(read.texture, read.color);
            var looks = group.Select(u => u.look).Distinct(VariantComparer.Instance).ToList();
            var changed = looks.Where(l => !VariantComparer.Instance.Equals(l, readLook)).ToList();
            if (changed.Count == 0) continue;
            var target = new Dictionary<Variant, int>(VariantComparer.Instance);
            // In place only when nothing outside this scene's parts shows the material.
            bool allHere = PrimitivesShowing(sm).All(x => group.Any(u => u.node == x.node && u.prim == x.prim));
            // A rebuilt primitive's material refers to other coordinates: it gets one of its own.
            if (looks.Count == 1 && sm >= 0 && allHere && looks[0].formerSet == 0) { EditMaterialInPlace(sm, changed[0], read); continue; }
            foreach (var look in changed) target[look] = AppendMaterial(sm, look, read);
            foreach (var u in group)
                if (target.TryGetValue(u.look, out var index)) chosen[(u.node, u.prim)] = index;
        }
        if (chosen.Count > 0) AssignMaterials(users, chosen);
    }

    /// <summary>The picture and colour a material shows now; a live render target counts as the picture it was read with.</summary>
    static Variant LookOf(Material m, (Texture2D? texture, Color color) read, GltfSource source)
    {
        var tex = m.mainTexture switch
        {
            null => null,
            Texture2D t when !t.IsDestroyed => t,
            _ => read.texture,
        };
        return new Variant(tex, m.color, tex != null && source.versions.TryGetValue(tex, out var v) && v != tex.gpuVersion);
    }

    /// <summary>Where a material keeps its base colour: the metallic-roughness block, or the specular-glossiness extension's diffuse.</summary>
    static (object[] block, string texture, string factor) BaseSlot(JsonObject material)
    {
        if (material["extensions"]?["KHR_materials_pbrSpecularGlossiness"] is JsonObject)
            return (new object[] { "extensions", "KHR_materials_pbrSpecularGlossiness" }, "diffuseTexture", "diffuseFactor");
        return (new object[] { "pbrMetallicRoughness" }, "baseColorTexture", "baseColorFactor");
    }

    JsonObject MaterialJson(int sm) => sm >= 0 && doc.Array("materials")?[sm] is JsonObject m ? m : new JsonObject();

    void EditMaterialInPlace(int sm, Variant look, (Texture2D? texture, Color color) read)
    {
        var material = MaterialJson(sm);
        var (block, texKey, factorKey) = BaseSlot(material);
        object[] Path(params object[] rest) => new object[] { "materials", sm }.Concat(block).Concat(rest).ToArray();
        if (!Near(look.color, read.color)) json.Set(Path(factorKey), Floats(look.color.r, look.color.g, look.color.b, look.color.a));
        if (ReferenceEquals(look.texture, read.texture) && !look.repainted) return;
        if (look.texture == null) { json.Remove(Path(texKey)); return; }
        int current = Block(material, block)?[texKey]?["index"]?.GetValue<int>() ?? -1;
        int index = TextureFor(look.texture, current, exclusive: current >= 0 && TextureOnlyInSlot(current, sm, block, texKey));
        if (index != current) json.Set(Path(texKey, "index"), index.ToString(CultureInfo.InvariantCulture));
    }

    int AppendMaterial(int sm, Variant look, (Texture2D? texture, Color color) read)
    {
        var material = (JsonObject)MaterialJson(sm).DeepClone();
        var (block, texKey, factorKey) = BaseSlot(material);
        var slot = Block(material, block, create: true)!;
        if (!Near(look.color, read.color)) slot[factorKey] = JsonNode.Parse(Floats(look.color.r, look.color.g, look.color.b, look.color.a));
        if (!ReferenceEquals(look.texture, read.texture) || look.repainted)
        {
            if (look.texture == null) slot.Remove(texKey);
            else
            {
                int current = slot[texKey]?["index"]?.GetValue<int>() ?? -1;
                int index = TextureFor(look.texture, current, exclusive: false);
                if (slot[texKey] is JsonObject info) info["index"] = index;
                else slot[texKey] = new JsonObject { ["index"] = index };
            }
        }
        if (look.formerSet != 0) ReferToRebuiltCoordinates(material, slot[texKey] as JsonObject, look.formerSet);
        return json.Append(new object[] { "materials" }, material.ToJsonString());
    }

    static JsonObject? Block(JsonObject material, object[] path, bool create = false)
    {
        JsonObject node = material;
        foreach (string key in path)
        {
            if (node[key] is not JsonObject next)
            {
                if (!create) return null;
                node[key] = next = new JsonObject();
            }
            node = next;
        }
        return node;
    }

    /// <summary>Points each primitive at its chosen material: in its mesh when every node that shows the mesh agrees, else in a copy of the mesh for the nodes that differ.</summary>
    void AssignMaterials(List<(int node, int mesh, int prim, int material, Variant look)> users, Dictionary<(int node, int prim), int> chosen)
    {
        var meshes = doc.Array("meshes")!;
        foreach (var byMesh in users.GroupBy(u => u.mesh))
        {
            int m = byMesh.Key;
            int count = ((JsonArray)meshes[m]!["primitives"]!).Count;
            // Per node, the material of every primitive (null: as written).
            var plans = byMesh.Select(u => u.node).Distinct().Select(n => (node: n, plan: Enumerable.Range(0, count)
                .Select(p => chosen.TryGetValue((n, p), out var c) ? (int?)c : null).ToArray())).ToList();
            var groups = plans.GroupBy(p => Key(p.plan)).ToList();
            bool allHere = NodesShowing(m).All(n => plans.Any(p => p.node == n));
            if (groups.Count == 1 && allHere)
            {
                var plan = plans[0].plan;
                for (int p = 0; p < plan.Length; p++)
                    if (plan[p] is int c) json.Set(new object[] { "meshes", m, "primitives", p, "material" }, c.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            foreach (var group in groups)
            {
                var plan = group.First().plan;
                if (plan.All(c => c == null)) continue;
                var copy = (JsonObject)meshes[m]!.DeepClone();
                var copyPrims = (JsonArray)copy["primitives"]!;
                for (int p = 0; p < copyPrims.Count; p++)
                    if (rebuilt.TryGetValue((m, p), out var members))
                        foreach (var (key, value) in members) copyPrims[p]![key] = value!.DeepClone();
                for (int p = 0; p < plan.Length; p++) if (plan[p] is int c) copyPrims[p]!["material"] = c;
                int index = json.Append(new object[] { "meshes" }, copy.ToJsonString());
                foreach (var (node, _) in group)
                    json.Set(new object[] { "nodes", node, "mesh" }, index.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    static string Key(int?[] plan) => string.Join(",", plan.Select(c => c?.ToString(CultureInfo.InvariantCulture) ?? "-"));

    /// <summary>Every (node, primitive) of the file that shows material <paramref name="material"/>.</summary>
    IEnumerable<(int node, int prim)> PrimitivesShowing(int material)
    {
        var nodes = doc.Array("nodes")!;
        var meshes = doc.Array("meshes")!;
        for (int i = 0; i < nodes.Count; i++)
        {
            if (Removed(i) || nodes[i]?["mesh"]?.GetValue<int>() is not int m || meshes[m]?["primitives"] is not JsonArray prims) continue;
            for (int p = 0; p < prims.Count; p++)
                if ((prims[p]?["material"]?.GetValue<int>() ?? -1) == material) yield return (i, p);
        }
    }

    IEnumerable<int> NodesShowing(int mesh)
    {
        var nodes = doc.Array("nodes")!;
        for (int i = 0; i < nodes.Count; i++) if (nodes[i]?["mesh"]?.GetValue<int>() == mesh) yield return i;
    }

    // ------------------------------------------------------------------ textures and pictures

    /// <summary>Every texture reference of every material: material, the path of the reference, texture index.</summary>
    IEnumerable<(int material, string path, int texture)> TextureReferences()
    {
        var materials = doc.Array("materials");
        if (materials == null) yield break;
        for (int m = 0; m < materials.Count; m++)
            foreach (var r in References(materials[m], ""))
                yield return (m, r.path, r.texture);

        static IEnumerable<(string path, int texture)> References(JsonNode? node, string path)
        {
            if (node is not JsonObject o) yield break;
            foreach (var (key, value) in o)
            {
                var p = path + "/" + key;
                if (value is JsonObject info && key.EndsWith("Texture", StringComparison.Ordinal) && info["index"] is JsonValue v && v.TryGetValue<int>(out var t))
                    yield return (p, t);
                foreach (var inner in References(value, p)) yield return inner;
            }
        }
    }

    /// <summary>Whether texture <paramref name="t"/> and its picture show only in this one slot of material <paramref name="sm"/>.</summary>
    bool TextureOnlyInSlot(int t, int sm, object[] block, string texKey)
    {
        var slotPath = "/" + string.Join("/", block) + "/" + texKey;
        var refs = TextureReferences().Where(r => r.texture == t).ToList();
        if (refs.Count != 1 || refs[0].material != sm || refs[0].path != slotPath) return false;
        var textures = doc.Array("textures");
        if (textures?[t] is not JsonObject tex || tex["source"]?.GetValue<int>() is not int image) return false;
        // A texture with another picture in an extension (WebP, KTX2) would keep showing the old one.
        if (tex["extensions"] is JsonObject ext && ext.Any(e => e.Value?["source"] != null)) return false;
        for (int i = 0; i < textures.Count; i++)
        {
            if (i == t) continue;
            if (textures[i]?["source"]?.GetValue<int>() == image) return false;
            if (textures[i]?["extensions"] is JsonObject e2 && e2.Any(e => e.Value?["source"]?.GetValue<int>() == image)) return false;
        }
        return true;
    }

    /// <summary>
    /// The texture index that shows <paramref name="picture"/>: a texture read from the file, or a
    /// painted picture written over the picture of texture <paramref name="current"/> when it shows
    /// nowhere else, or else a new picture with a new texture that keeps the current one's sampler.
    /// </summary>
    int TextureFor(Texture2D picture, int current, bool exclusive)
    {
        bool repainted = source.versions.TryGetValue(picture, out var v) && v != picture.gpuVersion;
        if (!repainted) foreach (var (index, read) in source.textures) if (ReferenceEquals(read, picture)) return index;
        if (paintedTextures.TryGetValue(picture, out var done)) return done;
        var png = encoded.TryGetValue(picture, out var ready) ? ready : ImageCodec.EncodePng(picture);
        var textures = doc.Array("textures");
        int result;
        if (exclusive && textures?[current]?["source"]?.GetValue<int>() is int image && !storedImages.Contains(image))
        {
            StoreImage(image, png);
            result = current;
        }
        else
        {
            int newImage = StoreImage(-1, png);
            var tex = current >= 0 && textures?[current] is JsonObject t ? (JsonObject)t.DeepClone() : new JsonObject();
            if (tex["extensions"] is JsonObject ext)
            {
                foreach (var key in ext.Where(e => e.Value?["source"] != null).Select(e => e.Key).ToList()) ext.Remove(key);
                if (ext.Count == 0) tex.Remove("extensions");
            }
            tex["source"] = newImage;
            result = json.Append(new object[] { "textures" }, tex.ToJsonString());
        }
        paintedTextures[picture] = result;
        return result;
    }

    readonly Dictionary<Texture2D, byte[]> encoded = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Encodes the pictures that the looks show and that are not as they were read (painted, or
    /// new), side by side, for <see cref="TextureFor"/> to take.
    /// </summary>
    void EncodePainted(IEnumerable<Variant> looks)
    {
        var pictures = new List<Texture2D>();
        foreach (var look in looks)
        {
            if (look.texture is not { } t || encoded.ContainsKey(t) || pictures.Contains(t)) continue;
            bool read = source.textures.Values.Any(r => ReferenceEquals(r, t));
            if (look.repainted || !read) pictures.Add(t);
        }
        var files = ImageCodec.EncodePngs(pictures);
        for (int i = 0; i < pictures.Count; i++) encoded[pictures[i]] = files[i];
    }

    /// <summary>
    /// Puts PNG bytes into picture <paramref name="image"/> (−1: a new picture; its index is returned):
    /// into its buffer view when it has one, else into the binary chunk of a GLB or a new side file of a glTF file.
    /// </summary>
    int StoreImage(int image, byte[] png)
    {
        var images = doc.Array("images");
        var existing = image >= 0 ? images?[image] as JsonObject : null;
        if (existing != null) storedImages.Add(image);
        if (existing?["bufferView"]?.GetValue<int>() is int view)
        {
            var bufferIndex = doc.Array("bufferViews")?[view]?["buffer"]?.GetValue<int>() ?? 0;
            var work = Buffer(bufferIndex);
            int newView = ViewOnlyForImage(view, image) ? work.Replace(view, png) : work.Append(png);
            if (newView != view) json.Set(new object[] { "images", image, "bufferView" }, newView.ToString(CultureInfo.InvariantCulture));
            json.Set(new object[] { "images", image, "mimeType" }, "\"image/png\"");
            return image;
        }
        if (glb)
        {
            int v = Buffer(BinBuffer()).Append(png);
            if (existing == null) return json.Append(new object[] { "images" }, $"{{\"bufferView\":{v},\"mimeType\":\"image/png\"}}");
            json.Remove("images", image, "uri");
            json.Set(new object[] { "images", image, "bufferView" }, v.ToString(CultureInfo.InvariantCulture));
            json.Set(new object[] { "images", image, "mimeType" }, "\"image/png\"");
            return image;
        }
        var file = SideFile("_" + (image >= 0 ? image : json.Count("images")).ToString(CultureInfo.InvariantCulture), ".png", png);
        if (existing == null) return json.Append(new object[] { "images" }, $"{{\"uri\":{JsonSerializer.Serialize(Uri.EscapeDataString(file))}}}");
        json.Set(new object[] { "images", image, "uri" }, JsonSerializer.Serialize(Uri.EscapeDataString(file)));
        if (existing["mimeType"] != null) json.Set(new object[] { "images", image, "mimeType" }, "\"image/png\"");
        return image;
    }

    /// <summary>Whether a buffer view holds only this picture (no accessor or other picture reads it).</summary>
    bool ViewOnlyForImage(int view, int image)
    {
        if (doc.Array("accessors") is { } accessors)
            foreach (var a in accessors)
            {
                if (a?["bufferView"]?.GetValue<int>() == view) return false;
                if (a?["sparse"] is JsonObject sp && (sp["indices"]?["bufferView"]?.GetValue<int>() == view || sp["values"]?["bufferView"]?.GetValue<int>() == view)) return false;
            }
        var images = doc.Array("images")!;
        for (int i = 0; i < images.Count; i++) if (i != image && images[i]?["bufferView"]?.GetValue<int>() == view) return false;
        return true;
    }

    // ------------------------------------------------------------------ buffers and side files

    /// <summary>
    /// One buffer being rewritten: its bytes (pieces of the original and of what was put in, joined
    /// only when the file is written) and the place of each of its views. A view's content is
    /// replaced where it is, the views after it moving by a multiple of 16 bytes so that every
    /// alignment holds; a view that overlaps another gets a new place at the end instead. The
    /// places are written into the JSON once all edits are made.
    /// </summary>
    sealed class BufferWork
    {
        readonly GltfSourceWriter owner;
        readonly int buffer;
        public readonly ByteRope data;
        public readonly Dictionary<int, (int offset, int length)> views = new();
        readonly Dictionary<int, (int offset, int length)> original = new();
        // Views added here: their JSON as first written (place, stride, target), to be set again when they moved.
        readonly Dictionary<int, (int offset, string extra)> added = new();
        public bool changed;

        readonly int declaredLength;

        public BufferWork(GltfSourceWriter owner, int buffer, ReadOnlyMemory<byte> bytes)
        {
            this.owner = owner;
            this.buffer = buffer;
            data = new ByteRope(bytes);
            declaredLength = owner.doc.Array("buffers")?[buffer]?["byteLength"]?.GetValue<int>() ?? -1;
            if (owner.doc.Array("bufferViews") is { } list)
                for (int v = 0; v < list.Count; v++)
                    if ((list[v]?["buffer"]?.GetValue<int>() ?? -1) == buffer)
                        views[v] = original[v] = (list[v]?["byteOffset"]?.GetValue<int>() ?? 0, list[v]!["byteLength"]!.GetValue<int>());
        }

        public int Replace(int view, byte[] content)
        {
            if (Shared(view)) return Append(content);
            Put(view, content);
            return view;
        }

        /// <summary>Takes a view's bytes out (it is left empty, the views after it move up); false when another view shares them.</summary>
        public bool Drop(int view)
        {
            if (Shared(view)) return false;
            Put(view, System.Array.Empty<byte>());
            return true;
        }

        bool Shared(int view)
        {
            var (o, l) = views[view];
            return views.Any(v => v.Key != view && v.Value.offset < o + l && v.Value.offset + v.Value.length > o);
        }

        void Put(int view, byte[] content)
        {
            var (o, l) = views[view];
            int pad = (16 - ((content.Length - l) % 16 + 16) % 16) % 16;
            int shift = content.Length - l + pad;
            data.Replace(o, l, content, pad);
            foreach (var k in views.Keys.ToList())
                if (k != view && views[k].offset >= o + l) views[k] = (views[k].offset + shift, views[k].length);
            views[view] = (o, content.Length);
            changed = true;
        }

        /// <summary>Appends a new view holding <paramref name="content"/> (with a stride and a target when given); returns its index.</summary>
        public int Append(byte[] content, int? stride = null, int? target = null)
        {
            int o = (data.Length + 3) & ~3;
            data.Append(o, content);
            var extra = (stride is int st ? $",\"byteStride\":{st}" : "") + (target is int tg ? $",\"target\":{tg}" : "");
            int view = owner.json.Append(new object[] { "bufferViews" }, ViewJson(o, content.Length, extra));
            views[view] = (o, content.Length);
            added[view] = (o, extra);
            changed = true;
            return view;
        }

        string ViewJson(int offset, int length, string extra, int? into = null) =>
            $"{{\"buffer\":{into ?? buffer},\"byteOffset\":{offset},\"byteLength\":{length}{extra}}}";

        /// <summary>
        /// Puts this buffer's bytes at the end of <paramref name="bin"/> (at a multiple of 16, so that
        /// every alignment holds) and its views with them: what a GLB does with buffers beside its binary chunk.
        /// </summary>
        public void MoveInto(BufferWork bin)
        {
            int at = (bin.data.Length + 15) & ~15;
            bin.data.Append(at, data.ToArray());
            bin.changed = true;
            foreach (var (v, (offset, length)) in views)
            {
                if (added.TryGetValue(v, out var a)) { owner.json.SetAppended(new object[] { "bufferViews" }, v, ViewJson(at + offset, length, a.extra, bin.buffer)); continue; }
                owner.json.Set(new object[] { "bufferViews", v, "buffer" }, bin.buffer.ToString(CultureInfo.InvariantCulture));
                owner.json.Set(new object[] { "bufferViews", v, "byteOffset" }, (at + offset).ToString(CultureInfo.InvariantCulture));
                if (length != original[v].length) owner.json.Set(new object[] { "bufferViews", v, "byteLength" }, length.ToString(CultureInfo.InvariantCulture));
            }
        }

        /// <summary>Writes the views that moved and the buffer's length into the JSON.</summary>
        public void WriteLayout()
        {
            foreach (var (v, place) in original)
            {
                var now = views[v];
                if (now.offset != place.offset) owner.json.Set(new object[] { "bufferViews", v, "byteOffset" }, now.offset.ToString(CultureInfo.InvariantCulture));
                if (now.length != place.length) owner.json.Set(new object[] { "bufferViews", v, "byteLength" }, now.length.ToString(CultureInfo.InvariantCulture));
            }
            // A view added at the end moves when a view before it is replaced by content of another length.
            foreach (var (v, (offset, extra)) in added)
                if (views[v].offset != offset) owner.json.SetAppended(new object[] { "bufferViews" }, v, ViewJson(views[v].offset, views[v].length, extra));
            if (data.Length != declaredLength) owner.json.Set(new object[] { "buffers", buffer, "byteLength" }, data.Length.ToString(CultureInfo.InvariantCulture));
        }
    }

    BufferWork Buffer(int index)
    {
        if (buffers.TryGetValue(index, out var w)) return w;
        var declared = doc.Array("buffers")?[index]?["byteLength"]?.GetValue<int>() ?? 0;
        var bytes = index < (doc.Array("buffers")?.Count ?? 0) ? doc.BufferBytes(index) : System.Array.Empty<byte>();
        return buffers[index] = new BufferWork(this, index, bytes.AsMemory(0, Math.Min(declared, bytes.Length)));
    }

    /// <summary>The buffer a GLB's binary chunk holds: buffer 0, made when the file has none.</summary>
    int BinBuffer()
    {
        if ((doc.Array("buffers")?.Count ?? 0) == 0 && !buffers.ContainsKey(0))
        {
            // Declared when the buffers are finished, with the length it ends up with.
            buffers[0] = new BufferWork(this, 0, ReadOnlyMemory<byte>.Empty);
            createdBin = true;
        }
        return 0;
    }

    bool createdBin;

    /// <summary>
    /// A GLB holds its files itself, in its binary chunk: buffer 0 becomes the chunk, the other
    /// buffers join it, and pictures kept in files or data addresses move into it (a GLB that
    /// names files or data addresses is against the format's advice, and validators warn of it).
    /// </summary>
    void EmbedForGlb()
    {
        var list = doc.Array("buffers");
        if (list != null && list.Count > 0 && list[0]?["uri"] != null)
        {
            Buffer(0).changed = true;
            json.Remove("buffers", 0, "uri");
        }
        if (list != null && !MergesBuffers())
            for (int b = 1; b < list.Count; b++)
                if (list[b]?["uri"]?.GetValue<string>() is { } uri && !GltfDocument.IsDataUri(uri) && !buffers.ContainsKey(b))
                    json.Set(new object[] { "buffers", b, "uri" }, JsonSerializer.Serialize("data:application/octet-stream;base64," + Convert.ToBase64String(doc.external[uri])));
        if (doc.Array("images") is { } images)
            for (int i = 0; i < images.Count; i++)
            {
                if (storedImages.Contains(i) || images[i]?["uri"]?.GetValue<string>() is not { } uri) continue;
                var bytes = GltfDocument.IsDataUri(uri) ? GltfDocument.DecodeDataUri(uri) : doc.external[uri];
                int v = Buffer(BinBuffer()).Append(bytes);
                json.Remove("images", i, "uri");
                json.Set(new object[] { "images", i, "bufferView" }, v.ToString(CultureInfo.InvariantCulture));
                if (images[i]?["mimeType"] == null) json.Set(new object[] { "images", i, "mimeType" }, JsonSerializer.Serialize(MimeOf(bytes)));
            }
    }

    /// <summary>A glTF file names its files: the binary chunk and, unless they stay where they are, the external files become side files.</summary>
    void SideFilesForGltf()
    {
        var list = doc.Array("buffers");
        if (list != null)
            for (int b = 0; b < list.Count; b++)
            {
                var uri = list[b]?["uri"]?.GetValue<string>();
                if (uri == null || (!GltfDocument.IsDataUri(uri) && (!sides!.keepExternal || buffers.ContainsKey(b)))) Buffer(b).changed = true;
                else if (GltfDocument.IsDataUri(uri) && buffers.TryGetValue(b, out var w) && w.changed)
                    json.Set(new object[] { "buffers", b, "uri" }, JsonSerializer.Serialize("data:application/octet-stream;base64," + Convert.ToBase64String(w.data.ToArray())));
            }
        if (doc.Array("images") is { } images && !sides!.keepExternal)
            for (int i = 0; i < images.Count; i++)
            {
                if (storedImages.Contains(i) || images[i]?["uri"]?.GetValue<string>() is not { } uri || GltfDocument.IsDataUri(uri)) continue;
                var file = SideFile("_" + i.ToString(CultureInfo.InvariantCulture), ExtensionOf(uri, doc.external[uri]), doc.external[uri]);
                json.Set(new object[] { "images", i, "uri" }, JsonSerializer.Serialize(Uri.EscapeDataString(file)));
            }
    }

    /// <summary>
    /// Whether a GLB's buffers beside the first join its binary chunk: always, but for files whose
    /// extensions name buffers themselves (their references would point at buffers that are gone).
    /// </summary>
    bool MergesBuffers() => glb && (doc.Array("buffers")?.Count ?? 0) > 1
        && !(doc.root["extensionsUsed"] as JsonArray ?? new JsonArray()).Any(e => e?.GetValueKind() == JsonValueKind.String && e.GetValue<string>().Contains("meshopt", StringComparison.Ordinal));

    /// <summary>Moves every buffer after the first into the first (the binary chunk) and takes them out of the list.</summary>
    void MergeBuffers()
    {
        int count = doc.Array("buffers")!.Count;
        var bin = Buffer(0);
        for (int b = 1; b < count; b++) Buffer(b).MoveInto(bin);
        for (int b = 1; b < count; b++) { buffers.Remove(b); json.RemoveItem(new object[] { "buffers" }, b); }
    }

    /// <summary>Writes the changed buffers' layouts; returns the binary chunk of a GLB (none when it has none).</summary>
    ByteRope? FinishBuffers()
    {
        if (MergesBuffers()) MergeBuffers();
        ByteRope? bin = doc.isGlb && doc.bin != null ? new ByteRope(doc.bin) : null;
        foreach (var (b, w) in buffers.OrderBy(x => x.Key))
        {
            if (!w.changed) continue;
            if (createdBin && b == 0) json.Append(new object[] { "buffers" }, $"{{\"byteLength\":{w.data.Length}}}");
            else w.WriteLayout();
            var uri = doc.Array("buffers")?[b]?["uri"]?.GetValue<string>();
            if (glb)
            {
                if (b == 0) bin = w.data;
                else if (uri != null) json.Set(new object[] { "buffers", b, "uri" }, JsonSerializer.Serialize("data:application/octet-stream;base64," + Convert.ToBase64String(w.data.ToArray())));
            }
            else if (uri == null || !GltfDocument.IsDataUri(uri))
            {
                var file = SideFile(b == 0 ? "" : "_buffer" + b.ToString(CultureInfo.InvariantCulture), ".bin", w.data.ToArray());
                json.Set(new object[] { "buffers", b, "uri" }, JsonSerializer.Serialize(Uri.EscapeDataString(file)));
            }
        }
        if (glb && bin == null && (doc.Array("buffers")?.Count ?? 0) > 0 && doc.Array("buffers")![0]?["uri"] == null) bin = new ByteRope(ReadOnlyMemory<byte>.Empty);
        return bin;
    }

    string SideFile(string part, string extension, byte[] bytes)
    {
        var s = sides!;
        var file = Safe(s.name) + part + s.suffix + extension;
        if (written.Any(w => w.Key == file)) file = Safe(s.name) + part + "_" + (++sideCount).ToString(CultureInfo.InvariantCulture) + s.suffix + extension;
        written.Add(new KeyValuePair<string, byte[]>(file, bytes));
        return file;
    }

    static string Safe(string s) => string.Concat(s.Select(c => char.IsLetterOrDigit(c) || c is '_' or '-' ? c : '_'));

    static string MimeOf(byte[] b) => b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 ? "image/jpeg" : "image/png";

    static string ExtensionOf(string uri, byte[] bytes)
    {
        var e = System.IO.Path.GetExtension(Uri.UnescapeDataString(uri).Split('?')[0]);
        if (e.Length is > 1 and <= 5 && e.Skip(1).All(char.IsLetterOrDigit)) return e.ToLowerInvariant();
        return MimeOf(bytes) == "image/jpeg" ? ".jpg" : ".png";
    }

    static string Floats(params float[] v) => "[" + string.Join(",", v.Select(x => x.ToString("R", CultureInfo.InvariantCulture))) + "]";
}
