using System.Numerics;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>
/// Models of several parts with a picture each: the pictures are encoded side by side, and every
/// part must still get its own picture, byte for byte what encoding it alone gives.
/// </summary>
public class ExportPicturesTests
{
    static Texture2D Picture(int seed, int size = 40)
    {
        var t = new Texture2D(size, size + seed) { name = "P" + seed };
        var rnd = new Random(seed);
        var px = t.PixelSpan;
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)rnd.Next(256), (byte)(seed * 40), (byte)rnd.Next(256), (byte)rnd.Next(1, 256));
        t.Apply();
        return t;
    }

    /// <summary>Parts 0 and 3 share picture 0; parts 1 and 2 have pictures of their own.</summary>
    static (GameObject model, Texture2D[] pictures) Model()
    {
        var pictures = new[] { Picture(1), Picture(2), Picture(3) };
        var model = new GameObject("Model");
        var shows = new[] { 0, 1, 2, 0 };
        for (int i = 0; i < shows.Length; i++)
        {
            var go = new GameObject("Part" + i);
            var mesh = new Mesh { vertices = new[] { new Vector3(i, 0, 0), new Vector3(i + 1, 0, 0), new Vector3(i, 1, 0) } };
            mesh.uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY };
            mesh.triangles = new[] { 0, 1, 2 };
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material { mainTexture = pictures[shows[i]] };
            go.transform.SetParent(model.transform, false);
        }
        return (model, pictures);
    }

    /// <summary>Each part's picture in a GLB, as the PNG file the GLB holds for it.</summary>
    static Dictionary<string, byte[]> PicturesOfParts(byte[] glb)
    {
        var file = GltfFile.Parse(glb);
        var result = new Dictionary<string, byte[]>();
        foreach (var node in file.List("nodes"))
        {
            if (node?["mesh"] is null) continue;
            var mesh = file.List("meshes")[node["mesh"]!.GetValue<int>()]!;
            var material = file.List("materials")[mesh["primitives"]![0]!["material"]!.GetValue<int>()]!;
            var texture = file.List("textures")[material["pbrMetallicRoughness"]!["baseColorTexture"]!["index"]!.GetValue<int>()]!;
            result[node["name"]!.GetValue<string>()] = file.Image(texture["source"]!.GetValue<int>());
        }
        return result;
    }

    [Fact]
    public void Every_part_of_a_new_model_and_of_a_painted_model_read_back_gets_its_own_picture_as_encoding_it_alone_gives()
    {
        using var f = new EngineFixture();
        var (model, pictures) = Model();
        var expected = new[] { 0, 1, 2, 0 }.Select(i => ImageCodec.EncodePng(pictures[i])).ToArray();
        var written = ModelExport.GetGLBBytes(model);
        var parts = PicturesOfParts(written);
        for (int i = 0; i < 4; i++) Assert.Equal(expected[i], parts["Part" + i]);

        // Read back, two of the three pictures painted over: those two are written anew, the third as it came.
        var read = new GltfImporter().Load(written, null);
        var shown = Enumerable.Range(0, 4).Select(i => (Texture2D)read.transform.Find("Part" + i)!.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture!).ToArray();
        foreach (var i in new[] { 1, 3 })
        {
            shown[i].PixelSpan[i] = new Color32(9, 8, 7, 255);
            shown[i].Apply();
        }
        var saved = PicturesOfParts(ModelExport.GetGLBBytes(read));
        for (int i = 0; i < 4; i++)
        {
            var want = ReferenceEquals(shown[i], shown[1]) || ReferenceEquals(shown[i], shown[3]) ? ImageCodec.EncodePng(shown[i]) : expected[i];
            Assert.Equal(want, saved["Part" + i]);
        }
    }
}
