using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Bench;

/// <summary>Exporting a model with a 2048 x 2048 texture, against PNG-encoding that texture alone with the fastest encoder here.</summary>
public sealed class ExportBenchmark : IBenchmark
{
    public string Name => "export";

    public string Run()
    {
        using var runtime = new Runtime();
        var tex = new Texture2D(2048, 2048) { name = "Canvas" };
        var px = tex.PixelSpan;
        var rnd = new Random(5);
        // a painted-looking picture: smooth gradients with a little noise and some flat areas
        for (int y = 0; y < 2048; y++)
            for (int x = 0; x < 2048; x++)
            {
                bool flat = ((x >> 7) + (y >> 7)) % 3 == 0;
                px[y * 2048 + x] = flat ? new Color32(200, 40, 40, 255)
                    : new Color32((byte)(x >> 3), (byte)(y >> 3), (byte)((x + y) >> 4 ^ rnd.Next(8)), 255);
            }

        GameObject root;
        if (SharedModels.Find("greenman.glb") is { } path)
        {
            var scene = new GltfImporter().Load(File.ReadAllBytes(path), null);
            root = scene.transform.GetChild(0).gameObject;
            foreach (var r in scene.GetComponentsInChildren<Renderer>()) foreach (var m in r.sharedMaterials) m.mainTexture = tex;
        }
        else
        {
            root = new GameObject("Quad");
            var mesh = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One } };
            mesh.uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One };
            mesh.triangles = new[] { 0, 1, 2, 2, 1, 3 };
            root.AddComponent<MeshFilter>().sharedMesh = mesh;
            root.AddComponent<MeshRenderer>().sharedMaterial = new Material { mainTexture = tex };
        }

        var exporter = new GltfExporter(root);
        int size = 0;
        double encode = Stopwatches.MedianMs(() => size = ImageCodec.EncodePng(tex).Length, runs: 7, warmup: 1);
        int glb = 0;
        double export = Stopwatches.MedianMs(() => glb = exporter.GetGLBBytes("Model").Length, runs: 7, warmup: 1);
        double level6 = Stopwatches.MedianMs(() => ImageCodec.EncodePng(tex, 6), runs: 3, warmup: 1);

        Console.WriteLine($"PNG encode 2048 x 2048 (Skia, zlib 1): {encode:F0} ms, {size / 1e6:F1} MB; zlib 6: {level6:F0} ms");
        Console.WriteLine($"GLB export with that texture: {export:F0} ms, {glb / 1e6:F1} MB");
        return $"export: {export / encode:F2}x GLB export of a model with a 2048x2048 texture ({export:F0} ms) vs PNG encoding of the texture alone ({encode:F0} ms)";
    }
}
