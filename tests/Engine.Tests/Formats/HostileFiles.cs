using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>
/// Small model files made in the tests to be read by hostile hands: a one-triangle glTF with a
/// picture (to edit in its JSON), pictures whose headers lie about their size, and the OBJ, MTL
/// and PLY files that the native importer does not survive or never finishes.
/// </summary>
public static class HostileFiles
{
    /// <summary>Three positions and three 16-bit indices (padded to 44 bytes).</summary>
    static byte[] TriangleBuffer(float firstX)
    {
        var b = new byte[44];
        float[] p = { firstX, 0, 0, 1, 0, 0, 0, 1, 0 };
        for (int i = 0; i < 9; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), p[i]);
        for (int i = 0; i < 3; i++) BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(36 + i * 2), (ushort)i);
        return b;
    }

    /// <summary>A whole glTF document (buffer and picture inline) of one textured triangle, to edit; its first corner at x = <paramref name="firstX"/>.</summary>
    public static JsonObject Triangle(float firstX = 0) => JsonNode.Parse($$"""
        {
          "asset": { "version": "2.0" },
          "buffers": [ { "byteLength": 44, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(TriangleBuffer(firstX))}}" } ],
          "bufferViews": [ { "buffer": 0, "byteOffset": 0, "byteLength": 36 }, { "buffer": 0, "byteOffset": 36, "byteLength": 6 } ],
          "accessors": [
            { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0] },
            { "bufferView": 1, "componentType": 5123, "count": 3, "type": "SCALAR" }
          ],
          "meshes": [ { "name": "Tri", "primitives": [ { "attributes": { "POSITION": 0 }, "indices": 1, "material": 0 } ] } ],
          "materials": [ { "pbrMetallicRoughness": { "baseColorTexture": { "index": 0 } } } ],
          "textures": [ { "source": 0, "sampler": 0 } ],
          "samplers": [ {} ],
          "images": [ { "uri": "{{DataUri(Png(2, 2))}}" } ],
          "nodes": [ { "name": "Tri", "mesh": 0 } ],
          "scenes": [ { "nodes": [0] } ],
          "scene": 0
        }
        """)!.AsObject();

    public static byte[] Bytes(JsonNode doc) => Encoding.UTF8.GetBytes(doc.ToJsonString());

    public static string DataUri(byte[] png) => "data:image/png;base64," + Convert.ToBase64String(png);

    /// <summary>A GLB of the JSON and binary chunk given.</summary>
    public static byte[] Glb(JsonNode doc, byte[] bin)
    {
        var json = Bytes(doc);
        int jsonPadded = (json.Length + 3) & ~3, binPadded = (bin.Length + 3) & ~3;
        var glb = new byte[12 + 8 + jsonPadded + 8 + binPadded];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        json.CopyTo(glb, 20);
        for (int i = 20 + json.Length; i < 20 + jsonPadded; i++) glb[i] = (byte)' ';
        int at = 20 + jsonPadded;
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at), (uint)binPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at + 4), 0x004E4942);
        bin.CopyTo(glb, at + 8);
        return glb;
    }

    /// <summary>A real PNG of the size given (grey pixels).</summary>
    public static byte[] Png(int width, int height)
    {
        var px = Enumerable.Repeat(new Color32(128, 128, 128, 255), width * height).ToArray();
        return ImageCodec.EncodePng(px, width, height);
    }

    /// <summary>A small PNG whose header (with a right checksum) claims <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static byte[] LyingPng(int width, int height)
    {
        var png = Png(2, 2);
        // signature (8), IHDR length (4) and type (4), then width and height, big-endian
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        return png;
    }

    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>The OBJ files that took the native importer down: name, text, what a clean read says (or none: it loads).</summary>
    public static readonly (string name, string text, string? error)[] ObjCases =
    {
        ("no-faces.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\n", "holds no surface: its 3 points are not shown; Stampwell paints surfaces."),
        ("no-final-newline.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3", null),
        ("texture-index.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\nf 1/1 2/5 3/9\n", "line 5 names texture coordinate 9, but the file has 1 texture coordinates"),
        ("w-zero.obj", "v 0 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n", "line 1 has a vertex with w = 0"),
    };

    /// <summary>An OBJ whose material library sets a colour before naming a material: the native OBJ reader crashes on it.</summary>
    public const string CrashingObj = "mtllib crash.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nusemtl m\nf 1 2 3\n";
    public const string CrashingMtl = "Kd 1 0 0\n";

    /// <summary>A PLY face with a negative vertex index: the native PLY reader crashes on it.</summary>
    public const string CrashingPly = "ply\nformat ascii 1.0\nelement vertex 3\nproperty float x\nproperty float y\nproperty float z\n"
        + "element face 1\nproperty list uchar int vertex_indices\nend_header\n0 0 0\n1 0 0\n0 1 0\n3 -10 1";

    /// <summary>A PLY whose broken header sends the native reader round in circles until it is stopped.</summary>
    public const string EndlessPly = "ply\nformat ascii 1.0\nelement vertex 3\nproperty float x\nproperty float y\nprperty float z\n"
        + "element face 1\nproperty list uchar int vertex_indiced_-1header\n0 0 0\n1 0 0\n0 1 0\n3 0 172\n";
}
