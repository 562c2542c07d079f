namespace Stampwell.Engine.Rendering;

/// <summary>
/// The texels of a picture that a mesh's triangles cover in texture space (its islands), and the
/// edge padding that fills the texels just outside them from their neighbours, so that filtering
/// at an island's edge never reaches texels that no triangle shows. The picture repeats: islands
/// at one border continue at the opposite one.
/// </summary>
public sealed class UvIslandMask
{
    // Level of each texel, rows top-down as pictures hold them: 0 inside an island, r in the r-th
    // ring of texels around the islands, Outside beyond the rings counted so far.
    readonly byte[] level;
    const byte Outside = byte.MaxValue;
    readonly List<int[]> rings = new();
    readonly List<int> covered = new();

    UvIslandMask(int width, int height)
    {
        this.width = width;
        this.height = height;
        level = new byte[width * height];
        Array.Fill(level, Outside);
    }

    public int width { get; }
    public int height { get; }

    /// <summary>How many texels lie inside the islands.</summary>
    public int coveredTexels { get; private set; }

    /// <summary>The islands of the given sub-meshes' triangles (texture coordinate set 0), at a picture's size.</summary>
    public static UvIslandMask Of(Mesh mesh, IEnumerable<int> submeshes, int width, int height)
    {
        var lists = submeshes.Where(s => s >= 0 && s < mesh.subMeshCount).Select(s => mesh.GetTriangles(s)).ToArray();
        return mesh.HasUV(0) ? Of(mesh.UVView(0), lists, width, height) : new UvIslandMask(width, height);
    }

    /// <summary>The islands of triangle lists over texture coordinates, at a picture's size.</summary>
    public static UvIslandMask Of(ReadOnlySpan<System.Numerics.Vector2> uv, IReadOnlyList<int[]> triangles, int width, int height)
    {
        var m = new UvIslandMask(width, height);
        var mark = new Marker(m);
        foreach (var tri in triangles)
            for (int i = 0; i + 2 < tri.Length; i += 3)
                UvRaster.Triangle(uv[tri[i]], uv[tri[i + 1]], uv[tri[i + 2]], width, height, true, ref mark);
        return m;
    }

    struct Marker(UvIslandMask m) : ITexelVisitor
    {
        public void Texel(int x, int y, float w0, float w1, float w2) => m.Mark(x, y);
    }

    /// <summary>A mask without islands yet, for a rasteriser to mark them with <see cref="Mark"/>.</summary>
    internal static UvIslandMask Empty(int width, int height) => new(width, height);

    /// <summary>Marks a texel (x from the left, y from the bottom) as inside an island.</summary>
    internal void Mark(int x, int y)
    {
        int i = (height - 1 - y) * width + x;
        if (level[i] == 0) return;
        level[i] = 0;
        covered.Add(i);
        coveredTexels++;
        rings.Clear();
    }

    /// <summary>Whether the texel (x from the left, y from the bottom) lies inside an island.</summary>
    public bool Covers(int x, int y) => level[(height - 1 - y) * width + x] == 0;

    /// <summary>
    /// How far outside the islands a texel lies, in texels counted along rows, columns and diagonals
    /// (1 for a neighbour of an island), up to <paramref name="within"/>; 0 inside, −1 farther away.
    /// </summary>
    public int Distance(int x, int y, int within)
    {
        Grow(within);
        int l = level[(height - 1 - y) * width + x];
        return l <= within ? l : -1;
    }

    /// <summary>
    /// Fills the texels up to <paramref name="pixels"/> outside the islands, ring by ring, each with
    /// the mean of its neighbours that lie inside or in an inner ring. The picture must have the
    /// mask's size; its pixels are uploaded afterwards.
    /// </summary>
    public void Pad(Texture2D picture, int pixels)
    {
        CheckSize(picture);
        if (coveredTexels == 0) return;
        Grow(pixels);
        var px = picture.PixelSpan;
        for (int r = 1; r <= pixels && r <= rings.Count; r++)
            foreach (int i in rings[r - 1]) PadTexel(px, i, r);
        picture.Apply();
    }

    /// <summary>
    /// Pads as <see cref="Pad(Texture2D, int)"/> does, only the texels inside <paramref name="within"/>
    /// (y from the bottom; it must not cross a border). For a picture that was padded with this
    /// mask and then changed only at least <paramref name="pixels"/> texels inside that rectangle:
    /// a padded texel depends only on texels up to its ring's number away, so the texels outside
    /// keep what padding the whole picture would give them. Only the rectangle is uploaded.
    /// </summary>
    public void Pad(Texture2D picture, int pixels, RectF within)
    {
        CheckSize(picture);
        int x0 = (int)within.x, x1 = (int)within.xMax, y0 = (int)within.y, y1 = (int)within.yMax;
        if (x0 < 0 || y0 < 0 || x1 > width || y1 > height)
            throw new ArgumentException($"The rectangle {within} crosses the border of a {width} x {height} picture.");
        if (coveredTexels == 0) return;
        Grow(pixels);
        var px = picture.PixelSpan;
        for (int r = 1; r <= pixels && r <= rings.Count; r++)
            for (int row = height - y1; row < height - y0; row++)
                for (int i = row * width + x0, end = row * width + x1; i < end; i++)
                    if (level[i] == r) PadTexel(px, i, r);
        picture.Apply(within);
    }

    void CheckSize(Texture2D picture)
    {
        if (picture.width != width || picture.height != height)
            throw new ArgumentException($"A {picture.width} x {picture.height} picture cannot be padded with a {width} x {height} mask.");
    }

    // The texel i of ring r: the mean of its neighbours inside or in an inner ring.
    void PadTexel(Span<Color32> px, int i, int r)
    {
        int x = i % width, row = i / width;
        int sr = 0, sg = 0, sb = 0, sa = 0, n = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dy == 0) continue;
                int j = Index(x + dx, row + dy);
                if (level[j] >= r) continue;
                var c = px[j];
                sr += c.r; sg += c.g; sb += c.b; sa += c.a; n++;
            }
        if (n == 0) return;
        px[i] = new Color32((byte)((sr + n / 2) / n), (byte)((sg + n / 2) / n), (byte)((sb + n / 2) / n), (byte)((sa + n / 2) / n));
    }

    int Index(int x, int row)
    {
        if (x < 0) x += width; else if (x >= width) x -= width;
        if (row < 0) row += height; else if (row >= height) row -= height;
        return row * width + x;
    }

    /// <summary>Counts the rings around the islands out to <paramref name="count"/> (once; later calls reuse them).</summary>
    void Grow(int count)
    {
        count = Math.Min(count, Outside - 1);
        if (rings.Count == 0 && count > 0)
        {
            // The first ring: the outside neighbours of the island texels at an island's edge.
            var first = new List<int>();
            foreach (int i in covered)
            {
                int x = i % width, row = i / width;
                if (level[Index(x - 1, row)] == 0 && level[Index(x + 1, row)] == 0 && level[Index(x, row - 1)] == 0 && level[Index(x, row + 1)] == 0
                    && level[Index(x - 1, row - 1)] == 0 && level[Index(x + 1, row - 1)] == 0 && level[Index(x - 1, row + 1)] == 0 && level[Index(x + 1, row + 1)] == 0) continue;
                AddOutsideNeighbours(x, row, 1, first);
            }
            rings.Add(first.ToArray());
        }
        while (rings.Count < count && rings[^1].Length > 0)
        {
            var next = new List<int>();
            byte l = (byte)(rings.Count + 1);
            foreach (int i in rings[^1]) AddOutsideNeighbours(i % width, i / width, l, next);
            rings.Add(next.ToArray());
        }
    }

    void AddOutsideNeighbours(int x, int row, byte l, List<int> into)
    {
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int j = Index(x + dx, row + dy);
                if (level[j] != Outside) continue;
                level[j] = l;
                into.Add(j);
            }
    }
}
