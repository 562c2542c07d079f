/*
 * Maps each decal's name to the method or lambda that paints it. Program walks the table and hands
 * each entry a fresh 256-pixel canvas and a white, anti-aliased fill paint; some outlines come
 * from Shapes, others are drawn straight on the canvas. Holes are cut out of an outline before it
 * is painted, so they stay transparent, while light grey details are painted over the white. The
 * only state kept between calls is the typeface for the digits.
 */
using SkiaSharp;
using static Stampwell.Tools.DecalGen.Shapes;

namespace Stampwell.Tools.DecalGen;

/// <summary>
/// The decal pictures by file name. Each is drawn in white (details in light grey) on a
/// transparent 256 × 256 picture, so that the brush colour tints it; "DELETE" alone is red.
/// </summary>
internal static class DecalSet
{
    static readonly SKColor White = SKColors.White;
    static readonly SKColor Light = new(0xD2, 0xD2, 0xD2);

    /// <summary>
    /// Names become file names, so each must be unique or a later picture overwrites an earlier
    /// one. The star's centre is lowered to 136 because its upper point reaches 122 from the centre
    /// but its lower points only about 99: it then spans y 14 to 235, where 128 would give 6 to
    /// 227.
    /// </summary>
    public static readonly IReadOnlyList<(string name, Action<SKCanvas, SKPaint> draw)> All = new (string, Action<SKCanvas, SKPaint>)[]
    {
        ("circle", (c, p) => c.DrawPath(Circle(C, C, 112), p)),
        ("ring", Ring),
        ("square", (c, p) => c.DrawPath(RoundRect(28, 28, 228, 228, 10), p)),
        ("triangle", Triangle),
        ("heart", Heart),
        ("diamond", (c, p) => c.DrawPath(Poly(128, 12, 222, 128, 128, 244, 34, 128), p)),
        ("stripes-horizontal", Stripes),
        ("stripes-diagonal", DiagonalStripes),
        ("chevron", Chevron),
        ("star", (c, p) => c.DrawPath(Star(5, 122, 49, C, 136), p)),
        ("starburst", (c, p) => c.DrawPath(Star(16, 124, 86), p)),
        ("number-1", (c, p) => Number(c, p, "1")),
        ("number-7", (c, p) => Number(c, p, "7")),
        ("number-23", (c, p) => Number(c, p, "23")),
        ("lightning", (c, p) => c.DrawPath(Poly(156, 8, 52, 142, 116, 142, 88, 248, 206, 100, 138, 100, 180, 8), p)),
        ("skull", Skull),
        ("crown", Crown),
        ("flame", Flame),
        ("paw", Paw),
        ("DELETE", Delete),
    };

    static void Ring(SKCanvas c, SKPaint p) => c.DrawPath(Minus(Circle(C, C, 114), Circle(C, C, 76)), p);

    static void Triangle(SKCanvas c, SKPaint p)
    {
        // Equilateral, pointing up, centred on its centroid; rounded corners.
        using var round = new SKPaint { IsAntialias = true, Color = p.Color, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 20, StrokeJoin = SKStrokeJoin.Round };
        // The corners lie at y 42 and 198. The stroke of 20 adds 10 outside the outline, so the
        // painted triangle spans y 32 to 208 and its corners get a radius of 10.
        float r = 104f, cy = 146f;
        var pts = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            float a = -MathF.PI / 2 + i * 2 * MathF.PI / 3;
            pts.Add(C + r * MathF.Cos(a));
            pts.Add(cy + r * MathF.Sin(a));
        }
        c.DrawPath(Poly(pts.ToArray()), round);
    }

    /// <summary>
    /// The halves mirror each other about x = 128 (x becomes 256 − x), so a control point moved on
    /// one side needs its partner moved too: 14 pairs with 242, 76 with 180.
    /// </summary>
    static void Heart(SKCanvas c, SKPaint p) => c.DrawPath(Build(b =>
    {
        b.MoveTo(128, 232);
        b.CubicTo(60, 182, 14, 140, 14, 88);
        b.CubicTo(14, 50, 42, 24, 76, 24);
        b.CubicTo(100, 24, 118, 38, 128, 58);
        b.CubicTo(138, 38, 156, 24, 180, 24);
        b.CubicTo(214, 24, 242, 50, 242, 88);
        b.CubicTo(242, 140, 196, 182, 128, 232);
        b.Close();
    }), p);

    static void Stripes(SKCanvas c, SKPaint p)
    {
        for (int i = 0; i < 5; i++)
        {
            float y = 14 + i * 48;
            c.DrawRoundRect(new SKRect(12, y, Size - 12, y + 28), 14, 14, p);
        }
    }

    static void DiagonalStripes(SKCanvas c, SKPaint p)
    {
        c.Save();
        // The clip is set before the turn, so it stays the upright picture square; Restore then
        // undoes both.
        c.ClipRect(new SKRect(0, 0, Size, Size), SKClipOperation.Intersect, true);
        c.RotateDegrees(-45, C, C);
        // Nine bars reach 206 from the centre across the stripes and 256 along them; a picture
        // corner is only about 181 away, so the turned pattern leaves no corner bare.
        for (int i = -4; i <= 4; i++)
        {
            float y = C - 14 + i * 48;
            c.DrawRect(new SKRect(-128, y, Size + 128, y + 28), p);
        }
        c.Restore();
    }

    static void Chevron(SKCanvas c, SKPaint p)
    {
        using var line = new SKPaint { IsAntialias = true, Color = p.Color, Style = SKPaintStyle.Stroke, StrokeWidth = 46, StrokeJoin = SKStrokeJoin.Miter, StrokeMiter = 4, StrokeCap = SKStrokeCap.Butt };
        // Each arm drops 102 over 102 across, so the bend is a right angle; its miter ratio of
        // about 1.41 stays below the limit of 4, and the tip comes out pointed.
        foreach (var y in new[] { 112f, 196f })
        {
            var b = new SKPathBuilder();
            b.MoveTo(26, y + 28);
            b.LineTo(128, y - 74);
            b.LineTo(230, y + 28);
            c.DrawPath(b.Detach(), line);
        }
    }

    static SKTypeface? bold;

    static SKTypeface Bold()
    {
        // Looked up once and kept for the later numbers. A font file at a known path is tried
        // first; without one the family name decides, so the digits' shape can depend on the
        // machine.
        if (bold != null) return bold;
        foreach (var f in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf" })
            if (File.Exists(f)) return bold = SKTypeface.FromFile(f, 0);
        return bold = SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold);
    }

    /// <summary>Bold digits, scaled to fill the picture's height and centred on their ink.</summary>
    static void Number(SKCanvas c, SKPaint p, string text)
    {
        using var font = new SKFont(Bold(), 200f);
        using var glyphs = font.GetTextPath(text, new SKPoint(0, 0));
        var ink = glyphs.TightBounds;
        // The tighter side decides, so the digits keep their proportions: ink 118 wide and 140
        // high gives min(1.4, 2) = 1.4, ink 236 wide and 140 high gives 1.
        float scale = MathF.Min(196f / ink.Height, 236f / ink.Width);
        // Order matters: the ink's centre goes to the origin first, so scaling leaves it there and
        // the last move puts it at the picture's centre.
        var m = SKMatrix.CreateTranslation(-ink.MidX, -ink.MidY)
            .PostConcat(SKMatrix.CreateScale(scale, scale))
            .PostConcat(SKMatrix.CreateTranslation(C, C));
        c.DrawPath(Transformed(glyphs, m), p);
    }

    static void Skull(SKCanvas c, SKPaint p)
    {
        var head = Union(
            Circle(C, 106, 92),
            RoundRect(70, 140, 186, 214, 18));
        var eyes = Union(Oval(92, 116, 25, 28), Oval(164, 116, 25, 28));
        var nose = Poly(128, 146, 114, 172, 142, 172);
        // These slots run to y 216, past the jaw's edge at 214, so they are open at the bottom.
        var teeth = Union(
            RoundRect(92, 190, 102, 216, 3), RoundRect(112, 190, 122, 216, 3),
            RoundRect(134, 190, 144, 216, 3), RoundRect(154, 190, 164, 216, 3));
        c.DrawPath(Minus(head, eyes, nose, teeth), p);
    }

    static void Crown(SKCanvas c, SKPaint p)
    {
        var body = Poly(28, 82, 78, 150, 128, 58, 178, 150, 228, 82, 210, 198, 46, 198);
        var band = RoundRect(42, 206, 214, 236, 8);
        var tips = Union(Circle(28, 72, 16), Circle(128, 46, 17), Circle(228, 72, 16));
        c.DrawPath(Union(body, band, tips), p);
        using var jewel = new SKPaint { IsAntialias = true, Color = Light };
        foreach (var x in new[] { 84f, 128f, 172f }) c.DrawCircle(x, 221, 8, jewel);
        c.DrawPath(Poly(128, 128, 144, 156, 128, 184, 112, 156), jewel);
    }

    static void Flame(SKCanvas c, SKPaint p)
    {
        c.DrawPath(Build(b =>
        {
            b.MoveTo(128, 8);
            b.CubicTo(150, 56, 214, 92, 214, 160);
            b.CubicTo(214, 212, 176, 248, 128, 248);
            b.CubicTo(80, 248, 42, 212, 42, 162);
            b.CubicTo(42, 126, 60, 102, 78, 86);
            b.CubicTo(80, 112, 90, 128, 104, 134);
            b.CubicTo(98, 84, 112, 40, 128, 8);
            b.Close();
        }), p);
        using var inner = new SKPaint { IsAntialias = true, Color = Light };
        c.DrawPath(Build(b =>
        {
            b.MoveTo(132, 112);
            b.CubicTo(146, 146, 174, 164, 174, 196);
            b.CubicTo(174, 222, 154, 236, 128, 236);
            b.CubicTo(102, 236, 84, 220, 84, 198);
            b.CubicTo(84, 176, 100, 164, 110, 150);
            b.CubicTo(114, 168, 122, 176, 130, 178);
            b.CubicTo(124, 150, 126, 130, 132, 112);
            b.Close();
        }), inner);
    }

    static void Paw(SKCanvas c, SKPaint p)
    {
        var pad = Build(b =>
        {
            b.MoveTo(128, 124);
            b.CubicTo(168, 124, 206, 170, 206, 204);
            b.CubicTo(206, 232, 184, 240, 166, 236);
            b.CubicTo(150, 232, 140, 226, 128, 226);
            b.CubicTo(116, 226, 106, 232, 90, 236);
            b.CubicTo(72, 240, 50, 232, 50, 204);
            b.CubicTo(50, 170, 88, 124, 128, 124);
            b.Close();
        });
        // Each oval turns about its own centre, so it leans without moving; the negative angles
        // tip the two left toes outwards.
        var toes = new[]
        {
            Rotated(Oval(40, 116, 22, 30), -20, 40, 116),
            Rotated(Oval(92, 56, 24, 34), -8, 92, 56),
            Rotated(Oval(164, 56, 24, 34), 8, 164, 56),
            Rotated(Oval(216, 116, 22, 30), 20, 216, 116),
        };
        c.DrawPath(pad, p);
        foreach (var t in toes) c.DrawPath(t, p);
    }

    static SKPath Rotated(SKPath path, float degrees, float cx, float cy) => Transformed(path, SKMatrix.CreateRotationDegrees(degrees, cx, cy));

    /// <summary>The eraser: a red disc with a white cross, plainly not a paint stamp.</summary>
    static void Delete(SKCanvas c, SKPaint p)
    {
        using var red = new SKPaint { IsAntialias = true, Color = new SKColor(0xE5, 0x39, 0x35) };
        using var cross = new SKPaint { IsAntialias = true, Color = White, Style = SKPaintStyle.Stroke, StrokeWidth = 34, StrokeCap = SKStrokeCap.Round };
        // At radius 111 a stroke of 10 covers 106 to 116, so the rim ends exactly at the disc's
        // edge.
        using var rim = new SKPaint { IsAntialias = true, Color = new SKColor(0xB7, 0x1C, 0x1C), Style = SKPaintStyle.Stroke, StrokeWidth = 10 };
        c.DrawCircle(C, C, 116, red);
        c.DrawCircle(C, C, 111, rim);
        c.DrawLine(82, 82, 174, 174, cross);
        c.DrawLine(174, 82, 82, 174, cross);
    }
}
