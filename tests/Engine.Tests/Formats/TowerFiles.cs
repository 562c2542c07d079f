using System.Globalization;
using System.Numerics;
using System.Text;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>
/// Model files made in the tests, all of one tower (a 1 × 3 × 1 box with a spire up to 4) whose up
/// points along a chosen axis: OBJ (Y-up), ASCII STL (Z-up, as 3D printing has it), COLLADA with
/// its up_axis, and FBX in ASCII and binary (32-bit records before version 7500, 64-bit from it)
/// with the up axis in its global settings.
/// </summary>
public static class TowerFiles
{
    /// <summary>The tower in Y-up coordinates: four base corners, four top corners, the spire's tip last.</summary>
    public static readonly (double x, double y, double z)[] TowerYUp =
    {
        (-0.5, 0, -0.5), (0.5, 0, -0.5), (0.5, 0, 0.5), (-0.5, 0, 0.5),
        (-0.5, 3, -0.5), (0.5, 3, -0.5), (0.5, 3, 0.5), (-0.5, 3, 0.5),
        (0, 4, 0),
    };

    /// <summary>Faces of the tower (sides, bottom, the spire's four triangles).</summary>
    public static readonly int[][] TowerFaces =
    {
        new[] { 0, 1, 5, 4 }, new[] { 1, 2, 6, 5 }, new[] { 2, 3, 7, 6 }, new[] { 3, 0, 4, 7 },
        new[] { 0, 3, 2, 1 },
        new[] { 4, 5, 8 }, new[] { 5, 6, 8 }, new[] { 6, 7, 8 }, new[] { 7, 4, 8 },
    };

    /// <summary>The tower with its up along the file axis (0 X, 1 Y, 2 Z) and sign.</summary>
    public static (double x, double y, double z)[] Tower(int upAxis, int sign) => TowerYUp.Select(p =>
    {
        double h = p.y * sign;
        return upAxis switch
        {
            0 => (h, -p.x, p.z),
            1 => (p.x, h, p.z),
            _ => (p.x, -p.z, h),
        };
    }).ToArray();

    static int[] PolygonIndices() => TowerFaces.SelectMany(f => f.Select((v, i) => i == f.Length - 1 ? -v - 1 : v)).ToArray();

    static string D(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Which way the tower's spire points in world space (from the middle of the other vertices to its tip).</summary>
    public static Vector3 TipDirection(GameObject model)
    {
        var world = model.GetComponentsInChildren<MeshFilter>()
            .SelectMany(f => f.sharedMesh!.vertices.Select(v => Vector3.Transform(v, f.transform.localToWorldMatrix)))
            .ToArray();
        var centre = world.Aggregate(Vector3.Zero, (a, b) => a + b) / world.Length;
        // the tip is the one vertex farthest from the middle of all nine
        var tip = world.OrderByDescending(v => Vector3.Distance(v, centre)).First();
        var rest = world.Where(v => Vector3.Distance(v, tip) > 1e-4f).ToArray();
        var middle = rest.Aggregate(Vector3.Zero, (a, b) => a + b) / rest.Length;
        return Vector3.Normalize(tip - middle);
    }

    static IEnumerable<int[]> Triangles() => TowerFaces.SelectMany(f => Enumerable.Range(1, f.Length - 2).Select(i => new[] { f[0], f[i], f[i + 1] }));

    public static byte[] Obj()
    {
        var sb = new StringBuilder();
        foreach (var p in TowerYUp) sb.Append($"v {D(p.x)} {D(p.y)} {D(p.z)}\n");
        foreach (var f in TowerFaces) sb.Append("f ").Append(string.Join(" ", f.Select(i => i + 1))).Append('\n');
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    /// <summary>An ASCII STL of the tower standing along +Z.</summary>
    public static byte[] Stl()
    {
        var v = Tower(2, 1);
        var sb = new StringBuilder("solid tower\n");
        foreach (var t in Triangles())
        {
            sb.Append(" facet normal 0 0 0\n  outer loop\n");
            foreach (var i in t) sb.Append($"   vertex {D(v[i].x)} {D(v[i].y)} {D(v[i].z)}\n");
            sb.Append("  endloop\n endfacet\n");
        }
        return Encoding.ASCII.GetBytes(sb.Append("endsolid tower\n").ToString());
    }

    /// <summary>A COLLADA file of the tower standing along Z and saying so (Z_UP).</summary>
    public static byte[] DaeZUp()
    {
        var v = Tower(2, 1);
        var tris = Triangles().SelectMany(t => t).ToArray();
        var xml = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<COLLADA xmlns=\"http://www.collada.org/2005/11/COLLADASchema\" version=\"1.4.1\">"
            + "<asset><unit name=\"meter\" meter=\"1\"/><up_axis>Z_UP</up_axis></asset><library_geometries><geometry id=\"g\" name=\"Tower\"><mesh>"
            + $"<source id=\"p\"><float_array id=\"pa\" count=\"{v.Length * 3}\">{string.Join(" ", v.SelectMany(p => new[] { p.x, p.y, p.z }).Select(D))}</float_array>"
            + $"<technique_common><accessor source=\"#pa\" count=\"{v.Length}\" stride=\"3\"><param name=\"X\" type=\"float\"/><param name=\"Y\" type=\"float\"/><param name=\"Z\" type=\"float\"/></accessor></technique_common></source>"
            + "<vertices id=\"v\"><input semantic=\"POSITION\" source=\"#p\"/></vertices>"
            + $"<triangles count=\"{tris.Length / 3}\"><input semantic=\"VERTEX\" source=\"#v\" offset=\"0\"/><p>{string.Join(" ", tris)}</p></triangles>"
            + "</mesh></geometry></library_geometries><library_visual_scenes><visual_scene id=\"s\"><node id=\"n\" name=\"Tower\"><instance_geometry url=\"#g\"/></node></visual_scene></library_visual_scenes>"
            + "<scene><instance_visual_scene url=\"#s\"/></scene></COLLADA>";
        return Encoding.UTF8.GetBytes(xml);
    }

    public static byte[] FbxAscii(int upAxis, int sign, bool withSettings = true)
    {
        var v = Tower(upAxis, sign);
        var sb = new StringBuilder("; FBX 7.4.0 project file\nFBXHeaderExtension:  {\n\tFBXHeaderVersion: 1003\n\tFBXVersion: 7400\n}\n");
        if (withSettings)
            sb.Append("GlobalSettings:  {\n\tVersion: 1000\n\tProperties70:  {\n")
              .Append($"\t\tP: \"UpAxis\", \"int\", \"Integer\", \"\",{upAxis}\n")
              .Append($"\t\tP: \"UpAxisSign\", \"int\", \"Integer\", \"\",{sign}\n")
              .Append("\t\tP: \"UnitScaleFactor\", \"double\", \"Number\", \"\",1\n\t}\n}\n");
        sb.Append("Objects:  {\n\tGeometry: 1000, \"Geometry::Tower\", \"Mesh\" {\n")
          .Append($"\t\tVertices: *{v.Length * 3} {{\n\t\t\ta: {string.Join(",", v.SelectMany(p => new[] { p.x, p.y, p.z }).Select(D))}\n\t\t}}\n")
          .Append($"\t\tPolygonVertexIndex: *{PolygonIndices().Length} {{\n\t\t\ta: {string.Join(",", PolygonIndices())}\n\t\t}}\n")
          .Append("\t\tGeometryVersion: 124\n\t}\n\tModel: 2000, \"Model::Tower\", \"Mesh\" {\n\t\tVersion: 232\n\t}\n}\n")
          .Append("Connections:  {\n\tC: \"OO\",1000,2000\n\tC: \"OO\",2000,0\n}\n");
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    /// <summary>One record: name, properties (already encoded) and children.</summary>
    public sealed record Node(string Name, byte[][] Properties, Node[] Children)
    {
        public Node(string name, params byte[][] properties) : this(name, properties, Array.Empty<Node>()) { }
    }

    public static byte[] I(int v) => new[] { (byte)'I' }.Concat(BitConverter.GetBytes(v)).ToArray();
    public static byte[] L(long v) => new[] { (byte)'L' }.Concat(BitConverter.GetBytes(v)).ToArray();
    public static byte[] Dbl(double v) => new[] { (byte)'D' }.Concat(BitConverter.GetBytes(v)).ToArray();
    public static byte[] S(string v) => new[] { (byte)'S' }.Concat(BitConverter.GetBytes(Encoding.UTF8.GetByteCount(v))).Concat(Encoding.UTF8.GetBytes(v)).ToArray();
    static byte[] Packed(char code, byte[] data, int count) =>
        new[] { (byte)code }.Concat(BitConverter.GetBytes(count)).Concat(BitConverter.GetBytes(0)).Concat(BitConverter.GetBytes(data.Length)).Concat(data).ToArray();
    public static byte[] Doubles(double[] v) => Packed('d', v.SelectMany(BitConverter.GetBytes).ToArray(), v.Length);
    public static byte[] Ints(int[] v) => Packed('i', v.SelectMany(BitConverter.GetBytes).ToArray(), v.Length);

    static Node P(string name, string type, int value) => new("P", S(name), S(type), S("Integer"), S(""), I(value));
    static Node P(string name, double value) => new("P", S(name), S("double"), S("Number"), S(""), Dbl(value));

    public static Node[] TowerNodes(int upAxis, int sign, bool withSettings = true)
    {
        var v = Tower(upAxis, sign);
        var nodes = new List<Node>
        {
            new("FBXHeaderExtension", Array.Empty<byte[]>(), new[] { new Node("FBXHeaderVersion", I(1003)), new Node("FBXVersion", I(7400)) }),
        };
        if (withSettings)
            nodes.Add(new Node("GlobalSettings", Array.Empty<byte[]>(), new[]
            {
                new Node("Version", I(1000)),
                new Node("Properties70", Array.Empty<byte[]>(), new[] { P("UnitScaleFactor", 1.0), P("UpAxis", "int", upAxis), P("UpAxisSign", "int", sign) }),
            }));
        nodes.Add(new Node("Objects", Array.Empty<byte[]>(), new[]
        {
            new Node("Geometry", new[] { L(1000), S("Tower\0\u0001Geometry"), S("Mesh") }, new[]
            {
                new Node("Vertices", Doubles(v.SelectMany(p => new[] { p.x, p.y, p.z }).ToArray())),
                new Node("PolygonVertexIndex", Ints(PolygonIndices())),
                new Node("GeometryVersion", I(124)),
            }),
            new Node("Model", new[] { L(2000), S("Tower\0\u0001Model"), S("Mesh") }, new[] { new Node("Version", I(232)) }),
        }));
        nodes.Add(new Node("Connections", Array.Empty<byte[]>(), new[]
        {
            new Node("C", S("OO"), L(1000), L(2000)),
            new Node("C", S("OO"), L(2000), L(0)),
        }));
        return nodes.ToArray();
    }

    public static byte[] FbxBinary(int upAxis, int sign, int version = 7400, bool withSettings = true) => FbxBinary(TowerNodes(upAxis, sign, withSettings), version);

    public static byte[] FbxBinary(Node[] nodes, int version)
    {
        bool wide = version >= 7500;
        var o = new MemoryStream();
        o.Write(Encoding.ASCII.GetBytes("Kaydara FBX Binary  \0"));
        o.Write(new byte[] { 0x1A, 0x00 });
        o.Write(BitConverter.GetBytes(version));
        foreach (var n in nodes) Write(o, n, wide);
        o.Write(new byte[wide ? 25 : 13]);
        // the footer: 16 bytes of id, padding to 16 bytes, the version, 120 zeros and the magic tail
        o.Write(new byte[16]);
        while (o.Length % 16 != 0) o.WriteByte(0);
        o.Write(new byte[4]);
        o.Write(BitConverter.GetBytes(version));
        o.Write(new byte[120]);
        o.Write(new byte[] { 0xf8, 0x5a, 0x8c, 0x6a, 0xde, 0xf5, 0xd9, 0x7e, 0xec, 0xe9, 0x0c, 0xe3, 0x75, 0x8f, 0x29, 0x0b });
        return o.ToArray();
    }

    static void Write(MemoryStream o, Node n, bool wide)
    {
        long start = o.Position;
        int head = wide ? 25 : 13;
        var props = n.Properties.SelectMany(p => p).ToArray();
        o.Write(new byte[head]);
        var name = Encoding.ASCII.GetBytes(n.Name);
        o.Write(name);
        o.Write(props);
        foreach (var c in n.Children) Write(o, c, wide);
        if (n.Children.Length > 0 || n.Properties.Length == 0) o.Write(new byte[head]);
        long end = o.Position;
        o.Position = start;
        if (wide)
        {
            o.Write(BitConverter.GetBytes((ulong)end));
            o.Write(BitConverter.GetBytes((ulong)n.Properties.Length));
            o.Write(BitConverter.GetBytes((ulong)props.Length));
        }
        else
        {
            o.Write(BitConverter.GetBytes((uint)end));
            o.Write(BitConverter.GetBytes((uint)n.Properties.Length));
            o.Write(BitConverter.GetBytes((uint)props.Length));
        }
        o.WriteByte((byte)name.Length);
        o.Position = end;
    }
}
