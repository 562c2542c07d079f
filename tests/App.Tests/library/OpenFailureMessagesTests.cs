/*
 * Builds damaged model files in memory and checks the exact words a user would read about each
 * one. Fixture turns a file name into bytes, the theory writes them to the library folder and
 * drives LoadSave.LoadModel, and FailureText.OpenFailed makes the notice from the exception. A
 * second test follows the OpenHandedFile route, where the failure ends in the log. Most glTF
 * fixtures are edits of HostileFiles.Triangle, so their indices, offsets and the sizes quoted in
 * the messages depend on how that document is laid out.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Services;
using Stampwell.Engine.Tests.Formats;
using Xunit;

namespace Stampwell.App.Tests.Library;

/// <summary>
/// Files that cannot be opened, made here one fault each: the notice says in words which file
/// and what is wrong with it, never the runtime's or a library's own text.
/// </summary>
public class OpenFailureMessagesTests
{
    /// <summary>The fixture files by name: each holds one fault.</summary>
    static byte[] Fixture(string name) => name switch
    {
        "bad-utf8.gltf" => InvalidUtf8(HostileFiles.Bytes(HostileFiles.Triangle())),
        "bad-alpha.gltf" => Edited(d => d["materials"]![0]!["alphaMode"] = "BOGUS"),
        "empty.gltf" => Array.Empty<byte>(),
        "blank.gltf" => "  \n"u8.ToArray(),
        "empty-json.glb" => EmptyJsonGlb(),
        "bad-interpolation.gltf" => Edited(d => d["animations"] = JsonNode.Parse("""[ { "samplers": [ { "input": 1, "output": 0, "interpolation": "BOGUS" } ], "channels": [] } ]""")),
        "far-index.gltf" => Edited(d => d["buffers"]![0]!["uri"] = BufferUri(Buffer(indices: new ushort[] { 0, 1, 7 }))),
        "falling-keys.gltf" => Animated(1f, 0f),
        "falling-keys.swpack" => new SceneArchiveWriter().AddFile("anim.gltf", Animated(1f, 0f))
            .AddScene(new SceneArchiveScene { Name = "Main", Objects = { new SceneArchiveObject { Name = "Anim", Model = "anim.gltf" } } }).ToBytes(),
        "empty-scene.swpack" => new SceneArchiveWriter().AddScene(new SceneArchiveScene { Name = "Main" }).ToBytes(),
        "nothing.swpack" => new SceneArchiveWriter().ToBytes(),
        "broken-picture.gltf" => Edited(d => d["images"]![0]!["uri"] = HostileFiles.DataUri(BrokenPng())),
        "face-zero.obj" => "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 0 1 2\n"u8.ToArray(),
        "face-word.obj" => "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 x\n"u8.ToArray(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("bad-utf8.gltf", "Could not open bad-utf8.gltf: The glTF file's JSON text is not valid UTF-8: byte 454 of the file is no part of a character.")]
    [InlineData("bad-alpha.gltf", "Could not open bad-alpha.gltf: The glTF file's material 0 has the alphaMode \"BOGUS\"; it must be OPAQUE, MASK or BLEND.")]
    [InlineData("empty.gltf", "Could not open empty.gltf: The file is empty (0 bytes).")]
    [InlineData("blank.gltf", "Could not open blank.gltf: The file holds nothing but blank space (3 bytes), no glTF JSON.")]
    [InlineData("empty-json.glb", "Could not open empty-json.glb: The GLB file's JSON chunk is empty.")]
    [InlineData("bad-interpolation.gltf", "Could not open bad-interpolation.gltf: Not a readable glTF or GLB file (990 bytes): the format knows no animation interpolation mode \"BOGUS\".")]
    [InlineData("far-index.gltf", "Could not open far-index.gltf: The mesh \"Tri\" has a triangle that names vertex 7, but its part has only 3 vertices.")]
    [InlineData("falling-keys.gltf", "Could not open falling-keys.gltf: The animation \"Slide\" has key times that do not rise: key 1 at 0 s follows one at 1 s.")]
    [InlineData("falling-keys.swpack", "Could not open falling-keys.swpack: the model anim.gltf cannot be read: The animation \"Slide\" has key times that do not rise: key 1 at 0 s follows one at 1 s.")]
    [InlineData("empty-scene.swpack", "Could not open empty-scene.swpack: its scene \"Main\" holds no objects.")]
    [InlineData("nothing.swpack", "nothing.swpack holds neither a scene nor a stored object.")]
    [InlineData("broken-picture.gltf", "Could not open broken-picture.gltf: The PNG picture (2 x 2) is damaged: its pixel data cannot be decoded.")]
    [InlineData("face-zero.obj", "Could not open face-zero.obj: line 4 names vertex 0, but OBJ counts its vertex indices from 1.")]
    [InlineData("face-word.obj", "Could not open face-word.obj: line 4 has the face corner \"x\", which is not a whole number.")]
    public void A_file_that_cannot_be_opened_is_refused_with_what_is_wrong_in_words(string file, string expected)
    {
        using var app = new AppSandbox();
        var path = Paths.dir + file;
        File.WriteAllBytes(path, Fixture(file));

        var e = Assert.ThrowsAny<Exception>(() => LibraryScene.Drive(app, LoadSave.LoadModel(ModelFile.FromFile(path))));
        var notice = FailureText.OpenFailed(file, e);

        // Checked only after the notice is built, so that a wrong exception type is reported
        // together with the text it would have shown.
        Assert.True(e is ModelFormatException, $"{e.GetType().Name}: {notice}");
        Assert.Equal(expected, notice);
    }

    [Fact]
    public void A_handed_over_file_that_does_not_open_is_logged_as_the_failed_open_it_is()
    {
        using var app = new AppSandbox();
        LibraryScene.MainCamera();
        var library = new LibraryScene().Library;
        var path = Paths.dir + "empty.gltf";
        File.WriteAllBytes(path, Array.Empty<byte>());

        // The continuation gives Drive a task with a result and ends normally whether or not the
        // opening failed, so the test goes on to the log instead of stopping at an exception.
        LibraryScene.Drive(app, library.OpenHandedFile(path).ContinueWith(_ => true, TaskScheduler.Default));

        // Exactly one entry may mention the file, so logging the same failure twice would fail
        // here.
        var line = Assert.Single(app.Runtime.Log.Entries, e => e.text.Contains("empty.gltf"));
        // The log line gives the full path, while the notices in the theory above give only the
        // file name.
        Assert.Equal((LogType.Warning, $"Opening {path} failed: The file is empty (0 bytes)."), (line.type, line.text));
        Assert.Empty(app.Runtime.Errors);
    }

    // ---------------------------------------------------------------- the fixtures

    static byte[] Edited(Action<JsonObject> edit)
    {
        // The edit changes the document in place before it is turned into bytes, so a fixture
        // differs from the plain triangle only by what its edit does.
        var doc = HostileFiles.Triangle();
        edit(doc);
        return HostileFiles.Bytes(doc);
    }

    /// <summary>The first mesh name's letters replaced by a byte sequence that is no UTF-8.</summary>
    static byte[] InvalidUtf8(byte[] json)
    {
        // ASCII decoding gives one character per byte, so the index found in the text is also the
        // index in the array. Adding 1 steps over the quote to the T; the name must be present, or
        // the bytes at the start of the file would be overwritten.
        var at = Encoding.ASCII.GetString(json).IndexOf("\"Tri\"", StringComparison.Ordinal) + 1;
        // 0xC3 opens a two-byte UTF-8 character and must be followed by a byte from 0x80 to 0xBF,
        // which 0x28 is not. Two bytes replace two letters, so the length stays the same.
        json[at] = 0xC3;
        json[at + 1] = 0x28;
        return json;
    }

    /// <summary>
    /// Embeds the buffer in the JSON, so that each fixture is a single file with no binary file
    /// beside it.
    /// </summary>
    static string BufferUri(byte[] b) => "data:application/octet-stream;base64," + Convert.ToBase64String(b);

    /// <summary>The triangle's buffer: three positions, three 16-bit indices (padded), then optional key times and translations.</summary>
    static byte[] Buffer(ushort[]? indices = null, float[]? times = null)
    {
        indices ??= new ushort[] { 0, 1, 2 };
        int keys = times?.Length ?? 0;
        // Nine floats take 36 bytes and three indices 6, which makes 42; two bytes of padding
        // bring the key times to offset 44, a multiple of 4. Each key adds 4 bytes for its time
        // and 12 for its translation, so two keys give 76.
        var b = new byte[44 + keys * 4 + keys * 12];
        float[] p = { 0, 0, 0, 1, 0, 0, 0, 1, 0 };
        for (int i = 0; i < 9; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), p[i]);
        // Reads exactly three indices: a shorter array would throw, and further entries would be
        // ignored.
        for (int i = 0; i < 3; i++) BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(36 + i * 2), indices[i]);
        // Only the times are written; the translations after them stay zero.
        for (int i = 0; i < keys; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(44 + i * 4), times![i]);
        return b;
    }

    /// <summary>The triangle with one translation animation of its node, with keys at the times given.</summary>
    static byte[] Animated(params float[] times)
    {
        var buffer = Buffer(times: times);
        return Edited(d =>
        {
            // The buffer has grown past the plain triangle's 44 bytes, so its declared length must
            // follow, or the new views would reach beyond its end.
            d["buffers"]![0]!["byteLength"] = buffer.Length;
            d["buffers"]![0]!["uri"] = BufferUri(buffer);
            d["bufferViews"]!.AsArray().Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = 44, ["byteLength"] = times.Length * 4 });
            // With two keys the times fill bytes 44 to 51, so the translations start at 52 and
            // take 24 bytes.
            d["bufferViews"]!.AsArray().Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = 44 + times.Length * 4, ["byteLength"] = times.Length * 12 });
            // The views and accessors added here are referred to as numbers 2 and 3, which holds
            // only while the triangle document has two of each. Min and max are computed from the
            // values, so for the keys 1 and 0 they are still right and the order of the keys is
            // the only fault.
            d["accessors"]!.AsArray().Add(new JsonObject
            {
                ["bufferView"] = 2, ["componentType"] = 5126, ["count"] = times.Length, ["type"] = "SCALAR",
                ["min"] = new JsonArray(times.Min()), ["max"] = new JsonArray(times.Max()),
            });
            d["accessors"]!.AsArray().Add(new JsonObject { ["bufferView"] = 3, ["componentType"] = 5126, ["count"] = times.Length, ["type"] = "VEC3" });
            d["animations"] = JsonNode.Parse("""
                [ { "name": "Slide", "samplers": [ { "input": 2, "output": 3 } ], "channels": [ { "sampler": 0, "target": { "node": 0, "path": "translation" } } ] } ]
                """);
        });
    }

    /// <summary>A GLB header and a JSON chunk of no bytes.</summary>
    static byte[] EmptyJsonGlb()
    {
        // Twelve bytes of file header and eight of chunk header, with no data after them.
        var glb = new byte[20];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), 20);
        // Bytes 12 to 15, the chunk's length, are skipped and so stay zero, while the total length
        // of 20 above is true. The empty chunk is thus the one thing wrong.
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        return glb;
    }

    /// <summary>A 2 x 2 PNG whose compressed pixels are overwritten (its header and chunk lengths stay).</summary>
    static byte[] BrokenPng()
    {
        var png = HostileFiles.Png(2, 2);
        // Starts behind the 8-byte PNG signature. Each chunk is a 4-byte length, a 4-byte type,
        // the data and a 4-byte checksum, hence the step of 12 + length: a 13-byte IHDR at 8 leads
        // to the next chunk at 33.
        int at = 8;
        while (at + 8 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (Encoding.ASCII.GetString(png, at + 4, 4) == "IDAT")
            {
                // Fills only the data of the first IDAT chunk and does not recompute its checksum.
                // The bytes 0xFF cannot begin a zlib stream, so the picture's size can still be
                // read but its pixels cannot.
                for (int i = 0; i < length; i++) png[at + 8 + i] = 0xFF;
                break;
            }
            at += 12 + length;
        }
        return png;
    }
}
