using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Stampwell.Engine.Tests.Formats;

namespace Stampwell.App.Tests.Library;

/// <summary>
/// Small files whose preparation for painting is large: one mesh without texture coordinates shown
/// by many nodes, one OBJ face of very many corners, one mesh of many primitives that all read the
/// same accessors.
/// </summary>
public static class BigPreparationModels
{
    /// <summary>A 6 × 6 grid of quads bent over a quarter circle: 49 vertices, 72 triangles, no texture coordinates.</summary>
    static (Vector3[] positions, uint[] indices) Sheet()
    {
        const int n = 6;
        var pos = new List<Vector3>();
        for (int y = 0; y <= n; y++)
            for (int x = 0; x <= n; x++)
            {
                float a = x / (float)n * MathF.PI / 2;
                pos.Add(new Vector3(MathF.Cos(a), y / (float)n, MathF.Sin(a)));
            }
        var idx = new List<uint>();
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                uint a = (uint)(y * (n + 1) + x), b = a + 1, c = a + n + 1, d = c + 1;
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        return (pos.ToArray(), idx.ToArray());
    }

    /// <summary>The GLB of one sheet mesh with one material, shown by <paramref name="nodes"/> nodes side by side.</summary>
    public static byte[] Instanced(int nodes)
    {
        var (pos, idx) = Sheet();
        var (doc, bin) = Document(pos, idx);
        doc["meshes"] = new JsonArray(new JsonObject
        {
            ["name"] = "Sheet",
            ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 }, ["indices"] = 1, ["material"] = 0 }),
        });
        var list = new JsonArray();
        int side = (int)MathF.Ceiling(MathF.Sqrt(nodes));
        for (int i = 0; i < nodes; i++)
            list.Add(new JsonObject { ["name"] = $"Sheet{i}", ["mesh"] = 0, ["translation"] = new JsonArray(1.5f * (i % side), 1.5f * (i / side), 0f) });
        doc["nodes"] = list;
        doc["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(Enumerable.Range(0, nodes).Select(i => (JsonNode)i).ToArray()) });
        return HostileFiles.Glb(doc, bin);
    }

    /// <summary>The GLB of one mesh of <paramref name="primitives"/> primitives that all name the same position and index accessors.</summary>
    public static byte[] SharedAccessors(int primitives)
    {
        var (pos, idx) = Sheet();
        var (doc, bin) = Document(pos, idx);
        var prims = new JsonArray();
        for (int i = 0; i < primitives; i++)
            prims.Add(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 }, ["indices"] = 1, ["material"] = 0 });
        doc["meshes"] = new JsonArray(new JsonObject { ["name"] = "Layers", ["primitives"] = prims });
        doc["nodes"] = new JsonArray(new JsonObject { ["name"] = "Layers", ["mesh"] = 0 });
        doc["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) });
        return HostileFiles.Glb(doc, bin);
    }

    /// <summary>The GLB of <paramref name="meshes"/> meshes that all read the same sheet, each shown by a node of its own.</summary>
    public static byte[] ManyMeshes(int meshes)
    {
        var (pos, idx) = Sheet();
        var (doc, bin) = Document(pos, idx);
        var list = new JsonArray();
        var nodes = new JsonArray();
        for (int i = 0; i < meshes; i++)
        {
            list.Add(new JsonObject
            {
                ["name"] = $"Sheet{i}",
                ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 }, ["indices"] = 1, ["material"] = 0 }),
            });
            nodes.Add(new JsonObject { ["name"] = $"Part{i}", ["mesh"] = i, ["translation"] = new JsonArray(1.5f * i, 0f, 0f) });
        }
        doc["meshes"] = list;
        doc["nodes"] = nodes;
        doc["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(Enumerable.Range(0, meshes).Select(i => (JsonNode)i).ToArray()) });
        return HostileFiles.Glb(doc, bin);
    }

    /// <summary>An OBJ of one flat face (a circle) of <paramref name="corners"/> corners.</summary>
    public static string OneFace(int corners)
    {
        var text = new StringBuilder("o Disc\n");
        for (int i = 0; i < corners; i++)
        {
            double a = 2 * Math.PI * i / corners;
            text.Append(CultureInfo.InvariantCulture, $"v {Math.Cos(a):R} {Math.Sin(a):R} 0\n");
        }
        text.Append('f');
        for (int i = 1; i <= corners; i++) text.Append(CultureInfo.InvariantCulture, $" {i}");
        text.Append('\n');
        return text.ToString();
    }

    static (JsonObject doc, byte[] bin) Document(Vector3[] pos, uint[] idx)
    {
        var posBytes = MemoryMarshal.AsBytes(pos.AsSpan()).ToArray();
        var idxBytes = MemoryMarshal.AsBytes(idx.AsSpan()).ToArray();
        var bin = posBytes.Concat(idxBytes).ToArray();
        var min = pos.Aggregate(Vector3.Min);
        var max = pos.Aggregate(Vector3.Max);
        var doc = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
            ["bufferViews"] = new JsonArray(
                new JsonObject { ["buffer"] = 0, ["byteOffset"] = 0, ["byteLength"] = posBytes.Length, ["target"] = 34962 },
                new JsonObject { ["buffer"] = 0, ["byteOffset"] = posBytes.Length, ["byteLength"] = idxBytes.Length, ["target"] = 34963 }),
            ["accessors"] = new JsonArray(
                new JsonObject
                {
                    ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = pos.Length, ["type"] = "VEC3",
                    ["min"] = new JsonArray(min.X, min.Y, min.Z), ["max"] = new JsonArray(max.X, max.Y, max.Z),
                },
                new JsonObject { ["bufferView"] = 1, ["componentType"] = 5125, ["count"] = idx.Length, ["type"] = "SCALAR" }),
            ["materials"] = new JsonArray(new JsonObject
            {
                ["name"] = "Teal",
                ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(0.1f, 0.6f, 0.6f, 1f) },
            }),
            ["scene"] = 0,
        };
        return (doc, bin);
    }
}
