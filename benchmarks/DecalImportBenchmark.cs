using System.Numerics;
using Stampwell.App;
using Stampwell.App.Tests.Library;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Testing;

namespace Stampwell.Bench;

/// <summary>
/// Text decals typed while live: the redraw one typed character makes (the line shaped again with
/// HarfBuzz, drawn with Skia, copied into the decal's texture), against one whole frame of the
/// editor at 1280 × 720 with the packaged Mannequin and that text decal cast on it (update, model,
/// interface, canvas drawn when it changed). The two run in turns. The line before gives the frame
/// that shows a typed character (the decal cast anew, the canvas drawn, the texture's changed
/// columns uploaded), for what a keystroke costs on screen in all. Every frame ends by reading
/// one pixel back, so that the GPU's work is inside the time.
/// </summary>
public sealed class DecalImportBenchmark : IBenchmark
{
    const int W = 1280, H = 720;
    const string Name1 = "Alexandra Vasquez-Montgomery";

    public string Name => "decalimport";

    public string Run() => HeadlessGraphics.Shared(":95").Run(device =>
    {
        using var bench = new BenchEditor(device, W, H);
        var host = bench.Host;
        bench.Runtime.RendersInStep = false;
        var editor = bench.Editor;
        var model = bench.Load(LibraryScene.Mannequin);
        model.transform.parent!.eulerAngles = new Vector3(0, 180, 0);
        host.Step(90);
        var sheet = GameObject.FindObjectOfType<TextDecalSheet>()!;
        sheet.Open();
        sheet.controls.field.text = "A";
        if (!sheet.Place()) throw new InvalidOperationException("the text made no decal");
        host.Step();
        var at = bench.ModelCentre();
        host.Click(at.X, at.Y);
        host.Step(5);
        if (!sheet.live || editor.projector.frame == null) throw new InvalidOperationException("the touch cast no text decal");
        bench.DrawOffscreen();

        int typed = 1;
        // Types the next character of the name (starting again after its end), as the field does.
        void Type()
        {
            typed = typed % Name1.Length + 1;
            sheet.controls.field.text = Name1[..typed];
        }
        void Frame() => bench.Frame();
        void TypedFrame() { Type(); bench.Frame(); }

        for (int i = 0; i < 30; i++) { Type(); Frame(); TypedFrame(); }
        var redraws = new List<double>(); var frames = new List<double>(); var shown = new List<double>();
        for (int round = 0; round < 7; round++)
        {
            redraws.Add(Stopwatches.MedianMs(Type, runs: 15, warmup: 1));
            frames.Add(Stopwatches.MedianMs(Frame, runs: 15, warmup: 1));
            shown.Add(Stopwatches.MedianMs(TypedFrame, runs: 15, warmup: 1));
        }
        double r = redraws.Order().ElementAt(3), f = frames.Order().ElementAt(3), s = shown.Order().ElementAt(3);
        Console.WriteLine($"text decal: a typed character redrawn in {r:F2} ms; a frame {f:F2} ms; the frame that shows a typed character, with its redraw, {s:F2} ms");
        return $"decalimport: {r / f:F2}x (goal <= 0.5x, lower is better) redrawing a live text decal per typed character vs one frame ({r:F2} vs {f:F2} ms)";
    });
}
