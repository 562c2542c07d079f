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
            overWhite.PixelSpan.CopyTo(work.PixelSpan);
            zzTransparencyCapture.combine(overBlack.PixelSpan, work.PixelSpan);
        }, runs: 15);
        var fastResult = work.GetPixels32();
        double literalMs = Stopwatches.MedianMs(() =>
        {
            overWhite.PixelSpan.CopyTo(work.PixelSpan);
            zzTransparencyCapture.combinePerPixel(overBlack, work);
        }, runs: 5, warmup: 1);
        if (!fastResult.AsSpan().SequenceEqual(work.GetPixels32())) throw new InvalidOperationException("The two passes disagree.");
        double copyMs = Stopwatches.MedianMs(() => overWhite.PixelSpan.CopyTo(work.PixelSpan), runs: 15);
        fastMs -= copyMs; literalMs -= copyMs;

        // The worst case for the whole-picture pass: every pixel half transparent (no shortcut applies).
        var mixedBlack = new EngineTexture(w, h, TextureFormat.ARGB32);
        var mixedWhite = new EngineTexture(w, h, TextureFormat.ARGB32);
        var rnd = new Random(3);
        for (int i = 0; i < w * h; i++)
        {
            byte r = (byte)rnd.Next(1, 200);
            mixedBlack.PixelSpan[i] = new Color32(r, (byte)rnd.Next(256), (byte)rnd.Next(256), 255);
            mixedWhite.PixelSpan[i] = new Color32((byte)(r + 50), (byte)rnd.Next(256), (byte)rnd.Next(256), 255);
        }
        double mixedFast = Stopwatches.MedianMs(() => { mixedWhite.PixelSpan.CopyTo(work.PixelSpan); zzTransparencyCapture.combine(mixedBlack.PixelSpan, work.PixelSpan); }, runs: 15) - copyMs;
        double mixedLiteral = Stopwatches.MedianMs(() => { mixedWhite.PixelSpan.CopyTo(work.PixelSpan); zzTransparencyCapture.combinePerPixel(mixedBlack, work); }, runs: 5, warmup: 1) - copyMs;

        double wholeMs = Stopwatches.MedianMs(() => EngineObject.DestroyImmediate(zzTransparencyCapture.capture(rect, cam)), runs: 7);
        double wholeLiteralMs = wholeMs - fastMs + literalMs;
        return $"capture: {literalMs / fastMs:F1}x alpha pass over whole pictures ({fastMs:F2} ms) against the single-pixel loop ({literalMs:F2} ms) on 1280 x 720; "
             + $"whole capture with its two renders {wholeMs:F1} ms against {wholeLiteralMs:F1} ms ({wholeLiteralMs / wholeMs:F1}x); "
             + $"all pixels half transparent {mixedFast:F2} ms against {mixedLiteral:F2} ms ({mixedLiteral / mixedFast:F1}x)";
    });
}
