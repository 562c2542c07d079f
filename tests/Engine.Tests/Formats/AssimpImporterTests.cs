/*
 * Checks the import of models through assimp, from the bytes or file to GameObjects with meshes
 * and materials. Import does the whole way; Read and Build are its two halves, and
 * ImportedModelCodec carries what Read gives between them as bytes. UpAxis tells, after an import,
 * which way the model's up points in the engine's space, where X is mirrored. Tests that build
 * models first create an EngineFixture, and the generated towers give geometry whose tip shows the
 * true up.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

public class AssimpImporterTests
{
    [Fact]
    public void The_extension_list_is_distinct_dotted_lower_case_names_without_gltf()
    {
        var exts = AssimpImporter.SupportedExtensions;
        Assert.Contains(".obj", exts);
        Assert.Contains(".3ds", exts);
        // The repeated group also allows names with more than one dot.
        Assert.All(exts, e => Assert.Matches(@"^(\.[a-z0-9]+)+$", e));
        Assert.Equal(exts.Count, exts.Distinct().Count());
        Assert.DoesNotContain(exts, ModelFormats.IsGltf);
        Assert.True(AssimpImporter.IsSupported(".obj"));
        Assert.False(AssimpImporter.IsSupported(".xyz"));
    }

    [Fact]
    public void An_unknown_extension_is_refused_with_its_name()
    {
        using var f = new EngineFixture();
        using var imp = new AssimpImporter();
        // The bytes are no model either, but the message has to name the extension, so that is
        // judged first.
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
        // A cube has six square faces of two triangles each, hence 12.
        Assert.Equal(12, mesh.TotalIndexCount / 3);
        var tex = Assert.IsType<Texture2D>(r.sharedMaterial!.mainTexture);
        // The texture is recognised by comparing its pixels with those of cube_diffuse.png,
        // decoded here separately.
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
        // Bytes alone do not say where textures lie, so the folder is passed along with them. The
        // root takes its name from the file name without the extension.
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
            // Opacity 0 would make the model invisible, and the map points above the model's
            // folder. The import is expected to keep the colour with alpha 1 and to leave the
            // texture out.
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
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(3).NextBytes(bytes);
        // Counted before and after, so that a failed import is seen to leave no half-built object
        // in the scene.
        int before = f.Runtime.Screens.ActiveScene.rootCount;
        Assert.Throws<ModelFormatException>(() => imp.Import(bytes, "junk.3ds"));
        Assert.Equal(before, f.Runtime.Screens.ActiveScene.rootCount);
    }

    /// <summary>
    /// Binary FBX stores its record offsets in 32 bits before version 7500 and in 64 bits from then
    /// on, so versions on both sides of the change are needed.
    /// </summary>
    [Theory]
    [InlineData("ascii", 7400, 2, 1)]
    [InlineData("ascii", 7400, 1, 1)]
    [InlineData("ascii", 7400, 0, -1)]
    [InlineData("binary", 7400, 2, 1)]
    [InlineData("binary", 7500, 2, 1)]
    [InlineData("binary", 7500, 1, -1)]
    [InlineData("binary", 7300, 0, 1)]
    public void The_up_axis_an_FBX_file_declares_is_read_from_ascii_and_binary_and_matches_its_geometry(string kind, int version, int axis, int sign)
    {
        using var f = new EngineFixture();
        var bytes = kind == "ascii" ? TowerFiles.FbxAscii(axis, sign) : TowerFiles.FbxBinary(axis, sign, version);
        // The axis numbers 0, 1 and 2 stand for X, Y and Z: axis 2 with sign 1 gives (0, 0, 1).
        // Axis 0 with sign -1 gives (-1, 0, 0) in the file and, after the mirroring, (1, 0, 0) as
        // UpAxis.
        var declared = new Vector3(axis == 0 ? sign : 0, axis == 1 ? sign : 0, axis == 2 ? sign : 0);
        Assert.Equal(declared, FbxGlobalSettings.UpDirection(bytes));

        using var imp = new AssimpImporter();
        var root = imp.Import(bytes, "tower.fbx");
        // the engine mirrors X; the reported up is where the tower's tip points
        Assert.Equal(new Vector3(-declared.X, declared.Y, declared.Z), imp.UpAxis);
        Assert.True(Vector3.Dot(TowerFiles.TipDirection(root), imp.UpAxis) > 0.99f);
    }

    [Fact]
    public void An_FBX_file_without_settings_or_with_broken_records_declares_no_up_axis()
    {
        Assert.Null(FbxGlobalSettings.UpDirection(TowerFiles.FbxAscii(2, 1, withSettings: false)));
        Assert.Null(FbxGlobalSettings.UpDirection(TowerFiles.FbxBinary(2, 1, withSettings: false)));
        var whole = TowerFiles.FbxBinary(2, 1);
        int settings = whole.AsSpan().IndexOf("UpAxis"u8);
        // The cuts fall inside the 27-byte file header, inside the first record, right before the
        // first "UpAxis" and shortly after it starts. Each must give null, not an exception from
        // reading past the end.
        foreach (var cut in new[] { 20, 40, settings, settings + 30 })
            Assert.Null(FbxGlobalSettings.UpDirection(whole.AsSpan(0, cut)));
        var garbage = (byte[])whole.Clone();
        // Byte 27 is where the header ends and the first record begins, so its offsets and lengths
        // become huge and point far beyond the data.
        for (int i = 27; i < 60; i++) garbage[i] = 0xff;
        Assert.Null(FbxGlobalSettings.UpDirection(garbage));
    }

    [Theory]
    [InlineData("tower.obj", false)]
    [InlineData("tower.stl", true)]
    [InlineData("tower.dae", false)]
    public void Formats_report_their_up_assimp_turns_collada_itself_and_the_root_stays_a_plain_holder(string file, bool zUp)
    {
        using var f = new EngineFixture();
        var bytes = file switch { "tower.obj" => TowerFiles.Obj(), "tower.stl" => TowerFiles.Stl(), _ => TowerFiles.DaeZUp() };
        using var imp = new AssimpImporter();
        var root = imp.Import(bytes, file);

        // Only the STL reports Z. The Collada file declares Z up as well, but assimp has already
        // turned its geometry, so Y is right for it, and the next check confirms this on the tip.
        Assert.Equal(zUp ? Vector3.UnitZ : Vector3.UnitY, imp.UpAxis);
        Assert.True(Vector3.Dot(TowerFiles.TipDirection(root), imp.UpAxis) > 0.99f);
        Assert.Equal("tower", root.name);
        // Callers can move and turn the root freely: whatever the file needs in the way of
        // rotation sits on its single child or below.
        Assert.Equal(Quaternion.Identity, root.transform.localRotation);
        Assert.Equal(Vector3.Zero, root.transform.localPosition);
        Assert.Equal(1, root.transform.childCount);
    }

    [Fact]
    public void What_the_import_worker_hands_back_builds_the_same_model_and_a_cut_short_answer_is_a_clean_error()
    {
        using var f = new EngineFixture();
        using var imp = new AssimpImporter();
        var read = imp.Read(TowerFiles.DaeZUp(), "tower.dae", null);
        using var ms = new MemoryStream();
        ImportedModelCodec.Write(read, ms);
        var answer = ms.ToArray();

        var direct = AssimpImporter.Build(read, "tower", null);
        var passed = AssimpImporter.Build(ImportedModelCodec.Read(answer), "tower", null);
        // Writes each transform's name, position and rotation with its mesh's vertices in order,
        // so two models are compared as text. A transform without a mesh adds nothing after the
        // colon.
        static string Shape(GameObject g) => string.Join("|", g.GetComponentsInChildren<Transform>().Select(t =>
            $"{t.name}@{t.localPosition}{t.localRotation}:{t.GetComponent<MeshFilter>()?.sharedMesh?.vertices.Aggregate("", (a, v) => a + v)}"));
        Assert.Equal(Shape(direct), Shape(passed));
        Assert.Equal(read.up, ImportedModelCodec.Read(answer).up);

        // About 97 lengths are tried, spread evenly from 0; the step is at least 1, so the loop
        // advances for a short answer too. Each cut must end in ModelFormatException and no other
        // exception.
        for (int cut = 0; cut < answer.Length; cut += Math.Max(1, answer.Length / 97))
            Assert.Throws<ModelFormatException>(() => ImportedModelCodec.Read(answer.AsSpan(0, cut)));
        // The offset written to below follows the codec's layout and the reader name's length in
        // UTF-8 bytes. A change to the fields before the material count has to be followed here.
        var lying = (byte[])answer.Clone();
        // the material count, right after the magic, the version, the up vector, the reader's name and the notice's flag
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(lying.AsSpan(20 + 4 + Encoding.UTF8.GetByteCount(read.reader) + 1), int.MaxValue);
        // A count of int.MaxValue cannot be met by the bytes that remain, and must be refused as a
        // format error, not lead to a huge allocation.
        Assert.Throws<ModelFormatException>(() => ImportedModelCodec.Read(lying));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(20_000)]
    [InlineData(100_000)]
    public void A_face_of_many_corners_is_read_whole_as_triangles_over_its_area(int corners)
    {
        // A round face, as the end of a cylinder is: convex, so that any cutting covers it once.
        var text = new StringBuilder();
        // The invariant culture keeps the decimal point whatever the machine's language, and R
        // writes enough digits to read the same number back.
        for (int i = 0; i < corners; i++)
            text.Append(CultureInfo.InvariantCulture, $"v {Math.Cos(2 * Math.PI * i / corners):R} {Math.Sin(2 * Math.PI * i / corners):R} 0\n");
        // OBJ counts vertices from 1, so the face runs from 1 to corners.
        text.Append('f').AppendJoin("", Enumerable.Range(1, corners).Select(i => $" {i}")).Append('\n');
        using var f = new EngineFixture();
        using var imp = new AssimpImporter();
        var root = imp.Import(Encoding.ASCII.GetBytes(text.ToString()), "disc.obj");
        var mesh = Assert.Single(root.GetComponentsInChildren<MeshFilter>()).sharedMesh!;
        var pos = mesh.vertices;
        var tri = mesh.triangles;
        // A polygon of n corners cuts into n - 2 triangles: 3 for 5 corners, 19,998 for 20,000.
        Assert.Equal(corners - 2, tri.Length / 3);
        double area = 0;
        // Each triangle adds half the length of its edges' cross product, which is never negative,
        // so overlaps raise the sum and gaps lower it.
        for (int t = 0; t < tri.Length; t += 3) area += Vector3.Cross(pos[tri[t + 1]] - pos[tri[t]], pos[tri[t + 2]] - pos[tri[t]]).Length() / 2;
        // The regular polygon in a unit circle covers n / 2 * sin(2π / n), about 2.378 for 5
        // corners; the sum may differ from it by a thousandth.
        double polygon = corners / 2.0 * Math.Sin(2 * Math.PI / corners);
        Assert.True(Math.Abs(area - polygon) < 1e-3 * polygon, $"the triangles cover {area}, the face {polygon}");
    }
}
