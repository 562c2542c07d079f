using System.Globalization;
using System.Text.Json.Nodes;

namespace Stampwell.Engine.Formats;

/// <summary>
/// What a save left without a user is left out: the accessors and views that rebuilt primitives
/// read before, the materials they showed and the textures, pictures and samplers only those
/// showed. Only objects the file used and the save orphaned (or that the save added) go; what the
/// file itself left unused stays. Every object of the file that stays keeps its place: the
/// objects the save added move into the places set free, and the references to them are written
/// anew; every other byte of the JSON stays as it was. A file that uses an extension whose
/// references are not known here is left as it is.
/// </summary>
internal sealed partial class GltfSourceWriter
{
    /// <summary>The kinds of objects left out, each after the kinds whose users it depends on.</summary>
    static readonly string[] Droppable = { "materials", "textures", "images", "samplers", "accessors", "bufferViews" };

    static readonly HashSet<string> KnownExtensions = new(StringComparer.Ordinal)
    {
        "KHR_texture_transform", "KHR_mesh_quantization", "KHR_texture_basisu", "EXT_texture_webp", "EXT_texture_avif",
        "KHR_lights_punctual", "KHR_materials_variants", "KHR_draco_mesh_compression", "EXT_mesh_gpu_instancing",
    };

    static bool Known(string extension) => KnownExtensions.Contains(extension) || extension.StartsWith("KHR_materials_", StringComparison.Ordinal);

    /// <summary>
    /// Takes the bytes of the views that the save leaves unused out of the buffers it rewrites
    /// anyway (before their layout is written); the views themselves go in <see cref="LeaveOutUnused"/>.
    /// </summary>
    void DropUnusedBytes()
    {
        if (rebuilt.Count == 0 || JsonNode.Parse(json.Apply()) is not JsonObject now || Dropped(now) is not { } dropped) return;
        var list = (JsonArray)now["bufferViews"]!;
        foreach (var v in dropped["bufferViews"].OrderByDescending(v => v))
            if (list[v]?["buffer"]?.GetValue<int>() is int b && buffers.TryGetValue(b, out var work) && work.views.ContainsKey(v)) work.Drop(v);
    }

    /// <summary>The JSON with the objects that the save left unused taken out (the same bytes when there are none).</summary>
    byte[] LeaveOutUnused(byte[] applied)
    {
        if (rebuilt.Count == 0 || JsonNode.Parse(applied) is not JsonObject now || Dropped(now) is not { } dropped) return applied;
        bool Alive(string kind, int i) => !dropped.TryGetValue(kind, out var d) || !d.Contains(i);
        // Per kind, where each object goes: the ones that stay keep their place, except that the
        // last ones (those the save added) fill the places of those left out.
        var places = new Dictionary<string, Dictionary<int, int>>();
        var moved = new List<(string kind, int from, int to)>();
        foreach (var kind in Droppable)
        {
            var gone = dropped[kind];
            if (gone.Count == 0) continue;
            int count = ((JsonArray)now[kind]!).Count, kept = count - gone.Count;
            var holes = gone.Where(i => i < kept).OrderBy(i => i).ToList();
            var tail = Enumerable.Range(kept, count - kept).Where(i => !gone.Contains(i)).ToList();
            var map = places[kind] = new Dictionary<int, int>();
            for (int k = 0; k < tail.Count; k++)
            {
                map[tail[k]] = holes[k];
                moved.Add((kind, tail[k], holes[k]));
            }
        }
        var edit = new JsonSplice(applied);
        foreach (var (kind, map) in places)
            foreach (var (path, index) in References(now, kind, Alive))
            {
                if (!map.TryGetValue(index, out var to)) continue;
                SetIndex(now, path, to);
                // A moved object is written whole at its new place below.
                bool inMoved = path.Length > 1 && path[0] is string holder && path[1] is int at && places.TryGetValue(holder, out var hm) && hm.ContainsKey(at);
                if (!inMoved) edit.Set(path, to.ToString(CultureInfo.InvariantCulture));
            }
        foreach (var (kind, from, to) in moved) edit.Set(new object[] { kind, to }, now[kind]![from]!.ToJsonString());
        foreach (var kind in Droppable)
        {
            int count = (now[kind] as JsonArray)?.Count ?? 0;
            for (int i = count - dropped[kind].Count; i < count; i++) edit.RemoveItem(new object[] { kind }, i);
        }
        return edit.Apply();
    }

    /// <summary>Per kind, the objects of the JSON <paramref name="now"/> that nothing uses and that the file used (or the save added); none when nothing goes.</summary>
    Dictionary<string, HashSet<int>>? Dropped(JsonObject now)
    {
        if (Extensions(now).Any(e => !Known(e))) return null;
        var was = sourceRoot ??= JsonNode.Parse(doc.json) as JsonObject;
        if (was == null) return null;
        var usedBefore = Droppable.ToDictionary(k => k, k => Used(was, k, (_, _) => true));
        var dropped = Droppable.ToDictionary(k => k, _ => new HashSet<int>());
        bool Alive(string kind, int i) => !dropped.TryGetValue(kind, out var d) || !d.Contains(i);
        foreach (var kind in Droppable)
        {
            int before = (was[kind] as JsonArray)?.Count ?? 0, count = (now[kind] as JsonArray)?.Count ?? 0;
            var used = Used(now, kind, Alive);
            for (int i = 0; i < count; i++)
                if (!used.Contains(i) && (i >= before || usedBefore[kind].Contains(i))) dropped[kind].Add(i);
        }
        return dropped.Values.Any(d => d.Count > 0) ? dropped : null;
    }

    JsonObject? sourceRoot;

    static void SetIndex(JsonNode root, object[] path, int value)
    {
        var node = root;
        for (int i = 0; i < path.Length - 1; i++) node = path[i] is string key ? node![key] : node![(int)path[i]];
        if (path[^1] is string last) node![last] = value;
        else node![(int)path[^1]] = value;
    }

    static IEnumerable<string> Extensions(JsonObject root) =>
        new[] { "extensionsUsed", "extensionsRequired" }.SelectMany(k => (root[k] as JsonArray)?.Select(e => e?.GetValue<string>() ?? "") ?? Enumerable.Empty<string>());

    static HashSet<int> Used(JsonObject root, string kind, Func<string, int, bool> alive) =>
        References(root, kind, alive).Select(r => r.index).ToHashSet();

    /// <summary>
    /// Every place that refers to an object of <paramref name="kind"/> from an object that stays
    /// (<paramref name="alive"/>): its path and the index it names.
    /// </summary>
    static IEnumerable<(object[] path, int index)> References(JsonObject root, string kind, Func<string, int, bool> alive)
    {
        var r = new ReferenceSearch(root, alive);
        switch (kind)
        {
            case "materials": r.Materials(); break;
            case "textures":
                foreach (var (i, material) in r.Items("materials")) TextureInfos(material, new List<object> { "materials", i }, r.found);
                break;
            case "images": r.Images(); break;
            case "samplers":
                foreach (var (i, texture) in r.Items("textures")) r.At(texture["sampler"], "textures", i, "sampler");
                break;
            case "accessors": r.Accessors(); break;
            case "bufferViews": r.BufferViews(); break;
        }
        return r.found;
    }

    /// <summary>The places in a glTF JSON, in objects that stay, that refer to objects of one kind or another.</summary>
    sealed class ReferenceSearch
    {
        public readonly List<(object[], int)> found = new();
        readonly JsonObject root;
        readonly Func<string, int, bool> alive;

        public ReferenceSearch(JsonObject root, Func<string, int, bool> alive) => (this.root, this.alive) = (root, alive);

        public void At(JsonNode? value, params object[] path)
        {
            if (value is JsonValue v && v.TryGetValue<int>(out var i)) found.Add((path, i));
        }

        public IEnumerable<(int index, JsonObject item)> Items(string list) =>
            (root[list] as JsonArray ?? new JsonArray()).Select((n, i) => (i, n as JsonObject)).Where(x => x.Item2 != null && alive(list, x.i))!;

        IEnumerable<(int m, int p, JsonObject prim)> Primitives() =>
            Items("meshes").SelectMany(x => (x.item["primitives"] as JsonArray ?? new JsonArray()).Select((n, p) => (x.index, p, n as JsonObject)).Where(y => y.Item3 != null))!;

        public void Materials()
        {
            foreach (var (m, p, prim) in Primitives())
            {
                At(prim["material"], "meshes", m, "primitives", p, "material");
                if (prim["extensions"]?["KHR_materials_variants"]?["mappings"] is JsonArray mappings)
                    for (int k = 0; k < mappings.Count; k++)
                        At(mappings[k]?["material"], "meshes", m, "primitives", p, "extensions", "KHR_materials_variants", "mappings", k, "material");
            }
        }

        public void Images()
        {
            foreach (var (i, texture) in Items("textures"))
            {
                At(texture["source"], "textures", i, "source");
                if (texture["extensions"] is JsonObject ext)
                    foreach (var (name, value) in ext) At(value?["source"], "textures", i, "extensions", name, "source");
            }
        }

        public void Accessors()
        {
            foreach (var (m, p, prim) in Primitives())
            {
                if (prim["attributes"] is JsonObject attributes)
                    foreach (var (name, value) in attributes) At(value, "meshes", m, "primitives", p, "attributes", name);
                At(prim["indices"], "meshes", m, "primitives", p, "indices");
                if (prim["targets"] is JsonArray targets)
                    for (int t = 0; t < targets.Count; t++)
                        if (targets[t] is JsonObject target)
                            foreach (var (name, value) in target) At(value, "meshes", m, "primitives", p, "targets", t, name);
            }
            foreach (var (i, skin) in Items("skins")) At(skin["inverseBindMatrices"], "skins", i, "inverseBindMatrices");
            foreach (var (i, animation) in Items("animations"))
                if (animation["samplers"] is JsonArray samplers)
                    for (int s = 0; s < samplers.Count; s++)
                    {
                        At(samplers[s]?["input"], "animations", i, "samplers", s, "input");
                        At(samplers[s]?["output"], "animations", i, "samplers", s, "output");
                    }
            foreach (var (i, node) in Items("nodes"))
                if (node["extensions"]?["EXT_mesh_gpu_instancing"]?["attributes"] is JsonObject instanced)
                    foreach (var (name, value) in instanced) At(value, "nodes", i, "extensions", "EXT_mesh_gpu_instancing", "attributes", name);
        }

        public void BufferViews()
        {
            foreach (var (i, accessor) in Items("accessors"))
            {
                At(accessor["bufferView"], "accessors", i, "bufferView");
                At(accessor["sparse"]?["indices"]?["bufferView"], "accessors", i, "sparse", "indices", "bufferView");
                At(accessor["sparse"]?["values"]?["bufferView"], "accessors", i, "sparse", "values", "bufferView");
            }
            foreach (var (i, image) in Items("images")) At(image["bufferView"], "images", i, "bufferView");
            foreach (var (m, p, prim) in Primitives())
                At(prim["extensions"]?["KHR_draco_mesh_compression"]?["bufferView"], "meshes", m, "primitives", p, "extensions", "KHR_draco_mesh_compression", "bufferView");
        }
    }

    /// <summary>The texture references of a material: every "…Texture" object's index, at any depth (extensions included).</summary>
    static void TextureInfos(JsonObject node, List<object> path, List<(object[], int)> found)
    {
        foreach (var (key, value) in node)
        {
            if (value is not JsonObject o) continue;
            path.Add(key);
            if (key.EndsWith("Texture", StringComparison.Ordinal) && o["index"] is JsonValue v && v.TryGetValue<int>(out var t))
                found.Add((path.Append("index").ToArray(), t));
            TextureInfos(o, path, found);
            path.RemoveAt(path.Count - 1);
        }
    }
}
