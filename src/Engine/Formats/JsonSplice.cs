using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Edits a JSON text in place: values are replaced, members added or removed and array elements
/// appended or removed by splicing the original bytes, so every byte outside an edit stays exactly as it was
/// (spacing, number spelling, escapes, member order). A path is a list of member names (strings)
/// and array positions (ints) from the top-level value.
/// </summary>
internal sealed class JsonSplice
{
    sealed class Node
    {
        public int start, end;
        public JsonTokenType kind;
        /// <summary>Position of the closing bracket of an object or array.</summary>
        public int close;
        public readonly List<(string key, int keyStart, Node value)> members = new();
        public readonly List<Node> items = new();

        public Node? Member(string key)
        {
            foreach (var m in members) if (m.key == key) return m.value;
            return null;
        }
    }

    readonly byte[] source;
    readonly Node root;
    readonly List<(int start, int end, string text)> replacements = new();
    /// <summary>Elements appended to arrays of the text, in order.</summary>
    readonly List<(Node array, string json)> appends = new();
    /// <summary>Members added to objects of the text; a missing subtree grows here as one value.</summary>
    readonly Dictionary<(Node container, string key), JsonNode> added = new();
    readonly List<(Node container, string key)> addedOrder = new();
    readonly Dictionary<Node, HashSet<string>> removals = new();
    /// <summary>Elements taken out of arrays of the text, by their positions there.</summary>
    readonly Dictionary<Node, HashSet<int>> removedItems = new();

    public JsonSplice(byte[] json)
    {
        source = json;
        int skip = json.Length >= 3 && json[0] == 0xEF && json[1] == 0xBB && json[2] == 0xBF ? 3 : 0;
        int length = json.Length;
        // Some writers pad a GLB's JSON with zeros instead of spaces.
        while (length > skip && json[length - 1] is 0 or (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') length--;
        var reader = new Utf8JsonReader(json.AsSpan(skip, length - skip), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 256 });
        try
        {
            if (!reader.Read()) throw new ModelFormatException("The glTF JSON is empty.");
            root = Parse(ref reader, skip);
        }
        catch (JsonException e) { throw new ModelFormatException("The glTF JSON cannot be read: " + e.Message, e); }
        if (root.kind != JsonTokenType.StartObject) throw new ModelFormatException("The glTF JSON is not an object.");
    }

    static Node Parse(ref Utf8JsonReader r, int skip)
    {
        var n = new Node { start = (int)r.TokenStartIndex + skip, kind = r.TokenType };
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    int keyStart = (int)r.TokenStartIndex + skip;
                    var key = r.GetString()!;
                    r.Read();
                    n.members.Add((key, keyStart, Parse(ref r, skip)));
                }
                n.close = (int)r.TokenStartIndex + skip;
                n.end = n.close + 1;
                break;
            case JsonTokenType.StartArray:
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) n.items.Add(Parse(ref r, skip));
                n.close = (int)r.TokenStartIndex + skip;
                n.end = n.close + 1;
                break;
            default:
                n.end = (int)r.BytesConsumed + skip;
                break;
        }
        return n;
    }

    /// <summary>The deepest node of the text on the path, and how many segments it took.</summary>
    (Node node, int depth) Deepest(IReadOnlyList<object> path)
    {
        var n = root;
        for (int i = 0; i < path.Count; i++)
        {
            var next = path[i] switch
            {
                string key when n.kind == JsonTokenType.StartObject => n.Member(key),
                int index when n.kind == JsonTokenType.StartArray && index >= 0 && index < n.items.Count => n.items[index],
                _ => null,
            };
            if (next == null) return (n, i);
            n = next;
        }
        return (n, path.Count);
    }

    Node? Find(IReadOnlyList<object> path)
    {
        var (n, depth) = Deepest(path);
        return depth == path.Count ? n : null;
    }

    public bool HasEdits => replacements.Count > 0 || appends.Count > 0 || added.Count > 0 || removals.Count > 0 || removedItems.Count > 0;

    public bool Exists(params object[] path) => Find(path) != null;

    /// <summary>The original text of the value at a path, or none.</summary>
    public string? Text(params object[] path)
    {
        var n = Find(path);
        return n == null ? null : Encoding.UTF8.GetString(source, n.start, n.end - n.start);
    }

    /// <summary>The number of elements an array has now, appended ones included (0 when it is missing).</summary>
    public int Count(params object[] path)
    {
        var (n, depth) = Deepest(path);
        if (depth == path.Length) return n.items.Count + appends.Count(a => a.array == n);
        return Pending(n, path, depth, create: false) is JsonArray a ? a.Count : 0;
    }

    /// <summary>
    /// Sets the value at a path to a JSON text: replaces it when it is there, else adds the member
    /// to its object, making the objects on the way that are missing.
    /// </summary>
    public void Set(object[] path, string json)
    {
        var (n, depth) = Deepest(path);
        if (depth == path.Length)
        {
            replacements.Add((n.start, n.end, json));
            return;
        }
        var value = JsonNode.Parse(json);
        if (depth == path.Length - 1)
        {
            if (n.kind != JsonTokenType.StartObject || path[^1] is not string key) throw new InvalidOperationException($"{Key(path)} cannot be added.");
            AddMember(n, key, value!);
            return;
        }
        if (Pending(n, path[..^1], depth, create: true) is not JsonObject parent || path[^1] is not string last)
            throw new InvalidOperationException($"{Key(path)} cannot be added.");
        parent[last] = value;
    }

    /// <summary>Appends an element to an array (made when missing); returns its index.</summary>
    public int Append(object[] path, string json)
    {
        var (n, depth) = Deepest(path);
        if (depth == path.Length)
        {
            if (n.kind != JsonTokenType.StartArray) throw new InvalidOperationException($"{Key(path)} is not an array.");
            int index = Count(path);
            appends.Add((n, json));
            return index;
        }
        if (Pending(n, path, depth, create: true, leafIsArray: true) is not JsonArray array) throw new InvalidOperationException($"{Key(path)} is not an array.");
        array.Add(JsonNode.Parse(json));
        return array.Count - 1;
    }

    /// <summary>Replaces an element that <see cref="Append"/> added to the array at <paramref name="path"/> (by its index there).</summary>
    public void SetAppended(object[] path, int index, string json)
    {
        var (n, depth) = Deepest(path);
        if (depth == path.Length)
        {
            int k = index - n.items.Count;
            for (int i = 0; i < appends.Count; i++)
            {
                if (appends[i].array != n) continue;
                if (k-- == 0) { appends[i] = (n, json); return; }
            }
        }
        else if (Pending(n, path, depth, create: false) is JsonArray array && index >= 0 && index < array.Count)
        {
            array[index] = JsonNode.Parse(json);
            return;
        }
        throw new InvalidOperationException($"{Key(path)} has no added element {index}.");
    }

    /// <summary>
    /// The value at <paramref name="path"/> inside the members added below <paramref name="existing"/>
    /// (the deepest node of the text on the path, <paramref name="depth"/> segments down); made on the way when asked.
    /// </summary>
    JsonNode? Pending(Node existing, object[] path, int depth, bool create, bool leafIsArray = false)
    {
        if (existing.kind != JsonTokenType.StartObject || path[depth] is not string key) return null;
        if (!added.TryGetValue((existing, key), out var v))
        {
            if (!create) return null;
            v = depth == path.Length - 1 && leafIsArray ? new JsonArray() : new JsonObject();
            AddMember(existing, key, v);
        }
        for (int i = depth + 1; i < path.Length; i++)
        {
            if (v is not JsonObject o || path[i] is not string k) return null;
            var next = o[k];
            if (next == null)
            {
                if (!create) return null;
                next = i == path.Length - 1 && leafIsArray ? new JsonArray() : new JsonObject();
                o[k] = next;
            }
            v = next;
        }
        return v;
    }

    void AddMember(Node container, string key, JsonNode value)
    {
        if (!added.ContainsKey((container, key))) addedOrder.Add((container, key));
        added[(container, key)] = value;
    }

    /// <summary>Removes a member from its object (nothing when it is not there).</summary>
    public void Remove(params object[] path)
    {
        if (path[^1] is not string key) throw new InvalidOperationException("Only object members can be removed.");
        var parent = Find(path[..^1]);
        if (parent?.Member(key) == null) return;
        if (!removals.TryGetValue(parent, out var keys)) removals[parent] = keys = new HashSet<string>();
        keys.Add(key);
    }

    /// <summary>
    /// Takes element <paramref name="index"/> out of the array of the text at <paramref name="path"/>
    /// (nothing when it is not there); the elements after it move up by one.
    /// </summary>
    public void RemoveItem(object[] path, int index)
    {
        var array = Find(path);
        if (array == null || array.kind != JsonTokenType.StartArray || index < 0 || index >= array.items.Count) return;
        if (!removedItems.TryGetValue(array, out var set)) removedItems[array] = set = new HashSet<int>();
        set.Add(index);
    }

    /// <summary>The edited text (the original bytes when nothing was edited).</summary>
    public byte[] Apply()
    {
        var edits = new List<(int start, int end, string text)>();
        foreach (var r in replacements) edits.Add(r);
        foreach (var (node, keys) in removals) edits.AddRange(RemovalEdits(node, keys));
        foreach (var (node, items) in removedItems) edits.AddRange(RemovalEdits(node.items.Select(n => (n.start, n.end)).ToList(), items.Contains));
        var containers = appends.Select(a => a.array).Concat(addedOrder.Select(a => a.container)).Distinct().ToList();
        foreach (var node in containers)
        {
            int remaining = node.kind == JsonTokenType.StartObject
                ? node.members.Count - (removals.TryGetValue(node, out var gone) ? gone.Count : 0)
                : node.items.Count - (removedItems.TryGetValue(node, out var taken) ? taken.Count : 0);
            var sb = new StringBuilder();
            IEnumerable<string> texts = node.kind == JsonTokenType.StartArray
                ? appends.Where(a => a.array == node).Select(a => a.json)
                : addedOrder.Where(a => a.container == node).Select(a => JsonSerializer.Serialize(a.key) + ":" + added[a].ToJsonString());
            foreach (var t in texts)
            {
                if (remaining > 0) sb.Append(',');
                sb.Append(t);
                remaining++;
            }
            edits.Add((node.close, node.close, sb.ToString()));
        }
        if (edits.Count == 0) return source;
        // At one place, what is inserted there comes before a range that starts there.
        edits.Sort((a, b) => a.start != b.start ? a.start.CompareTo(b.start) : (a.end - a.start).CompareTo(b.end - b.start));
        using var output = new MemoryStream(source.Length + 1024);
        int at = 0;
        foreach (var (start, end, text) in edits)
        {
            if (start < at) throw new InvalidOperationException("Two edits of the glTF JSON overlap.");
            output.Write(source, at, start - at);
            output.Write(Encoding.UTF8.GetBytes(text));
            at = end;
        }
        output.Write(source, at, source.Length - at);
        return output.ToArray();
    }

    /// <summary>The ranges that take removed members out of an object, commas included, one per run of neighbouring members.</summary>
    static IEnumerable<(int, int, string)> RemovalEdits(Node node, HashSet<string> keys) =>
        RemovalEdits(node.members.Select(m => (m.keyStart, m.value.end)).ToList(), i => keys.Contains(node.members[i].key));

    /// <summary>The ranges that take the removed entries (each from its start to its end) out of a list, commas included, one per run of neighbours.</summary>
    static IEnumerable<(int, int, string)> RemovalEdits(List<(int start, int end)> m, Func<int, bool> removed)
    {
        int i = 0;
        while (i < m.Count)
        {
            if (!removed(i)) { i++; continue; }
            int j = i;
            while (j + 1 < m.Count && removed(j + 1)) j++;
            if (i > 0) yield return (m[i - 1].end, m[j].end, "");
            else if (j < m.Count - 1) yield return (m[0].start, m[j + 1].start, "");
            else yield return (m[0].start, m[j].end, "");
            i = j + 1;
        }
    }

    static string Key(IEnumerable<object> path) => string.Join("/", path);
}
