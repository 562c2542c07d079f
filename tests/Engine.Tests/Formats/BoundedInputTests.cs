/*
 * Feeds the glTF importer and the picture decoder small inputs that declare huge, inconsistent or
 * unreadable content, and checks both the refusal's wording and, for most, the memory spent on it.
 * Most cases start from the valid document of `HostileFiles.Triangle`, change it through `Set` or
 * an edit, and load the resulting bytes. Allocation is measured as the difference of the current
 * thread's counter around the call, so the work must stay on the test's own thread to be seen.
 * Cases that must still load stand beside the refusals, so that limits which are too strict fail
 * as well.
 */
using System.Text.Json.Nodes;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>
/// Files that claim more than they hold are refused before anything large is allocated, with a
/// message that names what was wrong.
/// </summary>
public class BoundedInputTests
{
    /// <summary>Enough for the reads of a small file; far below what the lies would take.</summary>
    const long AllocationBound = 64L << 20;

    /// <summary>
    /// Follows a dotted path, taking a step that parses as a number as an array index and anything
    /// else as a property name. "accessors.0.count" thus goes to the property, its first element,
    /// then count. Each step but the last must exist, or the next one fails on null.
    /// </summary>
    static JsonNode At(JsonNode doc, string path)
    {
        JsonNode n = doc;
        foreach (var step in path.Split('.')) n = int.TryParse(step, out var i) ? n[i]! : n[step]!;
        return n;
    }

    static void Set(JsonNode doc, string path, JsonNode? value)
    {
        // Without a dot the index is -1: the parent is the document itself, and `path[(dot +
        // 1)..]` is the whole path, as for "scene".
        int dot = path.LastIndexOf('.');
        var parent = dot < 0 ? doc : At(doc, path[..dot]);
        var last = path[(dot + 1)..];
        // A property that is missing is added, which is how "accessors.0.sparse" and "animations"
        // get in; an array index must already exist.
        if (int.TryParse(last, out var i)) parent[i] = value; else parent[last] = value;
    }

    /// <summary>Nodes that each list the next one twice: 2^40 visits from a few hundred bytes.</summary>
    static JsonArray SharedChildren(int depth)
    {
        // Only the last node has a mesh. With a depth of 3, node 0 lists 1 twice and node 1 lists
        // 2 twice, giving 1 + 2 + 4 = 7 visits from three nodes; each further level doubles the
        // last term.
        var nodes = new JsonArray();
        for (int i = 0; i < depth; i++)
            nodes.Add(i + 1 < depth ? new JsonObject { ["children"] = new JsonArray(i + 1, i + 1) } : new JsonObject { ["mesh"] = 0 });
        return nodes;
    }

    static JsonArray Primitives(int count)
    {
        // Every primitive is a new object, because a `JsonNode` can have only one parent.
        var list = new JsonArray();
        for (int i = 0; i < count; i++) list.Add(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 } });
        return list;
    }

    /// <summary>
    /// Each row holds the path to change, the new value as JSON text and a part of the expected
    /// message. The value is parsed, so "\"3\"" puts in a string where "3" would put in a number.
    /// The messages name the index and the kind of the faulty entry, so rewording them in the
    /// importer means changing these rows.
    /// </summary>
    public static TheoryData<string, string, string> GltfLies => new()
    {
        { "accessors.0.count", "50000000", "accessor 0 reads past the end of buffer view 0" },
        { "accessors.0.count", "2000000000", "accessor 0 has the count 2000000000" },
        { "accessors.0.count", "\"3\"", "accessor 0 has a count that is not a whole number" },
        { "accessors.0.byteOffset", "1073741824", "accessor 0 reads past the end of buffer view 0" },
        { "accessors.0.componentType", "1234", "unknown component type 1234" },
        { "accessors.0.type", "\"VEC9\"", "unknown type \"VEC9\"" },
        { "accessors.0.sparse", "{\"count\":3,\"indices\":{\"bufferView\":1,\"byteOffset\":100000,\"componentType\":5123},\"values\":{\"bufferView\":0}}", "sparse indices read past the end of buffer view 1" },
        { "accessors.1.bufferView", "-1", "names buffer view -1" },
        { "bufferViews.0.byteStride", "4", "elements (12 bytes) are larger than the stride of buffer view 0" },
        { "bufferViews.0.byteLength", "900000", "buffer view 0 reads past the end of buffer 0" },
        { "bufferViews.1.buffer", "3", "names buffer 3, but there are 1" },
        { "buffers.0.byteLength", "1000000", "buffer 0 declares 1000000 bytes but holds 44" },
        { "meshes.0.primitives.0.indices", "7", "indices names accessor 7, but there are 2" },
        { "meshes.0.primitives.0.attributes.POSITION", "99", "attribute POSITION names accessor 99" },
        { "meshes.0.primitives.0.material", "4", "names material 4" },
        { "materials.0.pbrMetallicRoughness.baseColorTexture.index", "5", "baseColorTexture's index names texture 5" },
        { "textures.0.source", "3", "names image 3" },
        { "nodes.0.mesh", "-1", "names mesh -1" },
        { "nodes.0.children", "[0]", "scenes reach more than 100000 nodes" },
        { "images.0.uri", $"\"{HostileFiles.DataUri(HostileFiles.LyingPng(60000, 60000))}\"", "image 0 is 60000 x 60000 pixels" },
        { "scene", "2", "default scene names scene 2, but there are 1" },
        { "accessors.0.bufferView", "9", "accessor 0's bufferView names buffer view 9, but there are 2" },
        { "accessors.1.type", "\"VEC5\"", "accessor 1 has the unknown type \"VEC5\"" },
        { "bufferViews.0.byteOffset", "-4", "buffer view 0 has the byteOffset -4, outside 0" },
        { "bufferViews.1.byteStride", "2", "buffer view 1 has the byteStride 2, outside 4 to 252" },
        { "animations", "[ { \"samplers\": [ { \"input\": 99, \"output\": 0 } ], \"channels\": [ { \"sampler\": 0, \"target\": { \"node\": 0, \"path\": \"translation\" } } ] } ]", "animation 0's sampler 0's input names accessor 99, but there are 2" },
        { "animations", "[ { \"samplers\": [ { \"input\": 0, \"output\": 0 } ], \"channels\": [ { \"sampler\": 3, \"target\": { \"node\": 0, \"path\": \"translation\" } } ] } ]", "animation 0's channel 0's sampler names sampler 3, but there are 1" },
        { "animations", "[ { \"samplers\": [ { \"input\": 0, \"output\": 0 } ], \"channels\": [ { \"sampler\": 0, \"target\": { \"node\": 7, \"path\": \"translation\" } } ] } ]", "animation 0's channel 0's target's node names node 7, but there are 1" },
    };

    [Theory]
    [MemberData(nameof(GltfLies))]
    public void A_glTF_file_that_claims_more_than_it_holds_is_refused_before_the_large_allocation(string path, string value, string expected)
    {
        // A new document for each row, since `Set` changes it in place.
        var doc = HostileFiles.Triangle();
        Set(doc, path, JsonNode.Parse(value));
        using var f = new EngineFixture();
        // The counter adds up everything this thread allocates and does not fall when garbage is
        // collected, so a large buffer that is dropped at once still shows.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ModelFormatException>(() => new GltfImporter().Load(HostileFiles.Bytes(doc), null));
        Assert.Contains(expected, e.Message);
        // The bound is 64 MiB. Believing the first row would mean 50,000,000 positions of 12
        // bytes, or 600 MB.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, AllocationBound);
    }

    [Fact]
    public void Shared_children_too_many_primitives_and_pictures_over_the_budget_together_are_refused_by_count()
    {
        using var f = new EngineFixture();
        // The pictures pass one by one and fail only together: 16384 x 9000 is 147,456,000 pixels,
        // and two make 294,912,000. The nodes case must also point the scene at node 0, the top of
        // the chain.
        var cases = new (Action<JsonObject> edit, string expected)[]
        {
            (d => { d["nodes"] = SharedChildren(40); d["scenes"]![0]!["nodes"] = new JsonArray(0); }, "scenes reach more than 100000 nodes"),
            (d => d["meshes"]![0]!["primitives"] = Primitives(ModelLimits.MaxPrimitives + 1), "meshes have more than 100000 primitives"),
            (d => d["images"] = new JsonArray(
                new JsonObject { ["uri"] = HostileFiles.DataUri(HostileFiles.LyingPng(16384, 9000)) },
                new JsonObject { ["uri"] = HostileFiles.DataUri(HostileFiles.LyingPng(16384, 9000)) }), "pictures have more than 256 M pixels together"),
        };
        foreach (var (edit, expected) in cases)
        {
            var doc = HostileFiles.Triangle();
            edit(doc);
            // Built before the counter is read, so that writing the JSON is not charged to the
            // importer.
            var bytes = HostileFiles.Bytes(doc);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var e = Assert.Throws<ModelFormatException>(() => new GltfImporter().Load(bytes, null));
            Assert.Contains(expected, e.Message);
            // Parsing costs memory in proportion to the file, and the case with one primitive too
            // many takes some megabytes of JSON, so the bound grows by 16 bytes for each byte of
            // input.
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, AllocationBound + 16L * bytes.Length);
        }
    }

    /// <summary>
    /// A GLB of one mesh of <paramref name="primitives"/> primitives that all read one set of
    /// <paramref name="vertices"/> vertices (positions, normals, texture coordinates), each with a
    /// triangle of its own: each primitive comes in with its own copy of the set.
    /// </summary>
    static byte[] SharedVertexSet(int primitives, int vertices)
    {
        // The sections follow each other at 12 bytes a position, 12 a normal and 8 a texture
        // coordinate. With 3 vertices, normals start at 36, texture coordinates at 72 and indices
        // at 96.
        int normalsAt = vertices * 12, uvsAt = vertices * 24, indicesAt = vertices * 32;
        // Three 16-bit indices take 6 bytes a primitive, rounded up to a multiple of four because
        // GLB chunks are aligned so: 641 primitives need 3846 bytes and get 3848.
        var bin = new byte[indicesAt + ((primitives * 6 + 3) & ~3)];
        var span = bin.AsSpan();
        for (int i = 0; i < vertices; i++)
        {
            // Vertices lie on a grid 256 wide, so number 49,999 sits at X 79, Y 195. Only what is
            // not zero is written: Z, the other two parts of the normal and all texture
            // coordinates keep the new array's zeros.
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(span[(i * 12)..], i % 256);
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(span[(i * 12 + 4)..], i / 256);
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(span[(normalsAt + i * 12 + 8)..], 1);
        }
        // glTF requires min and max on positions, so they are worked out from the grid: 50,000
        // vertices reach 255 and 195. These three accessors take the numbers 0 to 2.
        var accessors = new JsonArray(
            new JsonObject { ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = vertices, ["type"] = "VEC3",
                ["min"] = new JsonArray(0, 0, 0), ["max"] = new JsonArray(Math.Min(vertices - 1, 255), (vertices - 1) / 256, 0) },
            new JsonObject { ["bufferView"] = 1, ["componentType"] = 5126, ["count"] = vertices, ["type"] = "VEC3" },
            new JsonObject { ["bufferView"] = 2, ["componentType"] = 5126, ["count"] = vertices, ["type"] = "VEC2" });
        var prims = new JsonArray();
        for (int j = 0; j < primitives; j++)
        {
            // Triangle j takes vertices j, j + 1 and j + 2, wrapping at the end: with 3 vertices,
            // triangle 1 is 1, 2, 0. Three vertices are needed for distinct corners, and more than
            // 65,536 would not survive the cast to 16 bits.
            for (int k = 0; k < 3; k++)
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(span[(indicesAt + j * 6 + k * 2)..], (ushort)((j + k) % vertices));
            accessors.Add(new JsonObject { ["bufferView"] = 3, ["byteOffset"] = j * 6, ["componentType"] = 5123, ["count"] = 3, ["type"] = "SCALAR" });
            // Index accessors are added in step with the primitives after the three shared ones,
            // hence 3 + j. Adding another shared accessor would shift this number.
            prims.Add(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0, ["NORMAL"] = 1, ["TEXCOORD_0"] = 2 }, ["indices"] = 3 + j });
        }
        // The buffer's length includes the padding, while the last view covers only the real index
        // bytes.
        var doc = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
            ["bufferViews"] = new JsonArray(
                new JsonObject { ["buffer"] = 0, ["byteOffset"] = 0, ["byteLength"] = vertices * 12 },
                new JsonObject { ["buffer"] = 0, ["byteOffset"] = normalsAt, ["byteLength"] = vertices * 12 },
                new JsonObject { ["buffer"] = 0, ["byteOffset"] = uvsAt, ["byteLength"] = vertices * 8 },
                new JsonObject { ["buffer"] = 0, ["byteOffset"] = indicesAt, ["byteLength"] = primitives * 6 }),
            ["accessors"] = accessors,
            ["meshes"] = new JsonArray(new JsonObject { ["name"] = "Layers", ["primitives"] = prims }),
            ["nodes"] = new JsonArray(new JsonObject { ["name"] = "Layers", ["mesh"] = 0 }),
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["scene"] = 0,
        };
        return HostileFiles.Glb(doc, bin);
    }

    /// <summary>
    /// Primitives that share one set of accessors are counted with all their vertices, over the
    /// whole file, before any is copied: a file of a few MB that would come in with 250 M vertices
    /// is refused, naming the total, without taking the gigabytes the copies need.
    /// </summary>
    [Theory]
    [InlineData(5000, 3, null)]
    [InlineData(20, 50_000, null)]
    [InlineData(641, 50_000, "meshes have 32050000 vertices together")]
    [InlineData(5000, 50_000, "meshes have 250000000 vertices together")]
    public void Primitives_that_share_their_vertices_are_counted_in_full_before_they_are_read(int primitives, int vertices, string? refused)
    {
        using var f = new EngineFixture();
        var bytes = SharedVertexSet(primitives, vertices);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The accepted rows show that many primitives alone (5000 x 3 vertices) or a large shared
        // set alone (20 x 50,000) are no reason to refuse.
        if (refused == null)
        {
            var mesh = Assert.Single(new GltfImporter().Load(bytes, null).GetComponentsInChildren<MeshFilter>()).sharedMesh!;
            // One submesh for each primitive, and the full product of vertices: 20 x 50,000 must
            // arrive as 1,000,000, which confirms that shared sets are copied and so have to be
            // counted each time.
            Assert.Equal((primitives, primitives * vertices), (mesh.subMeshCount, mesh.vertexCount));
            return;
        }
        var e = Assert.Throws<ModelFormatException>(() => new GltfImporter().Load(bytes, null));
        Assert.Contains(refused, e.Message);
        // The message must give the limit beside the total, so that the user sees how far over the
        // file is.
        Assert.Contains($"at most {ModelLimits.MaxVertices}", e.Message);
        // the copies of the larger file would take some 8 GB; the look over its JSON a few MB
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1L << 30);
    }

    [Fact]
    public void The_untouched_triangle_loads_and_a_GLB_cut_short_or_lying_about_its_chunks_is_refused()
    {
        using var f = new EngineFixture();
        // The control for the whole class: if the unchanged triangle did not load, the refusals
        // elsewhere could come from the base document instead of the change made to it.
        Assert.Single(new GltfImporter().Load(HostileFiles.Bytes(HostileFiles.Triangle()), null).GetComponentsInChildren<MeshFilter>());

        var glb = HostileFiles.Glb(HostileFiles.Triangle(), new byte[8]);
        // Dropping the last four bytes leaves the total length in the GLB header larger than the
        // data.
        Assert.Contains("cut short", Assert.Throws<ModelFormatException>(() => new GltfImporter().Load(glb[..(glb.Length - 4)], null)).Message);
        var lying = (byte[])glb.Clone();
        // Byte 12 follows the GLB header and holds the first chunk's length, which now claims 1
        // GiB. The copy keeps `glb` itself unchanged.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(lying.AsSpan(12), 1 << 30);
        Assert.Contains("JSON chunk", Assert.Throws<ModelFormatException>(() => new GltfImporter().Load(lying, null)).Message);
    }

    [Fact]
    public void A_picture_whose_header_claims_a_huge_size_is_not_decoded()
    {
        // 60000 x 60000 is 3.6 billion, more than an int can hold, so a product taken in 32 bits
        // would mislead. 16385 x 1 has few pixels and can be refused only for the length of its
        // side.
        foreach (var (w, h) in new[] { (60000, 60000), (16385, 1), (20000, 20000) })
        {
            var png = HostileFiles.LyingPng(w, h);
            // Confirms that the header really states the size, so the refusal below is about that
            // size and not about an unreadable picture.
            Assert.True(ImageCodec.TryReadSize(png, out int rw, out int rh));
            Assert.Equal((w, h), (rw, rh));
            long before = GC.GetAllocatedBytesForCurrentThread();
            var e = Assert.Throws<ModelFormatException>(() => ImageCodec.Decode(png, out _, out _));
            Assert.Contains($"too large to open ({w} x {h}", e.Message);
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1L << 20);
        }
        // a smaller budget of the caller's (icons) holds as well
        Assert.Throws<ModelFormatException>(() => ImageCodec.Decode(HostileFiles.Png(300, 300), out _, out _, maxPixels: 256 * 256));
        // The same size passes under the default budget, so the refusal above came from the
        // caller's 65,536 pixels against 90,000. The result has one element for each pixel.
        Assert.Equal(300 * 300, ImageCodec.Decode(HostileFiles.Png(300, 300), out _, out _).Length);
    }

    [Fact]
    public async Task An_external_buffer_or_picture_that_is_no_regular_file_is_refused_without_being_opened()
    {
        var dir = Directory.CreateTempSubdirectory("not-regular");
        try
        {
            // a FIFO would block the read for ever, a device would never end
            var fifo = Path.Combine(dir.FullName, "fifo.bin");
            // Waits for the command to end, so that the pipe exists before the importer looks for
            // it. This test needs a Unix system, for `mkfifo` as well as for /dev/zero.
            using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
            File.CreateSymbolicLink(Path.Combine(dir.FullName, "zero.png"), "/dev/zero");
            foreach (var (list, name) in new[] { ("buffers", "fifo.bin"), ("images", "zero.png") })
            {
                var doc = HostileFiles.Triangle();
                // The name is relative and is resolved against the folder passed to `Parse`.
                doc[list]![0]!["uri"] = name;
                var bytes = HostileFiles.Bytes(doc);
                // Runs on another thread, because a read blocked on the pipe would otherwise hang
                // the test run instead of failing it.
                var task = Task.Run(() => GltfImporter.Parse(bytes, dir.FullName, -1), TestContext.Current.CancellationToken);
                // `WhenAny` does not rethrow the task's exception, so a refusal counts as having
                // returned, and only 30 seconds without an end fails here.
                Assert.True(await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken)) == task, "the read did not return");
                // The task wraps what it threw in an `AggregateException`, hence the inner one. If
                // the load succeeded there is no exception, and the type check fails on null.
                var e = Assert.IsType<ModelFormatException>(task.Exception?.InnerException);
                Assert.Contains($"\"{name}\" is not a regular file", e.Message);
            }
        }
        finally { dir.Delete(true); }
    }
}
