/*
 * Checks whether memory keeps growing while the editor is used for a long time. Run obtains the
 * shared headless graphics and hands its device to Soak, which drives the editor through simulated
 * clicks and drags, stepping frames in between so that each input is handled. Resident gives the
 * memory reading near the start and again at the end, and the difference is reported in units of
 * one canvas. WriteSphere supplies a model when the usual one isn't found.
 */
using System.Diagnostics;
using System.Numerics;
using Stampwell.App;
using Stampwell.Engine;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Testing;

namespace Stampwell.Bench;

/// <summary>
/// A long painting session in the real editor screen with greenman (or a generated model): 100
/// cycles of stamp, move and commit, with a save after every fifth, and the resident memory of the
/// process after it against after the first commit (the canvas and its picture exist by then).
/// </summary>
public sealed class SoakBenchmark : IBenchmark
{
    const int Cycles = 100, SaveEvery = 5;
    const int W = 1280, H = 720;

    public string Name => "soak";

    public string Run()
    {
        var graphics = HeadlessGraphics.Shared(":95");
        return graphics.Run(device => Soak(graphics, device));
    }

    static string Soak(HeadlessGraphics graphics, RenderDevice device)
    {
        using var bench = new BenchEditor(device, W, H, presentOn: graphics);
        var host = bench.Host;
        host.Step(5);
        var folder = Directory.CreateTempSubdirectory("stampwell-soak").FullName;
        try
        {
            bench.Load(SharedModels.Find("greenman.glb") ?? WriteSphere(folder));
            host.Step(30);
            var editor = bench.Editor;
            // The loop below indexes this array modulo its length, so at least one decal must
            // remain after the filter.
            var decals = GameObject.FindObjectsOfType<SelectDecal>().Where(d => d.Img != null && d.Img.name != "DELETE").ToArray();
            var centre = bench.ModelCentre();

            long afterFirst = 0, managedFirst = 0, committedFirst = 0;
            int saves = 0;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Cycles; i++)
            {
                decals[i % decals.Length].SendDecal(); // commits the previous cycle's decal
                host.Step();
                // The touch point wanders up to 18 pixels sideways and 12 up or down around the
                // model's centre. As 7 and 5 share no factor, 35 cycles pass before a spot
                // repeats.
                var at = centre + new Vector2((i % 7 - 3) * 6, (i % 5 - 2) * 6);
                host.Click(at.X, at.Y);
                host.Step();
                if (!editor.brushCursor.activeSelf) throw new InvalidOperationException($"cycle {i}: the touch placed no live decal");
                host.Drag(at, at + new Vector2(12, -8), frames: 4);
                host.Step();
                // The first save comes only at i = 4, after this baseline, so memory that saving
                // takes and keeps counts as growth.
                if (i == 1) { afterFirst = Resident(); managedFirst = GC.GetTotalMemory(true); committedFirst = GC.GetGCMemoryInfo().TotalCommittedBytes; } // the first decal is committed by now
                if ((i + 1) % SaveEvery == 0) { vm.loadSave!.SaveAs(); saves++; }
            }
            // Sending one more decal commits the one left live by the last cycle, so the final
            // reading covers all 100 commits.
            decals[0].SendDecal();
            host.Step(3);
            long after = Resident();
            long managed = GC.GetTotalMemory(true);
            long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
            double growthMb = (after - afterFirst) / 1e6;
            // This is about 16.8 MB, so the 50 MB limit prints as a goal of 2.98x.
            double canvasMb = 2048 * 2048 * 4 / 1e6;
            Console.WriteLine($"{Cycles} stamp-move-commit cycles and {saves} saves in {sw.Elapsed.TotalSeconds:F0} s; resident after the first commit {afterFirst / 1e6:F0} MB, at the end {after / 1e6:F0} MB; managed objects {managedFirst / 1e6:F0} MB, then {managed / 1e6:F0} MB (memory the collector holds {committedFirst / 1e6:F0} MB, then {committed / 1e6:F0} MB)");
            return $"soak: {growthMb / canvasMb:F2}x (goal <= {50 / canvasMb:F2}x, that is 50 MB; lower is better) growth of resident memory over the soak ({growthMb:F1} MB) against the size of the 2048 x 2048 canvas ({canvasMb:F1} MB)";
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>The process's resident memory once the collector has run.</summary>
    static long Resident()
    {
        // Finalizers that ran in one round can release objects that only the next collection
        // frees, hence the repeats.
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        var p = Process.GetCurrentProcess();
        // Process caches its figures; Refresh drops them so that the working set is read anew.
        p.Refresh();
        return p.WorkingSet64;
    }

    /// <summary>
    /// The file goes into the session's temporary folder and is deleted along with it.
    /// </summary>
    static string WriteSphere(string folder)
    {
        var path = Path.Combine(folder, "Sphere.glb");
        File.WriteAllBytes(path, BigModelBenchmark.SphereGlb("Sphere", 60, 120));
        return path;
    }
}
