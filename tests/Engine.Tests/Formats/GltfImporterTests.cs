/*
 * Checks what GltfImporter builds from glTF data: the parts of known models, the change of axes
 * between file and engine, and the errors for input it cannot use. LoadModel covers the usual
 * path, where LoadAsync gets a file's bytes and folder and the fixture's Await carries the task to
 * its end. Where coordinates are compared, the expected values are read from the same file with
 * SharpGLTF, so the importer is not measured against itself.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

public class GltfImporterTests
{
    /// <summary>
    /// Passes the model's folder so that files named inside it can be found, and checks on each
    /// load that LastLoadedScene is the very object the task returned.
    /// </summary>
    static GameObject LoadModel(EngineFixture f, string path)
    {
        var importer = new GltfImporter();
        var go = f.Await(importer.LoadAsync(File.ReadAllBytes(path), Path.GetDirectoryName(path)));
        Assert.Same(go, importer.LastLoadedScene);
        return go;
    }

    [Fact]
    public void Greenman_is_one_skinned_primitive_with_twelve_joints_and_its_texture()
    {
        var path = SharedModels.Require("greenman.glb");
        using var f = new EngineFixture();
        var go = LoadModel(f, path);
        var skinned = go.GetComponentsInChildren<SkinnedMeshRenderer>();
        var r = Assert.Single(skinned);
        Assert.Equal(1, r.sharedMesh!.subMeshCount);
        Assert.Equal(196, r.sharedMesh.vertexCount);
        Assert.Equal(12, r.bones.Length);
        Assert.Equal(12, r.sharedMesh.bindposes!.Length);
        Assert.Equal(196, r.sharedMesh.boneWeights!.Length);
        Assert.True(r.sharedMesh.HasUV(0));
        var tex = Assert.IsType<Texture2D>(r.sharedMaterial!.mainTexture);
        Assert.True(tex.width > 1 && tex.height > 1);
        Assert.NotNull(r.rootBone);
        Assert.Empty(go.GetComponentsInChildren<MeshRenderer>());
        // bones are objects of the loaded hierarchy
        Assert.All(r.bones, b => Assert.True(b.IsChildOf(go.transform)));
    }

    [Fact]
    public void Robot_has_nineteen_primitives_fortythree_joints_and_three_colour_materials()
    {
        var path = SharedModels.Require("robot.glb");
        using var f = new EngineFixture();
        var go = LoadModel(f, path);
        var renderers = go.GetComponentsInChildren<Renderer>();
        int subMeshes = renderers.Sum(r => r is SkinnedMeshRenderer s ? s.sharedMesh!.subMeshCount : r.GetComponent<MeshFilter>()!.sharedMesh!.subMeshCount);
        Assert.Equal(19, subMeshes);
        // Renderers may list the same bone, so Distinct counts each joint once instead of once per
        // renderer.
        var bones = go.GetComponentsInChildren<SkinnedMeshRenderer>().SelectMany(s => s.bones).Distinct().Count();
        Assert.Equal(43, bones);
        var mats = renderers.SelectMany(r => r.sharedMaterials).Distinct().ToArray();
        Assert.Equal(3, mats.Length);
        Assert.All(mats, m => Assert.Null(m.mainTexture));
        // Three materials with three distinct colour texts means no two of them share a colour.
        Assert.Equal(3, mats.Select(m => m.color.ToString()).Distinct().Count());
        // For a renderer without a skin the cast gives null, the whole chain becomes null, and the
        // count comes from its MeshFilter instead.
        Assert.Equal(7218, renderers.Sum(r => (r as SkinnedMeshRenderer)?.sharedMesh?.vertexCount ?? r.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount));
    }

    [Fact]
    public void RiggedFigure_has_nineteen_joints_and_no_texture_coordinates()
    {
        var path = SharedModels.Require("RiggedFigure.glb");
        using var f = new EngineFixture();
        var go = LoadModel(f, path);
        var s = go.GetComponentsInChildren<SkinnedMeshRenderer>();
        Assert.Equal(19, s.SelectMany(x => x.bones).Distinct().Count());
        // The UV stream must be absent, not filled with zeros.
        Assert.All(s, x => Assert.False(x.sharedMesh!.HasUV(0)));
    }

    [Fact]
    public void Coordinates_are_mirrored_on_x_and_texture_v_flipped()
    {
        var path = SharedModels.Require("greenman.glb");
        var raw = ModelRoot.Load(path);
        var prim = raw.LogicalMeshes[0].Primitives[0];
        var p = prim.GetVertexAccessor("POSITION").AsVector3Array();
        var uv = prim.GetVertexAccessor("TEXCOORD_0").AsVector2Array();
        var tri = prim.GetTriangleIndices().First();
        using var f = new EngineFixture();
        var mesh = LoadModel(f, path).GetComponentInChildren<SkinnedMeshRenderer>()!.sharedMesh!;
        var v = mesh.vertices; var u = mesh.uv!;
        // A step of 17 samples the mesh: with 196 vertices it checks 12 of them, from 0 to 187.
        for (int i = 0; i < p.Count; i += 17)
        {
            // Only X changes sign, so (1, 2, 3) in the file becomes (-1, 2, 3), and negating a
            // float is exact. V needs a tolerance because 1 - V can round.
            Assert.Equal(new Vector3(-p[i].X, p[i].Y, p[i].Z), v[i]);
            Assert.Equal(1f - uv[i].Y, u[i].Y, 6);
            Assert.Equal(uv[i].X, u[i].X);
        }
        var t = mesh.GetTriangles(0);
        // Mirroring one axis turns triangles inside out, so the importer swaps two corners to keep
        // the front side in front: 0, 1, 2 becomes 0, 2, 1.
        Assert.Equal(new[] { tri.A, tri.C, tri.B }, t[..3]);
    }

    [Fact]
    public void The_scene_objects_are_made_on_the_main_thread_after_a_frame()
    {
        var path = SharedModels.Require("RiggedFigure.glb");
        using var f = new EngineFixture();
        var task = new GltfImporter().LoadAsync(File.ReadAllBytes(path), null);
        // Nothing has run a frame since the call, so the task must still be waiting; Await then
        // lets it finish.
        Assert.False(task.IsCompleted);
        var go = f.Await(task);
        Assert.Contains(go, f.Runtime.Screens.ActiveScene.GetRootGameObjects());
    }

    public static IEnumerable<TheoryDataRow<string, byte[]>> BadFiles()
    {
        var random = new byte[5000];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(random);
        yield return new("random bytes", random);
        yield return new("empty", Array.Empty<byte>());
        yield return new("JSON that is no glTF", "{\"hello\":1}"u8.ToArray());
        // Cutting the file in half leaves a valid start whose stated length exceeds the data.
        // Without the model the row is still returned, marked as skipped, so the gap shows in the
        // test results.
        if (SharedModels.Find("greenman.glb") is { } g) { var b = File.ReadAllBytes(g); yield return new("truncated GLB", b[..(b.Length / 2)]); }
        else yield return new("truncated GLB", Array.Empty<byte>()) { Skip = SharedModels.Missing("greenman.glb") };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_input_fails_clearly_and_leaves_no_objects(string what, byte[] bytes)
    {
        using var f = new EngineFixture();
        var before = f.Runtime.Screens.ActiveScene.GetRootGameObjects().Length;
        // ThrowsAny also accepts types derived from ModelFormatException, but any other exception
        // fails the test. The object count is compared afterwards, so a load that stops halfway
        // must not leave roots in the scene.
        var e = Assert.ThrowsAny<ModelFormatException>(() => f.Await(new GltfImporter().LoadAsync(bytes, null)));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.Equal(before, f.Runtime.Screens.ActiveScene.GetRootGameObjects().Length);
    }

    [Theory]
    [InlineData("../outside.bin", "outside")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("missing.bin", "missing")]
    public void External_files_are_read_only_from_the_models_folder(string uri, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("gltf-ext");
        try
        {
            // This file really exists and has the 12 bytes the JSON asks for, so "../outside.bin"
            // can only be refused for where it lies, not for being missing or too short.
            File.WriteAllBytes(Path.Combine(dir.Parent!.FullName, "outside.bin"), new byte[12]);
            var json = $"{{\"asset\":{{\"version\":\"2.0\"}},\"buffers\":[{{\"uri\":\"{uri}\",\"byteLength\":12}}],\"scenes\":[{{}}],\"scene\":0}}";
            using var f = new EngineFixture();
            var e = Assert.ThrowsAny<ModelFormatException>(() => f.Await(new GltfImporter().LoadAsync(System.Text.Encoding.UTF8.GetBytes(json), dir.FullName)));
            // The expected word tells the three refusals apart, so a path rejected for the wrong
            // reason fails.
            Assert.True(e.Message.Contains(expected), e.Message);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_scene_index_out_of_range_is_an_error()
    {
        var path = SharedModels.Require("RiggedFigure.glb");
        using var f = new EngineFixture();
        // Throws wants exactly this type, unlike ThrowsAny above, and the message must name the
        // index that was asked for.
        var e = Assert.Throws<ModelFormatException>(() => new GltfImporter().Load(File.ReadAllBytes(path), null, 5));
        Assert.Contains("no scene 5", e.Message);
    }
}
