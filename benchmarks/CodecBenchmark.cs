using SkiaSharp;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;

namespace Stampwell.Bench;

/// <summary>
/// Decoding a 2048 x 2048 PNG with straight alpha into RGBA: the codec's call against SkiaSharp's
/// own decode of the same file into the same pixel format (RGBA, unpremultiplied), the limit here.
/// The two runs alternate, so drift of the machine lands on both sides alike.
/// </summary>
public sealed class CodecBenchmark : IBenchmark
{
    public string Name => "codec";

    public string Run()
    {
        var px = new Color32[2048 * 2048];
        var rnd = new Random(9);
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i & 255), (byte)((i >> 11) & 255), (byte)rnd.Next(4), (byte)(i % 7 == 0 ? 0 : 255));
        var png = ImageCodec.EncodePng(px, 2048, 2048);
        var info = new SKImageInfo(2048, 2048, SKColorType.Rgba8888, SKAlphaType.Unpremul);

        var (codec, skia) = Alternating.MedianMs(
            () => ImageCodec.Decode(png, out _, out _),
            () => SKBitmap.Decode(png, info).Dispose(),
            runs: 9, warmup: 2);

        var back = ImageCodec.Decode(png, out _, out _);
        bool exact = back.AsSpan().SequenceEqual(px);
        using var bmp = SKBitmap.Decode(png, info);
        bool same = bmp.GetPixelSpan().SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(back.AsSpan()));
        if (!exact || !same) throw new InvalidOperationException($"The decodes disagree (codec exact: {exact}, same as Skia's: {same}).");

        Console.WriteLine($"PNG 2048 x 2048 decode to RGBA unpremultiplied: codec {codec:F1} ms, SKBitmap.Decode into the same format {skia:F1} ms (texels exact, colour under zero alpha kept)");
        return $"codec: {codec / skia:F2}x (goal <= 1.1x, lower is better) the codec's decode of a 2048 x 2048 PNG ({codec:F1} ms) against SkiaSharp's own decode of it into RGBA unpremultiplied ({skia:F1} ms)";
    }
}
