using System.Numerics;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// Finds the texels of a picture that a triangle given in texture coordinates covers: those whose
/// centres lie inside it or on its edges. Texture coordinates follow the engine's convention (v up),
/// so texel rows count from the bottom.
/// </summary>
public static class UvRaster
{
    /// <summary>Most copies of one triangle visited along each axis when the picture repeats.</summary>
    const int MaxTiles = 4;

    /// <summary>
    /// Visits the texels of a <paramref name="width"/> × <paramref name="height"/> picture covered by
    /// the triangle a, b, c (texture coordinates). With <paramref name="repeat"/> the picture repeats,
    /// so a triangle past its edges continues on the other side; otherwise what lies outside is left
    /// out. A triangle too thin to hold a texel centre visits the texel under its centroid, so that
    /// every triangle leaves a mark. Returns how many texels were visited.
    /// </summary>
    public static int Triangle<T>(Vector2 a, Vector2 b, Vector2 c, int width, int height, bool repeat, ref T visitor) where T : struct, ITexelVisitor
    {
        var size = new Vector2(width, height);
        Vector2 p0 = a * size, p1 = b * size, p2 = c * size;
        if (!float.IsFinite(p0.X + p0.Y + p1.X + p1.Y + p2.X + p2.Y)) return 0;
        var min = Vector2.Min(p0, Vector2.Min(p1, p2));
        var max = Vector2.Max(p0, Vector2.Max(p1, p2));
        int visited = 0;
        int tx0 = 0, tx1 = 0, ty0 = 0, ty1 = 0;
        if (repeat)
        {
            tx0 = (int)MathF.Floor(min.X / width); tx1 = Math.Min((int)MathF.Floor(max.X / width), tx0 + MaxTiles - 1);
            ty0 = (int)MathF.Floor(min.Y / height); ty1 = Math.Min((int)MathF.Floor(max.Y / height), ty0 + MaxTiles - 1);
        }
        for (int ty = ty0; ty <= ty1; ty++)
            for (int tx = tx0; tx <= tx1; tx++)
            {
                var shift = new Vector2(tx * width, ty * height);
                visited += Fill(p0 - shift, p1 - shift, p2 - shift, width, height, ref visitor);
            }
        if (visited == 0)
        {
            // Too thin for any texel centre: the texel under the centroid stands for it.
            var centre = (p0 + p1 + p2) / 3f;
            int x = (int)MathF.Floor(centre.X), y = (int)MathF.Floor(centre.Y);
            if (repeat) { x = Wrap(x, width); y = Wrap(y, height); }
            if ((uint)x < (uint)width && (uint)y < (uint)height)
            {
                visitor.Texel(x, y, 1 / 3f, 1 / 3f, 1 / 3f);
                visited = 1;
            }
        }
        return visited;
    }

    static int Wrap(int i, int n) => ((i % n) + n) % n;

    /// <summary>The texel centres inside one copy of the triangle (texel units), clipped to the picture, row by row.</summary>
    static int Fill<T>(Vector2 p0, Vector2 p1, Vector2 p2, int width, int height, ref T visitor) where T : struct, ITexelVisitor
    {
        float x0 = p0.X, y0 = p0.Y, x1 = p1.X, y1 = p1.Y, x2 = p2.X, y2 = p2.Y;
        float area = (x1 - x0) * (y2 - y0) - (y1 - y0) * (x2 - x0);
        if (MathF.Abs(area) < 1e-12f) return 0;
        float inv = 1f / area;
        // Weight of corner i at (x, y): a_i x + b_i y + c_i (the edge function of the opposite edge over the area).
        float a0 = (y1 - y2) * inv, b0 = (x2 - x1) * inv, c0 = (x1 * y2 - x2 * y1) * inv;
        float a1 = (y2 - y0) * inv, b1 = (x0 - x2) * inv, c1 = (x2 * y0 - x0 * y2) * inv;
        float minY = MathF.Min(y0, MathF.Min(y1, y2)), maxY = MathF.Max(y0, MathF.Max(y1, y2));
        float minX = MathF.Min(x0, MathF.Min(x1, x2)), maxX = MathF.Max(x0, MathF.Max(x1, x2));
        int ry0 = Math.Max(0, (int)MathF.Ceiling(minY - 0.5f)), ry1 = Math.Min(height - 1, (int)MathF.Floor(maxY - 0.5f));
        int rx0 = Math.Max(0, (int)MathF.Ceiling(minX - 0.5f)), rx1 = Math.Min(width - 1, (int)MathF.Floor(maxX - 0.5f));
        // A little slack keeps centres exactly on a shared edge inside both triangles.
        const float slack = -1e-5f;
        int count = 0;
        for (int y = ry0; y <= ry1; y++)
        {
            float py = y + 0.5f;
            // Each weight is linear along the row: keep the x range where all three are at least the slack.
            float lo = rx0 + 0.5f, hi = rx1 + 0.5f;
            float c0y = b0 * py + c0, c1y = b1 * py + c1;
            // w2 = 1 − w0 − w1 = a2 x + c2y
            float a2 = -a0 - a1, c2y = 1 - c0y - c1y;
            if (!Range(a0, c0y, slack, ref lo, ref hi) || !Range(a1, c1y, slack, ref lo, ref hi) || !Range(a2, c2y, slack, ref lo, ref hi)) continue;
            int sx0 = Math.Max(rx0, (int)MathF.Ceiling(lo - 0.5f)), sx1 = Math.Min(rx1, (int)MathF.Floor(hi - 0.5f));
            for (int x = sx0; x <= sx1; x++)
            {
                float px = x + 0.5f;
                float w0 = a0 * px + c0y, w1 = a1 * px + c1y;
                float w2 = 1 - w0 - w1;
                // The range is found in floats: check again at its ends.
                if (w0 < slack || w1 < slack || w2 < slack) continue;
                visitor.Texel(x, y, w0, w1, w2);
                count++;
            }
        }
        return count;
    }

    /// <summary>Narrows [lo, hi] to where a x + c ≥ slack; false when nothing is left.</summary>
    static bool Range(float a, float c, float slack, ref float lo, ref float hi)
    {
        const float margin = 1e-3f;
        if (a > 0) lo = MathF.Max(lo, (slack - c) / a - margin);
        else if (a < 0) hi = MathF.Min(hi, (slack - c) / a + margin);
        else if (c < slack) return false;
        return lo <= hi;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
