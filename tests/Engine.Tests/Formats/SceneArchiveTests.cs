/*
 * Checks scene archives from writing to loading: SceneArchiveWriter packs model files with scene
 * or asset descriptions, and SceneArchive opens the bytes or a saved file and builds game objects
 * from them. Loading a scene adds a screen beside the one already open, while an archive without
 * scenes hands out its stored objects. Tests that build objects first create an EngineFixture,
 * whose Await returns the result of an asynchronous load. Bad input must raise
 * ModelFormatException with a telling message.
 */
using System.IO.Compression;
using System.Numerics;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>
/// Behaviour attached by the archive under the registered name "Marker"; its public fields receive
/// the archived values of the same name.
/// </summary>
public class SceneArchiveMarker : Behaviour
{
    public int count;
    public string label = "";
    public float speed;
    /// <summary>
    /// Starts at −1 so that an Awake that never ran can be told from one that saw a count of 0.
    /// </summary>
    public int countSeenAtAwake = -1;
    /// <summary>
    /// Records count at the moment of Awake, which shows whether the archived values were set
    /// before it ran.
    /// </summary>
    protected internal override void Awake() => countSeenAtAwake = count;
}

public class SceneArchiveTests
{
    /// <summary>
    /// Exports a one-triangle object to GLB bytes, then destroys it at once so that it does not
    /// linger among the objects under test.
    /// </summary>
    static byte[] TriangleGlb()
    {
        var go = new GameObject("Tri");
        var m = new Mesh { name = "Tri", vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        m.triangles = new[] { 0, 1, 2 };
        go.AddComponent<MeshFilter>().sharedMesh = m;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("M");
        var bytes = new GltfExporter(go).GetGLBBytes("Tri");
        EngineObject.DestroyImmediate(go);
        return bytes;
    }

    [Fact]
    public void A_scene_loads_beside_the_open_screen_with_models_transforms_and_registered_behaviours()
    {
        using var f = new EngineFixture();
        // Must come before the load, which looks behaviours up by this name.
        BehaviourRegistry.Register("Marker", typeof(SceneArchiveMarker));
        var w = new SceneArchiveWriter().AddFile("models/tri.glb", TriangleGlb());
        w.AddScene(new SceneArchiveScene
        {
            Name = "Main",
            Objects =
            {
                new SceneArchiveObject
                {
                    Name = "Hull", Model = "models/tri.glb", Position = new[] { 1f, 2f, 3f }, Rotation = new[] { 0f, 90f, 0f },
                    Behaviours = { SceneArchiveBehaviour.Of("Marker", ("count", 7), ("label", "hi"), ("speed", 1.5f), ("missing", 1)), SceneArchiveBehaviour.Of("System.IO.File") },
                    Children = { new SceneArchiveObject { Name = "Child" } },
                },
            },
        });
        var archive = SceneArchive.Open(w.ToBytes(), "test.swpack");
        Assert.True(archive.isSceneArchive);
        Assert.Equal(new[] { "Main" }, archive.GetAllScenePaths());

        var scene = f.Await(archive.LoadSceneAsync("Main"));
        // The fixture starts with one screen, so the loaded scene is the second, at index 1.
        Assert.Equal(2, f.Runtime.Screens.sceneCount);
        Assert.Same(scene, archive.GetSceneAt(1));
        var hull = Assert.Single(SceneArchive.GetRootGameObjects(scene));
        Assert.Equal("Hull", hull.name);
        Assert.Equal(new Vector3(1, 2, 3), hull.transform.localPosition);
        Assert.NotNull(hull.GetComponentInChildren<MeshRenderer>());
        Assert.NotNull(hull.transform.Find("Child"));
        var marker = Assert.Single(hull.GetComponents<SceneArchiveMarker>());
        // The final 7 proves that fields are filled before Awake. The archived "missing" value
        // matches no field of the marker and is passed over without failing the load.
        Assert.Equal((7, "hi", 1.5f, 7), (marker.count, marker.label, marker.speed, marker.countSeenAtAwake));
        // Only the marker is attached: "System.IO.File" names a real .NET type but was not
        // registered, so it yields no component.
        Assert.Single(hull.GetComponents<Behaviour>());
    }

    [Fact]
    public void An_archive_without_scenes_gives_its_stored_objects()
    {
        using var f = new EngineFixture();
        var w = new SceneArchiveWriter().AddFile("tri.glb", TriangleGlb());
        w.AddAsset(new SceneArchiveObject { Name = "Stored", Model = "tri.glb" });
        // The GUID keeps runs that share the temporary folder from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), $"assets-{Guid.NewGuid():N}{SceneArchive.Extension}");
        try
        {
            w.Save(path);
            var archive = SceneArchive.Open(path);
            Assert.False(archive.isSceneArchive);
            var all = archive.LoadAllAssets();
            Assert.Equal("Stored", Assert.Single(all).name);
            Assert.NotNull(all[0].GetComponentInChildren<MeshFilter>()!.sharedMesh);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Files_that_are_no_scene_archive_fail_clearly()
    {
        var e1 = Assert.Throws<ModelFormatException>(() => SceneArchive.Open("not a zip"u8.ToArray(), "a.swpack"));
        Assert.Contains("not a zip", e1.Message);
        var ms = new MemoryStream();
        // The zip's directory is written when the ZipArchive is disposed, so both usings must end
        // before ms.ToArray is called; the result is a valid zip that lacks scene.json.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true)) using (var s = z.CreateEntry("readme.txt").Open()) s.Write("x"u8);
        var e2 = Assert.Throws<ModelFormatException>(() => SceneArchive.Open(ms.ToArray(), "b.swpack"));
        Assert.Contains("scene.json", e2.Message);
    }

    [Fact]
    public void A_scene_whose_model_is_missing_fails_and_adds_no_screen()
    {
        using var f = new EngineFixture();
        var w = new SceneArchiveWriter();
        w.AddScene(new SceneArchiveScene { Name = "Broken", Objects = { new SceneArchiveObject { Name = "X", Model = "gone.glb" } } });
        // Opening succeeds although gone.glb was never added; the missing model is reported only
        // when the scene loads.
        var archive = SceneArchive.Open(w.ToBytes(), "c.swpack");
        var e = Assert.Throws<ModelFormatException>(() => f.Await(archive.LoadSceneAsync("Broken")));
        Assert.Contains("missing", e.Message);
        // The count is still the fixture's own screen, so a failed load leaves no half-built one
        // behind.
        Assert.Equal(1, f.Runtime.Screens.sceneCount);
    }
}
