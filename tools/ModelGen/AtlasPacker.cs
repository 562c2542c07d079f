namespace Stampwell.Tools.ModelGen;

/// <summary>
/// Packs one rectangle per part into the square atlas at a single scale (so every part gets the
/// same texel density), in rows, with padding between islands and at the border.
/// </summary>
public static class AtlasPacker
{
    public static IReadOnlyList<Island> Pack(IReadOnlyList<(float Around, float Along)> sizes, int atlasSize, int padding)
    {
        var items = new List<(int Index, float W, float H, bool Rotated)>();
        for (int i = 0; i < sizes.Count; i++)
        {
            var (around, along) = sizes[i];
            bool rotate = along > around;
            items.Add((i, rotate ? along : around, rotate ? around : along, rotate));
        }
        items.Sort((a, b) => b.H != a.H ? b.H.CompareTo(a.H) : a.Index.CompareTo(b.Index));

        float lo = 0, hi = atlasSize / items.Max(t => t.W);
        for (int iter = 0; iter < 60; iter++)
        {
            float mid = (lo + hi) / 2;
            if (TryPack(items, mid, atlasSize, padding) is not null) lo = mid; else hi = mid;
        }
        var placed = TryPack(items, lo, atlasSize, padding) ?? throw new InvalidOperationException("atlas packing failed");
        var islands = new Island[sizes.Count];
        foreach (var (index, island) in placed) islands[index] = island;
        return islands;
    }

    private static List<(int, Island)>? TryPack(List<(int Index, float W, float H, bool Rotated)> items, float scale, int atlasSize, int padding)
    {
        var result = new List<(int, Island)>();
        float x = padding, y = padding, rowHeight = 0;
        foreach (var (index, w0, h0, rotated) in items)
        {
            float w = MathF.Floor(w0 * scale), h = MathF.Floor(h0 * scale);
            w = Math.Max(w, 4);
            h = Math.Max(h, 4);
            if (x + w + padding > atlasSize)
            {
                x = padding;
                y += rowHeight + padding;
                rowHeight = 0;
            }
            if (x + w + padding > atlasSize || y + h + padding > atlasSize) return null;
            result.Add((index, new Island(x, y, w, h, rotated, atlasSize)));
            x += w + padding;
            rowHeight = Math.Max(rowHeight, h);
        }
        return result;
    }
}
