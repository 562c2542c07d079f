using System.Numerics;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// Judges whether a mesh's texture coordinates (set 0) can carry a painting on a canvas of
/// <see cref="CanvasSize"/> texels: a stamp repaints every point of the surface that shares the
/// stamped texels, so the coordinates fail when most of the surface has no area in the texture or
/// the whole of it fits on a few texels (<see cref="UvLayoutVerdict.Collapsed"/>), or when much of
/// it shares texels with surface elsewhere (<see cref="UvLayoutVerdict.Shared"/>). Surfaces that
/// lie on each other (a double-sided copy) may share texels.
/// </summary>
public static class UvLayoutCheck
{
    public const int CanvasSize = 2048;
    /// <summary>The texture area (texels of the canvas) below which a triangle carries nothing.</summary>
    const float NoArea = 1f / 16;
    /// <summary>All triangles together must cover at least this many canvas texels.</summary>
    const float FewTexels = 1024;
    /// <summary>Above this share of the surface on texels of no area, the coordinates are collapsed.</summary>
    const float CollapsedShare = 0.5f;
    /// <summary>Above this share of the surface on texels shown elsewhere too, they are shared.</summary>
    const float SharedLimit = 0.1f;
    /// <summary>The grid the sharing is judged on.</summary>
    const int Grid = 512;

    public static UvLayoutVerdict Assess(Mesh mesh) => Measure(mesh).verdict;

    /// <summary>The verdict with the shares of the surface behind it (for the log).</summary>
    public static (UvLayoutVerdict verdict, float noAreaShare, float sharedShare) Measure(Mesh mesh)
    {
        if (!mesh.HasUV(0)) return (UvLayoutVerdict.Missing, 0, 0);
        var lists = new List<int[]>();
        for (int s = 0; s < mesh.subMeshCount; s++) lists.Add(mesh.GetTriangles(s));
        return Measure(mesh.VerticesView, mesh.UVView(0), lists);
    }

    /// <summary>
    /// <see cref="Measure(Mesh)"/> of a mesh's data given apart from it (a copy, judged on another
    /// thread): its positions, its coordinates of set 0 (none: it has none) and its sub-meshes' triangles.
    /// </summary>
    public static (UvLayoutVerdict verdict, float noAreaShare, float sharedShare) Measure(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector2> uv, IReadOnlyList<int[]> lists)
    {
        if (uv.Length == 0 || uv.Length != pos.Length) return (UvLayoutVerdict.Missing, 0, 0);
        double total = 0, noArea = 0, texels = 0;
        foreach (var tri in lists)
            for (int i = 0; i + 2 < tri.Length; i += 3)
            {
                int a = tri[i], b = tri[i + 1], c = tri[i + 2];
                float area = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]).Length() / 2;
                float t = MathF.Abs(Cross(uv[b] - uv[a], uv[c] - uv[a])) / 2 * CanvasSize * CanvasSize;
                if (!float.IsFinite(t)) t = 0;
                total += area;
                texels += t;
                if (t < NoArea) noArea += area;
            }
        if (total <= 0) return (UvLayoutVerdict.Usable, 0, 0);
        float noShare = (float)(noArea / total);
        if (noShare > CollapsedShare || texels < FewTexels) return (UvLayoutVerdict.Collapsed, noShare, 0);
        float shared = ShareOfSharedTexels(pos, uv, lists, total);
        return (shared > SharedLimit ? UvLayoutVerdict.Shared : UvLayoutVerdict.Usable, noShare, shared);
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The share of the surface whose texels (on a coarse grid) also show a point of the surface
    /// that lies elsewhere: each texel remembers the first point that fell on it, and a later point
    /// farther than a tolerance away marks it shared.
    /// </summary>
    static float ShareOfSharedTexels(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector2> uv, IReadOnlyList<int[]> lists, double total)
    {
        var bmin = new Vector3(float.PositiveInfinity);
        var bmax = new Vector3(float.NegativeInfinity);
        foreach (var p in pos) { bmin = Vector3.Min(bmin, p); bmax = Vector3.Max(bmax, p); }
        var grid = new Sharing
        {
            first = new Vector3[Grid * Grid],
            seen = new bool[Grid * Grid],
            shared = new bool[Grid * Grid],
            tolerance2 = MathF.Pow((bmax - bmin).Length() * 0.02f, 2),
        };
        foreach (var tri in lists)
            for (int i = 0; i + 2 < tri.Length; i += 3)
            {
                (grid.a, grid.b, grid.c) = (pos[tri[i]], pos[tri[i + 1]], pos[tri[i + 2]]);
                UvRaster.Triangle(uv[tri[i]], uv[tri[i + 1]], uv[tri[i + 2]], Grid, Grid, true, ref grid);
            }
        var count = new Counting { shared = grid.shared };
        double sharedArea = 0;
        foreach (var tri in lists)
            for (int i = 0; i + 2 < tri.Length; i += 3)
            {
                count.hit = count.all = 0;
                UvRaster.Triangle(uv[tri[i]], uv[tri[i + 1]], uv[tri[i + 2]], Grid, Grid, true, ref count);
                if (count.all == 0) continue;
                float area = Vector3.Cross(pos[tri[i + 1]] - pos[tri[i]], pos[tri[i + 2]] - pos[tri[i]]).Length() / 2;
                sharedArea += area * count.hit / count.all;
            }
        return (float)(sharedArea / total);
    }

    struct Sharing : ITexelVisitor
    {
        public Vector3[] first;
        public bool[] seen, shared;
        public float tolerance2;
        public Vector3 a, b, c;

        public void Texel(int x, int y, float w0, float w1, float w2)
        {
            int i = y * Grid + x;
            var p = a * w0 + b * w1 + c * w2;
            if (!seen[i]) { seen[i] = true; first[i] = p; }
            else if ((p - first[i]).LengthSquared() > tolerance2) shared[i] = true;
        }
    }

    struct Counting : ITexelVisitor
    {
        public bool[] shared;
        public int hit, all;

        public void Texel(int x, int y, float w0, float w1, float w2)
        {
            all++;
            if (shared[y * Grid + x]) hit++;
        }
    }
}
