using System.Diagnostics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Bench;

/// <summary>
/// Reading the 2048 × 2048 paint canvas back into a kept three-channel picture, against copying the
/// same 16 MB into a kept buffer; the two are timed in turns so that drift lands on both. A read
/// into a new picture each time (its 16 MB fresh from the collector) and the copy run back to back
/// (its buffers left in the cache) are printed above.
/// </summary>
public sealed class ReadbackBenchmark : IBenchmark
{
    const double Goal = 3;
    const int Runs = 15;

    public string Name => "readback";

    public string Run() => BenchScene.Run((rt, rs) =>
    {
        var cam = BenchScene.Build();
        var canvas = new RenderTexture(2048, 2048, 0) { wrapMode = TextureWrapMode.Repeat };
        cam.targetTexture = canvas;
        cam.Render();
        var kept = new Stampwell.Engine.Rendering.Texture2D(2048, 2048, TextureFormat.RGB24);
        Stampwell.Engine.Rendering.Texture2D? last = null;
        var src = new byte[2048 * 2048 * 4];
        var dst = new byte[src.Length];
        new Random(1).NextBytes(src);
        var (readMs, newMs, copyMs) = InTurns(
            () => ReadInto(canvas, kept),
            () =>
            {
                var img = ReadInto(canvas, new Stampwell.Engine.Rendering.Texture2D(2048, 2048, TextureFormat.RGB24));
                EngineObject.DestroyImmediate(last);
                last = img;
            },
            () => src.AsSpan().CopyTo(dst));
        double warmMs = Stopwatches.MedianMs(() => src.AsSpan().CopyTo(dst), runs: 21);
        Console.WriteLine($"into a new picture each time: {newMs:F2} ms ({newMs / copyMs:F1}x the copy)");
        Console.WriteLine($"the copy run back to back, its buffers in the cache: {warmMs:F2} ms (the read is {readMs / warmMs:F1}x that)");
        double ratio = readMs / copyMs;
        return $"readback: {ratio:F1}x (goal <= {Goal}x, lower is better) reading back the 2048 x 2048 canvas into a kept picture ({readMs:F2} ms) against copying the same 16 MB in memory ({copyMs:F2} ms)";
    });

    /// <summary>What saving the canvas does: make it active, read it whole into the picture, mark it for upload.</summary>
    static Stampwell.Engine.Rendering.Texture2D ReadInto(RenderTexture canvas, Stampwell.Engine.Rendering.Texture2D img)
    {
        RenderTexture.active = canvas;
        img.ReadPixels(new RectF(0, 0, 2048, 2048), 0, 0);
        img.Apply(false);
        RenderTexture.active = null;
        return img;
    }

    /// <summary>The median milliseconds of each action, run one after the other in each round after two warm-up rounds.</summary>
    static (double, double, double) InTurns(Action a, Action b, Action c)
    {
        var actions = new[] { a, b, c };
        var times = new double[actions.Length][];
        for (int k = 0; k < actions.Length; k++) times[k] = new double[Runs];
        for (int round = -2; round < Runs; round++)
            for (int k = 0; k < actions.Length; k++)
            {
                var sw = Stopwatch.StartNew();
                actions[k]();
                if (round >= 0) times[k][round] = sw.Elapsed.TotalMilliseconds;
            }
        foreach (var t in times) Array.Sort(t);
        return (times[0][Runs / 2], times[1][Runs / 2], times[2][Runs / 2]);
    }
}
