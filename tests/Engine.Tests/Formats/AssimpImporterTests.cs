using System.Text.RegularExpressions;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

public class AssimpImporterTests
{
    [Fact]
    public void The_extension_list_splits_into_plain_extensions()
    {
        var text = AssimpImporter.SupportedExtensionsText;
        var parts = Regex.Split(text, @"[^\w]+");
        Assert.Equal("", parts[0]);
        Assert.Contains("obj", parts);
        Assert.Contains("3ds", parts);
        Assert.True(AssimpImporter.IsSupported(".obj"));
        Assert.False(AssimpImporter.IsSupported(".xyz"));
    }

    [Fact]
    public void An_unknown_extension_is_refused_with_its_name()
    {
        using var f = new EngineFixture();
        using var imp = new AssimpImporter();
        var e = Assert.Throws<ModelFormatException>(() => imp.Import(new byte[] { 1, 2, 3 }, "model.xyz"));
        Assert.Equal("not supported extension .xyz", e.Message);
    }

    [Fact]
    public void Cube_obj_finds_its_conventional_diffuse_texture_beside_it()
    {
        var path = SharedModels.Require("cube.obj");
        using var f = new EngineFixture();
        using var imp = new AssimpImporter();
        var root = imp.ImportFile(path);
        var r = Assert.Single(root.GetComponentsInChildren<MeshRenderer>());
        var mesh = r.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.True(mesh.HasUV(0));
        Assert.Equal(12, mesh.TotalIndexCount / 3);
        var tex = Assert.IsType<Texture2D>(r.sharedMaterial!.mainTexture);
        var expected = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(path)!, "cube_diffuse.png")), out _, out _);
        Assert.Equal(expected, tex.GetPixels32());
        Assert.Equal(1f, r.sharedMaterial.color.a);
    }

    [Fact]
    public void Plane_obj_loads_with_its_texture_from_memory_and_folder()
    {
        var path = SharedModels.Require("plane.obj");
        using var f = new EngineFixture();
        using var imp = new AssimpImporter();
        var root = f.Await(imp.ImportAsync(File.ReadAllBytes(path), "plane.obj", Path.GetDirectoryName(path)));
        Assert.Equal("plane", root.name);
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.All(r.sharedMaterials, m => Assert.IsType<Texture2D>(m.mainTexture)));
        int faces = renderers.Sum(r => r.GetComponent<MeshFilter>()!.sharedMesh!.TotalIndexCount / 3);
        Assert.InRange(faces, 2000, 6000);
        Assert.All(renderers, r => Assert.True(r.GetComponent<MeshFilter>()!.sharedMesh!.HasUV(0)));
    }

    [Fact]
    public void An_mtl_with_zero_opacity_keeps_the_model_visible_and_textures_come_from_the_folder_only()
    {
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("obj");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "tri.mtl"), "newmtl Skin\nKd 0.5 0.25 1\nd 0\nmap_Kd ../secret.png\n");
            File.WriteAllText(Path.Combine(dir.FullName, "tri.obj"), "mtllib tri.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nvt 0 0\nvt 1 0\nvt 0 1\nusemtl Skin\nf 1/1 2/2 3/3\n");
            using var imp = new AssimpImporter();
            var root = imp.ImportFile(Path.Combine(dir.FullName, "tri.obj"));
            var r = Assert.Single(root.GetComponentsInChildren<MeshRenderer>());
            var m = r.sharedMaterial!;
            Assert.Equal("Skin", m.name);
            Assert.Equal(AlphaMode.Opaque, m.alphaMode);
            Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), m.color);
            Assert.Null(m.mainTexture);
            // x is mirrored into the engine's left-handed space
            Assert.Contains(new System.Numerics.Vector3(-1, 0, 0), r.GetComponent<MeshFilter>()!.sharedMesh!.vertices);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Garbage_with_a_known_extension_fails_clearly()
    {
        using var f = new EngineFixture();
        using var imp = new AssimpImporter();
        var bytes = new byte[4096];
        new Random(3).NextBytes(bytes);
        int before = f.Runtime.Screens.ActiveScene.rootCount;
        Assert.Throws<ModelFormatException>(() => imp.Import(bytes, "junk.3ds"));
        Assert.Equal(before, f.Runtime.Screens.ActiveScene.rootCount);
    }
}
