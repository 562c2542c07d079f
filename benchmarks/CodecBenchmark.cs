/*
 * Encodes a generated picture to PNG once, then times two ways of decoding it to unpremultiplied
 * RGBA. The direct decode is also checked against the source pixels, and the outcome is printed
 * without stopping the run.
 */
using SkiaSharp;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;

namespace Stampwell.Bench;

/// <summary>
/// Decoding a 2048 x 2048 PNG with straight alpha: straight into RGBA (the codec) against Skia's
/// default decode (BGRA, premultiplied) followed by the conversion that default would need.
/// </summary>
public sealed class CodecBenchmark : IBenchmark
{
    public string Name => "codec";

    public string Run()
    {
        var px = new Color32[2048 * 2048];
        var rnd = new Random(9);
        // Rows are 2048 = 2^11 pixels long, so i >> 11 is the row: pixel 2049 is in row 1. Every
        // seventh pixel has zero alpha but usually keeps some colour, which shows whether a decode
        // preserves it.
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i & 255), (byte)((i >> 11) & 255), (byte)rnd.Next(4), (byte)(i % 7 == 0 ? 0 : 255));
        var png = ImageCodec.EncodePng(px, 2048, 2048);

        double direct = Stopwatches.MedianMs(() => ImageCodec.Decode(png, out _, out _), runs: 7, warmup: 1);
        double viaBitmap = Stopwatches.MedianMs(() =>
        {
            using var bmp = SKBitmap.Decode(png);
            var src = bmp.GetPixelSpan();
            var dst = new Color32[bmp.Width * bmp.Height];
            for (int i = 0, j = 0; i < dst.Length; i++, j += 4)
            {
                byte b = src[j], g = src[j + 1], r = src[j + 2], a = src[j + 3];
                // Zero alpha is handled apart to avoid dividing by zero. The division drops
                // fractions, but at alpha 255 it returns the channel unchanged.
                dst[i] = a == 0 ? default : new Color32((byte)(r * 255 / a), (byte)(g * 255 / a), (byte)(b * 255 / a), a);
            }
        }, runs: 7, warmup: 1);
        var back = ImageCodec.Decode(png, out _, out _);
        bool exact = back.AsSpan().SequenceEqual(px);

        Console.WriteLine($"PNG 2048 x 2048 decode straight to RGBA unpremultiplied: {direct:F0} ms (exact texels incl. colour under zero alpha: {exact})");
        Console.WriteLine($"SKBitmap.Decode (BGRA premultiplied) + conversion: {viaBitmap:F0} ms (colour under zero alpha lost)");
        // Direct time over the other, so below 1 means the direct decode is faster.
        return $"codec: {direct / viaBitmap:F2}x (no goal set, lower is better) direct RGBA decode ({direct:F0} ms) vs Skia default decode + conversion ({viaBitmap:F0} ms)";
    }
}
