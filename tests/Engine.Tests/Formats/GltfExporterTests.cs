/*
 * Checks model export by writing engine objects as GLB or glTF and reading the result back through
 * GltfImporter, through GltfFile or with the Khronos validator. Describe flattens an object tree
 * into Snapshot records and AssertSame compares two such lists, so a round trip is judged by what
 * the renderers hold, not by object identity. Where exact numbers matter, the objects are built by
 * hand. Each test creates its EngineFixture before it makes or loads engine objects, and files go
 * to a temporary folder that a finally block deletes.
 */
using System.Numerics;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

public class GltfExporterTests
{
    /// <summary>
    /// Null uv, pixels or bindposes means the mesh or material has none, while a renderer without a
    /// skin gets an empty bones array. Record equality would compare these arrays by reference, so
    /// AssertSame goes field by field.
    /// </summary>
    sealed record Snapshot(string name, int vertices, int subMeshes, Vector2[]? uv, Color32[]? pixels, string[] bones, Matrix4x4[]? bindposes, Color[] colors);

    static Snapshot[] Describe(GameObject root)
    {
        var list = new List<Snapshot>();
        // The order of this walk is kept in the list, and AssertSame pairs entries by position, so
        // an export that reorders objects fails too.
        foreach (var r in root.GetComponentsInChildren<Renderer>())
        {
            // A skinned renderer holds its mesh itself; any other renderer needs a MeshFilter on
            // the same object, or this line throws.
            var mesh = r is SkinnedMeshRenderer s ? s.sharedMesh! : r.GetComponent<MeshFilter>()!.sharedMesh!;
            var tex = r.sharedMaterial?.mainTexture as Texture2D;
            list.Add(new Snapshot(r.gameObject.name, mesh.vertexCount, mesh.subMeshCount, mesh.uv, tex?.GetPixels32(),
                (r as SkinnedMeshRenderer)?.bones.Select(b => b.gameObject.name).ToArray() ?? Array.Empty<string>(), mesh.bindposes,
                r.sharedMaterials.Select(m => m.color).ToArray()));
        }
        return list.ToArray();
    }

    static void AssertSame(Snapshot[] a, Snapshot[] b)
    {
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++)
        {
            var (x, y) = (a[i], b[i]);
            Assert.Equal(x.name, y.name);
            Assert.Equal(x.vertices, y.vertices);
            Assert.Equal(x.subMeshes, y.subMeshes);
            // A missing stream must stay missing. Comparing nullness first also lets the next line
            // read y.uv without a check.
            Assert.Equal(x.uv == null, y.uv == null);
            // Compared to five decimals because the importer turns V into 1 - V and the export has
            // to undo it, which can cost the last bits of a float.
            if (x.uv != null) for (int k = 0; k < x.uv.Length; k++) { Assert.Equal(x.uv[k].X, y.uv![k].X, 5); Assert.Equal(x.uv[k].Y, y.uv[k].Y, 5); }
            Assert.Equal(x.pixels, y.pixels);
            Assert.Equal(x.bones, y.bones);
            Assert.Equal(x.bindposes == null, y.bindposes == null);
            if (x.bindposes != null)
                for (int k = 0; k < x.bindposes.Length; k++)
                    Assert.True(Near(x.bindposes[k], y.bindposes![k]), $"bind pose {k} of {x.name}");
            Assert.Equal(x.colors, y.colors);
        }
    }

    /// <summary>
    /// Compares element by element with an absolute tolerance: 1.00005 against 1 passes, 1.001
    /// against 1 does not.
    /// </summary>
    static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++) for (int c = 0; c < 4; c++) if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f) return false;
        return true;
    }

    [Theory]
    [InlineData("greenman.glb")]
    [InlineData("robot.glb")]
    [InlineData("RiggedFigure.glb")]
    public void A_round_trip_through_GLB_and_gltf_keeps_meshes_texture_and_skeleton(string file)
    {
        var path = SharedModels.Require(file);
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("gltf-export");
        try
        {
            var first = new GltfImporter().Load(File.ReadAllBytes(path), null);
            // The importer returns a holder with the model's nodes as children. The children are
            // exported, not the holder, because exporting the holder would add a level and
            // GetChild(0) of the reloaded scene would no longer be the model.
            var model = first.transform.GetChild(0).gameObject;
            var before = Describe(first);
            var exporter = new GltfExporter(first.transform.Children.Select(c => c.gameObject));

            // The same exporter serves all three outputs below, and each is compared with the
            // snapshot taken before the first save, so a save that altered its source objects or
            // carried state over would show.
            var glb = exporter.SaveGLB(dir.FullName, "Model");
            var fromGlb = f.Await(new GltfImporter().LoadFileAsync(glb));
            AssertSame(before, Describe(fromGlb));

            var gltf = exporter.SaveGLTF(Path.Combine(dir.FullName, "text"), "Model");
            Assert.True(File.Exists(Path.ChangeExtension(gltf, ".bin")));
            var fromGltf = f.Await(new GltfImporter().LoadFileAsync(gltf));
            AssertSame(before, Describe(fromGltf));

            // No folder is given to the importer here, so these bytes have to contain the buffers
            // and pictures themselves.
            var bytes = exporter.GetGLBBytes("Model");
            AssertSame(before, Describe(new GltfImporter().Load(bytes, null)));

            // node transforms come back as they were
            var again = fromGlb.transform.GetChild(0);
            Assert.Equal(model.name, again.gameObject.name);
            Assert.True(Vector3.Distance(model.transform.localPosition, again.localPosition) < 1e-5f);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Textures_are_written_beside_a_gltf_and_embedded_in_a_GLB()
    {
        var path = SharedModels.Require("greenman.glb");
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("gltf-export");
        try
        {
            var root = new GltfImporter().Load(File.ReadAllBytes(path), null);
            var ex = new GltfExporter(root.transform.GetChild(0).gameObject);
            ex.SaveGLTF(dir.FullName, "Skin");
            Assert.Single(Directory.GetFiles(dir.FullName, "*.png"));
            ex.SaveGLB(Path.Combine(dir.FullName, "b"), "Skin");
            // The whole folder listing is compared, so a stray .bin or .png beside the GLB fails.
            // The separate subfolder keeps the PNG of the glTF save out of the listing.
            Assert.Equal(new[] { "Skin.glb" }, Directory.GetFiles(Path.Combine(dir.FullName, "b")).Select(Path.GetFileName));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_handmade_object_with_two_sub_meshes_and_a_transparent_texture_survives_export()
    {
        using var f = new EngineFixture();
        // Width and height differ, so swapped dimensions or rows and columns cannot pass
        // unnoticed.
        var tex = new Texture2D(3, 2) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        // Two pixels have zero alpha but a colour. Multiplying colour by alpha on the way out
        // would turn (200, 100, 50, 0) into (0, 0, 0, 0) and fail the exact comparison below.
        var px = new Color32[] { new(255, 0, 0, 0), new(0, 255, 0, 128), new(0, 0, 255, 255), new(10, 20, 30, 1), new(200, 100, 50, 0), new(1, 2, 3, 4) };
        tex.SetPixels32(px);
        var mesh = new Mesh { name = "Quad" };
        mesh.vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0) };
        // The last corner gets a UV that no simple pattern would produce, so it can be recognised
        // after its index changes.
        mesh.uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(0.25f, 0.75f) };
        mesh.subMeshCount = 2;
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 2, 1, 3 }, 1);
        var go = new GameObject("Thing");
        go.transform.localPosition = new Vector3(1, 2, 3);
        go.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterials = new[] { new Material("A") { mainTexture = tex, alphaMode = AlphaMode.Blend }, new Material("B") { color = new Color(0.2f, 0.4f, 0.6f, 1f) } };

        var back = new GltfImporter().Load(new GltfExporter(go).GetGLBBytes("T"), null).transform.GetChild(0);
        // The importer negates X, so the exporter must negate it as well: 1 is stored as -1 and
        // read back as 1.
        Assert.True(Vector3.Distance(go.transform.localPosition, back.localPosition) < 1e-5f);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(go.transform.localRotation, back.localRotation)) > 0.99999f);
        var m = back.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(2, m.subMeshCount);
        // The importer swaps the second and third corner of a triangle, so this order only returns
        // if the exporter swaps them too: 0, 1, 2 becomes 0, 2, 1 and then 0, 1, 2 again.
        Assert.Equal(new[] { 0, 1, 2 }, m.GetTriangles(0));
        var r = back.GetComponent<MeshRenderer>()!;
        var backTex = (Texture2D)r.sharedMaterials[0].mainTexture!;
        Assert.Equal(px, backTex.GetPixels32());
        Assert.Equal((FilterMode.Point, TextureWrapMode.Clamp), (backTex.filterMode, backTex.wrapMode));
        Assert.Equal(AlphaMode.Blend, r.sharedMaterials[0].alphaMode);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), r.sharedMaterials[1].color);
        var v = m.vertices;
        Assert.Contains(new Vector3(1, 1, 0), v);
        // the two sub-meshes share two corners: each primitive gets its own copy of them
        Assert.Equal(6, m.vertexCount);
        // The first primitive takes vertices 0 to 2, so the second sub-mesh's corners 2, 1, 3
        // become 3, 4, 5. Old corner 3 is therefore vertex 5, which the next two checks confirm by
        // position and UV.
        Assert.Equal(new[] { 3, 4, 5 }, m.GetTriangles(1));
        Assert.Equal(new Vector3(1, 1, 0), v[5]);
        Assert.Equal(new Vector2(0.25f, 0.75f), m.uv![5]);
    }

    [Theory]
    [InlineData("greenman.glb")]
    [InlineData("robot.glb")]
    [InlineData("RiggedFigure.glb")]
    public void Exports_pass_the_Khronos_validator_with_no_errors(string file)
    {
        var path = SharedModels.Require(file);
        GltfValidator.SkipUnlessAvailable();
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("gltf-validate");
        try
        {
            var root = new GltfImporter().Load(File.ReadAllBytes(path), null);
            var ex = new GltfExporter(root.transform.GetChild(0).gameObject);
            // Both files are written while the array is built, before the first one is validated.
            // Only the error count decides the result; the report serves as the failure message.
            foreach (var written in new[] { ex.SaveGLB(dir.FullName, "Model"), ex.SaveGLTF(Path.Combine(dir.FullName, "t"), "Model") })
            {
                var (errors, report) = GltfValidator.Validate(written);
                Assert.True(errors == 0, report);
            }
        }
        finally { dir.Delete(true); }
    }

    /// <summary>Two bones and a four-vertex body skinned to them, with every vertex stream filled.</summary>
    static (GameObject root, Mesh mesh) HandmadeRig()
    {
        var root = new GameObject("Rig");
        var bone0 = new GameObject("Bone0"); bone0.transform.SetParent(root.transform, false);
        // Bone0 stays at the origin, so Bone1 ends up one unit up in the rig's space as well; the
        // bind pose check relies on that.
        var bone1 = new GameObject("Bone1"); bone1.transform.SetParent(bone0.transform, false); bone1.transform.localPosition = new Vector3(0, 1, 0);
        var body = new GameObject("Body"); body.transform.SetParent(root.transform, false);
        var mesh = new Mesh { name = "Body" };
        mesh.vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0) };
        // The first normal has length 2 and the last has length zero, so dividing by the length
        // alone would not give a unit vector for all four.
        mesh.normals = new[] { new Vector3(0, 0, 2), new Vector3(0, 0, 1), new Vector3(0, 0, 1), Vector3.Zero }; // not unit: the writer fixes them
        // glTF allows only 1 or -1 as a tangent's W, so 0.5 makes the writer choose a valid
        // handedness.
        mesh.tangents = Enumerable.Repeat(new Vector4(1, 0, 0, 0.5f), 4).ToArray();
        mesh.uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One };
        mesh.uv2 = mesh.uv;
        mesh.colors32 = Enumerable.Repeat(new Color32(10, 20, 30, 40), 4).ToArray();
        // Covers one full weight, an even split, a weight of 2 and no weight at all. A glTF file
        // should hold weights that add up to 1, so the last two cannot be copied as they are.
        mesh.boneWeights = new[]
        {
            new BoneWeight { boneIndex0 = 0, weight0 = 1 },
            new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
            new BoneWeight { boneIndex0 = 1, weight0 = 2 },
            default,
        };
        mesh.triangles = new[] { 0, 1, 2, 2, 1, 3 };
        var smr = body.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = mesh; // no bind poses: taken from the current pose
        // The bone indices in the weights above point into this array: 0 is Bone0 and 1 is Bone1.
        smr.bones = new[] { bone0.transform, bone1.transform };
        smr.rootBone = bone0.transform;
        smr.sharedMaterial = new Material("Skin") { alphaMode = AlphaMode.Mask, alphaCutoff = 0.3f };
        return (root, mesh);
    }

    [Fact]
    public void A_handmade_skinned_mesh_with_every_stream_comes_back()
    {
        using var f = new EngineFixture();
        var (root, mesh) = HandmadeRig();
        var dir = Directory.CreateTempSubdirectory("gltf-hand");
        try
        {
            var glb = new GltfExporter(root).SaveGLB(dir.FullName, "Rig");
            var back = new GltfImporter().Load(File.ReadAllBytes(glb), null);
            var r = Assert.Single(back.GetComponentsInChildren<SkinnedMeshRenderer>());
            // Order matters as well as names, since the vertex weights refer to bones by their
            // place in this list.
            Assert.Equal(new[] { "Bone0", "Bone1" }, r.bones.Select(b => b.gameObject.name));
            Assert.Equal(4, r.sharedMesh!.vertexCount);
            Assert.True(r.sharedMesh.HasUV(1));
            Assert.Equal(mesh.colors32, r.sharedMesh.colors32);
            Assert.Equal(0.3f, r.sharedMaterial!.alphaCutoff, 5);
            var bp = r.sharedMesh.bindposes!;
            // System.Numerics keeps the translation in the fourth row, so M42 is the Y offset, an
            // axis the importer does not mirror.
            Assert.Equal(-1f, bp[1].M42, 5); // inverse of the second bone's place one unit up
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_handmade_skinned_mesh_with_every_stream_passes_the_Khronos_validator()
    {
        GltfValidator.SkipUnlessAvailable();
        using var f = new EngineFixture();
        var (root, _) = HandmadeRig();
        var dir = Directory.CreateTempSubdirectory("gltf-hand");
        try
        {
            var (errors, report) = GltfValidator.Validate(new GltfExporter(root).SaveGLB(dir.FullName, "Rig"));
            Assert.True(errors == 0, report);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Shows that the validator tests are able to fail: without it, a Validate that reported zero
    /// errors for everything would let them all pass.
    /// </summary>
    [Fact]
    public void The_validator_check_catches_a_broken_file()
    {
        var path = SharedModels.Require("greenman.glb");
        GltfValidator.SkipUnlessAvailable();
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("gltf-validate");
        try
        {
            var root = new GltfImporter().Load(File.ReadAllBytes(path), null);
            // The text form is used because its JSON can be searched for the index data while the
            // bytes are patched in the separate .bin.
            var gltf = new GltfExporter(root.transform.GetChild(0).gameObject).SaveGLTF(dir.FullName, "Model");
            // a triangle index past the end of the vertices
            var bin = Path.ChangeExtension(gltf, ".bin");
            var json = File.ReadAllText(gltf);
            var doc = System.Text.Json.Nodes.JsonNode.Parse(json)!;
            var idx = doc["meshes"]![0]!["primitives"]![0]!["indices"]!.GetValue<int>();
            var acc = doc["accessors"]![idx]!;
            var view = doc["bufferViews"]![acc["bufferView"]!.GetValue<int>()]!;
            // Both offsets are optional in glTF and count as 0 when absent. They add up: a view at
            // 1200 with an accessor at 24 puts the first index at byte 1224.
            int offset = (view["byteOffset"]?.GetValue<int>() ?? 0) + (acc["byteOffset"]?.GetValue<int>() ?? 0);
            var bytes = File.ReadAllBytes(bin);
            // Four bytes are written whatever the index size. As a 32-bit index this reads 999999;
            // as 16-bit indices it reads 16959 and 15, and the first is still far past the model's
            // 196 vertices.
            BitConverter.GetBytes(999999u).CopyTo(bytes, offset);
            File.WriteAllBytes(bin, bytes);
            var (errors, report) = GltfValidator.Validate(gltf);
            Assert.True(errors > 0, report);

            File.WriteAllBytes(Path.Combine(dir.FullName, "junk.glb"), new byte[] { 1, 2, 3, 4, 5 });
            Assert.NotEqual(0, GltfValidator.Validate(Path.Combine(dir.FullName, "junk.glb")).errors);
        }
        finally { dir.Delete(true); }
    }
    [Fact]
    public void Meshes_bound_to_the_same_joints_share_one_skin_and_a_picture_is_written_as_it_was_read_until_it_changes()
    {
        using var f = new EngineFixture();
        var (root, mesh) = HandmadeRig();
        // Fetched before Sleeve is added, so the search can only find the body's renderer.
        var first = root.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var second = new GameObject("Sleeve");
        second.transform.SetParent(root.transform, false);
        var smr = second.AddComponent<SkinnedMeshRenderer>();
        // The second renderer gets its own mesh object, so a single skin in the file has to come
        // from the matching joints.
        smr.sharedMesh = MeshCopy.Of(mesh);
        smr.bones = first.bones;
        // Red runs from 0 to 15 * 16 = 240, so the cast to byte does not wrap and each pixel is
        // different.
        var px = Enumerable.Range(0, 16).Select(i => new Color32((byte)(i * 16), 3, 200, 255)).ToArray();
        // Encoded otherwise than the writer would (strongest compression), so a re-encoded picture shows.
        var file = ImageCodec.EncodePng(px, 4, 4, 9);
        var tex = ImageCodec.DecodeTexture(file, "cloth");
        first.sharedMaterial!.mainTexture = tex;

        var saved = GltfFile.Parse(new GltfExporter(root).GetGLBBytes("Rig"));
        Assert.Single(saved.List("skins"));
        // The bytes must match, not just the pixels: an untouched texture is passed on in its
        // encoded form.
        Assert.Equal(file, saved.Image(0));

        // Pixel (0, 0) was (0, 3, 200), so red is a real change. After it, the encoded bytes from
        // the first load no longer describe the texture and must not be written again.
        tex.SetPixel(0, 0, new Color(1, 0, 0, 1));
        tex.Apply();
        var changed = GltfFile.Parse(new GltfExporter(root).GetGLBBytes("Rig"));
        Assert.NotEqual(file, changed.Image(0));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)ImageCodec.DecodeTexture(changed.Image(0)).GetPixel(0, 0));
    }

    [Fact]
    public void Saving_over_a_gltf_file_twice_leaves_the_files_of_the_last_save_and_every_file_it_did_not_write()
    {
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("save-over");
        try
        {
            // The rig hangs one level below the object given to SaveOver, as a model does below
            // the object the importer returns.
            var holder = new GameObject("Holder");
            var (rig, _) = HandmadeRig();
            rig.transform.SetParent(holder.transform, false);
            var path = Path.Combine(dir.FullName, "hero.gltf");
            // A file the save did not create, with an extension the exporter also uses, so a
            // clean-up that went by extension would delete it.
            File.WriteAllText(Path.Combine(dir.FullName, "other.png"), "the game's own");
            ModelExport.SaveOver(holder, path);
            var firstFiles = Directory.GetFiles(dir.FullName).Select(p => Path.GetFileName(p)).ToHashSet();
            ModelExport.SaveOver(holder, path);

            var saved = GltfFile.Read(path);
            var named = saved.List("buffers").Select(b => b!["uri"]!.GetValue<string>()).ToHashSet();
            var files = Directory.GetFiles(dir.FullName).Select(p => Path.GetFileName(p)).ToHashSet();
            // An exact match both ways: nothing left over and nothing missing. The rig has no
            // texture, so the buffers are the only files expected beside the glTF.
            Assert.Equal(named.Append("hero.gltf").Append("other.png").ToHashSet(), files);
            // The model did not change between the saves, yet its buffer must get a new name the
            // second time and the old .bin must be gone.
            Assert.DoesNotContain(firstFiles.Where(n => n.EndsWith(".bin")), files.Contains);
            Assert.Single(new GltfImporter().Load(File.ReadAllBytes(path), dir.FullName).GetComponentsInChildren<SkinnedMeshRenderer>());
        }
        finally { dir.Delete(true); }
    }
}
