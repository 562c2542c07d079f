using Stampwell.App;
using Stampwell.Engine;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Stampwell.Engine.Testing;

namespace Stampwell.Bench;

/// <summary>
/// One frame of the real editor screen at 1280 × 720 with greenman and a shown live decal (update,
/// backdrop, model, interface, and the canvas when it changed), against a bare draw of the same
/// model into the same 1280 × 720 picture (the renderer's own buffers, the plainest effect), so
/// that the figure says what the editor adds. Also the same frame with the canvas drawn on every
/// frame instead of on change, and a frame that only clears the picture. Every frame ends by reading one pixel back, so that the
/// GPU's work is inside the time. The screen's post-processing pass, which only draws onto the
/// window itself, is not part of either frame. Also prints the bytes the drawing thread allocates
/// per steady frame (the scene still, the canvas drawn on change; without the benchmark's own
/// read-back): the goal is none.
/// </summary>
public sealed class FrameBenchmark : IBenchmark
{
    const int W = 1280, H = 720;

    public string Name => "frame";

    public string Run()
    {
        var model = SharedModels.Find("greenman.glb");
        if (model == null) return $"frame: skipped ({SharedModels.Missing("greenman.glb")})";
        return HeadlessGraphics.Shared(":95").Run(device =>
        {
            using var bench = new BenchEditor(device, W, H);
            var host = bench.Host;
            bench.Runtime.RendersInStep = false;
            var editor = bench.Editor;
            var loaded = bench.Load(model);
            host.Step(90);
            var decal = GameObject.FindObjectsOfType<SelectDecal>().First(s => s.Img?.name == "star");
            decal.SendDecal();
            host.Step();
            host.Click(640, 400);
            host.Step(5);
            if (!editor.brushCursor.activeSelf) throw new InvalidOperationException("the touch placed no live decal");
            // The screen cameras and the interface draw into a 1280 × 720 picture (the device's own window is smaller).
            bench.DrawOffscreen();
            void Frame(bool canvasEveryFrame) => bench.Frame(canvasEveryFrame);
            void ClearOnly() => bench.ClearOnly();
            using var bare = new BareDraw(bench.Render, loaded);
            void Bare() => bench.BareFrame(bare);

            // Warm-up, then the four kinds in turns so that drifts of the machine touch all of them.
            for (int i = 0; i < 20; i++) { Frame(false); Frame(true); Bare(); ClearOnly(); }
            // Counted without the one-pixel read-back that ends each timed frame: the read makes a
            // GPU query of its own each time, and the window's frame reads nothing back.
            long bytesPerFrame = AllocatedPerFrame(() => bench.Frame(canvasEveryFrame: false, sync: false));
            bench.Sync();
            int drawsBefore = editor.canvasDraws;
            var full = new List<double>(); var every = new List<double>(); var bares = new List<double>(); var clear = new List<double>();
            for (int round = 0; round < 7; round++)
            {
                full.Add(Stopwatches.MedianMs(() => Frame(false), runs: 15, warmup: 1));
                every.Add(Stopwatches.MedianMs(() => Frame(true), runs: 15, warmup: 1));
                bares.Add(Stopwatches.MedianMs(Bare, runs: 15, warmup: 1));
                clear.Add(Stopwatches.MedianMs(ClearOnly, runs: 15, warmup: 1));
            }
            int onChangeDraws = editor.canvasDraws - drawsBefore;
            double fullMs = full.Order().ElementAt(3), everyMs = every.Order().ElementAt(3), bareMs = bares.Order().ElementAt(3), clearMs = clear.Order().ElementAt(3);
            Console.WriteLine($"frame with the canvas drawn on change: {fullMs:F2} ms (the canvas was drawn {onChangeDraws} times by the editor over {7 * 16 * 2} frames)");
            Console.WriteLine($"frame with the canvas drawn every frame: {everyMs:F2} ms");
            Console.WriteLine($"bare draw of greenman's {bare.triangles} triangles: {bareMs:F2} ms");
            Console.WriteLine($"clear-only frame: {clearMs:F3} ms");
            Console.WriteLine($"allocated per steady frame: {bytesPerFrame} bytes (goal 0)");
            return $"frame: {fullMs / bareMs:F2}x (no goal set, lower is better) full editor frame vs a bare draw of the same model ({fullMs:F2} ms vs {bareMs:F2} ms; canvas on change {fullMs:F2} ms vs every frame {everyMs:F2} ms)";
        });
    }

    /// <summary>The bytes this thread allocates per call of a frame, over many calls (after the warm-up).</summary>
    static long AllocatedPerFrame(Action frame)
    {
        const int frames = 100;
        frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }
}
