using Stampwell.App;
using Stampwell.Engine;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Bench;

/// <summary>
/// The memory an undo step of a commit holds: a 300 x 300 decal committed onto a painted
/// 2048 x 2048 canvas, against keeping a whole copy of the canvas for it. Also times making the
/// step and undoing it.
/// </summary>
public sealed class HistoryBenchmark : IBenchmark
{
    public string Name => "history";

    const int Size = 2048, Decal = 300;

    public string Run()
    {
        using var runtime = new Runtime();
        var quad = new GameObject("Base Quad").AddComponent<MeshRenderer>();
        quad.sharedMaterial = new Material();
        var paint = new PaintLayer(quad, new RenderTexture(Size, Size, 0));

        var before = new Texture2D(Size, Size, TextureFormat.RGB24, false);
        var px = before.PixelSpan;
        var rnd = new Random(7);
        // a painted-looking picture: smooth gradients with a little noise and some flat areas
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                bool flat = ((x >> 7) + (y >> 7)) % 3 == 0;
                px[y * Size + x] = flat ? new Color32(40, 120, 200, 255)
                    : new Color32((byte)(x >> 3), (byte)(y >> 3), (byte)((x + y) >> 4 ^ rnd.Next(8)), 255);
            }
        var kept = before.GetPixels32();

        // The commit: a red disc with a soft edge in the middle of the canvas.
        var after = new Texture2D(Size, Size, TextureFormat.RGB24, false);
        kept.CopyTo(after.PixelSpan);
        var apx = after.PixelSpan;
        int x0 = Size / 2 - Decal / 2, y0 = Size / 3;
        for (int y = 0; y < Decal; y++)
            for (int x = 0; x < Decal; x++)
            {
                float d = MathF.Sqrt((x - Decal / 2f) * (x - Decal / 2f) + (y - Decal / 2f) * (y - Decal / 2f));
                float a = Math.Clamp(Decal / 2f - d, 0, 1);
                if (a <= 0) continue;
                ref var c = ref apx[(y0 + y) * Size + x0 + x];
                c = new Color32((byte)(c.r + (230 - c.r) * a), (byte)(c.g * (1 - a)), (byte)(c.b * (1 - a)), 255);
            }
        paint.baseTexture = after;

        CanvasStep? step = null;
        double make = Stopwatches.MedianMs(() => step = CanvasStep.Of("commit decal", paint, null, kept, after), runs: 7, warmup: 1);
        // Two swaps: undone and done again, so every run starts from the same state.
        double swap = Stopwatches.MedianMs(() => { step!.Swap(); step.Swap(); }, runs: 7, warmup: 1) / 2;
        double copy = Stopwatches.MedianMs(() => after.GetPixels32(), runs: 7, warmup: 1);

        long whole = (long)Size * Size * 4;
        long bytes = step!.bytes;
        var (cx, cy, cw, ch) = step.changed;
        const long limit = DeploymentSettings.DefaultHistoryLimitMegabytes * 1024L * 1024;
        Console.WriteLine($"changed rectangle {cw} x {ch} at ({cx}, {cy}); step {bytes / 1024.0:F0} KB, a whole canvas copy {whole / 1048576.0:F0} MB");
        Console.WriteLine($"making the step {make:F1} ms, undoing or redoing it {swap:F1} ms, copying the whole canvas {copy:F1} ms");
        Console.WriteLine($"steps like it that {DeploymentSettings.DefaultHistoryLimitMegabytes} MB keep: {limit / bytes}; whole copies: {limit / whole}");
        return $"history: {(double)bytes / whole:F4}x (goal <= 0.05x, lower is better) memory of the undo step of a {Decal}x{Decal} decal committed on a {Size}x{Size} canvas vs a whole copy of the canvas";
    }
}
