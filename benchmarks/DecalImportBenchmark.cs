using System.Numerics;
using SkiaSharp;
using Stampwell.App;
using Stampwell.App.Tests.Library;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Testing;

namespace Stampwell.Bench;

/// <summary>
/// The user's own decals. First, text decals typed while live: the redraw one typed character
/// makes (the line shaped again with HarfBuzz, drawn with Skia, copied into the decal's texture),
/// against one whole frame of the editor at 1280 × 720 with the packaged Mannequin and that text
/// decal cast on it (update, model, interface, canvas drawn when it changed). The two run in turns.
/// A line gives the frame that shows a typed character (the decal cast anew, the canvas drawn, the
/// texture's changed columns uploaded), for what a keystroke costs on screen in all. Every frame
/// ends by reading one pixel back, so that the GPU's work is inside the time. Then, the last line:
/// importing a 4096 x 4096 PNG as a decal of the user's (its header checked, decoded, scaled to
/// 1024 on the longer side, looked over for transparency and colours, kept as a PNG under the
/// library's decals folder and made a sprite), against decoding the same file alone with SkiaSharp.
/// The two alternate, so drift of the machine lands on both alike.
/// </summary>
public sealed class DecalImportBenchmark : IBenchmark
{
    const int W = 1280, H = 720;
    const string Name1 = "Alexandra Vasquez-Montgomery";

    public string Name => "decalimport";

    public string Run()
    {
        Console.WriteLine(TextRedraw());
        const int Size = 4096;
        var png = Picture(Size);
        using var app = new AppSandbox();
        var decals = MyDecals.Current;
        MyDecal? last = null;
        var (import, decode) = Alternating.MedianMs(
            () =>
            {
                if (last != null) decals.Remove(last);
                last = decals.Add(PictureImport.Read(png, MyDecals.MaxSide), "bench");
            },
            () => SKBitmap.Decode(png).Dispose(),
            runs: 7, warmup: 1, collect: true);
        if (last == null || !last.coloured || !File.Exists(last.file)) throw new InvalidOperationException("The import kept no coloured decal.");
        var kept = ImageCodec.Decode(File.ReadAllBytes(last.file), out int w, out int h);
        if ((w, h) != (MyDecals.MaxSide, MyDecals.MaxSide) || !kept.Any(c => c.a < 255)) throw new InvalidOperationException($"The kept copy is {w} x {h}, its transparency {(kept.Any(c => c.a < 255) ? "kept" : "lost")}.");

        Console.WriteLine($"PNG {Size} x {Size} ({png.Length / 1024} KB) imported as a decal (kept {w} x {h}): {import:F1} ms; SKBitmap.Decode of it alone {decode:F1} ms");
        return $"decalimport: {import / decode:F2}x (goal <= 1.5x, lower is better) importing a {Size} x {Size} PNG as a decal ({import:F1} ms) against SkiaSharp's decode of it alone ({decode:F1} ms)";
    }

    /// <summary>A logo-like picture: soft colour bands on a clear ground, a little noise so that it compresses as a photo-like picture does.</summary>
    static byte[] Picture(int size)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var px = bitmap.GetPixelSpan();
        var rnd = new Random(5);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                float dx = x - size / 2f, dy = y - size / 2f;
                bool inside = dx * dx + dy * dy < size * size * 0.2f;
                px[i] = (byte)(x * 255 / size);
                px[i + 1] = (byte)(y * 255 / size);
                px[i + 2] = (byte)(128 + rnd.Next(16));
                px[i + 3] = (byte)(inside ? 255 : 0);
            }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    static string TextRedraw() => HeadlessGraphics.Shared(":95").Run(device =>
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
        return $"decalimport text: {r / f:F2}x (goal <= 0.5x, lower is better) redrawing a live text decal per typed character vs one frame ({r:F2} vs {f:F2} ms)";
    });
}
