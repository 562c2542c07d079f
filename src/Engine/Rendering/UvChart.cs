using System.Numerics;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// One chart of made texture coordinates: faces laid flat together, seen along one axis, with
/// their corners' positions in the chart's plane (turned so that its bounding rectangle is the
/// smallest) and, once packed, its place in the atlas.
/// </summary>
internal sealed class UvChart
{
    public readonly List<int> faces = new();
    /// <summary>The old vertices of the chart, in the order of first use, and their flat positions.</summary>
    public readonly List<int> vertices = new();
    public readonly Dictionary<int, int> slot = new();
    public readonly List<Vector2> flat = new();
    public Vector3 axis;
    /// <summary>A chart of one face without area: it gets a small fixed triangle of its own.</summary>
    public bool degenerate;
    public Vector2 min, size;
    /// <summary>Its place in the atlas: lower left corner in texels, and whether it is turned a quarter.</summary>
    public int x, y;
    public bool turned;

    /// <summary>The most directions tried when the chart is turned to its smallest rectangle.</summary>
    const int MaxTurns = 256;

    public int SlotOf(int vertex)
    {
        if (slot.TryGetValue(vertex, out var s)) return s;
        s = vertices.Count;
        vertices.Add(vertex);
        slot[vertex] = s;
        return s;
    }

    /// <summary>Adds a vertex at the flat place of one already in the chart (a copy of its face laid over it).</summary>
    public void CopyOf(int vertex, int original)
    {
        slot[vertex] = vertices.Count;
        vertices.Add(vertex);
        flat.Add(flat[slot[original]]);
    }

    /// <summary>Lays the faces flat along the axis and turns them to the smallest bounding rectangle.</summary>
    public void Flatten(ReadOnlySpan<Vector3> positions)
    {
        var e1 = Vector3.Cross(axis, MathF.Abs(axis.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        e1 = Vector3.Normalize(e1);
        // Seen from outside (from along the axis) in the engine's left-handed space, e1 then e2 turn
        // the way x then y do on the screen: the chart is not mirrored.
        var e2 = Vector3.Cross(e1, axis);
        flat.Clear();
        foreach (var v in vertices) flat.Add(new Vector2(Vector3.Dot(positions[v], e1), Vector3.Dot(positions[v], e2)));
        var hull = Hull(flat);
        float bestArea = float.PositiveInfinity;
        Vector2 bestDir = Vector2.UnitX;
        // The smallest rectangle has a side along an edge of the hull. Each edge tried measures the
        // whole hull: of a hull of very many edges (a round chart), only the longest are tried.
        var edges = Enumerable.Range(0, hull.Count);
        if (hull.Count > MaxTurns) edges = edges.OrderByDescending(i => (hull[(i + 1) % hull.Count] - hull[i]).LengthSquared()).Take(MaxTurns);
        foreach (var i in edges)
        {
            var d = hull[(i + 1) % hull.Count] - hull[i];
            if (d.LengthSquared() < 1e-20f) continue;
            d = Vector2.Normalize(d);
            var (mn, mx) = Extent(hull, d);
            float area = (mx.X - mn.X) * (mx.Y - mn.Y);
            if (area < bestArea) { bestArea = area; bestDir = d; }
        }
        for (int i = 0; i < flat.Count; i++) flat[i] = Turn(flat[i], bestDir);
        var (lo, hi) = Extent(flat, Vector2.UnitX);
        min = lo;
        size = hi - lo;
    }

    static Vector2 Turn(Vector2 p, Vector2 d) => new(p.X * d.X + p.Y * d.Y, -p.X * d.Y + p.Y * d.X);

    static (Vector2 min, Vector2 max) Extent(List<Vector2> points, Vector2 d)
    {
        var mn = new Vector2(float.PositiveInfinity);
        var mx = new Vector2(float.NegativeInfinity);
        foreach (var p in points)
        {
            var q = Turn(p, d);
            mn = Vector2.Min(mn, q);
            mx = Vector2.Max(mx, q);
        }
        return (mn, mx);
    }

    /// <summary>The convex hull (monotone chain), counter-clockwise.</summary>
    static List<Vector2> Hull(List<Vector2> points)
    {
        var p = points.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        if (p.Count < 3) return p;
        var h = new List<Vector2>();
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        foreach (var v in p)
        {
            while (h.Count >= 2 && Cross(h[^2], h[^1], v) <= 0) h.RemoveAt(h.Count - 1);
            h.Add(v);
        }
        int lower = h.Count + 1;
        for (int i = p.Count - 2; i >= 0; i--)
        {
            while (h.Count >= lower && Cross(h[^2], h[^1], p[i]) <= 0) h.RemoveAt(h.Count - 1);
            h.Add(p[i]);
        }
        h.RemoveAt(h.Count - 1);
        return h;
    }
}
