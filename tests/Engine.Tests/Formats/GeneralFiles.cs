using System.Buffers.Binary;
using System.Text;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>
/// Small model files of the general formats, written here: a LightWave object (LWO2) and a scene
/// (LWS) that loads it, a binary PLY whose header lines end in CR-LF, a LightWave object whose
/// points and lines stand beside its triangles, and a PLY of points only. The first three are the
/// shapes the bundled assimp 4.1 build aborts on (its triangulation's assertion); assimp 5 reads them.
/// </summary>
public static class GeneralFiles
{
    static readonly (float x, float y, float z)[] CubeCorners =
        Enumerable.Range(0, 8).Select(i => ((float)(i >> 2 & 1), (float)(i >> 1 & 1), (float)(i & 1))).ToArray();

    static readonly int[][] CubeQuads = { new[] { 0, 1, 3, 2 }, new[] { 4, 6, 7, 5 }, new[] { 0, 4, 5, 1 }, new[] { 2, 3, 7, 6 }, new[] { 0, 2, 6, 4 }, new[] { 1, 5, 7, 3 } };

    /// <summary>The cube's six sides as twelve triangles.</summary>
    public static int[][] CubeTriangles => CubeQuads.SelectMany(q => new[] { new[] { q[0], q[1], q[2] }, new[] { q[0], q[2], q[3] } }).ToArray();

    /// <summary>The three shapes the bundled build aborts on: a file name and its kind for <see cref="WriteShape"/>.</summary>
    public static TheoryData<string, string> AbortingShapes => new()
    {
        { "cube.lwo", "lwo" },
        { "scene.lws", "lws" },
        { "crlf.ply", "ply" },
    };

    /// <summary>Writes the shape of a kind into <paramref name="dir"/> as <paramref name="name"/> (with the object a scene loads beside it).</summary>
    public static string WriteShape(string dir, string name, string kind)
    {
        File.WriteAllBytes(Path.Combine(dir, "cube.lwo"), TriangleLwo());
        var bytes = kind switch { "lwo" => TriangleLwo(), "lws" => Lws("cube.lwo"), _ => CrLfBinaryPly() };
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A cube of twelve triangles, one surface: the LightWave object the bundled build aborts on.</summary>
    public static byte[] TriangleLwo() => Lwo(CubeTriangles);

    /// <summary>The cube's twelve triangles with two lines and three points beside them.</summary>
    public static byte[] PointsAndLinesLwo() => Lwo(CubeTriangles.Concat(new[] { new[] { 0, 7 }, new[] { 1, 6 }, new[] { 2 }, new[] { 3 }, new[] { 4 } }).ToArray());

    /// <summary>A LightWave scene with the object <paramref name="objectFile"/> (beside it) and a null object.</summary>
    public static byte[] Lws(string objectFile) => Encoding.ASCII.GetBytes(
        $"LWSC\r\n3\r\n\r\nFirstFrame 1\r\nLastFrame 60\r\n\r\nLoadObjectLayer 1 {objectFile}\r\nShowObject 6 2\r\n\r\nAddNullObject Null\r\n");

    /// <summary>The cube as six quads in a little-endian binary PLY whose header lines end in CR-LF (twelve triangles once cut).</summary>
    public static byte[] CrLfBinaryPly()
    {
        var header = "ply\r\nformat binary_little_endian 1.0\r\ncomment made by hand\r\nelement vertex 8\r\nproperty float x\r\nproperty float y\r\nproperty float z\r\n"
            + "element face 6\r\nproperty list uchar int vertex_indices\r\nend_header\r\n";
        var o = new MemoryStream();
        o.Write(Encoding.ASCII.GetBytes(header));
        foreach (var (x, y, z) in CubeCorners) { Float(o, x, false); Float(o, y, false); Float(o, z, false); }
        foreach (var q in CubeQuads)
        {
            o.WriteByte(4);
            foreach (var i in q) o.Write(BitConverter.GetBytes(i));
        }
        return o.ToArray();
    }

    /// <summary>
    /// One triangle in an X3D file whose header gives two meta entries named "reference", as many
    /// published X3D files do: the bundled build's answer holds the name twice, which its wrapper refuses.
    /// </summary>
    public static byte[] X3dWithTwiceNamedMeta() => Encoding.ASCII.GetBytes(
        "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<X3D profile='Interchange' version='3.3'>\n"
        + "<head><meta name='reference' content='first.html'/><meta name='reference' content='second.html'/></head>\n"
        + "<Scene><Transform DEF='T'><Shape><IndexedFaceSet coordIndex='0 1 2 -1'><Coordinate point='0 0 0 1 0 0 0 1 0'/></IndexedFaceSet></Shape></Transform></Scene>\n</X3D>\n");

    /// <summary>A PLY of <paramref name="count"/> points and nothing else.</summary>
    public static byte[] PointCloudPly(int count) => Encoding.ASCII.GetBytes(
        $"ply\nformat ascii 1.0\nelement vertex {count}\nproperty float x\nproperty float y\nproperty float z\nend_header\n"
        + string.Concat(Enumerable.Range(0, count).Select(i => $"{i} {i % 7} {i % 3}\n")));

    /// <summary>A LightWave object (LWO2): one layer of the cube's corners, the polygons given, all of one grey-red surface.</summary>
    public static byte[] Lwo(int[][] polygons)
    {
        var points = new MemoryStream();
        foreach (var (x, y, z) in CubeCorners) { Float(points, x, true); Float(points, y, true); Float(points, z, true); }
        var pols = new MemoryStream();
        pols.Write("FACE"u8);
        foreach (var p in polygons)
        {
            U2(pols, p.Length);
            foreach (var i in p) U2(pols, i);
        }
        var ptag = new MemoryStream();
        ptag.Write("SURF"u8);
        for (int i = 0; i < polygons.Length; i++) { U2(ptag, i); U2(ptag, 0); }
        var colour = new MemoryStream();
        colour.Write("COLR"u8);
        U2(colour, 14);
        foreach (var c in new[] { 0.8f, 0.3f, 0.2f }) Float(colour, c, true);
        U2(colour, 0);
        var layer = new MemoryStream();
        U2(layer, 0); U2(layer, 0);
        for (int i = 0; i < 3; i++) Float(layer, 0, true);
        layer.Write(Name("Layer"));
        var body = new MemoryStream();
        body.Write("LWO2"u8);
        Chunk(body, "TAGS", Name("Default"));
        Chunk(body, "LAYR", layer.ToArray());
        Chunk(body, "PNTS", points.ToArray());
        Chunk(body, "POLS", pols.ToArray());
        Chunk(body, "PTAG", ptag.ToArray());
        Chunk(body, "SURF", Name("Default").Concat(Name("")).Concat(colour.ToArray()).ToArray());
        var file = new MemoryStream();
        Chunk(file, "FORM", body.ToArray());
        return file.ToArray();
    }

    static void Chunk(Stream o, string tag, byte[] data)
    {
        o.Write(Encoding.ASCII.GetBytes(tag));
        Span<byte> size = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(size, data.Length + (data.Length & 1));
        o.Write(size);
        o.Write(data);
        if ((data.Length & 1) != 0) o.WriteByte(0);
    }

    /// <summary>A name ending in a zero, padded to an even length.</summary>
    static byte[] Name(string s)
    {
        var b = Encoding.ASCII.GetBytes(s + "\0");
        return b.Length % 2 == 0 ? b : b.Append((byte)0).ToArray();
    }

    static void U2(Stream o, int v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)v);
        o.Write(b);
    }

    static void Float(Stream o, float v, bool bigEndian)
    {
        Span<byte> b = stackalloc byte[4];
        if (bigEndian) BinaryPrimitives.WriteSingleBigEndian(b, v); else BinaryPrimitives.WriteSingleLittleEndian(b, v);
        o.Write(b);
    }
}
