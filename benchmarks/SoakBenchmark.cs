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
/// cycles of stamp, move and commit, with a save after every fifth. The footprint (managed objects
/// and the process's resident memory, each after a full compacting collection) is taken once the
/// first decal is committed (the canvas and its picture exist by then) and at the end; the growth
/// per cycle between the two is set against a limit per cycle, so that a small leak shows.
/// </summary>
public sealed class SoakBenchmark : IBenchmark
{
    const int Cycles = 100, SaveEvery = 5;
    const int W = 1280, H = 720;
    // The managed growth allowed per cycle: a tenth of a 256 x 256 decal's pixels, and the pixels of
    // the 256 x 256 icon of each entry the saves add to the library (it keeps its entries' icons).
    const double DecalTenth = 256 * 256 * 4 / 10.0, IconBytes = 256 * 256 * 4;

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
            var decals = GameObject.FindObjectsOfType<SelectDecal>().Where(d => d.Img != null && d.Img.name != "DELETE").ToArray();
            var centre = bench.ModelCentre();

            Footprint first = default;
            int saves = 0;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Cycles; i++)
            {
                decals[i % decals.Length].SendDecal(); // commits the previous cycle's decal
                host.Step();
                var at = centre + new Vector2((i % 7 - 3) * 6, (i % 5 - 2) * 6);
                host.Click(at.X, at.Y);
                host.Step();
                if (!editor.brushCursor.activeSelf) throw new InvalidOperationException($"cycle {i}: the touch placed no live decal");
                host.Drag(at, at + new Vector2(12, -8), frames: 4);
                host.Step();
                if (i == 1) first = Footprint.Now(editor); // the first decal is committed by now
                if ((i + 1) % SaveEvery == 0) { vm.loadSave!.SaveAs(); saves++; }
            }
            decals[0].SendDecal();
            host.Step(3);
            var last = Footprint.Now(editor);
            return Report(first, last, saves, sw.Elapsed.TotalSeconds);
        }
        finally { Directory.Delete(folder, true); }
    }

    // Measured from the end of the second cycle to the end: the rest of the cycles and the last commit.
    const int Measured = Cycles - 2;

    static string Report(Footprint first, Footprint last, int saves, double seconds)
    {
        double managed = (double)(last.Managed - first.Managed) / Measured, resident = (double)(last.Resident - first.Resident) / Measured;
        double history = (double)(last.History - first.History) / Measured, kept = managed - history;
        double icons = (last.Entries - first.Entries) * IconBytes / Measured, limit = DecalTenth + icons;
        Console.WriteLine($"{Cycles} stamp-move-commit cycles and {saves} saves in {seconds:F0} s; after a full compacting collection once the first decal was committed "
            + $"and at the end: managed objects {first.Managed / 1e6:F1} MB, then {last.Managed / 1e6:F1} MB; resident {first.Resident / 1e6:F0} MB, then {last.Resident / 1e6:F0} MB; "
            + $"the undo history {first.History / 1e6:F1} MB, then {last.History / 1e6:F1} MB; library entries {first.Entries}, then {last.Entries}");
        Console.WriteLine($"per cycle over the last {Measured}: managed {managed / 1e3:F1} kB, of which the undo history (bounded by its limit) {history / 1e3:F1} kB; "
            + $"resident {resident / 1e3:F1} kB (the allocators and the driver make it vary by some 15 MB over a run, so it is shown but not the goal)");
        return $"soak: {kept / limit:F2}x (goal <= 1x, lower is better) growth of managed objects per stamp-move-commit cycle outside the undo history, after a full compacting "
             + $"collection at both ends ({kept / 1e3:F1} kB), against a limit of {limit / 1e3:F1} kB (a tenth of a 256 x 256 decal's pixels, {DecalTenth / 1e3:F1} kB, and the 256 x 256 icons "
             + $"of the {last.Entries - first.Entries} library entries the saves added, {icons / 1e3:F1} kB)";
    }

    /// <summary>
    /// The managed objects and the resident memory of the process after a full, blocking, compacting
    /// collection. Finalizers are not waited for: one may wait for the drawing thread, which runs this.
    /// </summary>
    readonly record struct Footprint(long Managed, long Resident, long History, int Entries)
    {
        public static Footprint Now(LevelEditor editor)
        {
            for (int i = 0; i < 2; i++) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            long managed = GC.GetTotalMemory(false);
            using var p = Process.GetCurrentProcess();
            return new Footprint(managed, p.WorkingSet64, editor.recorder?.history.bytes ?? 0, GameObject.FindObjectsOfType<ModelDataUI>(true).Length);
        }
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
