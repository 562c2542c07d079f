namespace Stampwell.Tools.ModelGen;

/// <summary>
/// Packs one rectangle per part into the square atlas at a single scale (so every part gets the
/// same texel density), in rows, with padding between islands and at the border. Each island keeps
/// the orientation it is given (the one that shows it upright); several orders are tried and the
/// one that allows the largest scale wins.
/// </summary>
public static class AtlasPacker
{
    public static IReadOnlyList<Island> Pack(IReadOnlyList<(float Around, float Along)> sizes, IReadOnlyList<IslandOrientation> orientations, int atlasSize, int padding)
    {
        (float Scale, List<(int, Island)> Placed)? best = null;
        for (int order = 0; order < 3; order++)
        {
            var items = Arrange(sizes, orientations, order);
            float lo = 0, hi = atlasSize / items.Max(t => MathF.Max(t.W, t.H));
            for (int iter = 0; iter < 40; iter++)
            {
                float mid = (lo + hi) / 2;
                if (TryPack(items, orientations, mid, atlasSize, padding) is not null) lo = mid; else hi = mid;
            }
            if (TryPack(items, orientations, lo, atlasSize, padding) is { } placed && (best is null || lo > best.Value.Scale)) best = (lo, placed);
        }
        if (best is null) throw new InvalidOperationException("atlas packing failed");
        var islands = new Island[sizes.Count];
        foreach (var (index, island) in best.Value.Placed) islands[index] = island;
        return islands;
    }

    private static List<(int Index, float W, float H, bool Rotated)> Arrange(IReadOnlyList<(float Around, float Along)> sizes, IReadOnlyList<IslandOrientation> orientations, int order)
    {
        var items = new List<(int Index, float W, float H, bool Rotated)>();
        for (int i = 0; i < sizes.Count; i++)
        {
            var (around, along) = sizes[i];
            bool rotate = orientations[i].Rotated;
            items.Add((i, rotate ? along : around, rotate ? around : along, rotate));
        }
        Comparison<(int Index, float W, float H, bool Rotated)> compare = order switch
        {
            0 => (a, b) => b.H != a.H ? b.H.CompareTo(a.H) : a.Index.CompareTo(b.Index),
            1 => (a, b) => b.W * b.H != a.W * a.H ? (b.W * b.H).CompareTo(a.W * a.H) : a.Index.CompareTo(b.Index),
            _ => (a, b) => b.W != a.W ? b.W.CompareTo(a.W) : a.Index.CompareTo(b.Index),
        };
        items.Sort(compare);
        return items;
    }

    /// <summary>
    /// Shelf packing: islands fill a row left to right; a row is as tall as its first (tallest) island,
    /// and lower islands that follow are stacked in columns inside the row's height.
    /// </summary>
    private static List<(int, Island)>? TryPack(List<(int Index, float W, float H, bool Rotated)> items, IReadOnlyList<IslandOrientation> orientations, float scale, int atlasSize, int padding)
    {
        var result = new List<(int, Island)>();
        float x = padding, y = padding, rowHeight = 0;
        float colX = -1, colY = 0, colW = 0;
        foreach (var (index, w0, h0, _) in items)
        {
            float w = MathF.Max(4, MathF.Floor(w0 * scale)), h = MathF.Max(4, MathF.Floor(h0 * scale));
            // Stack under the previous island of this row when it fits in the row's height and width.
            if (colX >= 0 && w <= colW && colY + h + padding <= y + rowHeight)
            {
                result.Add((index, new Island(colX, colY, w, h, orientations[index], atlasSize)));
                colY += h + padding;
                continue;
            }
            if (x + w + padding > atlasSize)
            {
                x = padding;
                y += rowHeight + padding;
                rowHeight = 0;
                colX = -1;
            }
            if (x + w + padding > atlasSize || y + h + padding > atlasSize) return null;
            result.Add((index, new Island(x, y, w, h, orientations[index], atlasSize)));
            if (rowHeight == 0) rowHeight = h;
            colX = x;
            colY = y + h + padding;
            colW = w;
            x += w + padding;
            rowHeight = Math.Max(rowHeight, h);
        }
        return result;
    }
}
