using System.Diagnostics;
using System.Numerics;
using Stampwell.App.Tests.Painting;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App.Tests.Library;

/// <summary>
/// Small files whose preparation for painting is large are prepared within bounds of memory and
/// time, off the frames: the window keeps drawing and says how far the preparation is.
/// </summary>
public class PreparationBoundsTests
{
    const long MiB = 1024 * 1024;

    /// <summary>Writes the fixture into a new folder and returns its path.</summary>
    static string Write(string kind)
    {
        var folder = Directory.CreateTempSubdirectory("stampwell-prep").FullName;
        switch (kind)
        {
            case "500 nodes on one mesh": return Save(folder, "Instanced.glb", BigPreparationModels.Instanced(500));
            case "20,000 nodes on one mesh": return Save(folder, "Crowd.glb", BigPreparationModels.Instanced(20_000));
            case "5,000 primitives on one set of accessors": return Save(folder, "Layers.glb", BigPreparationModels.SharedAccessors(5000));
            default:
                var path = Path.Combine(folder, "Disc.obj");
                File.WriteAllText(path, BigPreparationModels.OneFace(100_000));
                return path;
        }
    }

    static string Save(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static string HintLine() => GameObject.FindObjectOfType<ModelBuildHint>()!.GetComponent<Text>()!.text;

    [Theory]
    [InlineData("500 nodes on one mesh")]
    [InlineData("20,000 nodes on one mesh")]
    [InlineData("a face of 100,000 corners")]
    [InlineData("5,000 primitives on one set of accessors")]
    public void A_model_that_is_large_to_prepare_is_made_paintable_within_bounds_of_memory_and_time(string kind)
    {
        var path = Write(kind);
        try { PreparedWithinBounds(path); }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, recursive: true); }
    }

    /// <summary>
    /// The managed heap after a full compacting collection. Finalizers are not waited for: a graphics
    /// resource's finalizer waits for the drawing thread, which is the one asking.
    /// </summary>
    static long Settled()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    static void PreparedWithinBounds(string path)
    {
        EditorRig.Run(r =>
        {
            long before = Settled(), peak = before;
            var clock = Stopwatch.StartNew();
            var load = r.App.Runtime.Scheduler.Run(() => r.LoadSave.Load(ModelFile.FromFile(path)), r.LoadSave, "test load");
            while (!load.IsCompleted)
            {
                // A few seconds here; instanced pictures ran out of memory, the searches took minutes.
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(120), $"still loading after {clock.Elapsed}");
                r.Host.Step();
                peak = Math.Max(peak, GC.GetTotalMemory(false));
            }
            load.GetAwaiter().GetResult();
            Assert.Empty(r.App.Errors);

            var model = r.LoadSave.target!;
            var renderers = model.GetComponentsInChildren<MeshRenderer>().Where(m => m.enabled).ToList();
            Assert.NotEmpty(renderers);
            var meshes = renderers.Select(m => m.GetComponent<MeshFilter>()!.sharedMesh!).Distinct().ToList();
            var mesh = Assert.Single(meshes);
            var uv = mesh.uv!;
            long faces = 0, flat = 0;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var t = mesh.TrianglesView(s);
                for (int i = 0; i + 2 < t.Length; i += 3, faces++)
                    if (Cross(uv[t[i + 1]] - uv[t[i]], uv[t[i + 2]] - uv[t[i]]) == 0) flat++;
            }
            // The disc's slivers at its narrow ends are thinner than a texture coordinate can tell apart.
            Assert.True(flat <= faces / 100, $"{flat} of {faces} faces have no area in the picture");
            // One picture for the mesh, however many nodes show it; every node can be painted.
            var picture = Assert.IsType<Texture2D>(Assert.Single(renderers.SelectMany(m => m.sharedMaterials).Select(m => m!.mainTexture).Distinct()));
            Assert.Equal((PaintableParts.AtlasSize, PaintableParts.AtlasSize), (picture.width, picture.height));
            Assert.All(renderers, m => Assert.NotNull(m.GetComponent<MeshCollider>()));
            Assert.Single(r.App.Runtime.Log.Entries, e => e.text.StartsWith("made texture coordinates"));
            // The hint line is back once the colliders are built too.
            Assert.True(r.Host.RunUntil(() => !HintLine().Contains(ModelBuildHint.Preparing), 60_000), HintLine());

            // Hundreds of MiB would show a picture per node (500 took 2.3 GiB) or per layer.
            long kept = Settled() - before;
            Assert.True(kept < 400 * MiB, $"the model keeps {kept / MiB} MiB");
            Assert.True(peak - before < 1024 * MiB, $"preparing it took up to {(peak - before) / MiB} MiB");
        });
    }

    [Fact]
    public void A_model_of_more_parts_without_coordinates_than_pictures_allowed_gets_pictures_for_the_first_ones_only()
    {
        var folder = Directory.CreateTempSubdirectory("stampwell-prep").FullName;
        var path = Save(folder, "Sheets.glb", BigPreparationModels.ManyMeshes(PaintableParts.MaxPictures + 16));
        try { PicturesUpToTheLimit(path); }
        finally { Directory.Delete(folder, recursive: true); }
    }

    static void PicturesUpToTheLimit(string path)
    {
        EditorRig.Run(r =>
        {
            long before = Settled();
            r.Load(path);
            var parts = r.LoadSave.target!.GetComponentsInChildren<MeshRenderer>().ToList();
            Assert.Equal(PaintableParts.MaxPictures + 16, parts.Count);
            var painted = parts.Where(p => p.GetComponent<MeshFilter>()!.sharedMesh!.HasUV(0)).ToList();
            Assert.Equal(PaintableParts.MaxPictures, painted.Count);
            Assert.Equal(PaintableParts.MaxPictures, painted.Select(p => p.sharedMaterial!.mainTexture).Distinct().Count());
            // The others keep what they had, and say why.
            Assert.All(parts.Except(painted), p => Assert.Null(p.sharedMaterial!.mainTexture));
            Assert.Equal(16, r.App.Runtime.Log.Entries.Count(e => e.text.StartsWith("No texture coordinates were made for") && e.text.Contains($"more than {PaintableParts.MaxPictures} parts")));
            Assert.Empty(r.App.Errors);
            long kept = Settled() - before;
            Assert.True(kept < (PaintableParts.MaxPictures + 8) * 4 * MiB, $"the model keeps {kept / MiB} MiB");
        });
    }

    [Fact]
    public void While_a_model_is_prepared_the_window_keeps_drawing_it_fitted_says_how_far_it_is_and_takes_the_next_model()
    {
        var first = Write("500 nodes on one mesh");
        var second = Write("5,000 primitives on one set of accessors");
        using var hold = new ManualResetEventSlim(false);
        try
        {
            EditorRig.Run(r =>
            {
                PaintableParts.holdWork = hold;
                var load = r.App.Runtime.Scheduler.Run(() => r.LoadSave.Load(ModelFile.FromFile(first)), r.LoadSave, "first load");
                Assert.True(r.Host.RunUntil(() => r.LoadSave.target?.GetComponent<PreparationProgress>() != null, 6000), "the preparation did not start");
                var model = r.LoadSave.target!;
                int frame = r.App.Runtime.Time.frameCount;
                r.Host.Step(30);
                Assert.Equal(frame + 30, r.App.Runtime.Time.frameCount);
                Assert.False(load.IsCompleted);
                Assert.Equal($"{ModelBuildHint.Preparing} 0 %", HintLine());
                // Shown fitted under its pivot meanwhile, not yet paintable.
                Assert.Equal("center", model.transform.parent?.name);
                Assert.Empty(model.GetComponentsInChildren<MeshCollider>());
                Assert.False(model.GetComponentInChildren<MeshFilter>()!.sharedMesh!.HasUV(0));

                // Another model opened meanwhile replaces it; the first one's work is dropped when it ends.
                var next = r.App.Runtime.Scheduler.Run(() => r.LoadSave.Load(ModelFile.FromFile(second)), r.LoadSave, "second load");
                Assert.True(r.Host.RunUntil(() => r.LoadSave.target != model && r.LoadSave.target?.GetComponent<PreparationProgress>() != null, 6000), "the second preparation did not start");
                hold.Set();
                Assert.True(r.Host.RunUntil(() => load.IsCompleted && next.IsCompleted, 60_000), "the loads did not end");
                Assert.Empty(r.App.Errors);
                Assert.False(EngineObject.Exists(model));
                var shown = r.LoadSave.target!;
                Assert.True(shown.GetComponentInChildren<MeshFilter>()!.sharedMesh!.HasUV(0));
                Assert.NotEmpty(shown.GetComponentsInChildren<MeshCollider>());
                Assert.Null(shown.GetComponent<PreparationProgress>());
                Assert.True(r.Host.RunUntil(() => !HintLine().Contains(ModelBuildHint.Preparing), 60_000), HintLine());
            });
        }
        finally
        {
            // A worker still held would wait for ever.
            hold.Set();
            foreach (var path in new[] { first, second }) Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}
