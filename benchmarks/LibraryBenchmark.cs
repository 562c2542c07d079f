using System.Diagnostics;
using System.Numerics;
using Stampwell.App;
using Stampwell.Engine;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Bench;

/// <summary>
/// Rebuilding the library list over 200 records with 256 x 256 icons, against reading and decoding
/// those 200 icons into pictures as fast as this machine can, side by side on every core as the
/// refresh does (what the refresh would cost if it did nothing else); one icon alone is printed too.
/// </summary>
public sealed class LibraryBenchmark : IBenchmark
{
    const int Records = 200;

    public string Name => "library";

    public string Run()
    {
        using var app = new AppSandbox();
        var icons = WriteLibrary(Records);
        var scene = new LibraryScene();
        var library = scene.Library;

        double one = Stopwatches.MedianMs(() => EngineObject.DestroyImmediate(ImageCodec.DecodeTexture(File.ReadAllBytes(icons[0]))), runs: 9, warmup: 2);

        // The refresh and its peer alternate, so the machine's drift lands on both alike.
        var times = new List<double>();
        var peer = new List<double>();
        for (int i = 0; i < 11; i++)
        {
            var sw = Stopwatch.StartNew();
            library.RefreshDirs();
            sw.Stop();
            app.Runtime.Step(1 / 60f); // the replaced entries go at the end of the frame
            var sp = Stopwatch.StartNew();
            DecodeSideBySide(icons);
            sp.Stop();
            if (i >= 2) { times.Add(sw.Elapsed.TotalMilliseconds); peer.Add(sp.Elapsed.TotalMilliseconds); }
        }
        peer.Sort();
        double decode = peer[peer.Count / 2];
        times.Sort();
        double refresh = times[times.Count / 2];
        int entries = scene.ChildCount - 1;
        if (entries != Records) throw new InvalidOperationException($"The list shows {entries} entries, not {Records}.");

        Console.WriteLine($"RefreshDirs over {Records} records with 256 x 256 icons: {refresh:F1} ms (median of 9); {Environment.ProcessorCount} cores");
        Console.WriteLine($"Reading and decoding one icon into a picture: {one:F2} ms; the {Records} icons side by side: {decode:F1} ms ({one * Records / decode:F1}x one after the other)");
        return $"library: {refresh / decode:F2}x (no goal set on the ratio, lower is better; goal for the refresh: under 100 ms) RefreshDirs vs reading and decoding the icons alone side by side ({refresh:F0} ms against {decode:F0} ms for {Records} records)";
    }

    /// <summary>
    /// The icons read and decoded as fast as this machine can: files read and decoded on every core
    /// at once, the pictures made on this thread (as the list's entries take them), then destroyed.
    /// </summary>
    static void DecodeSideBySide(List<string> icons)
    {
        var decoded = new (Color32[] px, int w, int h)[icons.Count];
        Parallel.For(0, icons.Count, i =>
        {
            var px = ImageCodec.Decode(File.ReadAllBytes(icons[i]), out int w, out int h);
            decoded[i] = (px, w, h);
        });
        foreach (var (px, w, h) in decoded)
        {
            var tex = new Texture2D(1, 1);
            tex.Reinitialize(w, h, px);
            EngineObject.DestroyImmediate(tex);
        }
    }

    /// <summary>Records like the ones saves write, each with its model folder and an icon of a shaded disc on a clear background.</summary>
    static List<string> WriteLibrary(int count)
    {
        var rnd = new Random(5);
        var icons = new List<string>();
        var when = new DateTime(2023, 3, 6, 12, 0, 0);
        for (int n = 0; n < count; n++)
        {
            var name = $"model{n:D3}";
            var B = Paths.dir + name;
            Directory.CreateDirectory(B + "/gltf/");
            // The array starts as all zeros, so pixels the disc skips stay fully transparent.
            var px = new Color32[256 * 256];
            var tint = new Vector3(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle());
            for (int y = 0; y < 256; y++)
                for (int x = 0; x < 256; x++)
                {
                    // The disc has its centre at 128 and a radius of 100 pixels; d is the squared
                    // distance, so (228, 128) gives exactly 1 and is still drawn.
                    float dx = (x - 128) / 100f, dy = (y - 128) / 100f, d = dx * dx + dy * dy;
                    if (d > 1) continue;
                    float shade = 0.4f + 0.6f * MathF.Sqrt(1 - d) + rnd.NextSingle() * 0.05f;
                    var c = tint * Math.Min(shade, 1f) * 255f;
                    px[y * 256 + x] = new Color32((byte)c.X, (byte)c.Y, (byte)c.Z, 255);
                }
            File.WriteAllBytes(B + "/icon.png", ImageCodec.EncodePng(px, 256, 256));
            icons.Add(B + "/icon.png");
            // The record names a glTF file, but only its folder is created here, so these entries
            // can be listed but not opened.
            var record = new ModelFile { json = B + ".json", icon = B + "/icon.png", gltf = B + "/gltf//Model.gltf" };
            File.WriteAllText(B + ".json", record.ToJson());
            File.SetLastWriteTime(B + ".json", when.AddMinutes(n));
        }
        return icons;
    }
}
