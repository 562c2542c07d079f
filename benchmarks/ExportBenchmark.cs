using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Bench;

/// <summary>
/// Exporting models with 2048 x 2048 textures, against PNG-encoding those textures as fast as this
/// machine can with the fastest encoder here (one picture alone; several side by side, at the
/// parallelism the export uses): greenman (or a quad) with one texture, and a model of four parts
/// with a painted texture each, written as a new model and as a model read from GLB whose pictures
/// were painted over (the way saves write models read from glTF).
/// </summary>
public sealed class ExportBenchmark : IBenchmark
{
    public string Name => "export";

    const int Parts = 4;

    public string Run()
    {
        using var runtime = new Runtime();
        var tex = Painted(5);

        GameObject root;
        if (SharedModels.Find("greenman.glb") is { } path)
        {
            var scene = new GltfImporter().Load(File.ReadAllBytes(path), null);
            root = scene.transform.GetChild(0).gameObject;
            foreach (var r in scene.GetComponentsInChildren<Renderer>()) foreach (var m in r.sharedMaterials) m.mainTexture = tex;
        }
        else root = Quad("Quad", tex);

        var exporter = new GltfExporter(root);
        int size = 0;
        double encode = Stopwatches.MedianMs(() => size = ImageCodec.EncodePng(tex).Length, runs: 7, warmup: 1);
        int glb = 0;
        double export = Stopwatches.MedianMs(() => glb = exporter.GetGLBBytes("Model").Length, runs: 7, warmup: 1);
        double level6 = Stopwatches.MedianMs(() => ImageCodec.EncodePng(tex, 6), runs: 3, warmup: 1);
        Console.WriteLine($"PNG encode 2048 x 2048 (Skia, zlib 1): {encode:F0} ms, {size / 1e6:F1} MB; zlib 6: {level6:F0} ms");
        Console.WriteLine($"one texture: GLB export {export:F0} ms ({glb / 1e6:F1} MB), {export / encode:F2}x its PNG encode");

        // Four parts, a picture each: a new model, then the same model read back and painted over.
        var holder = new GameObject("Model");
        var pictures = new List<Texture2D>();
        for (int i = 0; i < Parts; i++)
        {
            var p = Painted(10 + i);
            pictures.Add(p);
            Quad("Part" + i, p).transform.SetParent(holder.transform, false);
        }
        double encodeAll = Stopwatches.MedianMs(() => EncodeSideBySide(pictures), runs: 5, warmup: 1);
        byte[] written = Array.Empty<byte>();
        double exportNew = Stopwatches.MedianMs(() => written = ModelExport.GetGLBBytes(holder), runs: 5, warmup: 1);

        var read = new GltfImporter().Load(written, null);
        var readPictures = read.GetComponentsInChildren<Renderer>().Select(r => (Texture2D)r.sharedMaterial!.mainTexture!).Distinct().ToList();
        if (readPictures.Count != Parts) throw new InvalidOperationException($"The model read back shows {readPictures.Count} pictures, not {Parts}.");
        foreach (var p in readPictures)
        {
            var px = p.PixelSpan;
            for (int k = 0; k < px.Length; k += 4099) px[k] = new Color32(255, 255, 0, 255);
            p.Apply();
        }
        double encodeRead = Stopwatches.MedianMs(() => EncodeSideBySide(readPictures), runs: 5, warmup: 1);
        double encodeOne = Stopwatches.MedianMs(() => ImageCodec.EncodePng(readPictures[0]), runs: 5, warmup: 1);
        int savedSize = 0;
        double exportRead = Stopwatches.MedianMs(() => savedSize = ModelExport.GetGLBBytes(read).Length, runs: 5, warmup: 1);
        Console.WriteLine($"{Parts} parts, new model: GLB export {exportNew:F0} ms ({written.Length / 1e6:F1} MB) against encoding the {Parts} PNGs side by side {encodeAll:F0} ms ({exportNew / encodeAll:F2}x)");
        Console.WriteLine($"one of the {Parts} pictures read back, PNG-encoded alone: {encodeOne:F0} ms; the {Parts} side by side: {encodeRead:F0} ms ({encodeRead / encodeOne:F2}x one); {Environment.ProcessorCount} cores");
        return $"export: {exportRead / encodeRead:F2}x (goal <= 1.3x, lower is better) GLB export of a model read from GLB with {Parts} painted 2048 x 2048 pictures ({exportRead:F0} ms, {savedSize / 1e6:F1} MB) "
             + $"against PNG-encoding those {Parts} pictures side by side, one a core ({encodeRead:F0} ms); one texture alone {export / encode:F2}x its PNG encode";
    }

    /// <summary>
    /// The pictures PNG-encoded as fast as this machine can: each on its own core at once, with the
    /// same encoder and the same parallelism as the export's encoding.
    /// </summary>
    static void EncodeSideBySide(IReadOnlyList<Texture2D> pictures) =>
        Parallel.For(0, pictures.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            i => ImageCodec.EncodePng(pictures[i]));

    /// <summary>A painted-looking 2048 x 2048 picture: smooth gradients with a little noise and some flat areas.</summary>
    static Texture2D Painted(int seed)
    {
        var tex = new Texture2D(2048, 2048) { name = "Canvas" + seed };
        var px = tex.PixelSpan;
        var rnd = new Random(seed);
        for (int y = 0; y < 2048; y++)
            for (int x = 0; x < 2048; x++)
            {
                // Shifting by 7 cuts the picture into 128-pixel tiles, and a diagonal third of
                // them is flat. With seed 5, tile (0, 0) gives 5 % 3 = 2 and is shaded, while tile
                // (1, 0) gives 6 % 3 = 0 and is flat.
                bool flat = ((x >> 7) + (y >> 7) + seed) % 3 == 0;
                // The shift binds tighter than the xor, so the noise only flips the low three bits
                // of the blue gradient; x + y is at most 4094, which shifts to 255 and still fits
                // a byte.
                px[y * 2048 + x] = flat ? new Color32(200, (byte)(40 + seed), 40, 255)
                    : new Color32((byte)((x + seed) >> 3), (byte)(y >> 3), (byte)((x + y) >> 4 ^ rnd.Next(8)), 255);
            }
        tex.Apply();
        return tex;
    }

    static GameObject Quad(string name, Texture2D tex)
    {
        var go = new GameObject(name);
        var mesh = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One } };
        mesh.uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One };
        // Both triangles share the edge between corners 1 and 2 and run along it in opposite
        // directions, which keeps their winding the same.
        mesh.triangles = new[] { 0, 1, 2, 2, 1, 3 };
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { mainTexture = tex };
        return go;
    }
}
