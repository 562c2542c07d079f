using System.Diagnostics;
using Stampwell.App;
using Stampwell.Engine;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Scenes;

namespace Stampwell.Bench;

/// <summary>
/// The reward box bursting: the packaged broken box is thrown apart as on the reward screen (the
/// same pieces, forces and physics steps), and each physics step of the first second after the
/// burst, while every piece is in flight, is timed against the budget of one frame at 60 frames a second.
/// </summary>
public sealed class BurstBenchmark : IBenchmark
{
    public string Name => "burst";

    const float FrameBudgetMs = 1000f / 60f;
    const float Goal = 0.25f;

    public string Run()
    {
        using var rt = new Runtime();
        BehaviourRegistry.Register<BoxCollider>();
        BehaviourRegistry.Register<Rigidbody>();
        BehaviourRegistry.Register<Explode>();
        var world = PhysicsWorld.Ensure();
        world.substeps = RewardScreen.PhysicsSubsteps;
        var stage = SceneArchive.Open(RewardScreen.ArchivePath).LoadAllAssets();
        // The closed box makes way, as the opening tap does.
        stage.First(o => o.name == "Loot Box").GetComponent<BoxCollider>()!.enabled = false;
        var template = stage.First(o => o.name == "Loot Box Fractured");
        template.SetActive(false);

        const int bursts = 21, steps = 60;
        var inFlight = new List<double>();
        var all = new List<double>();
        int pieces = 0, flyingSteps = 0;
        for (int b = 0; b < bursts; b++)
        {
            GC.Collect();
            var broken = GameObject.Instantiate(template);
            broken.SetActive(true);
            var bodies = broken.GetComponentsInChildren<Rigidbody>();
            pieces = bodies.Length;
            // The burst's first frame: the throw is handed to the pieces (their first physics step takes it).
            rt.Step(0f);
            for (int s = 0; s < steps; s++)
            {
                var sw = Stopwatch.StartNew();
                world.Simulate(PhysicsWorld.fixedDeltaTime);
                double ms = sw.Elapsed.TotalMilliseconds;
                if (b == 0) continue; // warm-up
                all.Add(ms);
                if (bodies.All(r => r.velocity.Length() > 0.5f)) { inFlight.Add(ms); flyingSteps++; }
            }
            EngineObject.DestroyImmediate(broken);
            rt.Step(0f);
        }
        inFlight.Sort();
        all.Sort();
        double median = inFlight[inFlight.Count / 2], p95 = inFlight[(int)(inFlight.Count * 0.95)], worst = inFlight[^1], worstAny = all[^1];
        Console.WriteLine($"{pieces} pieces, {RewardScreen.PhysicsSubsteps} sub-steps a step; {flyingSteps} of {all.Count} timed steps with every piece in flight");
        Console.WriteLine($"step with every piece in flight: median {median:F3} ms, 95th percentile {p95:F3} ms, worst {worst:F3} ms; worst step of the first second {worstAny:F3} ms");
        return $"burst: {p95 / FrameBudgetMs:F3}x (goal <= {Goal}x, lower is better) physics step with all {pieces} pieces in flight, 95th percentile {p95:F2} ms (median {median:F2} ms, worst {worst:F2} ms), against the {FrameBudgetMs:F1} ms frame budget";
    }
}
