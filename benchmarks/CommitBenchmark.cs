using System.Numerics;
using Stampwell.App;
using Stampwell.Engine;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Testing;

namespace Stampwell.Bench;

/// <summary>
/// Committing a live decal of 256 × 256 canvas pixels in the real editor screen (greenman, or a
/// generated model), which reads back only what the decal covers into the part's painted picture,
/// against reading the whole 2048 × 2048 canvas back into a new picture, as commits did, each with
/// the frame after it (which uploads what changed of the picture); the two pictures must be equal
/// pixel for pixel.
/// </summary>
public sealed class CommitBenchmark : IBenchmark
{
    public string Name => "commit";

    public string Run()
    {
        var graphics = HeadlessGraphics.Shared(":95");
        return graphics.Run(device =>
        {
            using var bench = new BenchEditor(device, 1280, 720, presentOn: graphics);
            var host = bench.Host;
            host.Step(5);
            var folder = Directory.CreateTempSubdirectory("stampwell-commit").FullName;
            try
            {
                var model = SharedModels.Find("greenman.glb") ?? Path.Combine(folder, "Sphere.glb");
                if (!File.Exists(model)) File.WriteAllBytes(model, BigModelBenchmark.SphereGlb("Sphere", 60, 120));
                bench.Load(model);
                host.Step(30);
                var editor = bench.Editor;
                var decal = GameObject.FindObjectsOfType<SelectDecal>().First(d => d.Img?.name == "star");
                decal.SendDecal();
                host.Step();
                var c3 = bench.ModelCentre();
                host.Click(c3.X, c3.Y);
                host.Step();
                decal.SendDecal(); // the first commit makes the part's painted picture
                host.Step();
                host.Click(c3.X + 20, c3.Y - 10);
                host.Step();
                if (!editor.brushCursor.activeSelf) throw new InvalidOperationException("the touch placed no live decal");
                // 256 × 256 canvas pixels: the canvas camera sees one unit over 2048 pixels.
                var cursor = editor.brushCursor.transform;
                var size = editor.brushCursor.GetComponent<SpriteRenderer>()!.sprite!.size;
                cursor.localScale = new Vector3(256f / 2048 / size.X, 256f / 2048 / size.Y, 1);
                host.Step();
                var covered = editor.commit.DecalRect() ?? throw new InvalidOperationException("the decal covers nothing");

                var whole = editor.CommitPicture();
                editor.PasteDecal();
                var painted = (Texture2D)editor.paint!.baseTexture!;
                bool equal = whole.GetPixels32().AsSpan().SequenceEqual(painted.GetPixels32());
                EngineObject.DestroyImmediate(whole);
                if (!equal) throw new InvalidOperationException("The commit and the whole read-back differ.");

                return Measure(bench, editor, painted, covered);
            }
            finally { Directory.Delete(folder, true); }
        });
    }

    static string Measure(BenchEditor bench, LevelEditor editor, Texture2D painted, RectF covered)
    {
        var host = bench.Host;
        // The frame after the commit draws what it changed (the canvas again, and the upload of
        // the painted picture): it is measured with the commit, until the device has drawn it.
        void Frame() { host.Step(); bench.Sync(editor.canvasTexture); }
        void Canvas() { editor.canvasCam.Render(); bench.Sync(editor.canvasTexture); }
        Action[] sides =
        {
            Frame,
            () => { editor.PasteDecal(); Frame(); },
            () => { EngineObject.DestroyImmediate(editor.CommitPicture()); painted.Apply(); Frame(); },
            editor.PasteDecal,
            Canvas,
            () => { editor.PasteDecal(); painted.Apply(); Frame(); },
        };
        var t = InTurns(bench, editor, sides, runs: 21, warmup: 3);
        double frameMs = t[0], commitMs = t[1], wholeMs = t[2], commitOnly = t[3], canvasMs = t[4], wholeUploadMs = t[5];
        double added = commitMs - frameMs, wholeAdded = wholeMs - frameMs;
        Console.WriteLine($"a frame with no change: {frameMs:F1} ms; the commit alone {commitOnly:F2} ms; the canvas drawn again alone {canvasMs:F1} ms; the commit and its next frame "
            + $"{commitMs:F1} ms uploading the changed rectangle, {wholeUploadMs:F1} ms uploading the whole picture; reading the whole canvas back and its next frame {wholeMs:F1} ms");
        return $"commit: {added / wholeAdded:F2}x (goal <= 0.25x, lower is better) what committing a {covered.width:F0} x {covered.height:F0}-pixel live decal adds to a frame (reading back what it covers, "
             + $"the next frame drawing the canvas again and uploading that rectangle: {added:F1} ms beyond a frame with no change of {frameMs:F1} ms) against what reading the whole 2048 x 2048 "
             + $"canvas back into a new picture adds (its next frame uploading the whole picture: {wholeAdded:F1} ms), runs in turns, each once the frame before it was drawn and until the "
             + "device drew the next; the pictures are equal pixel for pixel";
    }

    /// <summary>
    /// The median time of each side, the sides run in turns (a run of each, then again), so that the
    /// machine's drift lands on all alike. As in the editor, the canvas is drawn at the end of the
    /// frame before the one that commits: each run gets a fresh frame first, outside the time, and
    /// the time starts once the device has finished drawing it (reading one pixel waits for that).
    /// </summary>
    static double[] InTurns(BenchEditor bench, LevelEditor editor, Action[] sides, int runs, int warmup)
    {
        var times = sides.Select(_ => new List<double>()).ToArray();
        for (int i = 0; i < warmup + runs; i++)
            for (int k = 0; k < sides.Length; k++)
            {
                // A picture uploaded whole is no longer known to be padded, and the commit after it pads it
                // whole: the commit before each run (not timed) leaves it padded, as a commit in the editor finds it.
                editor.PasteDecal();
                bench.Host.Step();
                bench.Sync(editor.canvasTexture);
                var sw = System.Diagnostics.Stopwatch.StartNew();
                sides[k]();
                if (i >= warmup) times[k].Add(sw.Elapsed.TotalMilliseconds);
            }
        return times.Select(t => t.Order().ElementAt(t.Count / 2)).ToArray();
    }
}
