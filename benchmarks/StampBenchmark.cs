/*
 * Times what a change to the live decal costs when it is cast onto the model's surface and when it
 * stays flat in the texture, and returns the ratios as one line of text. Run first has Setup point
 * the app's folders and store at a temporary directory, then calls Live once per model and Making
 * once for robot.glb. Live opens the editor screen in a runtime of its own, places a decal by a
 * click at the pixel OnModel finds, and times both modes in alternating rounds. Making needs no
 * screen: it times loading the robot's bytes and preparing its parts separately. Setup has to come
 * first, because the editor that Live starts runs with the services it installs.
 */
using System.Numerics;
using Stampwell.App;
using Stampwell.Engine;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.Testing;

namespace Stampwell.Bench;

/// <summary>
/// The cost of casting the live decal onto the surface. Each change of the live decal (here a small
/// turn) lays the projection out again and draws the canvas; against the flat stamp, which only
/// draws the canvas, on greenman and on the largest packaged model (Dragon). Every change ends by
/// reading one canvas texel back, so that the GPU's work is inside the time. Also the time to make
/// texture coordinates and pictures for robot.glb's parts against loading it into scene objects.
/// </summary>
public sealed class StampBenchmark : IBenchmark
{
    public string Name => "stamp";

    public string Run()
    {
        var greenman = SharedModels.Find("greenman.glb");
        var robot = SharedModels.Find("robot.glb");
        // When both models are absent, the message names greenman.glb only, as it is tested first.
        if (greenman == null || robot == null) return $"stamp: skipped ({SharedModels.Missing(greenman == null ? "greenman.glb" : "robot.glb")})";
        var dragon = Path.Combine(AppContext.BaseDirectory, "assets", "streaming", "Dragon.glb");
        var folder = Directory.CreateTempSubdirectory("stampwell-bench-stamp-").FullName;
        try
        {
            Setup(folder, out var store);
            // The store's database lies inside the temporary folder, so it is disposed here,
            // before the outer finally deletes that folder.
            using (store)
            {
                var onGreenman = Live(greenman, "greenman");
                var onDragon = Live(dragon, "Dragon");
                var (make, load) = Making(robot);
                return $"stamp: {onDragon.surface / onDragon.flat:F2}x (goal <= 3x, lower is better) projected live decal vs flat stamp per change on Dragon ({onDragon.surface:F2} vs {onDragon.flat:F2} ms); "
                    + $"greenman {onGreenman.surface / onGreenman.flat:F2}x ({onGreenman.surface:F2} vs {onGreenman.flat:F2} ms); "
                    + $"making coordinates for robot.glb {make / load:F2}x (goal <= 4x, lower is better) its load ({make:F1} vs {load:F1} ms)";
            }
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    static void Setup(string folder, out KeyValueStore store)
    {
        Environment.SetEnvironmentVariable("STAMPWELL_ROOT", Path.Combine(folder, "root"));
        AppServices.AppInfo = new AppInfo
        {
            Version = "bench",
            Platform = "Linux",
            DataFolder = Path.Combine(folder, "data"),
            CacheFolder = Path.Combine(folder, "cache"),
            AssetFolder = Path.Combine(folder, "assets"),
            DevelopmentMode = true,
            SystemMemoryMB = 8192,
        };
        store = new KeyValueStore(Path.Combine(folder, "data", "prefs.db"));
        AppServices.Store = store;
    }

    /// <summary>Milliseconds per change of the live decal, cast onto the surface and flat in the texture.</summary>
    static (double surface, double flat) Live(string model, string name) => HeadlessGraphics.Shared(":95").Run(device =>
    {
        // Disposal runs in reverse order of declaration: the host goes first, then the runtime it
        // drives.
        using var rt = new Runtime(new Log(echoToConsole: false));
        RenderSystem.Install(rt, device);
        using var host = new TestHost(rt);
        host.SetScreenSize(1280, 720);
        rt.RendersInStep = false;
        AppScreens.Register(rt);
        rt.Screens.LoadNow(EditorScreen.Index);
        var editor = vm.LevelEditor!;
        var load = rt.Scheduler.Run(() => vm.loadSave!.Load(ModelFile.FromFile(model)), vm.loadSave, "bench load");
        if (!host.RunUntil(() => load.IsCompleted, 600)) throw new TimeoutException($"{name} did not load");
        // The task has already completed, so this does not block; it rethrows the load's own
        // exception if there was one.
        load.GetAwaiter().GetResult();
        var go = vm.loadSave!.target!;
        go.transform.parent!.eulerAngles = new Vector3(0, 180, 0);
        host.Step(90);
        GameObject.FindObjectsOfType<SelectDecal>().First(s => s.Img?.name == "star").SendDecal();
        host.Step();
        editor.brushCursor.transform.localScale = new Vector3(2, 2, 1);
        var at = OnModel(editor.sceneCamera, go) ?? throw new InvalidOperationException($"{name} is not in view");
        host.Click(at.X, at.Y);
        host.Step(5);
        // Without a placed decal and a projector frame the timings below would measure no
        // projection at all, so the run stops here.
        if (!editor.brushCursor.activeSelf || editor.projector.frame == null) throw new InvalidOperationException($"the touch cast no decal on {name}");
        var probe = new Texture2D(1, 1);
        float angle = 0;
        // Both modes share one angle, which grows by half a degree per call, so no call repeats
        // the previous rotation and RenderCanvasIfChanged has a change to draw. The two modes
        // differ only in decalMode; the other steps are the same.
        void Change(DecalMode mode)
        {
            editor.decalMode = mode;
            angle += 0.5f;
            editor.brushCursor.transform.localEulerAngles = new Vector3(0, 0, angle);
            editor.projector.Refresh();
            editor.RenderCanvasIfChanged();
            RenderTexture.active = editor.canvasTexture;
            probe.ReadPixels(new RectF(0, 0, 1, 1), 0, 0, false);
            RenderTexture.active = null;
        }
        // Runs both modes in turn before timing, 40 changes or 20 degrees of turn in all.
        for (int i = 0; i < 20; i++) { Change(DecalMode.Surface); Change(DecalMode.Flat); }
        var surface = new List<double>(); var flat = new List<double>();
        for (int round = 0; round < 7; round++)
        {
            surface.Add(Stopwatches.MedianMs(() => Change(DecalMode.Surface), runs: 15, warmup: 1));
            flat.Add(Stopwatches.MedianMs(() => Change(DecalMode.Flat), runs: 15, warmup: 1));
        }
        // Index 3 of seven sorted round medians is the middle one, so a single slow round does not
        // set the result.
        double s = surface.Order().ElementAt(3), f = flat.Order().ElementAt(3);
        Console.WriteLine($"{name}: a change of the live decal on the surface {s:F2} ms, flat in the texture {f:F2} ms");
        EngineObject.DestroyImmediate(probe);
        return (s, f);
    });

    /// <summary>A screen pixel near the middle of the model's bounds whose touch ray hits a paintable part.</summary>
    static Vector2? OnModel(Camera cam, GameObject model)
    {
        var b = Stampwell.App.ext.GetBounds(model.GetComponentsInChildren<Renderer>());
        var c = cam.WorldToScreenPoint(b.center);
        // Searches outwards in rings 4 pixels apart, up to radius 296, with 16 directions 22.5
        // degrees apart. For example, r = 8 and k = 4 gives the pixel 8 above the centre in Y. The
        // first hit wins, which keeps the result near the middle; null means no ring met a
        // suitable part.
        for (int r = 0; r < 300; r += 4)
            for (int k = 0; k < 16; k++)
            {
                var px = new Vector2(c.X + r * MathF.Cos(k * MathF.PI / 8), c.Y + r * MathF.Sin(k * MathF.PI / 8));
                // A hit counts only on a mesh collider whose mesh has texture coordinates in set
                // 0; other hits are passed over and the search goes on.
                if (Stampwell.Engine.Physics.Physics.Raycast(cam.ScreenPointToRay(new Vector3(px, 0)), out var hit, 200f)
                    && hit.collider is Stampwell.Engine.Physics.MeshCollider { sharedMesh: { } m } && m.HasUV(0)) return px;
            }
        return null;
    }

    /// <summary>Milliseconds to make texture coordinates and pictures for robot.glb's parts, and to load it into scene objects.</summary>
    static (double make, double load) Making(string path)
    {
        // Read once up front, so that disk access stays out of the load times.
        var bytes = File.ReadAllBytes(path);
        using var runtime = new Runtime(new Log(echoToConsole: false));
        GameObject Load() => new GltfImporter().Load(bytes, null);
        var fresh = new Queue<GameObject>();
        for (int i = 0; i < 4; i++) { var g = Load(); PaintableParts.Prepare(g); EngineObject.DestroyImmediate(g); }
        var make = new List<double>(); var load = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            load.Add(Stopwatches.MedianMs(() => fresh.Enqueue(Load()), runs: 5, warmup: 1));
            // Each run takes one object that the load step queued, so this step may not run more
            // often than that one, or Dequeue throws on an empty queue. Preparing needs a freshly
            // loaded object each time, and destroying it is part of the time measured.
            make.Add(Stopwatches.MedianMs(() => { var g = fresh.Dequeue(); PaintableParts.Prepare(g); EngineObject.DestroyImmediate(g); }, runs: 5, warmup: 1));
            while (fresh.Count > 0) EngineObject.DestroyImmediate(fresh.Dequeue());
        }
        double m = make.Order().ElementAt(2), l = load.Order().ElementAt(2);
        Console.WriteLine($"robot.glb: made coordinates and pictures for its parts in {m:F1} ms, loaded into scene objects in {l:F1} ms");
        return (m, l);
    }
}
