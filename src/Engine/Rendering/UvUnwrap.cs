using System.Numerics;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// Makes texture coordinates for a mesh: charts grown over neighbouring faces whose normals lie
/// within <see cref="MaxAngle"/> of the chart's first face, each laid flat along that face's normal,
/// packed into a square atlas at one scale (so the texel density is even across the mesh) with
/// padding between charts and at the border. Faces without area get a tiny chart each, so every
/// face has an area in the picture. A chart whose flat faces would lie over each other is grown
/// again with a smaller angle.
/// </summary>
public static class UvUnwrap
{
    /// <summary>How far (degrees) a face's normal may turn from its chart's axis.</summary>
    public const float MaxAngle = 44f;

    /// <summary>
    /// Texture coordinates for the triangles of the given sub-meshes over the positions (the vertex
    /// normals, when given, tell the outside of the surface), packed into
    /// an atlas of <paramref name="atlasSize"/> texels square with <paramref name="padding"/> texels
    /// between charts; none when the charts cannot be fitted in.
    /// </summary>
    public static UvUnwrapResult? Make(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, IReadOnlyList<int[]> submeshTriangles, int atlasSize = 1024, int padding = 4)
    {
        if (Faces(positions, submeshTriangles) is not { } faces) return null;
        var (normal, area, diag) = FaceNormals(positions, normals, submeshTriangles, faces);
        float tinyArea = diag * diag * 1e-12f;
        var welded = Weld(positions, diag);
        Func<int, bool> flat = f => area[f] <= tinyArea || normal[f] == Vector3.Zero;
        var copyOf = Copies(faces, welded, flat);
        var neighbours = Neighbours(faces, welded, copyOf);
        var charts = Charts(positions, faces, normal, area, neighbours, copyOf, flat);
        AddCopies(charts, faces, welded, copyOf);
        float scale = Pack(charts, atlasSize, padding);
        if (!(scale > 0)) return null;
        return UvUnwrapResult.From(charts, faces, submeshTriangles, scale, atlasSize);
    }

    /// <summary>The triangles of all sub-meshes; none when there are none, or a corner or a position is no vertex one can use.</summary>
    static List<(int a, int b, int c)>? Faces(ReadOnlySpan<Vector3> positions, IReadOnlyList<int[]> submeshTriangles)
    {
        var faces = new List<(int a, int b, int c)>();
        foreach (var tri in submeshTriangles)
            for (int i = 0; i + 2 < tri.Length; i += 3) faces.Add((tri[i], tri[i + 1], tri[i + 2]));
        if (faces.Count == 0) return null;
        foreach (var (a, b, c) in faces)
            if ((uint)a >= (uint)positions.Length || (uint)b >= (uint)positions.Length || (uint)c >= (uint)positions.Length) return null;
        foreach (var p in positions) if (!float.IsFinite(p.X + p.Y + p.Z)) return null;
        return faces;
    }

    /// <summary>Each face's outward normal (zero without area) and area, and the diagonal of the positions' bounds.</summary>
    static (Vector3[] normal, float[] area, float diag) FaceNormals(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, IReadOnlyList<int[]> submeshTriangles, List<(int a, int b, int c)> faces)
    {
        var normal = new Vector3[faces.Count];
        var area = new float[faces.Count];
        var bmin = new Vector3(float.PositiveInfinity);
        var bmax = new Vector3(float.NegativeInfinity);
        foreach (var p in positions) { bmin = Vector3.Min(bmin, p); bmax = Vector3.Max(bmax, p); }
        for (int f = 0; f < faces.Count; f++)
        {
            var (a, b, c) = faces[f];
            var cr = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            float len = cr.Length();
            area[f] = len / 2;
            normal[f] = len > 0 ? cr / len : Vector3.Zero;
        }
        // The cross product points out of the surface or into it depending on the mesh's winding: the
        // charts are seen from the outside either way.
        float outward = ProjectedDecal.FrontSign(positions, normals, submeshTriangles.SelectMany(t => t).ToArray());
        for (int f = 0; f < faces.Count; f++) normal[f] *= outward;
        return (normal, area, (bmax - bmin).Length());
    }

    /// <summary>
    /// The charts of the faces that are no copies: faces without area each their own, the others
    /// grown largest first, and a chart whose flat faces lie over each other grown again at half the angle.
    /// </summary>
    static List<UvChart> Charts(ReadOnlySpan<Vector3> positions, List<(int a, int b, int c)> faces, Vector3[] normal, float[] area,
        List<int>[] neighbours, int[] copyOf, Func<int, bool> flat)
    {
        var charts = new List<UvChart>();
        var taken = new bool[faces.Count];
        var order = Enumerable.Range(0, faces.Count).OrderByDescending(f => area[f]).ThenBy(f => f).ToArray();
        var pending = new Stack<(List<int> faces, float angle)>();
        var all = new List<int>();
        foreach (var f in order)
        {
            if (copyOf[f] >= 0) continue;
            if (flat(f)) { charts.Add(Degenerate(f, faces)); continue; }
            all.Add(f);
        }
        pending.Push((all, MaxAngle));
        while (pending.Count > 0)
        {
            var (group, angle) = pending.Pop();
            foreach (var chart in Grow(group, angle, faces, normal, neighbours, taken).ToList())
            {
                chart.Flatten(positions);
                if (chart.faces.Count > 1 && Overlaps(chart, faces))
                {
                    foreach (var f in chart.faces) taken[f] = false;
                    pending.Push((chart.faces.OrderByDescending(f => area[f]).ThenBy(f => f).ToList(), angle > 2 ? angle / 2 : 0));
                    continue;
                }
                charts.Add(chart);
            }
        }
        return charts;
    }

    static UvChart Degenerate(int f, List<(int a, int b, int c)> faces)
    {
        var ch = new UvChart { degenerate = true };
        ch.faces.Add(f);
        var (a, b, c) = faces[f];
        // Each corner its own vertex: corners that share an old vertex still get the three corners of a triangle.
        ch.vertices.AddRange(new[] { a, b, c });
        ch.flat.AddRange(new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY });
        ch.size = Vector2.Zero;
        return ch;
    }

    /// <summary>Each vertex's place after welding corners at the same position (so split normals do not cut the surface).</summary>
    static int[] Weld(ReadOnlySpan<Vector3> positions, float diag)
    {
        float q = MathF.Max(diag * 1e-6f, 1e-12f);
        var weld = new Dictionary<(long, long, long), int>();
        var welded = new int[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            var key = ((long)MathF.Round(p.X / q), (long)MathF.Round(p.Y / q), (long)MathF.Round(p.Z / q));
            if (!weld.TryGetValue(key, out var id)) weld[key] = id = weld.Count;
            welded[i] = id;
        }
        return welded;
    }

    /// <summary>
    /// For each face that repeats an earlier one (the same welded corners, wound the same way, as
    /// when several sub-meshes draw one surface), that earlier face; −1 for the others. A copy is
    /// given its original's place in the picture, so the layers show one painting.
    /// </summary>
    static int[] Copies(List<(int a, int b, int c)> faces, int[] welded, Func<int, bool> flat)
    {
        var first = new Dictionary<(int, int, int), int>();
        var copyOf = new int[faces.Count];
        for (int f = 0; f < faces.Count; f++)
        {
            copyOf[f] = -1;
            if (flat(f)) continue;
            var (a, b, c) = faces[f];
            var key = Turned(welded[a], welded[b], welded[c]);
            if (first.TryGetValue(key, out var o)) copyOf[f] = o;
            else first[key] = f;
        }
        return copyOf;
    }

    /// <summary>The corners turned round (not reordered) so that the smallest comes first.</summary>
    static (int, int, int) Turned(int a, int b, int c) =>
        a <= b && a <= c ? (a, b, c) : b <= a && b <= c ? (b, c, a) : (c, a, b);

    /// <summary>
    /// Faces that share an edge. Where many faces meet at one edge they are linked in a chain, so
    /// that the work stays linear in the number of faces while each still reaches all the others.
    /// </summary>
    static List<int>[] Neighbours(List<(int a, int b, int c)> faces, int[] welded, int[] copyOf)
    {
        var edges = new Dictionary<(int, int), List<int>>();
        void Edge(int f, int u, int v)
        {
            int a = welded[u], b = welded[v];
            if (a == b) return;
            var key = a < b ? (a, b) : (b, a);
            if (!edges.TryGetValue(key, out var list)) edges[key] = list = new List<int>(2);
            list.Add(f);
        }
        for (int f = 0; f < faces.Count; f++)
        {
            if (copyOf[f] >= 0) continue;
            var (a, b, c) = faces[f];
            Edge(f, a, b); Edge(f, b, c); Edge(f, c, a);
        }
        var result = new List<int>[faces.Count];
        for (int f = 0; f < faces.Count; f++) result[f] = new List<int>(3);
        void Link(int f, int g)
        {
            if (f == g || result[f].Contains(g)) return;
            result[f].Add(g);
            result[g].Add(f);
        }
        foreach (var list in edges.Values)
            for (int i = 0; i + 1 < list.Count; i++) Link(list[i], list[i + 1]);
        return result;
    }

    /// <summary>Puts each copied face into its original's chart, its corners on the original's places.</summary>
    static void AddCopies(List<UvChart> charts, List<(int a, int b, int c)> faces, int[] welded, int[] copyOf)
    {
        var chartOf = new Dictionary<int, UvChart>();
        foreach (var ch in charts)
            if (!ch.degenerate) foreach (var f in ch.faces) chartOf[f] = ch;
        for (int f = 0; f < faces.Count; f++)
        {
            if (copyOf[f] < 0) continue;
            var ch = chartOf[copyOf[f]];
            var (a, b, c) = faces[copyOf[f]];
            var copy = faces[f];
            foreach (var v in new[] { copy.a, copy.b, copy.c })
            {
                if (ch.slot.ContainsKey(v)) continue;
                ch.CopyOf(v, welded[v] == welded[a] ? a : welded[v] == welded[b] ? b : c);
            }
            ch.faces.Add(f);
        }
    }

    /// <summary>Charts over a group of faces: from the largest free face, neighbours within the angle of its normal.</summary>
    static IEnumerable<UvChart> Grow(List<int> group, float angle, List<(int a, int b, int c)> faces, Vector3[] normal, List<int>[] neighbours, bool[] taken)
    {
        float cos = MathF.Cos(angle * MathF.PI / 180f);
        var inGroup = new HashSet<int>(group);
        var queue = new Queue<int>();
        foreach (var seed in group)
        {
            if (taken[seed]) continue;
            var chart = new UvChart { axis = normal[seed] };
            taken[seed] = true;
            queue.Enqueue(seed);
            while (queue.Count > 0)
            {
                int f = queue.Dequeue();
                chart.faces.Add(f);
                if (angle <= 0) continue;
                foreach (var g in neighbours[f])
                {
                    if (taken[g] || !inGroup.Contains(g)) continue;
                    if (Vector3.Dot(normal[g], chart.axis) < cos) continue;
                    taken[g] = true;
                    queue.Enqueue(g);
                }
            }
            foreach (var f in chart.faces)
            {
                var (a, b, c) = faces[f];
                chart.SlotOf(a); chart.SlotOf(b); chart.SlotOf(c);
            }
            yield return chart;
        }
    }

    /// <summary>Whether two faces of a flat chart cover the same place (shared edges and corners do not count).</summary>
    static bool Overlaps(UvChart chart, List<(int a, int b, int c)> faces)
    {
        int n = chart.faces.Count;
        var tri = new (Vector2 a, Vector2 b, Vector2 c)[n];
        for (int i = 0; i < n; i++)
        {
            var (a, b, c) = faces[chart.faces[i]];
            tri[i] = (chart.flat[chart.slot[a]], chart.flat[chart.slot[b]], chart.flat[chart.slot[c]]);
        }
        float extent = MathF.Max(chart.size.X, chart.size.Y);
        if (!(extent > 0)) return false;
        int cells = Math.Clamp((int)MathF.Sqrt(n), 1, 256);
        float cell = extent / cells * 1.0001f;
        var grid = new Dictionary<(int, int), List<int>>();
        var min = new Vector2(float.PositiveInfinity);
        foreach (var p in chart.flat) min = Vector2.Min(min, p);
        float shrink = extent * 1e-4f;
        // Where many faces crowd into one cell (a fan of slivers about one corner) their pairs grow
        // with the square of their number, and slivers side by side meet within rounding: such a
        // chart is judged on a fine grid of sample points instead.
        const int Crowd = 64;
        long entries = 0, budget = 16L * n + 65536;
        for (int i = 0; i < n; i++)
        {
            var (a, b, c) = tri[i];
            var lo = (Vector2.Min(a, Vector2.Min(b, c)) - min) / cell;
            var hi = (Vector2.Max(a, Vector2.Max(b, c)) - min) / cell;
            for (int y = (int)lo.Y; y <= (int)hi.Y; y++)
                for (int x = (int)lo.X; x <= (int)hi.X; x++)
                {
                    if (!grid.TryGetValue((x, y), out var list)) grid[(x, y)] = list = new List<int>();
                    list.Add(i);
                    if (++entries > budget || list.Count > Crowd) return SampledOverlaps(tri, min, extent);
                }
        }
        foreach (var list in grid.Values)
            for (int i = 1; i < list.Count; i++)
                for (int j = 0; j < i; j++)
                    if (Intersect(Shrunk(tri[list[i]], shrink), Shrunk(tri[list[j]], shrink))) return true;
        return false;
    }

    /// <summary>
    /// Whether two triangles hold the same sample point of a grid over the chart, about eight points
    /// along each side per triangle: linear in the triangles and the points. Each triangle counts
    /// only the points more than a twentieth of their spacing inside its edges, so that neighbours
    /// never both hold a point on the edge between them; overlaps narrower than that go unseen.
    /// </summary>
    static bool SampledOverlaps((Vector2 a, Vector2 b, Vector2 c)[] tri, Vector2 min, float extent)
    {
        int cells = Math.Clamp((int)(8 * MathF.Sqrt(tri.Length)), 256, 2048);
        float step = extent * 1.0001f / cells;
        const float Inset = 0.05f;
        var owner = new int[cells * cells];
        for (int i = 0; i < tri.Length; i++)
        {
            var (a, b, c) = tri[i];
            a = (a - min) / step; b = (b - min) / step; c = (c - min) / step;
            // Counter-clockwise, so that inside means left of every edge.
            if (Cross(b - a, c - a) < 0) (b, c) = (c, b);
            float y0 = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), y1 = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
            for (int y = Math.Max(0, (int)MathF.Ceiling(y0 - 0.5f)); y < cells && y + 0.5f <= y1; y++)
            {
                float py = y + 0.5f, xl = float.NegativeInfinity, xr = float.PositiveInfinity;
                // Each edge, moved inwards, bounds the row's run on one side.
                Bound(a, b, py, Inset, ref xl, ref xr);
                Bound(b, c, py, Inset, ref xl, ref xr);
                Bound(c, a, py, Inset, ref xl, ref xr);
                for (int x = Math.Max(0, (int)MathF.Ceiling(xl - 0.5f)); x < cells && x + 0.5f < xr; x++)
                {
                    if (x + 0.5f <= xl) continue;
                    ref int o = ref owner[y * cells + x];
                    if (o != 0) return true;
                    o = i + 1;
                }
            }
        }
        return false;
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>Narrows the run [xl, xr] of row <paramref name="py"/> to the inner (left) side of the edge p → q moved inwards by <paramref name="inset"/>.</summary>
    static void Bound(Vector2 p, Vector2 q, float py, float inset, ref float xl, ref float xr)
    {
        var e = q - p;
        float len = e.Length();
        if (!(len > 0)) return;
        var inward = new Vector2(-e.Y, e.X) / len * inset;
        p += inward;
        q += inward;
        float dy = q.Y - p.Y;
        if (dy == 0)
        {
            if ((py - p.Y) * (q.X - p.X) <= 0) xr = xl;
            return;
        }
        float x = p.X + (py - p.Y) * (q.X - p.X) / dy;
        if (dy < 0) xl = MathF.Max(xl, x); else xr = MathF.Min(xr, x);
    }

    static (Vector2, Vector2, Vector2) Shrunk((Vector2 a, Vector2 b, Vector2 c) t, float by)
    {
        var m = (t.a + t.b + t.c) / 3f;
        Vector2 In(Vector2 p)
        {
            var d = m - p;
            float l = d.Length();
            return l <= by * 2 ? m : p + d / l * by;
        }
        return (In(t.a), In(t.b), In(t.c));
    }

    /// <summary>Separating-axis test of two triangles' interiors.</summary>
    static bool Intersect((Vector2 a, Vector2 b, Vector2 c) s, (Vector2 a, Vector2 b, Vector2 c) t)
    {
        Span<Vector2> p = stackalloc Vector2[] { s.a, s.b, s.c };
        Span<Vector2> q = stackalloc Vector2[] { t.a, t.b, t.c };
        return !Separated(p, q) && !Separated(q, p);
    }

    static bool Separated(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> q)
    {
        for (int i = 0; i < 3; i++)
        {
            var e = p[(i + 1) % 3] - p[i];
            var axis = new Vector2(-e.Y, e.X);
            float pmin = float.PositiveInfinity, pmax = float.NegativeInfinity, qmin = float.PositiveInfinity, qmax = float.NegativeInfinity;
            foreach (var v in p) { float d = Vector2.Dot(v, axis); pmin = MathF.Min(pmin, d); pmax = MathF.Max(pmax, d); }
            foreach (var v in q) { float d = Vector2.Dot(v, axis); qmin = MathF.Min(qmin, d); qmax = MathF.Max(qmax, d); }
            if (pmax <= qmin || qmax <= pmin) return true;
        }
        return false;
    }

    /// <summary>
    /// Places the charts in the atlas at the largest scale (texels per unit) at which they all fit,
    /// in shelves of falling height; 0 when not even the smallest scale fits them.
    /// </summary>
    static float Pack(List<UvChart> charts, int atlasSize, int padding)
    {
        foreach (var c in charts)
            c.turned = !c.degenerate && c.size.Y > c.size.X;
        double total = charts.Sum(c => (double)c.size.X * c.size.Y);
        float largest = charts.Max(c => MathF.Max(c.size.X, c.size.Y));
        float hi = largest > 0 ? (atlasSize - 2f * padding) / largest : 1f;
        if (total > 0) hi = MathF.Min(hi, (float)Math.Sqrt(atlasSize * (double)atlasSize / total));
        float lo = 0;
        for (int iter = 0; iter < 32; iter++)
        {
            float mid = (lo + hi) / 2;
            if (Place(charts, mid, atlasSize, padding)) lo = mid; else hi = mid;
        }
        if (lo <= 0 || !Place(charts, lo, atlasSize, padding)) return 0;
        return lo;
    }

    /// <summary>Texels a chart takes at a scale: its extent plus one texel, so its edges keep to texel centres.</summary>
    internal static (int w, int h) Texels(UvChart c, float scale)
    {
        if (c.degenerate) return (2, 2);
        int w = (int)MathF.Ceiling(c.size.X * scale) + 1, h = (int)MathF.Ceiling(c.size.Y * scale) + 1;
        return c.turned ? (h, w) : (w, h);
    }

    static bool Place(List<UvChart> charts, float scale, int atlasSize, int padding)
    {
        var items = charts.Select(c => (c, t: Texels(c, scale))).OrderByDescending(i => i.t.h).ThenByDescending(i => i.t.w).ToList();
        int x = padding, y = padding, rowHeight = 0;
        foreach (var (c, (w, h)) in items)
        {
            if (x + w + padding > atlasSize)
            {
                x = padding;
                y += rowHeight + padding;
                rowHeight = 0;
            }
            if (x + w + padding > atlasSize || y + h + padding > atlasSize) return false;
            c.x = x; c.y = y;
            x += w + padding;
            rowHeight = Math.Max(rowHeight, h);
        }
        return true;
    }
}
