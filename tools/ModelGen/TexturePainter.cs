/*
 * Builds the atlas as a plain RGBA byte array, then hands it to Skia for details and PNG encoding.
 * Paint lays the background, and FillIsland colours each island by passing points from Sample to
 * the part's painter. The decorators then draw over the result, each clipped to its own island.
 * Surfaces and Islands are paired by index, so both lists must keep the same order.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Stampwell.Tools.ModelGen;

/// <summary>
/// Draws the base-colour atlas: every island is filled texel by texel from its part's painter with a
/// soft top-down shading, bled a few pixels into the padding, then decorated with vector details.
/// </summary>
public static class TexturePainter
{
    /// <summary>
    /// Half the padding, so the bleeds of two islands set Padding apart meet without overlapping.
    /// </summary>
    private const int Bleed = ModelBuilder.Padding / 2;

    public static byte[] Paint(ModelBuilder model)
    {
        int size = ModelBuilder.AtlasSize;
        var pixels = new byte[size * size * 4];
        var bg = Palette.Sk(model.Design.Background);
        for (int k = 0; k < size * size; k++)
        {
            pixels[k * 4] = bg.Red;
            pixels[k * 4 + 1] = bg.Green;
            pixels[k * 4 + 2] = bg.Blue;
            pixels[k * 4 + 3] = 255;
        }
        for (int k = 0; k < model.Surfaces.Count; k++) FillIsland(pixels, size, model.Surfaces[k], model.Islands[k]);

        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Opaque));
        // Copied as one block, which relies on the array and the bitmap sharing the same R, G, B,
        // A order and row length.
        Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using (var canvas = new SKCanvas(bitmap))
        {
            // One seeded generator serves the decorators in turn, so a change in how many numbers
            // one part draws alters the details of later parts.
            var random = new Random(model.Design.Seed);
            for (int k = 0; k < model.Surfaces.Count; k++)
            {
                var decorate = model.Surfaces[k].Part.Decorate;
                if (decorate is null) continue;
                var island = model.Islands[k];
                // Clips only ever narrow, so without Save and Restore the next island would be cut
                // by this one's rectangle.
                canvas.Save();
                canvas.ClipRect(new SKRect(island.X - Bleed, island.Y - Bleed, island.X + island.Width + Bleed, island.Y + island.Height + Bleed));
                decorate(new Decoration(canvas, island, random));
                canvas.Restore();
            }
        }
        using var pixmap = bitmap.PeekPixels() ?? throw new InvalidOperationException("atlas pixels not readable");
        using var png = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9)) ?? throw new InvalidOperationException("PNG encoding failed");
        return png.ToArray();
    }

    private static void FillIsland(byte[] pixels, int size, Surface s, Island island)
    {
        int x0 = Math.Max(0, (int)island.X - Bleed), y0 = Math.Max(0, (int)island.Y - Bleed);
        int x1 = Math.Min(size, (int)(island.X + island.Width) + Bleed), y1 = Math.Min(size, (int)(island.Y + island.Height) + Bleed);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                // The half offset samples the texel's centre. Bleed texels fall outside 0..1 and
                // are clamped below, so they take on the island's edge colour and texture
                // filtering does not pull in the background.
                var (around, along) = island.FromPixel(x + 0.5f, y + 0.5f);
                around = Math.Clamp(around, 0, 1);
                along = Math.Clamp(along, 0, 1);
                var point = Sample(s, around, along);
                var c = s.Part.Paint(point);
                // Light runs from 1.0 for a normal pointing up, through 0.92 for a sideways one,
                // to 0.84 for one pointing down.
                float light = 0.84f + 0.16f * (point.Normal.Y * 0.5f + 0.5f);
                c *= light;
                int o = (y * size + x) * 4;
                var sk = Palette.Sk(c);
                pixels[o] = sk.Red;
                pixels[o + 1] = sk.Green;
                pixels[o + 2] = sk.Blue;
            }
        }
    }

    /// <summary>Rest-pose position (in design units) and normal at island coordinates, interpolated from the vertex grid.</summary>
    public static SurfacePoint Sample(Surface s, float around, float along)
    {
        int i = 0;
        while (i < s.Rings - 2 && s.AlongFraction[i + 1] < along) i++;
        float span = s.AlongFraction[i + 1] - s.AlongFraction[i];
        float ti = span > 0 ? Math.Clamp((along - s.AlongFraction[i]) / span, 0, 1) : 0;
        int segs = s.Columns - 1;
        float fj = around * segs;
        // around = 1 would land past the last cell; with 8 segments fj is 8, so j becomes 7 and tj
        // 1, which reads the last column exactly.
        int j = Math.Min((int)fj, segs - 1);
        float tj = fj - j;
        Vector3 P(int r, int c) => s.Positions[r, c];
        Vector3 N(int r, int c) => s.Normals[r, c];
        var p = Vector3.Lerp(Vector3.Lerp(P(i, j), P(i, j + 1), tj), Vector3.Lerp(P(i + 1, j), P(i + 1, j + 1), tj), ti);
        var n = Vector3.Lerp(Vector3.Lerp(N(i, j), N(i, j + 1), tj), Vector3.Lerp(N(i + 1, j), N(i + 1, j + 1), tj), ti);
        // Opposed normals can cancel out when blended, so a near-zero result becomes straight up
        // instead of NaN.
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        // The grid may already have been transformed, so the position is taken back to the design
        // units painters expect.
        return new SurfacePoint(s.ToDesign(p), n, around, along);
    }
}
