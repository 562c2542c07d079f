using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App.Tests.Painting;

/// <summary>
/// Reads a projected decal back out of a part's texture: the decal is a gradient whose red and
/// green give the point of the picture (x, y) each texel shows, so every texel can be checked
/// against where the projector casts that point of the surface. Also finds seams (edges where one
/// island of the texture ends and another begins) and the islands themselves.
/// </summary>
public static class ProjectionProbe
{
    const int Size = 256, Border = 3;

    /// <summary>
    /// Two quads side by side, like a sleeve and a hand, set as the editor's model: a decal cast
    /// near their touching edges reaches the second on a canvas of its own.
    /// </summary>
    public static List<(Renderer renderer, MeshCollider collider)> TwoTouchingParts(EditorRig r)
    {
        var root = new GameObject("Model");
        var parts = new List<(Renderer renderer, MeshCollider collider)>();
        foreach (var x in new[] { -0.7f, 0.7f })
        {
            var go = EditorStage.Quad(x < 0 ? "Sleeve" : "Hand", null, unlit: true);
            go.transform.SetParent(root.transform, false);
            go.transform.position = new Vector3(x, 0, 5);
            go.transform.localScale = new Vector3(1.4f, 1.4f, 1);
            var mc = go.AddComponent<MeshCollider>();
            mc.sharedMesh = go.GetComponent<MeshFilter>()!.sharedMesh;
            parts.Add((go.GetComponent<Renderer>()!, mc));
        }
        r.LoadSave.target = root;
        return parts;
    }

    /// <summary>The gradient decal: red grows to the right, green upwards, blue is one half; a thin transparent border.</summary>
    public static Sprite GradientDecal()
    {
        var t = new Texture2D(Size, Size) { name = "gradient", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                bool inside = x >= Border && y >= Border && x < Size - Border && y < Size - Border;
                t.SetPixel(x, y, new Color((x + 0.5f) / Size, (y + 0.5f) / Size, 0.5f, inside ? 1 : 0));
            }
        t.Apply();
        return Sprite.Create(t, new RectF(0, 0, Size, Size), new Vector2(0.5f, 0.5f), 1280f);
    }

    /// <summary>The point of the picture a texel shows (drawn in the tint), or none when it shows no part of the gradient.</summary>
    public static Vector2? Decode(Color c, Color tint) =>
        tint.r > 0 && tint.g > 0 && tint.b > 0 && MathF.Abs(c.b / tint.b - 0.5f) < 0.03f ? new Vector2(c.r / tint.r, c.g / tint.g) : null;

    /// <summary>The texel at a texture coordinate (the picture repeats).</summary>
    public static Color Read(Texture2D t, Vector2 uv)
    {
        int x = (int)MathF.Floor((uv.X - MathF.Floor(uv.X)) * t.width), y = (int)MathF.Floor((uv.Y - MathF.Floor(uv.Y)) * t.height);
        return t.GetPixel(Math.Clamp(x, 0, t.width - 1), Math.Clamp(y, 0, t.height - 1));
    }

    /// <summary>One point of a triangle of the part: where it is, its texture coordinate, and where the projector casts it.</summary>
    public readonly record struct Sample(int triangle, Vector3 world, Vector2 uv, Vector3 cast, float facing);

    /// <summary>Points inside every triangle of a collider's mesh (its centroid and three points towards its corners), in world space.</summary>
    public static List<Sample> Samples(MeshCollider mc, DecalFrame frame)
    {
        var mesh = mc.sharedMesh!;
        var m = mc.transform.localToWorldMatrix;
        var pos = mesh.vertices.Select(p => Vector3.Transform(p, m)).ToArray();
        var uv = mesh.uv!;
        var tri = mesh.triangles;
        float front = ProjectedDecal.FrontSign(mesh.VerticesView, mesh.NormalsView, tri);
        var weights = new[] { new Vector3(1 / 3f), new Vector3(0.6f, 0.2f, 0.2f), new Vector3(0.2f, 0.6f, 0.2f), new Vector3(0.2f, 0.2f, 0.6f) };
        var list = new List<Sample>();
        for (int t = 0; t < tri.Length / 3; t++)
        {
            Vector3 a = pos[tri[3 * t]], b = pos[tri[3 * t + 1]], c = pos[tri[3 * t + 2]];
            var n = Vector3.Cross(b - a, c - a) * front;
            float facing = n.LengthSquared() > 0 ? Vector3.Dot(Vector3.Normalize(n), frame.normal) : 0;
            foreach (var w in weights)
            {
                var p = a * w.X + b * w.Y + c * w.Z;
                var q = uv[tri[3 * t]] * w.X + uv[tri[3 * t + 1]] * w.Y + uv[tri[3 * t + 2]] * w.Z;
                list.Add(new Sample(t, p, q, frame.Project(p), facing));
            }
        }
        return list;
    }

    /// <summary>Whether the projector casts the picture's inner part (a margin from its edges and depth) on the sample.</summary>
    public static bool WellInside(Sample s, DecalFrame f, float margin = 0.08f) =>
        s.facing > 0.25f && s.cast.X > margin && s.cast.X < 1 - margin && s.cast.Y > margin && s.cast.Y < 1 - margin && MathF.Abs(s.cast.Z) < f.depth * 0.8f;

    /// <summary>Each triangle's island: triangles joined by an edge with the same texture coordinates at both ends share one.</summary>
    public static int[] Islands(Mesh mesh)
    {
        var tri = mesh.triangles;
        var uv = mesh.uv!;
        int n = tri.Length / 3;
        var parent = Enumerable.Range(0, n).ToArray();
        int Find(int i) { while (parent[i] != i) i = parent[i] = parent[parent[i]]; return i; }
        var seen = new Dictionary<((long, long), (long, long)), int>();
        for (int t = 0; t < n; t++)
            for (int k = 0; k < 3; k++)
            {
                var key = EdgeKey(uv[tri[3 * t + k]], uv[tri[3 * t + (k + 1) % 3]]);
                if (seen.TryGetValue(key, out var other)) parent[Find(t)] = Find(other);
                else seen[key] = t;
            }
        return Enumerable.Range(0, n).Select(Find).ToArray();
    }

    static (long, long) Key(Vector2 p) => ((long)MathF.Round(p.X * 1e6f), (long)MathF.Round(p.Y * 1e6f));
    static ((long, long), (long, long)) EdgeKey(Vector2 a, Vector2 b) { var (ka, kb) = (Key(a), Key(b)); return ka.CompareTo(kb) <= 0 ? (ka, kb) : (kb, ka); }

    /// <summary>
    /// A seam of the mesh: an edge the surface continues across while the texture jumps elsewhere (to
    /// another island, or to the far side of the same island), with the direction across it from the
    /// left triangle to the right one.
    /// </summary>
    public readonly record struct Seam(Vector3 middle, Vector3 normal, Vector3 across, int left, int right, float jump);

    /// <summary>The seams of a collider's mesh, in world space, with the outward normal of the surface there.</summary>
    public static List<Seam> Seams(MeshCollider mc)
    {
        var mesh = mc.sharedMesh!;
        var m = mc.transform.localToWorldMatrix;
        var local = mesh.vertices;
        var pos = local.Select(p => Vector3.Transform(p, m)).ToArray();
        var uv = mesh.uv!;
        var tri = mesh.triangles;
        float front = ProjectedDecal.FrontSign(mesh.VerticesView, mesh.NormalsView, tri);
        static (long, long, long) Weld(Vector3 p) => ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
        var edges = new Dictionary<((long, long, long), (long, long, long)), List<int>>();
        for (int t = 0; t < tri.Length / 3; t++)
            for (int k = 0; k < 3; k++)
            {
                var (a, b) = (Weld(local[tri[3 * t + k]]), Weld(local[tri[3 * t + (k + 1) % 3]]));
                var key = a.CompareTo(b) <= 0 ? (a, b) : (b, a);
                if (!edges.TryGetValue(key, out var list)) edges[key] = list = new List<int>();
                list.Add(t);
            }
        var seams = new List<Seam>();
        foreach (var (key, list) in edges)
        {
            if (list.Count != 2) continue;
            Vector2 UvAt(int t, (long, long, long) corner)
            {
                for (int k = 0; k < 3; k++) if (Weld(local[tri[3 * t + k]]) == corner) return uv[tri[3 * t + k]];
                return new Vector2(float.NaN);
            }
            float jump = MathF.Max(Vector2.Distance(UvAt(list[0], key.Item1), UvAt(list[1], key.Item1)), Vector2.Distance(UvAt(list[0], key.Item2), UvAt(list[1], key.Item2)));
            if (!(jump > 1e-4f)) continue;
            Vector3 N(int t) => Vector3.Normalize(Vector3.Cross(pos[tri[3 * t + 1]] - pos[tri[3 * t]], pos[tri[3 * t + 2]] - pos[tri[3 * t]]) * front);
            var n = N(list[0]) + N(list[1]);
            if (n.LengthSquared() < 0.5f) continue;
            var t0 = list[0];
            var mid = Vector3.Zero;
            int found = 0;
            for (int k = 0; k < 3 && found < 2; k++)
            {
                var w = Weld(local[tri[3 * t0 + k]]);
                if (w == key.Item1 || w == key.Item2) { mid += pos[tri[3 * t0 + k]]; found++; }
            }
            Vector3 Centroid(int t) => (pos[tri[3 * t]] + pos[tri[3 * t + 1]] + pos[tri[3 * t + 2]]) / 3;
            var nn = Vector3.Normalize(n);
            var across = Centroid(list[1]) - Centroid(list[0]);
            across -= Vector3.Dot(across, nn) * nn;
            if (across.LengthSquared() < 1e-12f) continue;
            seams.Add(new Seam(mid / 2, nn, Vector3.Normalize(across), list[0], list[1], jump));
        }
        return seams;
    }
}
