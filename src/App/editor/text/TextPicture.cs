using System.Numerics;
using SkiaSharp;
using Stampwell.Engine.Rendering;

namespace Stampwell.App;

/// <summary>
/// The picture of one text decal: its shaped text drawn with Skia, white letters (a grey rim for
/// the outline) on a clear ground, so that the decal's colour tints it as it tints the packaged
/// decals. The letters fill the picture's height; its width follows the text, up to
/// <see cref="Capacity"/> (a longer text is drawn smaller to fit). Drawn again, it reuses its
/// texture and drawing surface, uploads only the columns the text covers or covered, and hands
/// out a new sprite only when the width changed.
/// </summary>
public sealed class TextPicture : IDisposable
{
    /// <summary>The picture's height and widest width, in pixels.</summary>
    public const int Height = 256, Capacity = 2048;
    /// <summary>The letters come half as tall as a packaged decal, so that a name fits across a body.</summary>
    public const float PixelsPerUnit = 2560f;
    const int Margin = 8;
    // The slant given to a face that has no italic of its own.
    const float Slant = -0.22f;

    readonly SKBitmap bitmap = new(new SKImageInfo(Capacity, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
    readonly SKCanvas canvas;
    readonly SKPaint fill = new() { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
    readonly SKPaint rim = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };
    int drawnWidth;

    public TextPicture()
    {
        canvas = new SKCanvas(bitmap);
        texture = new Texture2D(Capacity, Height) { name = "Text decal" };
    }

    public Texture2D texture { get; }
    /// <summary>The sprite that shows the text drawn last (none before the first drawing).</summary>
    public Sprite? sprite { get; private set; }
    /// <summary>The style drawn last.</summary>
    public TextDecalStyle? style { get; private set; }

    /// <summary>Draws the shaped text in the style and returns the sprite that shows it.</summary>
    public Sprite Draw(ShapedText text, TextDecalStyle style)
    {
        this.style = style;
        int pad = Margin + Math.Clamp(style.outline, 0, TextDecalStyle.MaxOutline);
        var (ascent, descent) = Extent(text);
        bool slanted = style.italic && text.runs.Any(r => !r.face.isItalic);
        float slack = slanted ? -Slant * ascent : 0;
        float size = Math.Min((Height - 2 * pad) / (ascent + descent), (Capacity - 2 * pad) / MathF.Max(text.width + slack, 1e-3f));
        int width = Math.Clamp((int)MathF.Ceiling(text.width * size + slack * size) + 2 * pad, 2 * pad + 1, Capacity);
        float baseline = (Height - (ascent + descent) * size) / 2 + ascent * size;

        int touched = Math.Max(width, drawnWidth);
        canvas.Save();
        canvas.ClipRect(new SKRect(0, 0, touched, Height));
        canvas.Clear(SKColors.Transparent);
        using (var blob = Blob(text, style, size, pad, baseline))
        {
            if (blob != null && style.outline > 0)
            {
                byte g = (byte)MathF.Round(255 * style.outlineShade);
                rim.Color = new SKColor(g, g, g);
                rim.StrokeWidth = 2 * style.outline;
                canvas.DrawText(blob, 0, 0, rim);
            }
            if (blob != null) canvas.DrawText(blob, 0, 0, fill);
        }
        canvas.Restore();
        CopyOut(touched, style);
        drawnWidth = width;
        if (sprite == null || (int)sprite.rect.width != width)
            sprite = Sprite.Create(texture, new RectF(0, 0, width, Height), new Vector2(0.5f, 0.5f), PixelsPerUnit);
        return sprite;
    }

    /// <summary>The tallest ascent and descent of the faces the text is drawn in, in ems.</summary>
    static (float ascent, float descent) Extent(ShapedText text)
    {
        float ascent = 0.8f, descent = 0.2f;
        using var font = new SKFont { Size = 1 };
        foreach (var face in text.runs.Select(r => r.face).Distinct())
        {
            font.Typeface = face.typeface;
            var m = font.Metrics;
            ascent = MathF.Max(ascent, -m.Ascent);
            descent = MathF.Max(descent, m.Descent);
        }
        return (ascent, descent);
    }

    static SKTextBlob? Blob(ShapedText text, TextDecalStyle style, float size, float left, float baseline)
    {
        using var builder = new SKTextBlobBuilder();
        using var font = new SKFont { Size = size, Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.None };
        foreach (var run in text.runs)
        {
            if (run.glyphs.Length == 0) continue;
            font.Typeface = run.face.typeface;
            font.Embolden = style.bold && !run.face.isBold;
            font.SkewX = style.italic && !run.face.isItalic ? Slant : 0;
            var glyphs = new ushort[run.glyphs.Length];
            var points = new SKPoint[run.glyphs.Length];
            for (int i = 0; i < glyphs.Length; i++)
            {
                glyphs[i] = (ushort)run.glyphs[i];
                var p = run.positions[i];
                points[i] = new SKPoint(left + (run.x + p.X) * size, baseline - p.Y * size);
            }
            builder.AddPositionedRun(glyphs, font, points);
        }
        return builder.Build();
    }

    /// <summary>Copies the drawn columns into the texture without the premultiplied alpha, and marks them for upload.</summary>
    void CopyOut(int columns, TextDecalStyle style)
    {
        var from = bitmap.GetPixelSpan();
        var to = texture.PixelSpan;
        // Clear texels keep the colour of the edge beside them, so that filtering darkens no edge.
        byte ground = style.outline > 0 ? (byte)MathF.Round(255 * style.outlineShade) : (byte)255;
        var clear = new Color32(ground, ground, ground, 0);
        for (int y = 0; y < Height; y++)
        {
            int row = y * Capacity;
            for (int x = 0; x < columns; x++)
            {
                int i = (row + x) * 4;
                byte a = from[i + 3];
                to[row + x] = a switch
                {
                    0 => clear,
                    255 => new Color32(from[i], from[i + 1], from[i + 2], 255),
                    _ => new Color32((byte)(from[i] * 255 / a), (byte)(from[i + 1] * 255 / a), (byte)(from[i + 2] * 255 / a), a),
                };
            }
        }
        texture.Apply(new RectF(0, 0, columns, Height));
    }

    /// <summary>Lets go of the drawing surface; the texture stays (the undo history may show the decal again).</summary>
    public void Dispose()
    {
        canvas.Dispose();
        bitmap.Dispose();
        fill.Dispose();
        rim.Dispose();
    }
}
