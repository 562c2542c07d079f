using System.Numerics;
using Stampwell.Engine.Rendering;

namespace Stampwell.App;

/// <summary>
/// The texture islands of a part: its triangles (those of the material slots painted together)
/// grouped into connected pieces of surface that share texture coordinates, two triangles being
/// neighbours where they have an edge between the same two coordinates. Made once per mesh version.
/// </summary>
public sealed class TextureIslands
{
    TextureIslands(Vector2[] uv, int[] triangles, int[] island, byte[] edges, int count)
    {
        this.uv = uv;
        this.triangles = triangles;
        this.island = island;
        this.edges = edges;
        this.count = count;
    }

    /// <summary>The texture coordinates (set 0) of the mesh's vertices.</summary>
    public Vector2[] uv { get; }
    /// <summary>The triangles of the slots, three vertex indices each, in slot order.</summary>
    public int[] triangles { get; }
    /// <summary>For each triangle, the number of its island (0 to <see cref="count"/> − 1).</summary>
    public int[] island { get; }
    /// <summary>For each triangle, the edges that end its island (bit k: corner k to corner k + 1).</summary>
    public byte[] edges { get; }
    /// <summary>How many islands there are.</summary>
    public int count { get; }

    /// <summary>The triangle of the slots that a hit's triangle index names (the index counts all the mesh's triangles); −1 when it is in no painted slot.</summary>
    public static int SlotTriangle(Mesh mesh, IReadOnlyList<int> slots, int meshTriangle)
    {
        int offset = 0, k = meshTriangle;
        var starts = new int[mesh.subMeshCount];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            starts[s] = k;
            k -= mesh.TrianglesView(s).Length / 3;
        }
        foreach (var s in slots)
        {
            if (s >= mesh.subMeshCount) continue;
            int n = mesh.TrianglesView(s).Length / 3;
            if (starts[s] >= 0 && starts[s] < n) return offset + starts[s];
            offset += n;
        }
        return -1;
    }

    /// <summary>The islands of the given slots of a mesh with texture coordinates.</summary>
    public static TextureIslands Of(Mesh mesh, IReadOnlyList<int> slots)
    {
        var uv = mesh.UVView(0).ToArray();
        var tris = new List<int>();
        foreach (var s in slots)
            if (s < mesh.subMeshCount) tris.AddRange(mesh.TrianglesView(s).ToArray());
        var triangles = tris.ToArray();
        int n = triangles.Length / 3;
        var parent = new int[n];
        for (int i = 0; i < n; i++) parent[i] = i;
        int Find(int i) { while (parent[i] != i) i = parent[i] = parent[parent[i]]; return i; }
        var seen = new Dictionary<((long, long), (long, long)), int>();
        for (int t = 0; t < n; t++)
            for (int k = 0; k < 3; k++)
            {
                var key = EdgeKey(uv[triangles[3 * t + k]], uv[triangles[3 * t + (k + 1) % 3]]);
                if (seen.TryGetValue(key, out var other)) parent[Find(t)] = Find(other);
                else seen[key] = t;
            }
        var number = new Dictionary<int, int>();
        var island = new int[n];
        for (int t = 0; t < n; t++)
        {
            int root = Find(t);
            if (!number.TryGetValue(root, out var id)) number[root] = id = number.Count;
            island[t] = id;
        }
        return new TextureIslands(uv, triangles, island, ProjectedDecal.IslandEdges(uv, triangles), number.Count);
    }

    // Coordinates a 2^20th apart are one, as the projected decal tells island edges.
    static (long, long) Key(Vector2 p) => ((long)MathF.Round(p.X * 1048576f), (long)MathF.Round(p.Y * 1048576f));

    static ((long, long), (long, long)) EdgeKey(Vector2 a, Vector2 b)
    {
        var (ka, kb) = (Key(a), Key(b));
        return ka.CompareTo(kb) <= 0 ? (ka, kb) : (kb, ka);
    }
}
