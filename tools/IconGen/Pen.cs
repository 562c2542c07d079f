using SkiaSharp;

namespace Stampwell.Tools.IconGen;

/// <summary>
/// Draws white line art on a 24 × 24 unit grid scaled to the picture: one stroke width for every
/// icon, round caps and joins, and small filled dots.
/// </summary>
internal sealed class Pen : IDisposable
{
    /// <summary>Stroke width in grid units, the same in every icon.</summary>
    public const float Stroke = 1.75f;

    readonly SKCanvas canvas;
    readonly SKPaint stroke;
    readonly SKPaint fill;

    /// <param name="scale">Whether to scale the canvas to the grid (false: the caller already did).</param>
    public Pen(SKCanvas canvas, int pixels, bool scale = true)
    {
        this.canvas = canvas;
        if (scale) canvas.Scale(pixels / 24f);
        stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, Color = SKColors.White };
        fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = SKColors.White };
    }

    public void Line(float x0, float y0, float x1, float y1) => canvas.DrawLine(x0, y0, x1, y1, stroke);

    /// <summary>A polyline through (x, y) pairs; closed joins the last point to the first.</summary>
    public void Poly(bool closed, params float[] xy) => canvas.DrawPath(PolyPath(closed, xy), stroke);

    public void FillPoly(params float[] xy) => canvas.DrawPath(PolyPath(true, xy), fill);

    static SKPath PolyPath(bool closed, float[] xy)
    {
        var b = new SKPathBuilder();
        b.MoveTo(xy[0], xy[1]);
        for (int i = 2; i + 1 < xy.Length; i += 2) b.LineTo(xy[i], xy[i + 1]);
        if (closed) b.Close();
        return b.Detach();
    }

    public void Circle(float cx, float cy, float r) => canvas.DrawCircle(cx, cy, r, stroke);

    public void Dot(float cx, float cy, float r) => canvas.DrawCircle(cx, cy, r, fill);

    public void Rect(float x0, float y0, float x1, float y1, float radius = 0f)
    {
        var r = new SKRect(x0, y0, x1, y1);
        if (radius > 0f) canvas.DrawRoundRect(r, radius, radius, stroke); else canvas.DrawRect(r, stroke);
    }

    public void FillRect(float x0, float y0, float x1, float y1, float radius = 0f) =>
        canvas.DrawRoundRect(new SKRect(x0, y0, x1, y1), radius, radius, fill);

    /// <summary>An arc of a circle, angles in degrees clockwise from +x.</summary>
    public void Arc(float cx, float cy, float r, float startDeg, float sweepDeg)
    {
        var b = new SKPathBuilder();
        b.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), startDeg, sweepDeg);
        canvas.DrawPath(b.Detach(), stroke);
    }

    /// <summary>An open arrowhead whose tip is at (x, y), pointing along (dx, dy).</summary>
    public void Head(float x, float y, float dx, float dy, float size = 3.5f)
    {
        float len = MathF.Sqrt(dx * dx + dy * dy);
        dx /= len; dy /= len;
        // The two barbs, 45 degrees either side of the reversed direction.
        float c = MathF.Sqrt(0.5f);
        float ax = (-dx * c - -dy * c) * size, ay = (-dx * c + -dy * c) * size;
        float bx = (-dx * c + -dy * c) * size, by = (dx * c + -dy * c) * size;
        Poly(false, x + ax, y + ay, x, y, x + bx, y + by);
    }

    /// <summary>A line with an arrowhead at its end.</summary>
    public void Arrow(float x0, float y0, float x1, float y1, float head = 3.5f)
    {
        Line(x0, y0, x1, y1);
        Head(x1, y1, x1 - x0, y1 - y0, head);
    }

    public void Path(Action<SKPathBuilder> build, bool filled = false)
    {
        var b = new SKPathBuilder();
        build(b);
        canvas.DrawPath(b.Detach(), filled ? fill : stroke);
    }

    public void Dispose()
    {
        stroke.Dispose();
        fill.Dispose();
    }
}
