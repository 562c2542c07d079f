/*
 * Measures how long it takes to work out transparency from one view rendered over black and again
 * over white. Both renders are made once, then the whole-picture pass and the single-pixel pass
 * run on the same pair, and unequal results throw before any figure is reported. The full capture
 * call is timed last, with the camera the scene built.
 */
using Stampwell.App;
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
        var temp = RenderTexture.GetTemporary(w, h, 16);
        RenderTexture.active = temp;
        cam.targetTexture = temp;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0, 0, 0, 1);
        cam.Render();
        var overBlack = zzTransparencyCapture.captureView(rect);
        cam.backgroundColor = new Color(1, 1, 1, 1);
        cam.Render();
        var overWhite = zzTransparencyCapture.captureView(rect);
        cam.targetTexture = null;
        RenderTexture.active = null;
        RenderTexture.ReleaseTemporary(temp);

        var work = new EngineTexture(w, h, TextureFormat.ARGB32);
        double fastMs = Stopwatches.MedianMs(() =>
        {
            // The pass writes its result over the white picture, so each run needs a fresh copy;
            // the copy's own time is measured below and taken off both medians.
            overWhite.PixelSpan.CopyTo(work.PixelSpan);
            zzTransparencyCapture.combine(overBlack.PixelSpan, work.PixelSpan);
        }, runs: 15);
        // Taken before the single-pixel runs overwrite work, for the comparison after them.
        var fastResult = work.GetPixels32();
        double literalMs = Stopwatches.MedianMs(() =>
        {
            overWhite.PixelSpan.CopyTo(work.PixelSpan);
            zzTransparencyCapture.combinePerPixel(overBlack, work);
        }, runs: 5, warmup: 1);
        if (!fastResult.AsSpan().SequenceEqual(work.GetPixels32())) throw new InvalidOperationException("The two passes disagree.");
        double copyMs = Stopwatches.MedianMs(() => overWhite.PixelSpan.CopyTo(work.PixelSpan), runs: 15);
        fastMs -= copyMs; literalMs -= copyMs;

        double wholeMs = Stopwatches.MedianMs(() => EngineObject.DestroyImmediate(zzTransparencyCapture.capture(rect, cam)), runs: 7);
        // Worked out, not timed: the passes are swapped in the sum, so a whole of 20 ms with
        // passes of 2 and 12 ms gives 30 ms.
        double wholeLiteralMs = wholeMs - fastMs + literalMs;
        return $"capture: {literalMs / fastMs:F1}x alpha pass over whole pictures ({fastMs:F2} ms) against the single-pixel loop ({literalMs:F2} ms) on 1280 x 720; "
             + $"whole capture with its two renders {wholeMs:F1} ms against {wholeLiteralMs:F1} ms ({wholeLiteralMs / wholeMs:F1}x)";
    });
}
