using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Meshes rebuilt since they were read (<see cref="GltfSource.NoteReshaped"/>): each triangle
/// primitive that shows a picture gets new attributes and indices. Its texture coordinates (set 0) are the mesh's own
/// now; every other stream the file gave it (normals, tangents, colours, joints and weights, the
/// other coordinate sets, morph targets, custom attributes) is copied value for value, as stored,
/// from the vertex each new vertex was read as; the coordinates the file gave set 0, if any, go to
/// the next free set when other maps of the material read them, so that they keep doing so (else
/// nothing would read them, and they are left out). The old accessors are left out with whatever
/// else the save left unused (see <see cref="LeaveOutUnused"/>).
/// </summary>
internal sealed partial class GltfSourceWriter
{
    const int ArrayBuffer = 34962, ElementArrayBuffer = 34963;
    const int FloatType = 5126, UnsignedIntType = 5125;

    /// <summary>Per rebuilt primitive (mesh, primitive), the members written in place of the file's.</summary>
    readonly Dictionary<(int mesh, int prim), JsonObject> rebuilt = new();
    /// <summary>Per rebuilt primitive, the set holding the coordinates the file gave set 0 (−1: it had none).</summary>
    readonly Dictionary<(int mesh, int prim), int> formerSets = new();

    void WriteMeshes()
    {
        var nodes = doc.Array("nodes");
        var meshes = doc.Array("meshes");
        if (source.reshaped.Count == 0 || nodes == null || meshes == null) return;
        var done = new HashSet<int>();
        for (int i = 0; i < nodes.Count; i++)
        {
            if (!Alive(i) || nodes[i]?["mesh"]?.GetValue<int>() is not int m) continue;
            if (EngineMeshOf(source.nodes[i]!) is not { } mesh || !source.reshaped.TryGetValue(mesh, out var readVertex)) continue;
            // A file mesh drawn by several nodes is written once (they all show the same rebuilt mesh).
            if (!done.Add(m) || meshes[m]?["primitives"] is not JsonArray prims || ShownAsRead(m)) continue;
            Rebuild(m, prims, mesh, readVertex, source.nodes[i]!.gameObject.GetComponent<Renderer>());
        }
    }

    /// <summary>
    /// Whether every part that shows file mesh <paramref name="m"/> shows it as the file does: its
    /// pictures are the ones made to show it as read, unpainted (or none). Such a mesh stays as written.
    /// </summary>
    bool ShownAsRead(int m)
    {
        foreach (var n in NodesShowing(m))
        {
            if (!Alive(n) || source.nodes[n]!.gameObject.GetComponent<Renderer>() is not { } r) continue;
            foreach (var material in r.sharedMaterials)
                if (material?.mainTexture is { } t && !source.IsUnpaintedStandIn(t)) return false;
        }
        return true;
    }

    static Mesh? EngineMeshOf(Transform t) => t.gameObject.GetComponent<Renderer>() switch
    {
        SkinnedMeshRenderer s => s.sharedMesh,
        MeshRenderer => t.gameObject.GetComponent<MeshFilter>()?.sharedMesh,
        _ => null,
    };

    static bool IsTriangles(JsonObject prim) => (prim["mode"]?.GetValue<int>() ?? 4) is 4 or 5 or 6;

    static int SetIndex(string attribute) =>
        attribute.StartsWith("TEXCOORD_", StringComparison.Ordinal) && int.TryParse(attribute.AsSpan(9), out var n) ? n : -1;

    /// <summary>
    /// Writes the primitives of file mesh <paramref name="m"/> anew from the rebuilt engine mesh;
    /// a primitive whose material shows no picture (on <paramref name="renderer"/>) stays as it
    /// was, since nothing would read its new coordinates.
    /// </summary>
    void Rebuild(int m, JsonArray prims, Mesh mesh, int[] readVertex, Renderer? renderer)
    {
        var accessors = doc.Array("accessors");
        // The importer puts the primitives' vertices one after another: where each one's begin.
        var first = new int[prims.Count + 1];
        for (int p = 0; p < prims.Count; p++)
            first[p + 1] = first[p] + (prims[p]?["attributes"]?["POSITION"]?.GetValue<int>() is int a ? accessors?[a]?["count"]?.GetValue<int>() ?? 0 : 0);
        // One free set for the coordinates the file gave set 0, the same in every primitive of the mesh.
        int free = 1 + prims.SelectMany(p => (p?["attributes"] as JsonObject)?.Select(kv => SetIndex(kv.Key)) ?? Enumerable.Empty<int>()).DefaultIfEmpty(0).Max();
        var uv = mesh.UVView(0);
        for (int p = 0; p < prims.Count && p < mesh.subMeshCount; p++)
        {
            if (prims[p] is not JsonObject prim || !IsTriangles(prim) || prim["attributes"] is not JsonObject attributes) continue;
            if (renderer?.sharedMaterials is { } materials && p < materials.Length && materials[p]?.mainTexture == null) continue;
            var tri = mesh.TrianglesView(p);
            if (tri.Length == 0 || uv.Length != mesh.vertexCount) continue;
            if (Drawn(tri, uv, readVertex, first[p], first[p + 1]) is not var (picks, coordinates, indices)) continue;
            var (written, former) = WrittenAttributes(prim, attributes, picks, free);
            written["TEXCOORD_0"] = NewAccessor(MemoryMarshal.AsBytes(coordinates.ToArray().AsSpan()).ToArray(), FloatType, "VEC2", picks.Count, ArrayBuffer);
            var members = new JsonObject
            {
                ["attributes"] = written,
                ["indices"] = NewAccessor(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), UnsignedIntType, "SCALAR", indices.Length, ElementArrayBuffer),
            };
            if (prim["targets"] is JsonArray targets) members["targets"] = CopiedTargets(targets, picks);
            // Strips and fans were read as triangle lists, and are written so.
            if (prim["mode"] != null) members["mode"] = 4;
            rebuilt[(m, p)] = members;
            formerSets[(m, p)] = former;
            foreach (var (key, value) in members) json.Set(new object[] { "meshes", m, "primitives", p, key }, value!.ToJsonString());
        }
    }

    /// <summary>
    /// The vertices a primitive draws now, in order of first use, as the places in the primitive
    /// each was read at (<paramref name="begin"/> to <paramref name="end"/> in the read vertices),
    /// with their coordinates in glTF's terms and the corners in glTF's winding; null when a vertex
    /// was read outside the primitive.
    /// </summary>
    static (List<int> picks, List<float> coordinates, uint[] indices)? Drawn(ReadOnlySpan<int> tri, ReadOnlySpan<System.Numerics.Vector2> uv, int[] readVertex, int begin, int end)
    {
        var slot = new Dictionary<int, int>();
        var picks = new List<int>();
        var coordinates = new List<float>();
        var indices = new uint[tri.Length];
        for (int k = 0; k < tri.Length; k++)
        {
            int v = tri[k];
            if (!slot.TryGetValue(v, out var n))
            {
                int read = readVertex[v] - begin;
                if (read < 0 || read >= end - begin) return null;
                slot[v] = n = picks.Count;
                picks.Add(read);
                var c = GltfCoordinates.UV(uv[v]);
                coordinates.Add(c.X);
                coordinates.Add(c.Y);
            }
            indices[k] = (uint)n;
        }
        // Back to glTF's winding.
        for (int k = 0; k + 2 < indices.Length; k += 3) (indices[k + 1], indices[k + 2]) = (indices[k + 2], indices[k + 1]);
        return (picks, coordinates, indices);
    }

    /// <summary>
    /// The primitive's streams but its new coordinates, copied for the picked vertices; the file's set 0
    /// goes to set <paramref name="free"/> when other maps read it (the set it went to, else −1).
    /// </summary>
    (JsonObject written, int former) WrittenAttributes(JsonObject prim, JsonObject attributes, List<int> picks, int free)
    {
        var written = new JsonObject();
        int former = -1;
        bool formerRead = OtherMapsReadSetZero(prim["material"]?.GetValue<int>() ?? -1);
        foreach (var (name, value) in attributes)
        {
            if (value is not JsonValue jv || !jv.TryGetValue<int>(out var accessor)) continue;
            if (name == "TEXCOORD_0")
            {
                if (!formerRead) continue;
                former = free;
                written["TEXCOORD_" + free] = Copied(accessor, picks, bounds: false);
            }
            else written[name] = Copied(accessor, picks, bounds: name == "POSITION");
        }
        return (written, former);
    }

    /// <summary>The primitive's morph targets copied for the picked vertices.</summary>
    JsonArray CopiedTargets(JsonArray targets, List<int> picks)
    {
        var copies = new JsonArray();
        foreach (var target in targets)
        {
            var copy = new JsonObject();
            if (target is JsonObject t)
                foreach (var (name, value) in t)
                    if (value is JsonValue tv && tv.TryGetValue<int>(out var accessor)) copy[name] = Copied(accessor, picks, bounds: name == "POSITION");
            copies.Add(copy);
        }
        return copies;
    }

    /// <summary>Whether a map of material <paramref name="sm"/> other than its base picture reads coordinate set 0.</summary>
    bool OtherMapsReadSetZero(int sm)
    {
        if (sm < 0 || doc.Array("materials")?[sm] is not JsonObject material) return false;
        var (block, texKey, _) = BaseSlot(material);
        var baseInfo = Block(material, block)?[texKey];
        return TextureInfos(material).Any(info => !ReferenceEquals(info, baseInfo) && (info["texCoord"]?.GetValue<int>() ?? 0) == 0);
    }

    /// <summary>A new accessor over new bytes in a view of its own; returns its index.</summary>
    int NewAccessor(byte[] data, int componentType, string type, int count, int target, int? stride = null, JsonObject? more = null)
    {
        int view = Buffer(BinBuffer()).Append(data, stride, target);
        var acc = more ?? new JsonObject();
        acc["bufferView"] = view;
        acc["componentType"] = componentType;
        acc["count"] = count;
        acc["type"] = type;
        return json.Append(new object[] { "accessors" }, acc.ToJsonString());
    }

    /// <summary>
    /// A new vertex accessor holding the elements <paramref name="picks"/> of an accessor of the file,
    /// as stored (each element on a four-byte boundary), with its bounds when asked (positions must have them).
    /// </summary>
    int Copied(int accessor, List<int> picks, bool bounds)
    {
        var a = (JsonObject)doc.Array("accessors")![accessor]!;
        int componentType = a["componentType"]!.GetValue<int>();
        string type = a["type"]!.GetValue<string>();
        int components = Components(type), size = ComponentSize(componentType) * components;
        int stride = (size + 3) & ~3;
        var data = new byte[picks.Count * stride];
        var read = Reader(a, size);
        for (int k = 0; k < picks.Count; k++) read(picks[k], data.AsSpan(k * stride, size));
        var more = new JsonObject();
        if (a["normalized"] is JsonNode normalized) more["normalized"] = normalized.DeepClone();
        if (bounds && componentType == FloatType && picks.Count > 0)
        {
            var min = new float[components];
            var max = new float[components];
            Array.Fill(min, float.PositiveInfinity);
            Array.Fill(max, float.NegativeInfinity);
            for (int k = 0; k < picks.Count; k++)
                for (int c = 0; c < components; c++)
                {
                    float f = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(k * stride + 4 * c));
                    min[c] = MathF.Min(min[c], f);
                    max[c] = MathF.Max(max[c], f);
                }
            more["min"] = JsonNode.Parse(Floats(min));
            more["max"] = JsonNode.Parse(Floats(max));
        }
        return NewAccessor(data, componentType, type, picks.Count, ArrayBuffer, stride != size ? stride : null, more);
    }

    /// <summary>Reads element i of an accessor of the file into a span: from its view, its sparse values, or zeros.</summary>
    Action<int, Span<byte>> Reader(JsonObject a, int size)
    {
        byte[]? bytes = null;
        int offset = 0, step = size;
        if (a["bufferView"]?.GetValue<int>() is int v && doc.Array("bufferViews")?[v] is JsonObject view)
        {
            bytes = doc.BufferBytes(view["buffer"]?.GetValue<int>() ?? 0);
            offset = (view["byteOffset"]?.GetValue<int>() ?? 0) + (a["byteOffset"]?.GetValue<int>() ?? 0);
            step = view["byteStride"]?.GetValue<int>() ?? size;
        }
        var sparse = SparseValues(a, size);
        return (i, into) =>
        {
            if (sparse != null && sparse.TryGetValue(i, out var s)) { s.bytes.AsSpan(s.at, size).CopyTo(into); return; }
            int at = offset + i * step;
            if (bytes != null && at >= 0 && at + size <= bytes.Length) bytes.AsSpan(at, size).CopyTo(into);
            else into.Clear();
        };
    }

    /// <summary>The elements a sparse accessor substitutes: element index to the bytes and place of its value.</summary>
    Dictionary<int, (byte[] bytes, int at)>? SparseValues(JsonObject a, int size)
    {
        if (a["sparse"] is not JsonObject sp || sp["indices"] is not JsonObject ind || sp["values"] is not JsonObject val) return null;
        var views = doc.Array("bufferViews");
        (byte[] bytes, int offset) Place(JsonObject part)
        {
            var view = (JsonObject)views![part["bufferView"]!.GetValue<int>()]!;
            return (doc.BufferBytes(view["buffer"]?.GetValue<int>() ?? 0), (view["byteOffset"]?.GetValue<int>() ?? 0) + (part["byteOffset"]?.GetValue<int>() ?? 0));
        }
        int count = sp["count"]!.GetValue<int>();
        int indexType = ind["componentType"]!.GetValue<int>();
        var (ib, io) = Place(ind);
        var (vb, vo) = Place(val);
        var result = new Dictionary<int, (byte[], int)>();
        int indexSize = ComponentSize(indexType);
        for (int k = 0; k < count; k++)
        {
            var at = ib.AsSpan(io + k * indexSize);
            int index = indexSize switch { 1 => at[0], 2 => BinaryPrimitives.ReadUInt16LittleEndian(at), _ => (int)BinaryPrimitives.ReadUInt32LittleEndian(at) };
            result[index] = (vb, vo + k * size);
        }
        return result;
    }

    static int ComponentSize(int componentType) => componentType switch
    {
        5120 or 5121 => 1,
        5122 or 5123 => 2,
        5125 or 5126 => 4,
        _ => throw new ModelFormatException($"Unknown accessor component type {componentType}."),
    };

    static int Components(string type) => type switch
    {
        "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT2" => 4, "MAT3" => 9, "MAT4" => 16,
        _ => throw new ModelFormatException($"Unknown accessor type {type}."),
    };

    /// <summary>
    /// Points a rebuilt primitive's material at its coordinates: the base picture reads set 0 as it
    /// is now (untransformed); the other maps that read set 0 read the file's coordinates in their new set.
    /// </summary>
    static void ReferToRebuiltCoordinates(JsonObject material, JsonObject? baseInfo, int formerSet)
    {
        if (baseInfo != null)
        {
            baseInfo.Remove("texCoord");
            if (baseInfo["extensions"] is JsonObject ext)
            {
                ext.Remove("KHR_texture_transform");
                if (ext.Count == 0) baseInfo.Remove("extensions");
            }
        }
        if (formerSet <= 0) return;
        foreach (var info in TextureInfos(material))
            if (!ReferenceEquals(info, baseInfo) && (info["texCoord"]?.GetValue<int>() ?? 0) == 0) info["texCoord"] = formerSet;
    }

    /// <summary>The texture infos of a material ("…Texture" objects with an index), at any depth.</summary>
    static IEnumerable<JsonObject> TextureInfos(JsonObject node)
    {
        foreach (var (key, value) in node.ToList())
        {
            if (value is not JsonObject o) continue;
            if (key.EndsWith("Texture", StringComparison.Ordinal) && o["index"] != null) yield return o;
            foreach (var inner in TextureInfos(o)) yield return inner;
        }
    }
}
