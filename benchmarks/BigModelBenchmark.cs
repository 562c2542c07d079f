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
/// A generated model of a million triangles in the real editor screen at 1280 × 720: its load, the
/// build of its collider hierarchy, a frame and a stamp (a touch that places the decal, then the
/// commit), each against the same for greenman (or a generated small model) scaled by the ratio of
/// their triangle counts; and the frames the window draws while the hierarchy is built on its worker.
/// </summary>
public sealed class BigModelBenchmark : IBenchmark
{
    const int W = 1280, H = 720;
    const int Rings = 500, Segments = 1000; // 2 × 500 × 1000 = 1 000 000 triangles

    public string Name => "big";

    sealed record Measured(long triangles, double loadMs, double bvhMs, double frameMs, double stampMs, double buildFps, int buildFrames, double uiFps, string? hint);

    public string Run()
    {
        var folder = Directory.CreateTempSubdirectory("stampwell-big").FullName;
        try
        {
            var big = Path.Combine(folder, "Big.glb");
            File.WriteAllBytes(big, SphereGlb("Big", Rings, Segments));
            // The same shape with 50 times fewer triangles: only the triangle count differs.
            string small = Path.Combine(folder, "Small.glb");
            File.WriteAllBytes(small, SphereGlb("Small", 100, 100));

            return HeadlessGraphics.Shared(":95").Run(device =>
            {
                var s = Measure(device, small);
                var b = Measure(device, big);
                double k = (double)b.triangles / s.triangles;
                string Line(string what, double bigMs, double smallMs) =>
                    $"{what}: {bigMs:F1} ms against {smallMs:F2} ms x {k:F0} = {smallMs * k:F1} ms ({bigMs / (smallMs * k):F3}x linear)";
                Console.WriteLine($"models: {b.triangles} triangles against {Path.GetFileName(small)} with {s.triangles}");
                Console.WriteLine(Line("load", b.loadMs, s.loadMs));
                Console.WriteLine(Line("collider hierarchy build", b.bvhMs, s.bvhMs));
                Console.WriteLine(Line("frame", b.frameMs, s.frameMs));
                Console.WriteLine(Line("stamp (touch, place, commit)", b.stampMs, s.stampMs));
                Console.WriteLine($"while the hierarchy was built on its worker: {b.buildFrames} whole frames at {b.buildFps:F1} per second (after it {1000 / b.frameMs:F1}: the drawing of a million triangles on this renderer), hint line: \"{b.hint}\"");
                double worst = new[] { b.loadMs / (s.loadMs * k), b.bvhMs / (s.bvhMs * k), b.frameMs / (s.frameMs * k), b.stampMs / (s.stampMs * k) }.Max();
                return $"big: {worst:F3}x (goal <= 2x, lower is better) worst of load, hierarchy build, frame and stamp of a {b.triangles / 1e6:F0}M-triangle model against {Path.GetFileName(small)} scaled by triangle count; "
                     + $"{b.uiFps:F0} interface frames per second while the hierarchy was built (goal >= 30, higher is better; whole frames {b.buildFps:F1} during against {1000 / b.frameMs:F1} after)";
            });
        }
        finally { Directory.Delete(folder, true); }
    }

    static Measured Measure(RenderDevice device, string path)
    {
        using var bench = new BenchEditor(device, W, H);
        var host = bench.Host;
        var rt = bench.Runtime;
        rt.RendersInStep = false;
        host.Step(5);
        var editor = bench.Editor;
        bench.DrawOffscreen();
        void Frame() => bench.Frame();

        // Load: from the file to the model prepared in the editor (its hierarchy still being built, for big ones).
        var sw = Stopwatch.StartNew();
        var load = rt.Scheduler.Run(() => vm.loadSave!.Load(ModelFile.FromFile(path)), vm.loadSave, "bench load");
        while (!load.IsCompleted) { host.Step(); Thread.Sleep(1); }
        load.GetAwaiter().GetResult();
        double loadMs = sw.Elapsed.TotalMilliseconds;
        var model = vm.loadSave!.target!;
        var colliders = model.GetComponentsInChildren<MeshCollider>(true);

        // The window while the hierarchy is built: frames drawn, and what the hint line says.
        var hintLabel = GameObject.FindObjectsOfType<Text>().First(t => t.gameObject.name == "Hint");
        int frames = 0;
        string? hint = null;
        sw.Restart();
        while (colliders.Any(c => c.isBuilding))
        {
            Frame();
            frames++;
            if (hint == null && colliders.Any(c => c.isBuilding)) hint = hintLabel.text;
        }
        double buildSeconds = sw.Elapsed.TotalSeconds;
        double fps = frames / Math.Max(buildSeconds, 1e-9);

        // The hierarchy build itself, on one thread, over every collider's mesh.
        long triangles = colliders.Sum(c => (long)c.sharedMesh!.triangles.Length / 3);
        var meshes = colliders.Select(c => (positions: c.sharedMesh!.VerticesView.ToArray(), triangles: c.sharedMesh!.triangles)).ToArray();
        double bvhMs = Stopwatches.MedianMs(() => { foreach (var m in meshes) _ = new TriangleBvh(m.positions, m.triangles); }, runs: 3, warmup: 1);

        for (int i = 0; i < 10; i++) Frame();
        double frameMs = Stopwatches.MedianMs(Frame, runs: 15, warmup: 2);

        // The main thread's own frames (update and interface, the hint line with its progress)
        // while the hierarchy is built again: what the build leaves of the window's pace. The
        // model's drawing itself costs the same with or without a build (see the frames above).
        void InterfaceFrame() => bench.InterfaceFrame();
        foreach (var c in colliders) c.sharedMesh = c.sharedMesh;
        int uiFrames = 0;
        sw.Restart();
        while (colliders.Any(c => c.isBuilding)) { InterfaceFrame(); uiFrames++; }
        double uiFps = uiFrames / Math.Max(sw.Elapsed.TotalSeconds, 1e-9);
        double uiAfterMs = Stopwatches.MedianMs(InterfaceFrame, runs: 15, warmup: 2);
        Console.WriteLine($"{Path.GetFileName(path)}: whole frame {frameMs:F1} ms ({1000 / frameMs:F0} per second); during the build {frames} whole frames at {fps:F1} per second; "
            + $"interface frames during a rebuild {uiFrames} at {uiFps:F0} per second, after it {1000 / uiAfterMs:F0} per second");

        // A stamp: choose a decal, touch the model's middle (the decal is placed), choose it again (the commit).
        var decal = GameObject.FindObjectsOfType<SelectDecal>().First(d => d.Img?.name == "star");
        decal.SendDecal();
        host.Step(2);
        var centre = bench.ModelCentre();
        double stampMs = Stopwatches.MedianMs(() =>
        {
            editor.Clear();
            host.Click(centre.X, centre.Y);
            host.Step();
            if (!editor.brushCursor.activeSelf) throw new InvalidOperationException($"the touch placed no live decal on {Path.GetFileName(path)}");
            decal.SendDecal();
            host.Step();
        }, runs: 5, warmup: 1);
        return new Measured(triangles, loadMs, bvhMs, frameMs, stampMs, fps, frames, uiFps, hint);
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
