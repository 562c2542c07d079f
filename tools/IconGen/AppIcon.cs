using SkiaSharp;

namespace Stampwell.Tools.IconGen;

/// <summary>
/// The app's own icon for the desktop's launchers: a blue rounded tile with a white stamp pressing
/// a star onto a tilted surface, readable on light and dark backgrounds alike.
/// </summary>
internal static class AppIcon
{
    public const string FileName = "stampwell.png";
    public const int Size = 256;

    /// <summary>The sizes of the icon theme's folders ("16x16" ... "512x512") an installed package fills.</summary>
    public static readonly IReadOnlyList<int> ThemeSizes = new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 };

    /// <summary>Writes the icon as a PNG of <paramref name="size"/> × <paramref name="size"/> pixels, drawn at that size.</summary>
    public static void Write(string path, int size = Size)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(size / 24f);
            using var tile = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(24, 24),
                    new[] { new SKColor(0x6A, 0xA4, 0xFF), new SKColor(0x2E, 0x5F, 0xD8) }, SKShaderTileMode.Clamp),
            };
            canvas.DrawRoundRect(new SKRect(1, 1, 23, 23), 5, 5, tile);
            using var pen = new Pen(canvas, size, scale: false);
            // The stamp: a knob, a neck and a wide foot.
            pen.Circle(12, 4.8f, 2.1f);
            pen.Line(12, 6.9f, 12, 9.5f);
            pen.Rect(7, 9.5f, 17, 12.5f, 1.2f);
            // The surface it stamped, and the star it left.
            pen.Poly(false, 3.5f, 18.5f, 20.5f, 18.5f);
            var star = new float[10 * 2];
            for (int i = 0; i < 10; i++)
            {
                float a = -MathF.PI / 2 + i * MathF.PI / 5;
                float r = i % 2 == 0 ? 3.2f : 1.35f;
                star[2 * i] = 12 + r * MathF.Cos(a);
                star[2 * i + 1] = 16.2f + r * MathF.Sin(a);
            }
            pen.FillPoly(star);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = System.IO.File.Create(path);
        data.SaveTo(file);
    }

    /// <summary>Writes the icon at every size of <see cref="ThemeSizes"/> into an icon theme's folder (ROOT/NxN/apps/stampwell.png).</summary>
    public static void WriteTheme(string themeFolder)
    {
        foreach (var size in ThemeSizes)
        {
            var folder = Path.Combine(themeFolder, $"{size}x{size}", "apps");
            Directory.CreateDirectory(folder);
            Write(Path.Combine(folder, FileName), size);
        }
    }
}
