using System.Diagnostics;
using System.Numerics;
using Stampwell.App;
using Stampwell.Engine;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Testing;
using Stampwell.Engine.UI;

namespace Stampwell.Bench;

/// <summary>
/// A generated model of a million triangles in the real editor screen at 1280 × 720: a whole frame
/// (update, backdrop, model, interface; ended once the device drew it) against a bare draw of the
/// same triangles from the renderer's own buffers with the plainest effect on the same device (the
/// renderer's own limit here), the frames in turns so that drifts of the machine touch both; its
/// load against SharpGLTF's parse of the same file; the median and longest frame of an orbit (a
/// scripted drag); the collider hierarchy build and a stamp; and the frames the window draws while
/// the hierarchy is built on its worker.
/// </summary>
public sealed class BigModelBenchmark : IBenchmark
{
    const int W = 1280, H = 720;
    const int Rings = 500, Segments = 1000; // 2 × 500 × 1000 = 1 000 000 triangles

    public string Name => "big";

    public string Run()
    {
        var folder = Directory.CreateTempSubdirectory("stampwell-big").FullName;
        try
        {
            var big = Path.Combine(folder, "Big.glb");
            File.WriteAllBytes(big, SphereGlb("Big", Rings, Segments));
            return HeadlessGraphics.Shared(":95").Run(device => Measure(device, big));
        }
        finally { Directory.Delete(folder, true); }
    }

    static string Measure(RenderDevice device, string path)
    {
        using var bench = new BenchEditor(device, W, H);
        var host = bench.Host;
        bench.Runtime.RendersInStep = false;
        host.Step(5);
        bench.DrawOffscreen();
        var (loadMs, parseMs) = MeasureLoad(bench, path);
        var model = vm.loadSave!.target!;
        var colliders = model.GetComponentsInChildren<MeshCollider>(true);
        BuildFrames(bench, colliders);
        long triangles = colliders.Sum(c => (long)c.sharedMesh!.triangles.Length / 3);
        var meshes = colliders.Select(c => (positions: c.sharedMesh!.VerticesView.ToArray(), triangles: c.sharedMesh!.triangles)).ToArray();
        double bvhMs = Stopwatches.MedianMs(() => { foreach (var m in meshes) _ = new TriangleBvh(m.positions, m.triangles); }, runs: 3, warmup: 1);
        Console.WriteLine($"collider hierarchy build: {bvhMs:F1} ms on one thread");

        using var bare = new BareDraw(bench.Render, model);
        var (frameMs, bareMs) = FrameAgainstBare(bench, bare);
        Console.WriteLine($"whole frame of {triangles} triangles: {frameMs:F1} ms ({1000 / frameMs:F1} per second); bare draw of the same {bare.triangles} triangles: {bareMs:F1} ms ({1000 / bareMs:F1} per second)");
        var (orbitMedian, orbitMax) = Orbit(bench);
        Console.WriteLine($"orbit frames: median {orbitMedian:F1} ms, longest {orbitMax:F1} ms ({orbitMax / orbitMedian:F2}x the median, goal <= 2x)");
        double stampMs = Stamp(bench);
        Console.WriteLine($"stamp (touch, place, commit): {stampMs:F1} ms");
        Console.WriteLine($"load: {loadMs:F1} ms against SharpGLTF's parse of the same file {parseMs:F1} ms ({loadMs / parseMs:F2}x)");
        return $"big: {frameMs / bareMs:F2}x (goal <= 1.2x, lower is better) a whole editor frame of a {triangles / 1e6:F0}M-triangle model ({frameMs:F1} ms) "
             + $"against a bare draw of its triangles with the plainest effect ({bareMs:F1} ms); load {loadMs / parseMs:F2}x SharpGLTF's parse; "
             + $"longest orbit frame {orbitMax / orbitMedian:F2}x the median (goal <= 2x)";
    }

    /// <summary>From the file to the model prepared in the editor (its hierarchy still being built), and SharpGLTF's parse of the same file.</summary>
    static (double loadMs, double parseMs) MeasureLoad(BenchEditor bench, string path)
    {
        var rt = bench.Runtime;
        var sw = Stopwatch.StartNew();
        var load = rt.Scheduler.Run(() => vm.loadSave!.Load(ModelFile.FromFile(path)), vm.loadSave, "bench load");
        while (!load.IsCompleted) { bench.Host.Step(); Thread.Sleep(1); }
        load.GetAwaiter().GetResult();
        double loadMs = sw.Elapsed.TotalMilliseconds;
        var bytes = File.ReadAllBytes(path);
        double parseMs = Stopwatches.MedianMs(() => GltfImporter.ReadRoot(bytes, null), runs: 3, warmup: 1);
        return (loadMs, parseMs);
    }

    /// <summary>The window while the hierarchy is built: whole frames drawn, and what the hint line says.</summary>
    static void BuildFrames(BenchEditor bench, MeshCollider[] colliders)
    {
        var hintLabel = GameObject.FindObjectsOfType<Text>().First(t => t.gameObject.name == "Hint");
        var times = new List<double>();
        string? hint = null;
        while (colliders.Any(c => c.isBuilding))
        {
            times.Add(Stopwatches.MedianMs(() => bench.Frame(), runs: 1, warmup: 0));
            if (hint == null && colliders.Any(c => c.isBuilding)) hint = hintLabel.text;
        }
        string longest = times.Count == 0 ? "none" : $"{times.Max():F1} ms";
        Console.WriteLine($"while the hierarchy was built on its worker: {times.Count} whole frames, the longest {longest}, hint line: \"{hint}\"");
    }

    /// <summary>Whole frames and bare draws in turns (rounds of medians, the median round of each).</summary>
    static (double frameMs, double bareMs) FrameAgainstBare(BenchEditor bench, BareDraw bare)
    {
        for (int i = 0; i < 5; i++) { bench.Frame(); bench.BareFrame(bare); }
        var frames = new List<double>(); var bares = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            frames.Add(Stopwatches.MedianMs(() => bench.Frame(), runs: 5, warmup: 0));
            bares.Add(Stopwatches.MedianMs(() => bench.BareFrame(bare), runs: 5, warmup: 0));
        }
        return (frames.Order().ElementAt(2), bares.Order().ElementAt(2));
    }

    /// <summary>A scripted orbit: the left button pressed beside the model and dragged across the view, one whole frame per pointer move.</summary>
    static (double median, double max) Orbit(BenchEditor bench)
    {
        var host = bench.Host;
        var cam = bench.Editor.sceneCamera.transform;
        var before = cam.rotation;
        var from = OrbitStart(bench);
        var to = from + new Vector2(W * 0.3f, H * 0.1f);
        const int moves = 40;
        var times = new List<double>();
        for (int i = 0; i <= moves; i++)
        {
            host.MovePointer(Vector2.Lerp(from, to, i / (float)moves));
            times.Add(Stopwatches.MedianMs(() => bench.Frame(), runs: 1, warmup: 0));
        }
        host.Release();
        for (int i = 0; i < 5; i++) bench.Frame();
        if (cam.rotation == before) throw new InvalidOperationException("the drag did not orbit the camera");
        return (times.Order().ElementAt(times.Count / 2), times.Max());
    }

    /// <summary>Presses the left button on the first point beside the model that leaves the camera free to orbit.</summary>
    static Vector2 OrbitStart(BenchEditor bench)
    {
        var host = bench.Host;
        var centre = bench.ModelCentre();
        foreach (var offset in new[] { new Vector2(0, -H * 0.42f), new Vector2(0, H * 0.42f), new Vector2(W * 0.3f, -H * 0.3f), new Vector2(-W * 0.3f, -H * 0.3f) })
        {
            host.MovePointer(centre + offset);
            host.Press();
            bench.Frame();
            if (!LevelEditor.lockCam) return centre + offset;
            host.Release();
            bench.Frame();
        }
        throw new InvalidOperationException("no point beside the model let the camera orbit");
    }

    /// <summary>A stamp: choose a decal, touch the model's middle (the decal is placed), choose it again (the commit).</summary>
    static double Stamp(BenchEditor bench)
    {
        var host = bench.Host;
        var editor = bench.Editor;
        var decal = GameObject.FindObjectsOfType<SelectDecal>().First(d => d.Img?.name == "star");
        decal.SendDecal();
        host.Step(2);
        var centre = bench.ModelCentre();
        return Stopwatches.MedianMs(() =>
        {
            editor.Clear();
            host.Click(centre.X, centre.Y);
            host.Step();
            if (!editor.brushCursor.activeSelf) throw new InvalidOperationException("the touch placed no live decal");
            decal.SendDecal();
            host.Step();
        }, runs: 5, warmup: 1);
    }

    /// <summary>A GLB of a sphere cut into rings × segments quads (two triangles each) with texture coordinates.</summary>
    internal static byte[] SphereGlb(string name, int rings, int segments)
    {
        // A runtime of its own for the exported objects; the one running here (a bench editor's, with its app state) is current again after.
        var running = Runtime.CurrentOrNull;
        try
        {
            using var runtime = new Runtime();
            return Sphere(name, rings, segments);
        }
        finally { running?.MakeCurrent(); }
    }

    static byte[] Sphere(string name, int rings, int segments)
    {
        int cols = segments + 1;
        var v = new Vector3[(rings + 1) * cols];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v[r * cols + s] = p;
                n[r * cols + s] = p;
                uv[r * cols + s] = new Vector2((float)s / segments, 1 - (float)r / rings);
            }
        }
        var t = new int[rings * segments * 6];
        int k = 0;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * cols + s, b = a + 1, c = a + cols, d = c + 1;
                t[k++] = a; t[k++] = b; t[k++] = c;
                t[k++] = b; t[k++] = d; t[k++] = c;
            }
        var go = new GameObject(name);
        var mesh = new Mesh { name = name, vertices = v, normals = n, uv = uv, triangles = t };
        var tex = new Texture2D(256, 256) { name = name + " skin" };
        tex.PixelSpan.Fill(new Color32(180, 200, 220, 255));
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = name, mainTexture = tex };
        return new GltfExporter(go).GetGLBBytes(name);
    }
}
