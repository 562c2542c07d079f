using System.Numerics;
using System.Text.Json.Nodes;
using Stampwell.App.Tests.Painting;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Tests.Formats;
using Xunit;

namespace Stampwell.App.Tests.Library;

/// <summary>
/// A model that shows a few meshes many times (an engine of repeated bolts and pistons) and has no
/// texture coordinates is made paintable at load; saved without a stroke, it keeps its shared
/// meshes and materials and its size.
/// </summary>
public class InstancedSaveTests
{
    /// <summary>Three balls of different detail and colour, each shown by four nodes; no texture coordinates.</summary>
    static string InstancedModel(string folder)
    {
        var root = new GameObject("Engine");
        try
        {
            var colours = new[] { new Color(0.8f, 0.2f, 0.1f, 1), new Color(0.2f, 0.7f, 0.3f, 1), new Color(0.3f, 0.3f, 0.9f, 1) };
            var materials = colours.Select((c, i) => new Material($"Paint{i}") { color = c }).ToArray();
            var meshes = new[] { 8, 12, 16 }.Select(rings =>
            {
                var (pos, tri) = MadeCoordinatesTests.Ball(rings, rings * 2);
                var mesh = new Mesh { name = $"Ball{rings}", vertices = pos };
                mesh.SetTriangles(tri, 0);
                mesh.RecalculateNormals();
                return mesh;
            }).ToArray();
            for (int k = 0; k < 12; k++)
            {
                var part = new GameObject($"Part{k}");
                part.transform.SetParent(root.transform, false);
                part.transform.localPosition = new Vector3(k % 4 * 2.5f, k / 4 * 2.5f, 0);
                part.AddComponent<MeshFilter>().sharedMesh = meshes[k % 3];
                part.AddComponent<MeshRenderer>().sharedMaterial = materials[k % 3];
            }
            var path = new GltfExporter(root).SaveGLB(folder, "Engine");
            return path;
        }
        finally { EngineObject.DestroyImmediate(root); }
    }

    [Fact]
    public void An_unpainted_instanced_model_is_saved_with_its_shared_meshes_and_materials_at_its_own_size()
    {
        var folder = Directory.CreateTempSubdirectory("stampwell-instanced-").FullName;
        try
        {
            EditorRig.Run(r =>
            {
                var source = InstancedModel(folder);
                var before = GltfFile.Read(source).Root;
                Assert.Equal((3, 12, 3), (before["meshes"]!.AsArray().Count, before["nodes"]!.AsArray().Count(n => n!["mesh"] != null), before["materials"]!.AsArray().Count));
                var loaded = r.Load(source);
                // The parts were made paintable: each shows a picture on coordinates made for its mesh.
                Assert.All(loaded.GetComponentsInChildren<MeshRenderer>(), p => Assert.NotNull(p.sharedMaterial!.mainTexture));

                var record = Path.Combine(r.App.Root, "Paint", "engine.glb");
                r.LoadSave.Save(record, false);
                var saved = ModelFile.FromJson(File.ReadAllText(Path.ChangeExtension(record, ".json")));
                var after = GltfFile.Read(saved.gltf!).Root;
                Assert.Equal(before["meshes"]!.ToJsonString(), after["meshes"]!.ToJsonString());
                Assert.Equal(before["materials"]!.ToJsonString(), after["materials"]!.ToJsonString());
                Assert.Empty(after["images"]?.AsArray() ?? new JsonArray());
                long was = new FileInfo(source).Length, now = new FileInfo(saved.gltf!).Length;
                Assert.InRange(now, was * 0.9, was * 1.1);
                Assert.Empty(r.App.Errors);
            });
        }
        finally { Directory.Delete(folder, true); }
    }
}
