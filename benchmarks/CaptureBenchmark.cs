/*
 * Compares the transparent capture with a literal version of it, first the alpha pass alone and
 * then the whole call. The passes share one pair of renders and one work picture, which each run
 * refills before combining. A second pair of made-up pictures times the passes without their
 * shortcuts. Whole captures follow at 1280 x 720 and 256 x 256. Any difference in the rendered
 * view's pixels, between the passes or between the captures, throws instead of giving a result.
 */
using Stampwell.App;
using Stampwell.App.Tests.Share;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using EngineTexture = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.Bench;

/// <summary>
/// The transparent capture of a 1280 × 720 view: its alpha pass over whole pictures against the
/// single-pixel loop (read, read, work out, write per pixel), on the same two renders.
/// </summary>
public sealed class CaptureBenchmark : IBenchmark
{
    public string Name => "capture";

    public string Run() => BenchScene.Run((rt, rs) =>
    {
        rt.Display.SetSize(1280, 720);
        var cam = BenchScene.Build();
        const int w = 1280, h = 720;
        var rect = new RectF(0, 0, w, h);

        // The two renders once, as the capture makes them.
        var (overBlack, overWhite) = LiteralCapture.TwoRenders(rect, cam);

        var work = new EngineTexture(w, h, TextureFormat.ARGB32);
        double fastMs = Stopwatches.MedianMs(() =>
        {
            // Combining overwrites work, so the white render is copied in again for each run.
            overWhite.PixelSpan.CopyTo(work.PixelSpan);
            zzTransparencyCapture.combine(overBlack.PixelSpan, work.PixelSpan);
        }, runs: 15);
        var fastResult = work.GetPixels32();
        double literalMs = Stopwatches.MedianMs(() =>
        {
            overWhite.PixelSpan.CopyTo(work.PixelSpan);
            zzTransparencyCapture.combinePerPixel(overBlack, work);
        }, runs: 5, warmup: 1);
        // work now holds the single-pixel result, while fastResult was taken before those runs
        // began.
        if (!fastResult.AsSpan().SequenceEqual(work.GetPixels32())) throw new InvalidOperationException("The two passes disagree.");
        double copyMs = Stopwatches.MedianMs(() => overWhite.PixelSpan.CopyTo(work.PixelSpan), runs: 15);
        // Both medians include the same refill of work, so its median comes off each, leaving the
        // passes alone.
        fastMs -= copyMs; literalMs -= copyMs;

        // The worst case for the whole-picture pass: every pixel half transparent (no shortcut applies).
        var mixedBlack = new EngineTexture(w, h, TextureFormat.ARGB32);
        var mixedWhite = new EngineTexture(w, h, TextureFormat.ARGB32);
        var rnd = new Random(3);
        for (int i = 0; i < w * h; i++)
        {
            // Next leaves out its upper bound, so red is 1 to 199 and adding 50 gives at most 249,
            // which fits a byte. Red thus differs by exactly 50 between the two pictures at every
            // pixel, never by 0 or 255.
            byte r = (byte)rnd.Next(1, 200);
            mixedBlack.PixelSpan[i] = new Color32(r, (byte)rnd.Next(256), (byte)rnd.Next(256), 255);
            mixedWhite.PixelSpan[i] = new Color32((byte)(r + 50), (byte)rnd.Next(256), (byte)rnd.Next(256), 255);
        }
        // The made-up pictures have the same size as the renders, so the copy time measured above
        // holds for them too.
        double mixedFast = Stopwatches.MedianMs(() => { mixedWhite.PixelSpan.CopyTo(work.PixelSpan); zzTransparencyCapture.combine(mixedBlack.PixelSpan, work.PixelSpan); }, runs: 15) - copyMs;
        double mixedLiteral = Stopwatches.MedianMs(() => { mixedWhite.PixelSpan.CopyTo(work.PixelSpan); zzTransparencyCapture.combinePerPixel(mixedBlack, work); }, runs: 5, warmup: 1) - copyMs;

        // The whole call against the capture done literally step by step: a new picture per
        // render, the single-pixel loop, the picture over black destroyed.
        double wholeMs = Stopwatches.MedianMs(() => EngineObject.DestroyImmediate(zzTransparencyCapture.capture(rect, cam)), runs: 9);
        double literalWholeMs = Stopwatches.MedianMs(() => EngineObject.DestroyImmediate(LiteralCapture.Capture(rect, cam)), runs: 5, warmup: 1);
        var whole = zzTransparencyCapture.capture(rect, cam);
        var literal = LiteralCapture.Capture(rect, cam);
        // The timed captures are already gone, so one more of each is made here, outside the
        // timing, for the check.
        if (!whole.GetPixels32().AsSpan().SequenceEqual(literal.GetPixels32())) throw new InvalidOperationException("The capture and the literal steps disagree.");
        EngineObject.DestroyImmediate(whole);
        EngineObject.DestroyImmediate(literal);
        // An icon has 65,536 pixels against 921,600, about 14 times fewer, so costs that don't
        // depend on size weigh more here.
        double iconMs = Stopwatches.MedianMs(() => EngineObject.DestroyImmediate(zzTransparencyCapture.capture(new RectF(0, 0, 256, 256), cam)), runs: 9);
        double iconLiteralMs = Stopwatches.MedianMs(() => EngineObject.DestroyImmediate(LiteralCapture.Capture(new RectF(0, 0, 256, 256), cam)), runs: 9);
        Console.WriteLine($"alpha pass over whole pictures {fastMs:F2} ms against the single-pixel loop {literalMs:F2} ms ({literalMs / fastMs:F1}x) on 1280 x 720; "
             + $"all pixels half transparent {mixedFast:F2} ms against {mixedLiteral:F2} ms ({mixedLiteral / mixedFast:F1}x)");
        Console.WriteLine($"256 x 256 icon: {iconMs:F2} ms against {iconLiteralMs:F2} ms literally ({iconLiteralMs / iconMs:F1}x)");
        // Literal time over capture time: 30 ms against 10 ms would print 3.0x and just reach the
        // goal.
        return $"capture: {literalWholeMs / wholeMs:F1}x (goal >= 3x, higher is better) literal capture loop of 1280 x 720 ({literalWholeMs:F1} ms: a picture per render, single-pixel pass) against the whole capture call ({wholeMs:F1} ms), both with their two renders";
    });
}
