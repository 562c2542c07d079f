/*
 * Draws each entry of DecalSet.All on its own transparent bitmap and saves it as a PNG named after
 * the entry; each draw call gets a new canvas and a new paint, so no setting carries over to the
 * next picture.
 */
using SkiaSharp;

namespace Stampwell.Tools.DecalGen;

/// <summary>
/// Writes the decal pictures into src/App/assets/decals as 256 × 256 PNGs with transparent
/// backgrounds and anti-aliased edges. Usage: DecalGen [output folder].
/// </summary>
public static class Program
{
    /// <summary>
    /// Must equal Shapes.Size, which the drawings' coordinates assume; a smaller value would crop
    /// them, a larger one leave them off centre.
    /// </summary>
    public const int Size = 256;

    public static int Main(string[] args)
    {
        var outDir = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(TestRepository.Root, "src", "App", "assets", "decals");
        Directory.CreateDirectory(outDir);
        foreach (var (name, draw) in DecalSet.All)
        {
            using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill })
            {
                canvas.Clear(SKColors.Transparent);
                draw(canvas, paint);
            }
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            using var file = File.Create(Path.Combine(outDir, name + ".png"));
            data.SaveTo(file);
        }
        Console.WriteLine($"{DecalSet.All.Count} decals written to {outDir}");
        return 0;
    }
}
