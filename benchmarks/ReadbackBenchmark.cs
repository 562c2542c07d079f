using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Bench;

/// <summary>Reading the 2048 × 2048 paint canvas back into a three-channel picture, against copying the same 16 MB in memory.</summary>
public sealed class ReadbackBenchmark : IBenchmark
{
    public string Name => "readback";

    public string Run() => BenchScene.Run((rt, rs) =>
    {
        var cam = BenchScene.Build();
        var canvas = new RenderTexture(2048, 2048, 0) { wrapMode = TextureWrapMode.Repeat };
        cam.targetTexture = canvas;
        cam.Render();
        Stampwell.Engine.Rendering.Texture2D? last = null;
        double readMs = Stopwatches.MedianMs(() =>
        {
            // What committing the canvas does: make it active, read it whole into a new picture, upload.
            RenderTexture.active = canvas;
            var img = new Stampwell.Engine.Rendering.Texture2D(2048, 2048, TextureFormat.RGB24);
            img.ReadPixels(new RectF(0, 0, 2048, 2048), 0, 0);
            img.Apply(false);
            RenderTexture.active = null;
            EngineObject.DestroyImmediate(last);
            last = img;
        });
        var src = new byte[2048 * 2048 * 4];
        var dst = new byte[src.Length];
        new Random(1).NextBytes(src);
        double copyMs = Stopwatches.MedianMs(() => src.AsSpan().CopyTo(dst), runs: 21);
        double ratio = readMs / copyMs;
        return $"readback: {ratio:F1}x (no goal set, lower is better) reading back the 2048 x 2048 canvas into a picture ({readMs:F2} ms) against copying the same 16 MB in memory ({copyMs:F2} ms)";
    });
}
