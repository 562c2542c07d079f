/*
 * Builds the outlines that DecalSet paints: Poly and Build make a path, Star and the round shapes
 * rest on them, and Union, Minus and Transformed derive others from finished ones.
 */
using SkiaSharp;

namespace Stampwell.Tools.DecalGen;

/// <summary>Path helpers for the decal pictures (256 × 256 pixel coordinates, y down).</summary>
internal static class Shapes
{
    public const float Size = 256f;
    public const float C = Size / 2f;

    public static SKPath Poly(params float[] xy)
    {
        var b = new SKPathBuilder();
        b.MoveTo(xy[0], xy[1]);
        // Numbers are taken in x, y pairs; at least one pair is needed, and a leftover single
        // number is ignored.
        for (int i = 2; i + 1 < xy.Length; i += 2) b.LineTo(xy[i], xy[i + 1]);
        b.Close();
        return b.Detach();
    }

    public static SKPath Build(Action<SKPathBuilder> build)
    {
        var b = new SKPathBuilder();
        build(b);
        return b.Detach();
    }

    public static SKPath Circle(float cx, float cy, float r) => Build(b => b.AddCircle(cx, cy, r, SKPathDirection.Clockwise));

    public static SKPath Oval(float cx, float cy, float rx, float ry) =>
        Build(b => b.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), SKPathDirection.Clockwise));

    public static SKPath RoundRect(float x0, float y0, float x1, float y1, float r) =>
        Build(b => b.AddRoundRect(new SKRect(x0, y0, x1, y1), r, r, SKPathDirection.Clockwise));

    /// <summary>A star of n points around (cx, cy), the first point straight up.</summary>
    public static SKPath Star(int points, float outer, float inner, float cx = C, float cy = C)
    {
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            // Outer and inner corners alternate in steps of half a point: 5 points give steps of
            // 36 degrees, 10 corners and 20 numbers.
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            xy[2 * i] = cx + r * MathF.Cos(a);
            xy[2 * i + 1] = cy + r * MathF.Sin(a);
        }
        return Poly(xy);
    }

    public static SKPath Union(params SKPath[] paths)
    {
        var r = paths[0];
        // Op gives null when it fails; the shape joined so far is then kept.
        for (int i = 1; i < paths.Length; i++) r = r.Op(paths[i], SKPathOp.Union) ?? r;
        return r;
    }

    public static SKPath Minus(SKPath a, params SKPath[] holes)
    {
        foreach (var h in holes) a = a.Op(h, SKPathOp.Difference) ?? a;
        return a;
    }

    public static SKPath Transformed(SKPath p, SKMatrix m)
    {
        // Transform changes a path in place, so working on a copy keeps the caller's path as it
        // was.
        var copy = new SKPath(p);
        copy.Transform(in m);
        return copy;
    }
}
