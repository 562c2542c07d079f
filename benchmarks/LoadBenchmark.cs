using Stampwell.Engine;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Scenes;

namespace Stampwell.Bench;

/// <summary>robot.glb into scene objects ready to draw, against SharpGLTF's parse of the same bytes alone.</summary>
public sealed class LoadBenchmark : IBenchmark
{
    public string Name => "load";

    public string Run()
    {
        if (SharedModels.Find("robot.glb") is not { } path)
            return $"load: skipped ({SharedModels.Missing("robot.glb")})";
        var bytes = File.ReadAllBytes(path);
        using var runtime = new Runtime();

        void Parse() => GltfImporter.ReadRoot(bytes, null);
        void Load()
        {
            var task = new GltfImporter().LoadAsync(bytes, null);
            // frames at a 1 ms pace: a tight loop of frames would mostly measure its own garbage collections
            while (!task.IsCompleted) { runtime.Step(0f); if (!task.IsCompleted) Thread.Sleep(1); }
            EngineObject.DestroyImmediate(task.GetAwaiter().GetResult());
        }
        void LoadSync() => EngineObject.DestroyImmediate(new GltfImporter().Load(bytes, null));

        // warm every path up first (JIT tiers), then measure them in turns
        for (int i = 0; i < 8; i++) { Parse(); Load(); LoadSync(); }
        var p = new List<double>(); var l = new List<double>(); var s = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            p.Add(Stopwatches.MedianMs(Parse, runs: 5, warmup: 1));
            l.Add(Stopwatches.MedianMs(Load, runs: 5, warmup: 1));
            s.Add(Stopwatches.MedianMs(LoadSync, runs: 5, warmup: 1));
        }
        double parse = p.Order().ElementAt(2), load = l.Order().ElementAt(2), sync = s.Order().ElementAt(2);

        Console.WriteLine($"SharpGLTF parse (validation off): {parse:F1} ms");
        Console.WriteLine($"load into scene objects (parse on a worker, objects made on the main thread): {load:F1} ms");
        Console.WriteLine($"load on one thread: {sync:F1} ms");
        return $"load: {load / parse:F2}x (goal <= 1.5x, lower is better) robot.glb loaded into scene objects ({load:F1} ms) vs SharpGLTF parse alone ({parse:F1} ms)";
    }
}
