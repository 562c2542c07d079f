using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Stampwell.Engine.Physics;

/// <summary>
/// A bounding-volume hierarchy over a triangle list, for closest-hit ray casts. Built with binned
/// surface-area splits into a flat node array; a cast walks it with a small stack, nearest child
/// first, and tests triangles with the Möller–Trumbore test. Triangles are two-sided.
/// Positions and the ray are in the same space (a mesh's local space); distances count in units of
/// the ray's direction vector, so a direction that is not normalised scales them.
/// </summary>
public sealed class TriangleBvh
{
    const int BinCount = 16;
    const int MaxLeafSize = 8;
    const int MaxDepth = 60;
    const int StackSize = MaxDepth + 4;

    [StructLayout(LayoutKind.Sequential)]
    struct Node
    {
        public Vector3 min;
        /// <summary>Leaf: first triangle slot. Inner node: index of the left child (the right one follows it).</summary>
        public int start;
        public Vector3 max;
        /// <summary>Number of triangles of a leaf; 0 for an inner node.</summary>
        public int count;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Tri
    {
        public Vector3 v0, e1, e2;
    }

    readonly Node[] nodes;
    int nodeCount;
    readonly Tri[] tris;
    readonly int[] triIndex;

    /// <summary>Builds the hierarchy over <paramref name="triangles"/> (three vertex indices each) of <paramref name="positions"/>.</summary>
    public TriangleBvh(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles) : this(positions, triangles, null) { }

    /// <summary>
    /// Builds the hierarchy, counting into <paramref name="progress"/> the triangles that have
    /// found their leaf (for a build on another thread to be watched).
    /// </summary>
    public TriangleBvh(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles, BuildProgress? progress)
    {
        this.progress = progress;
        if (triangles.Length % 3 != 0) throw new ArgumentException("A triangle list needs three indices per triangle.", nameof(triangles));
        int n = triangles.Length / 3;
        TriangleCount = n;
        var boxes = TriangleBoxes.Of(positions, triangles);
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;

        nodes = new Node[Math.Max(1, 2 * n - 1)];
        nodeCount = 1;
        if (n == 0)
        {
            nodes[0] = new Node { min = new Vector3(float.MaxValue), max = new Vector3(float.MinValue), start = 0, count = 0 };
            // An empty leaf: count 0 would read as an inner node, so mark the tree empty instead.
            isEmpty = true;
        }
        else Build(boxes, order);

        // The triangles in leaf order, as a corner and two edges for the intersection test.
        tris = new Tri[n];
        triIndex = new int[n];
        for (int slot = 0; slot < n; slot++)
        {
            int t = order[slot];
            var a = positions[triangles[3 * t]];
            var b = positions[triangles[3 * t + 1]];
            var c = positions[triangles[3 * t + 2]];
            tris[slot] = new Tri { v0 = a, e1 = b - a, e2 = c - a };
            triIndex[slot] = t;
        }
    }

    readonly bool isEmpty;
    readonly BuildProgress? progress;

    /// <summary>How far a build is: triangles placed in their leaf, of all.</summary>
    public sealed class BuildProgress
    {
        long placed;
        public BuildProgress(long total) => Total = total;
        public long Total { get; }
        public long Placed => Interlocked.Read(ref placed);
        internal void Add(int count) => Interlocked.Add(ref placed, count);
    }

    public int TriangleCount { get; }
    public int NodeCount => nodeCount;

    /// <summary>The box around all triangles (empty tree: a box of inverted bounds).</summary>
    public (Vector3 min, Vector3 max) RootBounds => (nodes[0].min, nodes[0].max);

    /// <summary>Per triangle: its bounding box and the box's centre (also per axis, for the binning).</summary>
    readonly struct TriangleBoxes
    {
        public readonly Vector3[] min, max, centre;
        public readonly float[][] centreOnAxis;

        TriangleBoxes(int n)
        {
            min = new Vector3[n];
            max = new Vector3[n];
            centre = new Vector3[n];
            centreOnAxis = new[] { new float[n], new float[n], new float[n] };
        }

        public static TriangleBoxes Of(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles)
        {
            var b = new TriangleBoxes(triangles.Length / 3);
            for (int i = 0; i < b.min.Length; i++)
            {
                var p0 = positions[triangles[3 * i]];
                var p1 = positions[triangles[3 * i + 1]];
                var p2 = positions[triangles[3 * i + 2]];
                b.min[i] = Vector3.Min(p0, Vector3.Min(p1, p2));
                b.max[i] = Vector3.Max(p0, Vector3.Max(p1, p2));
                var c = b.centre[i] = (b.min[i] + b.max[i]) * 0.5f;
                b.centreOnAxis[0][i] = c.X; b.centreOnAxis[1][i] = c.Y; b.centreOnAxis[2][i] = c.Z;
            }
            return b;
        }
    }

    /// <summary>The working space of one split search: per bin its triangle count and box, and the cost of the bins right of it.</summary>
    ref struct Bins
    {
        public Span<int> count;
        public Span<Vector3> min, max;
        public Span<float> rightCost;
    }

    /// <summary>A split of a node's slots: along an axis, bins below <see cref="bin"/> go left; an axis of −1 is none.</summary>
    readonly record struct Split(int axis, int bin, float cost)
    {
        public static readonly Split None = new(-1, -1, float.MaxValue);
    }

    /// <summary>Fills the node array top-down: each node's box, then a leaf or the best binned split into two children.</summary>
    void Build(TriangleBoxes boxes, int[] order)
    {
        var work = new Stack<(int node, int first, int count, int depth)>();
        work.Push((0, 0, order.Length, 0));
        var bins = new Bins
        {
            count = stackalloc int[BinCount],
            min = stackalloc Vector3[BinCount],
            max = stackalloc Vector3[BinCount],
            rightCost = stackalloc float[BinCount],
        };

        while (work.Count > 0)
        {
            var (ni, first, count, depth) = work.Pop();
            var (bmin, bmax, cmin, cmax) = Bounds(boxes, order, first, count);
            ref var node = ref nodes[ni];
            node.min = bmin; node.max = bmax;

            var split = count > 2 && depth < MaxDepth ? BestSplit(boxes, order, first, count, cmin, cmax, ref bins) : Split.None;
            if (split.axis < 0 || (count <= MaxLeafSize && split.cost >= count * HalfArea(bmin, bmax)))
            {
                node.start = first;
                node.count = count;
                progress?.Add(count);
                continue;
            }

            int mid = Partition(boxes, order, first, count, split, cmin, cmax);
            int left = nodeCount;
            nodeCount += 2;
            node.start = left;
            node.count = 0;
            work.Push((left + 1, mid, first + count - mid, depth + 1));
            work.Push((left, first, mid - first, depth + 1));
        }
    }

    /// <summary>The box around the slots' triangles, and the box around their centres.</summary>
    static (Vector3 min, Vector3 max, Vector3 cmin, Vector3 cmax) Bounds(TriangleBoxes boxes, int[] order, int first, int count)
    {
        Vector3 bmin = new(float.MaxValue), bmax = new(float.MinValue);
        Vector3 cmin = new(float.MaxValue), cmax = new(float.MinValue);
        for (int i = first; i < first + count; i++)
        {
            int t = order[i];
            bmin = Vector3.Min(bmin, boxes.min[t]); bmax = Vector3.Max(bmax, boxes.max[t]);
            cmin = Vector3.Min(cmin, boxes.centre[t]); cmax = Vector3.Max(cmax, boxes.centre[t]);
        }
        return (bmin, bmax, cmin, cmax);
    }

    /// <summary>The bin of a triangle's centre along an axis whose centres span lo to lo + BinCount / scale.</summary>
    static int BinOf(float centre, float lo, float scale) => Math.Min(BinCount - 1, (int)((centre - lo) * scale));

    /// <summary>
    /// The cheapest split by the surface-area heuristic over <see cref="BinCount"/> bins, along the axis
    /// where the centres spread the most (one binning pass instead of three halves the build time
    /// for a slightly slower tree); none when the centres do not spread.
    /// </summary>
    static Split BestSplit(TriangleBoxes boxes, int[] order, int first, int count, Vector3 cmin, Vector3 cmax, ref Bins bins)
    {
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y ? (ext.X >= ext.Z ? 0 : 2) : (ext.Y >= ext.Z ? 1 : 2);
        float lo = cmin[axis], hi = cmax[axis];
        if (!(hi > lo)) return Split.None;
        float scale = BinCount / (hi - lo);
        var ca = boxes.centreOnAxis[axis];
        bins.count.Clear();
        bins.min.Fill(new Vector3(float.MaxValue));
        bins.max.Fill(new Vector3(float.MinValue));
        for (int i = first; i < first + count; i++)
        {
            int t = order[i];
            int b = BinOf(ca[t], lo, scale);
            bins.count[b]++;
            bins.min[b] = Vector3.Min(bins.min[b], boxes.min[t]);
            bins.max[b] = Vector3.Max(bins.max[b], boxes.max[t]);
        }
        // Sweep from the right: cost of the right side for each split position.
        Vector3 rmin = new(float.MaxValue), rmax = new(float.MinValue);
        int rc = 0;
        for (int b = BinCount - 1; b > 0; b--)
        {
            rc += bins.count[b];
            if (bins.count[b] > 0) { rmin = Vector3.Min(rmin, bins.min[b]); rmax = Vector3.Max(rmax, bins.max[b]); }
            bins.rightCost[b] = rc == 0 ? 0 : rc * HalfArea(rmin, rmax);
        }
        var best = Split.None;
        Vector3 lmin = new(float.MaxValue), lmax = new(float.MinValue);
        int lc = 0;
        for (int b = 0; b < BinCount - 1; b++)
        {
            lc += bins.count[b];
            if (bins.count[b] > 0) { lmin = Vector3.Min(lmin, bins.min[b]); lmax = Vector3.Max(lmax, bins.max[b]); }
            if (lc == 0 || lc == count) continue;
            float cost = lc * HalfArea(lmin, lmax) + bins.rightCost[b + 1];
            if (cost < best.cost) best = new Split(axis, b + 1, cost);
        }
        return best;
    }

    /// <summary>Reorders the slots so that those left of the split come first; returns the first slot of the right side.</summary>
    static int Partition(TriangleBoxes boxes, int[] order, int first, int count, Split split, Vector3 cmin, Vector3 cmax)
    {
        float lo = cmin[split.axis];
        float scale = BinCount / (cmax[split.axis] - lo);
        var ca = boxes.centreOnAxis[split.axis];
        int i = first, j = first + count - 1;
        while (i <= j)
        {
            int t = order[i];
            if (BinOf(ca[t], lo, scale) < split.bin) i++;
            else { order[i] = order[j]; order[j] = t; j--; }
        }
        return i;
    }

    static float HalfArea(Vector3 mn, Vector3 mx)
    {
        var d = mx - mn;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>
    /// The closest triangle the ray crosses at a distance in [0, <paramref name="maxDistance"/>]
    /// (in units of <paramref name="direction"/>). Ties go to the lower triangle index.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out TriangleHit hit)
    {
        hit = default;
        if (isEmpty || TriangleCount == 0 || !(maxDistance >= 0)) return false;
        var inv = new Vector3(SafeInverse(direction.X), SafeInverse(direction.Y), SafeInverse(direction.Z));
        float best = maxDistance;
        int bestSlot = -1;
        float bu = 0, bv = 0;

        Span<int> stack = stackalloc int[StackSize];
        Span<float> stackT = stackalloc float[StackSize];
        int sp = 0;
        ref Node root = ref nodes[0];
        float t0 = SlabEnter(root.min, root.max, origin, inv, best);
        if (t0 == float.PositiveInfinity) return false;
        stack[sp] = 0; stackT[sp] = t0; sp++;

        var nodesArr = nodes;
        var trisArr = tris;
        while (sp > 0)
        {
            sp--;
            if (stackT[sp] > best) continue;
            ref Node node = ref nodesArr[stack[sp]];
            if (node.count > 0)
            {
                int end = node.start + node.count;
                for (int s = node.start; s < end; s++)
                {
                    ref Tri tr = ref trisArr[s];
                    if (Intersect(tr.v0, tr.e1, tr.e2, origin, direction, out float t, out float u, out float v)
                        && (t < best || (t == best && (bestSlot < 0 || triIndex[s] < triIndex[bestSlot]))))
                    {
                        best = t; bestSlot = s; bu = u; bv = v;
                    }
                }
                continue;
            }
            int l = node.start;
            ref Node ln = ref nodesArr[l];
            ref Node rn = ref nodesArr[l + 1];
            float tl = SlabEnter(ln.min, ln.max, origin, inv, best);
            float tr2 = SlabEnter(rn.min, rn.max, origin, inv, best);
            // Push the far child first so the near one is visited next.
            if (tl <= tr2)
            {
                if (tr2 != float.PositiveInfinity) { stack[sp] = l + 1; stackT[sp] = tr2; sp++; }
                if (tl != float.PositiveInfinity) { stack[sp] = l; stackT[sp] = tl; sp++; }
            }
            else
            {
                if (tl != float.PositiveInfinity) { stack[sp] = l; stackT[sp] = tl; sp++; }
                stack[sp] = l + 1; stackT[sp] = tr2; sp++;
            }
        }
        if (bestSlot < 0) return false;
        hit = new TriangleHit(best, triIndex[bestSlot], new Vector3(1f - bu - bv, bu, bv));
        return true;
    }

    /// <summary>The reference: every triangle tested in turn, with the same test and tie rule.</summary>
    public static bool RaycastBruteForce(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles, Vector3 origin, Vector3 direction, float maxDistance, out TriangleHit hit)
    {
        hit = default;
        if (!(maxDistance >= 0)) return false;
        float best = maxDistance, bu = 0, bv = 0;
        int bestTri = -1;
        int n = triangles.Length / 3;
        for (int i = 0; i < n; i++)
        {
            var a = positions[triangles[3 * i]];
            var b = positions[triangles[3 * i + 1]];
            var c = positions[triangles[3 * i + 2]];
            if (Intersect(a, b - a, c - a, origin, direction, out float t, out float u, out float v) && (t < best || (t == best && bestTri < 0)))
            {
                best = t; bestTri = i; bu = u; bv = v;
            }
        }
        if (bestTri < 0) return false;
        hit = new TriangleHit(best, bestTri, new Vector3(1f - bu - bv, bu, bv));
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Intersect(Vector3 v0, Vector3 e1, Vector3 e2, Vector3 o, Vector3 d, out float t, out float u, out float v)
    {
        t = u = v = 0;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (det == 0f) return false;
        float invDet = 1f / det;
        var s = o - v0;
        u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * invDet;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * invDet;
        return t >= 0f;
    }

    /// <summary>Entry distance of the ray into a box, or +infinity when it misses it within [0, limit].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float SlabEnter(Vector3 mn, Vector3 mx, Vector3 o, Vector3 inv, float limit)
    {
        var t1 = (mn - o) * inv;
        var t2 = (mx - o) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, limit));
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    static float SafeInverse(float d) => MathF.Abs(d) < 1e-30f ? (d < 0 || (d == 0 && float.IsNegative(d)) ? -1e30f : 1e30f) : 1f / d;
}
