using Stampwell.App;
using Stampwell.App.Tests.Share;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using EngineTexture = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.Bench;

/// <summary>
/// The transparent capture, the whole call against the capture done literally step by step (a new
/// picture per render, the single-pixel loop), both with their two renders, the runs of the two
/// sides alternating, a full collection before each (the garbage of one side is not collected in the
/// other's time): the 1280 × 720 share capture, and the 256 × 256 icon that every save makes.
/// Above it, the alpha pass alone against the single-pixel loop on the same two renders.
/// </summary>
public sealed class CaptureBenchmark : IBenchmark
{
    public string Name => "capture";

    public string Run() => BenchScene.Run((rt, rs) =>
    {
        rt.Display.SetSize(1280, 720);
        var cam = BenchScene.Build();
        var share = new RectF(0, 0, 1280, 720);
        var icon = new RectF(0, 0, 256, 256);
        AlphaPasses(share, cam);

        CheckSame(share, cam);
        CheckSame(icon, cam);
        // The two renders alone (each waited for by reading one pixel back) run in turn with the two
        // sides: what the device itself takes, which no capture call can go below.
        var t = Alternating.MediansMs(new Action[] { () => Capture(share, cam), () => Literal(share, cam), () => RendersAlone(share, cam) }, runs: 11, warmup: 2, collect: true);
        var ti = Alternating.MediansMs(new Action[] { () => Capture(icon, cam), () => Literal(icon, cam), () => RendersAlone(icon, cam) }, runs: 21, warmup: 3, collect: true);
        double wholeMs = t[0], literalMs = t[1], rendersMs = t[2], iconMs = ti[0], iconLiteralMs = ti[1], iconRendersMs = ti[2];
        Console.WriteLine($"256 x 256 icon: whole call {iconMs:F2} ms against {iconLiteralMs:F2} ms literally ({iconLiteralMs / iconMs:F1}x); the two renders alone {iconRendersMs:F2} ms "
            + $"(the literal loop against them {iconLiteralMs / iconRendersMs:F1}x, the most a capture call reaches on this device)");
        Console.WriteLine($"1280 x 720 share: whole call {wholeMs:F2} ms against {literalMs:F2} ms literally ({literalMs / wholeMs:F1}x); the two renders alone {rendersMs:F2} ms "
            + $"(the literal loop against them {literalMs / rendersMs:F1}x, the most a capture call reaches on this device)");
        return $"capture: {literalMs / wholeMs:F1}x (goal >= 3x, higher is better) literal capture loop of 1280 x 720 ({literalMs:F1} ms: a picture per render, single-pixel pass) "
             + $"against the whole capture call ({wholeMs:F1} ms), both with their two renders, runs alternating; the renders alone {rendersMs:F1} ms (at most {literalMs / rendersMs:F1}x here); "
             + $"256 x 256 icon {iconLiteralMs / iconMs:F1}x ({iconLiteralMs:F2} ms against {iconMs:F2} ms; renders alone {iconRendersMs:F2} ms, at most {iconLiteralMs / iconRendersMs:F1}x)";
    });

    static void Capture(RectF rect, Camera cam) => EngineObject.DestroyImmediate(zzTransparencyCapture.capture(rect, cam));

    static void Literal(RectF rect, Camera cam) => EngineObject.DestroyImmediate(LiteralCapture.Capture(rect, cam));

    /// <summary>The capture's two renders and nothing else, each waited for by reading one pixel back.</summary>
    static void RendersAlone(RectF rect, Camera cam)
    {
        var probe = new EngineTexture(1, 1, TextureFormat.ARGB32, false);
        try { LiteralCapture.OverBlackAndWhite(rect, cam, () => probe.ReadPixels(new RectF(0, 0, 1, 1), 0, 0, false)); }
        finally { EngineObject.DestroyImmediate(probe); }
    }

    static void CheckSame(RectF rect, Camera cam)
    {
        var whole = zzTransparencyCapture.capture(rect, cam);
        var literal = LiteralCapture.Capture(rect, cam);
        bool same = whole.GetPixels32().AsSpan().SequenceEqual(literal.GetPixels32());
        EngineObject.DestroyImmediate(whole);
        EngineObject.DestroyImmediate(literal);
        if (!same) throw new InvalidOperationException($"The capture and the literal steps disagree at {rect.width} x {rect.height}.");
    }

    /// <summary>The alpha pass over whole pictures against the single-pixel loop, on the scene's two renders and on pictures where every pixel is half transparent.</summary>
    static void AlphaPasses(RectF rect, Camera cam)
    {
        int w = (int)rect.width, h = (int)rect.height;
        var (overBlack, overWhite) = LiteralCapture.TwoRenders(rect, cam);
        var (fast, literal) = PassTimes(overBlack, overWhite);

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
        var (mixedFast, mixedLiteral) = PassTimes(mixedBlack, mixedWhite);
        Console.WriteLine($"alpha pass over whole pictures {fast:F2} ms against the single-pixel loop {literal:F2} ms ({literal / fast:F1}x) on {w} x {h}; "
             + $"all pixels half transparent {mixedFast:F2} ms against {mixedLiteral:F2} ms ({mixedLiteral / mixedFast:F1}x)");
    }

    /// <summary>Both passes on copies of the picture over white, alternating, less the copy; they must agree.</summary>
    static (double fast, double literal) PassTimes(EngineTexture overBlack, EngineTexture overWhite)
    {
        var work = new EngineTexture(overWhite.width, overWhite.height, TextureFormat.ARGB32);
        overWhite.PixelSpan.CopyTo(work.PixelSpan);
        zzTransparencyCapture.combine(overBlack.PixelSpan, work.PixelSpan);
        var fastResult = work.GetPixels32();
        overWhite.PixelSpan.CopyTo(work.PixelSpan);
        zzTransparencyCapture.combinePerPixel(overBlack, work);
        if (!fastResult.AsSpan().SequenceEqual(work.GetPixels32())) throw new InvalidOperationException("The two passes disagree.");
        double copy = Stopwatches.MedianMs(() => overWhite.PixelSpan.CopyTo(work.PixelSpan), runs: 15);
        var (fast, literal) = Alternating.MedianMs(
            () => { overWhite.PixelSpan.CopyTo(work.PixelSpan); zzTransparencyCapture.combine(overBlack.PixelSpan, work.PixelSpan); },
            () => { overWhite.PixelSpan.CopyTo(work.PixelSpan); zzTransparencyCapture.combinePerPixel(overBlack, work); },
            runs: 7, warmup: 1);
        return (fast - copy, literal - copy);
    }
}
