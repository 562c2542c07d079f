using System.Numerics;
using Stampwell.App;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Testing;

namespace Stampwell.Bench;

/// <summary>
/// A brush stroke of 200 dabs on the 2048 × 2048 paint canvas in the real editor screen (the
/// packaged Mannequin): the whole stroke, from its press through the frames of its drag to its
/// release and commit, and the frame after it, per dab, against one stamp commit (a live decal of
/// 256 × 256 canvas pixels committed, with the frame after it); and how many frames after the one
/// that read the pointer a dab takes to be on the canvas the screen shows.
/// </summary>
public sealed class StrokeBenchmark : IBenchmark
{
    const int Dabs = 200, Frames = 20;

    public string Name => "stroke";

    public string Run()
    {
        var graphics = HeadlessGraphics.Shared(":95");
        return graphics.Run(device =>
        {
            using var bench = new BenchEditor(device, 1280, 720, presentOn: graphics);
            var host = bench.Host;
            host.Step(5);
            bench.Load(Path.Combine(AppContext.BaseDirectory, "assets", "streaming", "Mannequin.glb"));
            host.Step(30);
            var editor = bench.Editor;
            var centre = bench.ModelCentre();
            double commitMs = StampCommit(bench, centre);
            var (perDab, added, strokeMs, idleMs, dabs) = Stroke(bench, centre);
            int latency = Latency(bench, centre);
            Console.WriteLine($"one stamp commit and its next frame: {commitMs:F1} ms; a stroke of {dabs} dabs in {Frames} frames, its release, commit and next frame: {strokeMs:F1} ms "
                + $"({perDab:F2} ms a dab, {perDab / commitMs:F3}x a commit), as many frames with no change: {idleMs:F1} ms");
            return $"stroke: {added / commitMs:F3}x (goal <= 0.1x, lower is better) what one dab of a {dabs}-dab brush stroke on the 2048 x 2048 canvas adds to its frames "
                 + $"({added:F2} ms: the stroke from its press to its commit and the frame after it, beyond as many frames with no change, over its dabs), "
                 + $"against one stamp commit of a 256 x 256-pixel decal and its next frame ({commitMs:F1} ms); "
                 + $"a dab is on the canvas the screen shows {latency} frame(s) after the frame that read the pointer (goal <= 1)";
        });
    }

    /// <summary>The median time of a commit of a 256 × 256-pixel live decal and the frame after it, each once the frame before it was drawn.</summary>
    static double StampCommit(BenchEditor bench, Vector2 at)
    {
        var host = bench.Host;
        var editor = bench.Editor;
        var decal = GameObject.FindObjectsOfType<SelectDecal>().First(d => d.Img?.name == "star");
        decal.SendDecal();
        host.Step();
        host.Click(at.X, at.Y);
        host.Step();
        // The first commit makes the part's painted picture.
        decal.SendDecal();
        host.Step();
        host.Click(at.X + 20, at.Y - 10);
        host.Step();
        var cursor = editor.brushCursor.transform;
        var size = editor.brushCursor.GetComponent<SpriteRenderer>()!.sprite!.size;
        cursor.localScale = new Vector3(256f / 2048 / size.X, 256f / 2048 / size.Y, 1);
        var t = new List<double>();
        for (int i = 0; i < 16; i++)
        {
            host.Step();
            bench.Sync(editor.canvasTexture);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            editor.PasteDecal();
            host.Step();
            bench.Sync(editor.canvasTexture);
            if (i >= 3) t.Add(sw.Elapsed.TotalMilliseconds);
        }
        editor.SelectDecal(null);
        host.Step();
        return t.Order().ElementAt(t.Count / 2);
    }

    /// <summary>
    /// The brush dragged across the model: 200 dabs in 20 frames, the release that commits them and
    /// the frame after it, until the device has drawn it; the median over five strokes, per dab; and
    /// the same beyond as many frames in which nothing changes (what the dabs add to the frames).
    /// </summary>
    static (double perDab, double addedPerDab, double strokeMs, double idleMs, int dabs) Stroke(BenchEditor bench, Vector2 centre)
    {
        var host = bench.Host;
        var editor = bench.Editor;
        editor.SelectTool(LevelEditor.Tool.Brush);
        var s = UserSettings.instance.brush;
        (s.size, s.hardness, s.opacity, s.spacing, s.pictureTip) = (30, 0.8f, 1, 0.2f, false);
        // Back and forth over the chest, 6 pixels between dabs: 20 moves of some 60 pixels make 200 dabs.
        Vector2 At(int f) => centre + new Vector2(f % 2 == 0 ? -30 : 30, 60 + f * 3);
        List<double> runs = new(), idle = new();
        int dabs = 0;
        for (int run = 0; run < 6; run++)
        {
            host.Step();
            bench.Sync(editor.canvasTexture);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            host.MovePointer(At(0));
            host.Press();
            host.Step();
            for (int f = 1; f <= Frames; f++)
            {
                host.MovePointer(At(f));
                host.Step();
            }
            host.Release();
            host.Step();
            host.Step();
            bench.Sync(editor.canvasTexture);
            if (run > 0) runs.Add(sw.Elapsed.TotalMilliseconds);
            dabs = editor.strokes.dabs;
            // As many frames with nothing changing, for what the frames cost by themselves.
            sw.Restart();
            for (int f = 0; f < Frames + 3; f++) host.Step();
            bench.Sync(editor.canvasTexture);
            if (run > 0) idle.Add(sw.Elapsed.TotalMilliseconds);
        }
        if (dabs < Dabs * 0.9) throw new InvalidOperationException($"the stroke cast only {dabs} dabs");
        double ms = runs.Order().ElementAt(runs.Count / 2), idleMs = idle.Order().ElementAt(idle.Count / 2);
        return (ms / dabs, (ms - idleMs) / dabs, ms, idleMs, dabs);
    }

    /// <summary>Frames after the one that read the pointer's move until the canvas holds the dab cast there (0: that very frame).</summary>
    static int Latency(BenchEditor bench, Vector2 centre)
    {
        var host = bench.Host;
        var editor = bench.Editor;
        GameObject.FindObjectOfType<DecalColorPicker>()!.Color = new Color(0, 0, 1, 1);
        var start = centre + new Vector2(-20, 80);
        host.MovePointer(start);
        host.Press();
        host.Step();
        var to = start + new Vector2(30, 4);
        host.MovePointer(to);
        if (!Physics.Raycast(editor.sceneCamera.ScreenPointToRay(new Vector3(to.X, to.Y, 0)), out var hit, 200f)) throw new InvalidOperationException("the dab's point is not on the model");
        var uv = new Vector2(Math2.Mod(hit.textureCoord.X, 1), Math2.Mod(hit.textureCoord.Y, 1));
        int frames = 0;
        for (host.Step(); !Blue(editor.canvasTexture, uv) && frames < 10; host.Step()) frames++;
        host.Release();
        host.Step();
        return frames;
    }

    static bool Blue(RenderTexture rt, Vector2 uv)
    {
        var px = new Texture2D(1, 1, TextureFormat.RGB24, false);
        RenderTexture.active = rt;
        px.ReadPixels(new RectF((int)(uv.X * rt.width), (int)(uv.Y * rt.height), 1, 1), 0, 0);
        RenderTexture.active = null;
        var c = px.GetPixel(0, 0);
        EngineObject.Destroy(px);
        return c.b > 0.9f && c.r < 0.1f;
    }
}
