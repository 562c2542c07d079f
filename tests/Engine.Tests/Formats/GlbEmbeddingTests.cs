using System.Text.Json.Nodes;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>A model read from glTF with its buffers and pictures in data addresses is saved as a GLB that holds them all in its binary chunk.</summary>
public class GlbEmbeddingTests
{
    /// <summary>
    /// The triangle fixture with its indices in a second buffer: two buffers and a picture, all data
    /// addresses; as a GLB, the first buffer is its binary chunk.
    /// </summary>
    static byte[] TwoBuffers(bool glb)
    {
        var doc = HostileFiles.Triangle();
        var uri = doc["buffers"]![0]!["uri"]!.GetValue<string>();
        var bytes = Convert.FromBase64String(uri[(uri.IndexOf(',') + 1)..]);
        doc["buffers"] = new JsonArray(
            new JsonObject { ["byteLength"] = 36, ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bytes[..36]) },
            new JsonObject { ["byteLength"] = 6, ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(bytes[36..42]) });
        doc["bufferViews"]![1] = new JsonObject { ["buffer"] = 1, ["byteOffset"] = 0, ["byteLength"] = 6 };
        if (!glb) return HostileFiles.Bytes(doc);
        doc["buffers"]![0]!.AsObject().Remove("uri");
        return HostileFiles.Glb(doc, bytes[..36]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Data_addresses_move_into_the_binary_chunk_and_the_model_reopens_the_same(bool fromGlb)
    {
        GltfValidator.SkipUnlessAvailable();
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("glb-embed");
        try
        {
            var source = Path.Combine(dir.FullName, fromGlb ? "source.glb" : "source.gltf");
            File.WriteAllBytes(source, TwoBuffers(fromGlb));
            var model = new GltfImporter().Load(File.ReadAllBytes(source), null);
            var glb = ModelExport.SaveGLB(model, dir.FullName, "Saved");

            // The fixture has no texture coordinates for its picture: the only fault the validator finds in it.
            var (before, _) = GltfValidator.Codes(source);
            var (codes, report) = GltfValidator.Codes(glb);
            Assert.True(codes.Except(before).Except(["URI_GLB", "DATA_URI_GLB"]).Count() == 0 && !codes.Contains("URI_GLB") && !codes.Contains("DATA_URI_GLB"), report);
            var saved = GltfFile.Read(glb);
            Assert.DoesNotContain("\"uri\"", saved.Json);
            Assert.Single(saved.List("buffers"));

            var back = new GltfImporter().Load(File.ReadAllBytes(glb), null);
            static (System.Numerics.Vector3[], int[], Color32[]) Look(Stampwell.Engine.Scenes.GameObject g)
            {
                var r = Assert.Single(g.GetComponentsInChildren<MeshRenderer>());
                var m = r.GetComponent<MeshFilter>()!.sharedMesh!;
                return (m.vertices, m.triangles, ((Texture2D)r.sharedMaterial!.mainTexture!).GetPixels32());
            }
            var (was, now) = (Look(model), Look(back));
            Assert.Equal(was.Item1, now.Item1);
            Assert.Equal(was.Item2, now.Item2);
            Assert.Equal(was.Item3, now.Item3);
        }
        finally { dir.Delete(true); }
    }
}
