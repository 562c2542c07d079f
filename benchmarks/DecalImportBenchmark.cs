using SkiaSharp;
using Stampwell.App;
using Stampwell.Engine.Formats;

namespace Stampwell.Bench;

/// <summary>
/// Importing a 4096 x 4096 PNG as a decal of the user's (its header checked, decoded, scaled to
/// 1024 on the longer side, looked over for transparency and colours, kept as a PNG under the
/// library's decals folder and made a sprite), against decoding the same file alone with SkiaSharp.
/// The two alternate, so drift of the machine lands on both alike.
/// </summary>
public sealed class DecalImportBenchmark : IBenchmark
{
    public string Name => "decalimport";

    public string Run()
    {
        const int Size = 4096;
        var png = Picture(Size);
        using var app = new AppSandbox();
        var decals = MyDecals.Current;
        MyDecal? last = null;
        var (import, decode) = Alternating.MedianMs(
            () =>
            {
                if (last != null) decals.Remove(last);
                last = decals.Add(PictureImport.Read(png, MyDecals.MaxSide), "bench");
            },
            () => SKBitmap.Decode(png).Dispose(),
            runs: 7, warmup: 1, collect: true);
        if (last == null || !last.coloured || !File.Exists(last.file)) throw new InvalidOperationException("The import kept no coloured decal.");
        var kept = ImageCodec.Decode(File.ReadAllBytes(last.file), out int w, out int h);
        if ((w, h) != (MyDecals.MaxSide, MyDecals.MaxSide) || !kept.Any(c => c.a < 255)) throw new InvalidOperationException($"The kept copy is {w} x {h}, its transparency {(kept.Any(c => c.a < 255) ? "kept" : "lost")}.");

        Console.WriteLine($"PNG {Size} x {Size} ({png.Length / 1024} KB) imported as a decal (kept {w} x {h}): {import:F1} ms; SKBitmap.Decode of it alone {decode:F1} ms");
        return $"decalimport: {import / decode:F2}x (goal <= 1.5x, lower is better) importing a {Size} x {Size} PNG as a decal ({import:F1} ms) against SkiaSharp's decode of it alone ({decode:F1} ms)";
    }

    /// <summary>A logo-like picture: soft colour bands on a clear ground, a little noise so that it compresses as a photo-like picture does.</summary>
    static byte[] Picture(int size)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var px = bitmap.GetPixelSpan();
        var rnd = new Random(5);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                float dx = x - size / 2f, dy = y - size / 2f;
                bool inside = dx * dx + dy * dy < size * size * 0.2f;
                px[i] = (byte)(x * 255 / size);
                px[i + 1] = (byte)(y * 255 / size);
                px[i + 2] = (byte)(128 + rnd.Next(16));
                px[i + 3] = (byte)(inside ? 255 : 0);
            }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
