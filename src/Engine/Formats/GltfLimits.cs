/*
 * Goes through a model file's JSON ahead of the real parse and throws at the first number or
 * reference that does not fit. Check separates the JSON from a GLB's binary chunk, parses it and
 * hands both to a Pass. Its steps run in a fixed order: buffer lengths bound the views, view
 * lengths bound the accessors, and accessor counts give the sizes of meshes. Pictures are measured
 * by their headers and not decoded. The external files read on the way stay in the reader that
 * Check returns, and the importer parses with that reader.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Stampwell.Engine.Formats;

/// <summary>
/// A look over a glTF or GLB file before it is parsed, so that no part of the file can make the
/// reader work or allocate beyond what the file really holds: the GLB chunks against the file's
/// length; every buffer against the bytes it really has; buffer views, accessors (and their sparse
/// parts) against the views they read; every reference between the lists in range; node, mesh
/// instance, primitive, vertex and index counts, and the pictures' sizes from their headers,
/// against <see cref="ModelLimits"/>. What fails is named in a <see cref="ModelFormatException"/>.
/// A file that is neither GLB nor JSON text is left to the parser, which says why.
/// </summary>
internal static class GltfLimits
{
    /// <summary>
    /// Compared with numbers read little-endian, so the first byte of each tag in the file is the
    /// lowest byte here.
    /// </summary>
    const uint GlbMagic = 0x46546C67, JsonChunk = 0x4E4F534A, BinChunk = 0x004E4942;

    /// <summary>The largest accessor without a buffer view (all zeros) that is made.</summary>
    const long MaxZeroAccessorBytes = 256L << 20;

    /// <summary>
    /// Checks the file; returns the reader of its external files to parse with, one that keeps what
    /// it read here so that nothing is read twice.
    /// </summary>
    public static Func<string, byte[]>? Check(byte[] bytes, Func<string, byte[]>? externalFile)
    {
        // Stays null when the caller has no reader, which later steps take to mean that external
        // files cannot be measured.
        Func<string, byte[]>? files = null;
        if (externalFile != null)
        {
            var read = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            // A file is stored after it has been read, so a read that throws leaves no entry
            // behind.
            files = uri => read.TryGetValue(uri, out var b) ? b : read[uri] = externalFile(uri);
        }
        if (!Split(bytes, out var json, out var bin)) return files;
        JsonDocument doc;
        // writers pad the JSON chunk with spaces or, against the format, with zeros; a byte order mark may lead
        var text = json.Span;
        // JsonDocument accepts neither a byte order mark nor zeros after the text, so both are cut
        // off by moving the bounds. The scan stops at start: a chunk of nothing but padding
        // becomes an empty text, which is then reported as broken JSON.
        int start = text.StartsWith("\uFEFF"u8) ? 3 : 0, end = text.Length;
        while (end > start && text[end - 1] is 0 or (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') end--;
        // Nesting deeper than 256 levels raises a JsonException too and is reported in the same
        // way.
        try { doc = JsonDocument.Parse(json[start..end], new JsonDocumentOptions { MaxDepth = 256 }); }
        catch (JsonException e)
        {
            // Both positions count from 0 in the exception, hence the + 1 for the reader of the
            // message.
            throw new ModelFormatException($"The glTF file's JSON is broken near line {e.LineNumber + 1}, character {e.BytePositionInLine + 1}.", e);
        }
        using (doc)
        {
            // JSON whose root is not an object has no lists to check and goes on to the parser.
            if (doc.RootElement.ValueKind == JsonValueKind.Object) new Pass(doc.RootElement, bin, files).Run();
        }
        return files;
    }

    /// <summary>The JSON and, for a GLB file, its binary chunk; false for a file that is neither.</summary>
    static bool Split(byte[] bytes, out ReadOnlyMemory<byte> json, out ReadOnlyMemory<byte>? bin)
    {
        // The starting values stand for plain JSON text: the whole file and no binary chunk.
        json = bytes; bin = null;
        var s = bytes.AsSpan();
        if (s.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(s) == GlbMagic)
        {
            // 20 bytes are the 12 of the file header and the 8 of the first chunk's header. The
            // reads at 8, 12 and 16 below rely on them.
            if (s.Length < 20) throw new ModelFormatException($"The GLB file is cut short ({s.Length} bytes).");
            long total = BinaryPrimitives.ReadUInt32LittleEndian(s[8..]);
            // A file longer than its header says is accepted; from here on total, not the array's
            // length, is the limit.
            if (total > s.Length) throw new ModelFormatException($"The GLB file is cut short: its header gives {total} bytes, it has {s.Length}.");
            if (total < 20) throw new ModelFormatException($"The GLB file's header gives a length of {total} bytes.");
            long jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(s[12..]);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[16..]) != JsonChunk) throw new ModelFormatException("The GLB file does not begin with its JSON chunk.");
            // The sum is made in 64 bits, so a length near 4 GB cannot wrap around to a small
            // number. Once this test has passed, the length fits the array and the cast to int
            // below loses nothing.
            if (20 + jsonLength > total) throw new ModelFormatException($"The GLB file's JSON chunk ({jsonLength} bytes) runs past the file's end.");
            json = bytes.AsMemory(20, (int)jsonLength);
            long at = 20 + jsonLength;
            // Chunks start on four-byte boundaries. A JSON chunk of 101 bytes ends at 121, so the
            // next header is looked for at 124.
            at = (at + 3) & ~3L;
            // With fewer than 8 bytes left there is no further chunk. In that case, or when the
            // second chunk has another type, bin stays null, and a buffer that needs it fails in
            // RealLength.
            if (at + 8 <= total)
            {
                long binLength = BinaryPrimitives.ReadUInt32LittleEndian(s[(int)at..]);
                if (BinaryPrimitives.ReadUInt32LittleEndian(s[(int)(at + 4)..]) == BinChunk)
                {
                    if (at + 8 + binLength > total) throw new ModelFormatException($"The GLB file's binary chunk ({binLength} bytes) runs past the file's end.");
                    bin = bytes.AsMemory((int)(at + 8), (int)binLength);
                }
            }
            return true;
        }
        // Plain text counts as glTF if its first character after a byte order mark and white space
        // is an opening brace. An empty file, or one of white space only, gives false.
        int i = 0;
        if (s.StartsWith("\uFEFF"u8)) i = 3;
        while (i < s.Length && s[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') i++;
        if (i >= s.Length || s[i] != (byte)'{') return false;
        json = bytes.AsMemory(i);
        return true;
    }

    /// <summary>
    /// One run over one file. The arrays are indexed like the lists in the JSON; a step fills them
    /// and later steps read them, so an instance is meant for a single call of Run.
    /// </summary>
    sealed class Pass
    {
        readonly JsonElement root;
        readonly ReadOnlyMemory<byte>? bin;
        readonly Func<string, byte[]>? files;
        /// <summary>
        /// Declared lengths, not measured ones; Buffers makes sure that a declared length does not
        /// exceed a measured one.
        /// </summary>
        long[] bufferLengths = Array.Empty<long>();
        long[] viewLengths = Array.Empty<long>();
        long[] viewOffsets = Array.Empty<long>();
        int[] viewBuffers = Array.Empty<int>();
        long[] accessorCounts = Array.Empty<long>();

        public Pass(JsonElement root, ReadOnlyMemory<byte>? bin, Func<string, byte[]>? files)
        {
            this.root = root;
            this.bin = bin;
            this.files = files;
        }

        /// <summary>
        /// Returns the exception for the caller to throw. The text continues the sentence "The glTF
        /// file's", so callers begin it with a lower-case noun.
        /// </summary>
        static ModelFormatException Fail(string text) => new("The glTF file's " + text);

        /// <summary>
        /// The order matters. Views reads what Buffers filled, Accessors what Views filled, and
        /// Meshes and Skins read the accessor counts. Nodes has to come before Scenes, which
        /// follows mesh and child indices without testing them again. Images needs the buffers and
        /// views.
        /// </summary>
        public void Run()
        {
            if (Count("nodes") > ModelLimits.MaxNodes) throw Fail($"node list has more than {ModelLimits.MaxNodes} nodes.");
            Buffers();
            Views();
            Accessors();
            var (vertices, indices) = Meshes();
            Nodes();
            Scenes(vertices, indices);
            Skins();
            Textures();
            Materials();
            Animations();
            Images();
        }

        // ---------------------------------------------------------------- reading the JSON

        int Count(string list) => List(root, list, list).GetArrayLength();

        /// <summary>The array member <paramref name="name"/>, or an empty one when absent.</summary>
        static JsonElement List(JsonElement obj, string name, string where)
        {
            // The element must be an object, since TryGetProperty throws on other kinds; Items
            // makes sure of that for the entries it yields.
            if (!obj.TryGetProperty(name, out var v)) return Empty;
            if (v.ValueKind != JsonValueKind.Array) throw Fail($"{where} is not a list.");
            return v;
        }

        /// <summary>
        /// Cloned so that the element no longer depends on the document it was parsed from.
        /// </summary>
        static readonly JsonElement Empty = JsonDocument.Parse("[]").RootElement.Clone();

        /// <summary>
        /// Runs lazily: a wrong entry is reported when the loop reaches it, after the entries
        /// before it have been handled.
        /// </summary>
        static IEnumerable<(JsonElement item, int index)> Items(JsonElement obj, string name, string what)
        {
            int i = 0;
            foreach (var item in List(obj, name, name).EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) throw Fail($"{what} {i} is not an object.");
                yield return (item, i++);
            }
        }

        /// <summary>
        /// Null means absent, and the caller supplies the default. The lowest value is 0 unless
        /// given, so offsets cannot be negative. A number written 4.0 fails like 4.5, since
        /// TryGetInt64 takes whole-number notation only.
        /// </summary>
        static long? Int(JsonElement obj, string name, string where, long min = 0, long max = long.MaxValue, bool required = false)
        {
            if (!obj.TryGetProperty(name, out var v))
            {
                if (required) throw Fail($"{where} has no {name}.");
                return null;
            }
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n)) throw Fail($"{where} has a {name} that is not a whole number.");
            if (n < min || n > max) throw Fail($"{where} has the {name} {n}, outside {min} to {max}.");
            return n;
        }

        static string? Str(JsonElement obj, string name, string where)
        {
            if (!obj.TryGetProperty(name, out var v)) return null;
            if (v.ValueKind != JsonValueKind.String) throw Fail($"{where} has a {name} that is not a text.");
            return v.GetString();
        }

        /// <summary>A reference into the list <paramref name="list"/>: inside it, or none when absent.</summary>
        int? Ref(JsonElement obj, string name, string list, string where, bool required = false) =>
            Ref(obj, name, Count(list), list, where, required);

        /// <summary>
        /// Takes the count directly, for lists that are not at the root, such as an animation's
        /// samplers, and for callers that have counted already.
        /// </summary>
        static int? Ref(JsonElement obj, string name, int count, string list, string where, bool required = false)
        {
            if (!obj.TryGetProperty(name, out var v))
            {
                if (required) throw Fail($"{where} has no {name}.");
                return null;
            }
            return Index(v, count, list, $"{where}'s {name}");
        }

        static int Index(JsonElement v, int count, string list, string what)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n)) throw Fail($"{what} is not a whole number.");
            // Valid are 0 to count − 1, so any reference into an empty list fails. Mesh 5 of 3
            // reads "names mesh 5, but there are 3". After this test the cast to int is exact.
            if (n < 0 || n >= count) throw Fail($"{what} names {Singular(list)} {n}, but there are {count}.");
            return (int)n;
        }

        static string Singular(string list) => list switch
        {
            "bufferViews" => "buffer view",
            "accessors" => "accessor",
            "meshes" => "mesh",
            "nodes" => "node",
            "images" => "image",
            "samplers" => "sampler",
            "textures" => "texture",
            "materials" => "material",
            _ => list.TrimEnd('s'),
        };

        // ---------------------------------------------------------------- the checks

        void Buffers()
        {
            bufferLengths = new long[Count("buffers")];
            foreach (var (b, i) in Items(root, "buffers", "buffer"))
            {
                var where = $"buffer {i}";
                long declared = Int(b, "byteLength", where, 1, ModelLimits.MaxFileBytes, required: true)!.Value;
                // Null when the buffer names a file and there is no reader. The declared length
                // then stands unmeasured, and the parse fails when it asks for that file.
                long? real = RealLength(b, i, where);
                if (real is { } r && declared > r) throw Fail($"{where} declares {declared} bytes but holds {r}.");
                // The declared length is stored even if the data is longer. A buffer that declares
                // 100 bytes in a chunk of 102 gives its views 100, so the padding cannot be read
                // as data.
                bufferLengths[i] = declared;
            }
        }

        long? RealLength(JsonElement b, int i, string where)
        {
            var uri = Str(b, "uri", where);
            if (uri == null)
            {
                // Only the first buffer may leave out its name and use the GLB's binary chunk.
                if (i == 0 && bin is { } chunk) return chunk.Length;
                throw Fail($"{where} has no data: it names no file and the file has no binary chunk for it.");
            }
            if (uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return DataLength(uri);
            return files?.Invoke(uri).LongLength;
        }

        /// <summary>
        /// Works out the size from the text without decoding it. Base64 packs 3 bytes into 4
        /// characters, less the padding: 8 characters ending in "==" give 8 / 4 * 3 − 2 = 4 bytes.
        /// Other payloads count one byte per character, and without a comma the result is 0, which
        /// is below any length a buffer may declare.
        /// </summary>
        static long DataLength(string uri)
        {
            int comma = uri.IndexOf(',');
            if (comma < 0) return 0;
            var payload = uri.AsSpan(comma + 1);
            if (!uri.AsSpan(0, comma).EndsWith(";base64", StringComparison.OrdinalIgnoreCase)) return payload.Length;
            int pad = payload.EndsWith("==") ? 2 : payload.EndsWith("=") ? 1 : 0;
            return payload.Length / 4 * 3 - pad;
        }

        void Views()
        {
            int n = Count("bufferViews");
            viewLengths = new long[n]; viewOffsets = new long[n]; viewBuffers = new int[n];
            foreach (var (v, i) in Items(root, "bufferViews", "buffer view"))
            {
                var where = $"buffer view {i}";
                int buffer = Ref(v, "buffer", "buffers", where, required: true)!.Value;
                long offset = Int(v, "byteOffset", where) ?? 0;
                long length = Int(v, "byteLength", where, 1, ModelLimits.MaxFileBytes, required: true)!.Value;
                // Called for its range check; Accessors reads the value again when it needs the
                // stride.
                Int(v, "byteStride", where, 4, 252);
                // Ending exactly at the buffer's end is allowed: offset 90 and length 10 fit a
                // buffer of 100 bytes.
                if (offset + length > bufferLengths[buffer])
                    throw Fail($"{where} reads past the end of buffer {buffer} (up to byte {offset + length} of {bufferLengths[buffer]}).");
                viewLengths[i] = length; viewOffsets[i] = offset; viewBuffers[i] = buffer;
            }
        }

        /// <summary>
        /// Zero marks an unknown code. Accessors tests for it first, because with a size of 0 every
        /// later size would come out too small.
        /// </summary>
        static int ComponentSize(long type) => type switch
        {
            5120 or 5121 => 1,
            5122 or 5123 => 2,
            5125 or 5126 => 4,
            _ => 0,
        };

        static int Components(string type) => type switch
        {
            "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT2" => 4, "MAT3" => 9, "MAT4" => 16,
            _ => 0,
        };

        /// <summary>Bytes of one element; the columns of a matrix start on four-byte boundaries.</summary>
        static long ElementSize(long componentType, string type)
        {
            int size = ComponentSize(componentType);
            int columns = type switch { "MAT2" => 2, "MAT3" => 3, "MAT4" => 4, _ => 0 };
            if (columns == 0) return Components(type) * size;
            // Each column is rounded up to a multiple of 4. A MAT3 of single bytes takes 3 * 4 =
            // 12 bytes instead of 9, and a MAT2 of bytes 2 * 4 = 8; a MAT3 of floats needs no
            // padding and takes 36.
            return columns * ((columns * size + 3) & ~3);
        }

        void Accessors()
        {
            accessorCounts = new long[Count("accessors")];
            foreach (var (a, i) in Items(root, "accessors", "accessor"))
            {
                var where = $"accessor {i}";
                long count = Int(a, "count", where, 1, ModelLimits.MaxIndices, required: true)!.Value;
                long componentType = Int(a, "componentType", where, required: true)!.Value;
                if (ComponentSize(componentType) == 0) throw Fail($"{where} has the unknown component type {componentType}.");
                var type = Str(a, "type", where) ?? throw Fail($"{where} has no type.");
                if (Components(type) == 0) throw Fail($"{where} has the unknown type \"{type}\".");
                long element = ElementSize(componentType, type);
                long offset = Int(a, "byteOffset", where) ?? 0;
                // Without a view the accessor is all zeros, which take no room in the file but do
                // in memory, so the size it asks for has its own limit.
                if (Ref(a, "bufferView", "bufferViews", where) is { } view)
                {
                    // Without a stride the elements lie one right after another. A given stride
                    // must be at least one element, or neighbours would overlap.
                    long stride = Int(root.GetProperty("bufferViews")[view], "byteStride", $"buffer view {view}") ?? element;
                    if (stride < element) throw Fail($"{where}'s elements ({element} bytes) are larger than the stride of buffer view {view} ({stride}).");
                    // The last element needs its own size, not a whole stride: 3 elements of 12
                    // bytes at stride 16 need 16 * 2 + 12 = 44 bytes, not 48.
                    long needed = offset + stride * (count - 1) + element;
                    if (needed > viewLengths[view])
                        throw Fail($"{where} reads past the end of buffer view {view} ({count} elements need {needed} bytes, the view has {viewLengths[view]}).");
                }
                else if (count * element > MaxZeroAccessorBytes) throw Fail($"{where} asks for {count * element} bytes of zeros.");
                if (a.TryGetProperty("sparse", out var sparse)) Sparse(sparse, where, count, element);
                // Meshes and Skins use this count as the number of vertices, indices or matrices.
                accessorCounts[i] = count;
            }
        }

        void Sparse(JsonElement sparse, string where, long count, long element)
        {
            if (sparse.ValueKind != JsonValueKind.Object) throw Fail($"{where}'s sparse part is not an object.");
            // A sparse part replaces elements of its accessor, so it may not have more entries
            // than the accessor has elements.
            long n = Int(sparse, "count", $"{where}'s sparse part", 1, count, required: true)!.Value;
            // The −1 says that the size of an index comes from the part's own component type,
            // while values have the size of the accessor's elements.
            foreach (var (part, size) in new[] { ("indices", -1L), ("values", element) })
            {
                var w = $"{where}'s sparse {part}";
                if (!sparse.TryGetProperty(part, out var p) || p.ValueKind != JsonValueKind.Object) throw Fail($"{w} are missing.");
                int view = Ref(p, "bufferView", "bufferViews", w, required: true)!.Value;
                long offset = Int(p, "byteOffset", w) ?? 0;
                long each = size;
                if (size < 0)
                {
                    long ct = Int(p, "componentType", w, required: true)!.Value;
                    if (ct is not (5121 or 5123 or 5125)) throw Fail($"{w} have the component type {ct}, which indices cannot have.");
                    each = ComponentSize(ct);
                }
                // Both parts are packed without a stride. Ten entries with 5123 indices and VEC3
                // float values need 10 * 2 = 20 and 10 * 12 = 120 bytes.
                if (offset + n * each > viewLengths[view]) throw Fail($"{w} read past the end of buffer view {view}.");
            }
        }

        /// <summary>The vertices and triangle corners each mesh reads (all its primitives together).</summary>
        (long[] vertices, long[] indices) Meshes()
        {
            int n = Count("meshes");
            var vertices = new long[n];
            var indices = new long[n];
            long primitives = 0;
            foreach (var (m, i) in Items(root, "meshes", "mesh"))
            {
                foreach (var (p, j) in Items(m, "primitives", $"mesh {i}'s primitive"))
                {
                    // Counted over all meshes of the file, not per mesh.
                    if (++primitives > ModelLimits.MaxPrimitives) throw Fail($"meshes have more than {ModelLimits.MaxPrimitives} primitives.");
                    var where = $"mesh {i}'s primitive {j}";
                    long vertexCount = 0;
                    if (p.TryGetProperty("attributes", out var attributes))
                    {
                        if (attributes.ValueKind != JsonValueKind.Object) throw Fail($"{where}'s attributes are not an object.");
                        foreach (var attribute in attributes.EnumerateObject())
                        {
                            int a = Index(attribute.Value, accessorCounts.Length, "accessors", $"{where}'s attribute {attribute.Name}");
                            // POSITION alone decides the number of vertices, as it does in the
                            // importer's ReadMesh. Without it the primitive has none.
                            if (attribute.Name == "POSITION") vertexCount = accessorCounts[a];
                        }
                    }
                    // Added for each primitive, even if several share an accessor: ReadMesh copies
                    // the vertices per primitive, so two that use the same 1000 positions make
                    // 2000.
                    vertices[i] += vertexCount;
                    // A primitive without indices uses its vertices in order, so the vertex count
                    // stands in.
                    indices[i] += Ref(p, "indices", "accessors", where) is { } ix ? accessorCounts[ix] : vertexCount;
                    // The results of this call and the next are not needed; the calls are there to
                    // refuse a bad material or mode.
                    Ref(p, "material", "materials", where);
                    Int(p, "mode", where, 0, 6);
                    foreach (var target in List(p, "targets", $"{where}'s targets").EnumerateArray())
                    {
                        if (target.ValueKind != JsonValueKind.Object) throw Fail($"{where} has a morph target that is not an object.");
                        foreach (var attribute in target.EnumerateObject())
                            Index(attribute.Value, accessorCounts.Length, "accessors", $"{where}'s morph target {attribute.Name}");
                    }
                }
            }
            return (vertices, indices);
        }

        void Nodes()
        {
            // Checks references only. Scenes relies on it: after this step every child and mesh
            // index in the node list is a whole number in range.
            foreach (var (node, i) in Items(root, "nodes", "node"))
            {
                var where = $"node {i}";
                foreach (var c in List(node, "children", $"{where}'s children").EnumerateArray()) Index(c, Count("nodes"), "nodes", $"{where}'s child");
                Ref(node, "mesh", "meshes", where);
                Ref(node, "skin", "skins", where);
                Ref(node, "camera", "cameras", where);
            }
        }

        /// <summary>
        /// Walks every scene's node tree, counting each node each time it is reached: shared or
        /// looping children would make a small file into a huge scene.
        /// </summary>
        void Scenes(long[] meshVertices, long[] meshIndices)
        {
            if (root.TryGetProperty("scene", out var defaultScene)) Index(defaultScene, Count("scenes"), "scenes", "default scene");
            var nodes = List(root, "nodes", "nodes");
            // The totals run across all scenes, so a node that two scenes show counts twice.
            long reached = 0, instances = 0, vertices = 0, indices = 0;
            // The same pair that Describe uses as its key, because vertices are copied once per
            // mesh and skin. A mesh of 1000 vertices on 50 nodes without skins counts as 50
            // instances but 1000 vertices; with two different skins it counts 2000.
            var meshesRead = new HashSet<(int mesh, int skin)>();
            foreach (var (scene, s) in Items(root, "scenes", "scene"))
            {
                // An own stack instead of recursion, so deep nesting cannot exhaust the call
                // stack. A loop in the tree keeps pushing nodes, and the count of reached nodes
                // ends it.
                var stack = new Stack<int>();
                foreach (var r in List(scene, "nodes", $"scene {s}'s nodes").EnumerateArray()) stack.Push(Index(r, nodes.GetArrayLength(), "nodes", $"scene {s}'s node"));
                while (stack.Count > 0)
                {
                    var node = nodes[stack.Pop()];
                    if (++reached > ModelLimits.MaxNodes) throw Fail($"scenes reach more than {ModelLimits.MaxNodes} nodes (nodes are shared or nest in a loop).");
                    if (node.TryGetProperty("mesh", out var m) && m.TryGetInt32(out var mesh))
                    {
                        if (++instances > ModelLimits.MaxMeshInstances) throw Fail($"scenes show more than {ModelLimits.MaxMeshInstances} meshes.");
                        int skin = node.TryGetProperty("skin", out var sk) && sk.TryGetInt32(out var k) ? k : -1;
                        if (meshesRead.Add((mesh, skin)))
                        {
                            vertices += meshVertices[mesh];
                            indices += meshIndices[mesh];
                            if (vertices > ModelLimits.MaxVertices) throw Fail($"meshes have more than {ModelLimits.MaxVertices} vertices.");
                            if (indices > ModelLimits.MaxIndices) throw Fail($"meshes have more than {ModelLimits.MaxIndices} triangle corners.");
                        }
                    }
                    if (node.TryGetProperty("children", out var children))
                        foreach (var c in children.EnumerateArray()) stack.Push(c.GetInt32());
                }
            }
        }

        void Skins()
        {
            foreach (var (skin, i) in Items(root, "skins", "skin"))
            {
                var where = $"skin {i}";
                var joints = List(skin, "joints", $"{where}'s joints");
                if (joints.GetArrayLength() > ModelLimits.MaxNodes) throw Fail($"{where} has more than {ModelLimits.MaxNodes} joints.");
                foreach (var j in joints.EnumerateArray()) Index(j, Count("nodes"), "nodes", $"{where}'s joint");
                Ref(skin, "skeleton", "nodes", where);
                // More matrices than joints are accepted, fewer are not, since each joint reads
                // its own. A skin may also name no accessor.
                if (Ref(skin, "inverseBindMatrices", "accessors", where) is { } a && accessorCounts[a] < joints.GetArrayLength())
                    throw Fail($"{where} has {joints.GetArrayLength()} joints but accessor {a} holds {accessorCounts[a]} matrices for them.");
            }
        }

        void Textures()
        {
            foreach (var (t, i) in Items(root, "textures", "texture"))
            {
                // Both may be absent: a texture without a picture is dealt with in the importer's
                // TextureOf, which gives it −1.
                Ref(t, "source", "images", $"texture {i}");
                Ref(t, "sampler", "samplers", $"texture {i}");
            }
        }

        /// <summary>Every texture a material names (base colour, normal, occlusion, emission, extensions alike).</summary>
        void Materials()
        {
            int textures = Count("textures");
            // Goes by the member's name: an object whose name ends in "Texture" must have a valid
            // index, and other objects are searched further. So normalTexture is found at the top
            // level and baseColorTexture one level down, without a list of names.
            void Walk(JsonElement e, string where, int depth)
            {
                if (depth > 16) return;
                if (e.ValueKind != JsonValueKind.Object) return;
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Object) continue;
                    if (p.Name.EndsWith("Texture", StringComparison.Ordinal)) Ref(p.Value, "index", textures, "textures", $"{where}'s {p.Name}", required: true);
                    else Walk(p.Value, where, depth + 1);
                }
            }
            foreach (var (m, i) in Items(root, "materials", "material")) Walk(m, $"material {i}", 0);
        }

        void Animations()
        {
            foreach (var (a, i) in Items(root, "animations", "animation"))
            {
                // Channels refer to the samplers of their own animation, not to a list at the
                // root, so these are counted first and the channel loop has to come second.
                int samplers = 0;
                foreach (var (s, j) in Items(a, "samplers", $"animation {i}'s sampler"))
                {
                    samplers++;
                    Ref(s, "input", "accessors", $"animation {i}'s sampler {j}", required: true);
                    Ref(s, "output", "accessors", $"animation {i}'s sampler {j}", required: true);
                }
                foreach (var (c, j) in Items(a, "channels", $"animation {i}'s channel"))
                {
                    var where = $"animation {i}'s channel {j}";
                    Ref(c, "sampler", samplers, "samplers", where, required: true);
                    // A target without a node is allowed; one that names a node must name an
                    // existing one.
                    if (c.TryGetProperty("target", out var target) && target.ValueKind == JsonValueKind.Object) Ref(target, "node", "nodes", where + "'s target");
                }
            }
        }

        /// <summary>The pictures' sizes from their headers: each within the side limit, all together within the pixel budget.</summary>
        void Images()
        {
            long pixels = 0;
            foreach (var (image, i) in Items(root, "images", "image"))
            {
                var where = $"image {i}";
                var data = ImageBytes(image, where);
                // A picture without data, or whose header is not understood, adds nothing to the
                // total and is left to the code that decodes it.
                if (data.IsEmpty || !ImageCodec.TryReadSize(data.Span, out int w, out int h)) continue;
                if (!ModelLimits.ImageFits(w, h)) throw Fail($"{where} is {w} x {h} pixels; a picture may be at most {ModelLimits.MaxImageSide} a side.");
                // Widened before multiplying: as int, 65536 * 65536 would wrap to 0. The total
                // covers all pictures in the file, including those that no material uses.
                pixels += (long)w * h;
                if (pixels > ModelLimits.MaxModelPixels) throw Fail($"pictures have more than {ModelLimits.MaxModelPixels / (1024 * 1024)} M pixels together.");
            }
        }

        ReadOnlyMemory<byte> ImageBytes(JsonElement image, string where)
        {
            // A buffer view takes precedence over a name. A picture must have one of the two.
            if (Ref(image, "bufferView", "bufferViews", where) is { } view)
            {
                var buffer = BufferBytes(viewBuffers[view]);
                long start = viewOffsets[view], length = viewLengths[view];
                // Views were checked against the declared length, but the bytes can be fewer, as
                // when there is no reader for the buffer's file. The result is then empty and
                // Images passes over the picture.
                return start + length <= buffer.Length ? buffer.Slice((int)start, (int)length) : ReadOnlyMemory<byte>.Empty;
            }
            var uri = Str(image, "uri", where) ?? throw Fail($"{where} has no data: it names neither a buffer view nor a file.");
            if (uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return Decode(uri);
            return files?.Invoke(uri) ?? ReadOnlyMemory<byte>.Empty;
        }

        ReadOnlyMemory<byte> BufferBytes(int buffer)
        {
            var b = root.GetProperty("buffers")[buffer];
            var uri = Str(b, "uri", $"buffer {buffer}");
            // A buffer without a name got past RealLength only as the first one of a GLB file, so
            // the binary chunk is the right source.
            if (uri == null) return bin ?? ReadOnlyMemory<byte>.Empty;
            if (uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return Decode(uri);
            return files?.Invoke(uri) ?? ReadOnlyMemory<byte>.Empty;
        }

        /// <summary>
        /// Unlike DataLength this does decode, because a picture's header has to be read. Text that
        /// is not base64, or is broken, gives an empty array instead of an error, and Images then
        /// skips the picture.
        /// </summary>
        static byte[] Decode(string dataUri)
        {
            int comma = dataUri.IndexOf(',');
            if (comma < 0 || !dataUri.AsSpan(0, comma).EndsWith(";base64", StringComparison.OrdinalIgnoreCase)) return Array.Empty<byte>();
            try { return Convert.FromBase64String(dataUri[(comma + 1)..]); }
            catch (FormatException) { return Array.Empty<byte>(); }
        }
    }
}
