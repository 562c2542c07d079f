/*
 * Checks what survives when a glTF model is loaded into the engine, edited and written out again.
 * Each test starts an EngineFixture, works in a temporary folder that is deleted even when an
 * assertion throws, and gets its model through Load from the hand-made fixture or a shared model.
 * It then makes an edit or none, saves through ModelExport as GLB, as glTF with side files, or as
 * bytes in memory, and compares the result with the source. Comparison happens at two levels:
 * GltfFile shows the raw JSON, buffers and images, while a second import shows what the engine
 * makes of them. Edits that the exporter cannot see for itself, a rebuilt mesh or a hand-set pose,
 * are reported to the model's GltfSource before the save.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Stampwell.Engine.Animation;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

/// <summary>
/// A model read from glTF and saved again is its own file with only the edits replaced: what the
/// painter does not use (animations, skins, morph targets, materials, samplers, extensions,
/// names, extras, the scene list) comes back exactly.
/// </summary>
public class FidelityTests
{
    /// <summary>The hand-made model (a small "large" picture unless asked), as GLB or as glTF with its files, in a folder of its own.</summary>
    static string Fixture(string folder, bool gltf, int big = 64)
    {
        // The tests address parts of this model by index, so a change to its order breaks them:
        // node 0 is Root, 3 ArmJoint, 5 ArmNode and 7 Elsewhere, mesh 1 is the arm and 2 the face,
        // material 1 is the glow worn by arm and face, image 0 is the small picture and image 1
        // the body's.
        var fx = new RiggedFixture(big);
        // The glTF form goes into a subfolder "src", so its side files cannot collide with what a
        // test saves beside it.
        if (gltf) return fx.WriteGltf(Path.Combine(folder, "src"), "Rigged");
        // Several tests open this file again by the name "Rigged.glb" to get the untouched source,
        // so the name is part of the contract with them.
        var path = Path.Combine(folder, "Rigged.glb");
        File.WriteAllBytes(path, fx.Glb());
        return path;
    }

    /// <summary>
    /// Only the two fixture names are built on the spot in the given folder; any other name is
    /// looked up among the shared models, and the folder is then not used.
    /// </summary>
    static string Source(string which, string folder) => which switch
    {
        "fixture.glb" => Fixture(folder, gltf: false),
        "fixture.gltf" => Fixture(folder, gltf: true),
        _ => SharedModels.Require(which),
    };

    /// <summary>
    /// The folder goes along because a .gltf names its buffers and pictures relative to itself. The
    /// path is made full first, since the directory name of a bare file name is an empty string.
    /// </summary>
    static GameObject Load(string path) => new GltfImporter().Load(File.ReadAllBytes(path), Path.GetDirectoryName(Path.GetFullPath(path)));

    static string SaveGltf(GameObject model, string folder, string name = "Saved")
    {
        Directory.CreateDirectory(folder);
        // The file set is built in memory first and then written; the result is the path that the
        // tests read back.
        return ModelExport.GetGLTFFiles(model, name, "-x").SaveTo(folder);
    }

    static string SaveGlb(GameObject model, string folder, string name = "Saved") => ModelExport.SaveGLB(model, folder, name);

    /// <summary>The JSON text with the addresses of side files blanked (the only bytes a move to other files changes).</summary>
    static string Blanked(string json) => Regex.Replace(json, "\"uri\"\\s*:\\s*\"(?!data:)[^\"]*\"", "\"uri\":\"\"");

    /// <summary>
    /// Guards the ground the other tests stand on: if the importer dropped clips, skins or morph
    /// targets, comparisons made after a second import would prove much less.
    /// </summary>
    [Fact]
    public void The_fixture_comes_in_with_its_clips_one_shared_skin_and_its_morph_targets()
    {
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("fidelity");
        try
        {
            var root = Load(Fixture(dir.FullName, gltf: false));
            var player = Assert.IsType<ClipPlayer>(root.GetComponent<ClipPlayer>());
            Assert.Equal(new[] { "Wave", "Blink" }, player.clips.Select(c => c.name));
            Assert.Equal(new[] { KeyInterpolation.CubicSpline, KeyInterpolation.Linear }, player.clips[0].channels.Select(c => c.interpolation));
            Assert.Equal(new[] { AnimatedProperty.Weights, AnimatedProperty.Scale }, player.clips[1].channels.Select(c => c.property));
            Assert.Equal(2f, player.clips[0].duration);

            var torso = root.transform.Find("Root/TorsoNode")!.gameObject.GetComponent<SkinnedMeshRenderer>()!;
            var arm = root.transform.Find("Root/ArmNode")!.gameObject.GetComponent<SkinnedMeshRenderer>()!;
            // Both renderers must list the same joints in the same order, because vertex weights
            // refer to bones by their place in this list.
            Assert.Equal(torso.bones, arm.bones);
            Assert.Equal(new[] { "Hips", "Spine", "ArmJoint" }, torso.bones.Select(b => b.gameObject.name));

            var face = root.transform.Find("Root/FaceNode")!.gameObject.GetComponent<SkinnedMeshRenderer>()!;
            Assert.Equal(2, face.sharedMesh!.blendShapeCount);
            // The weight at rest is already 0.25 before any clip plays, so the rest positions
            // taken next include a quarter of the first target.
            Assert.Equal(0.25f, face.GetBlendShapeWeight(0));
            var rest = face.Skin().positions;
            player.Play("Blink");
            player.Seek(0.5f);
            // The third argument is a number of decimal places, not a tolerance: both values are
            // rounded to five places before they are compared.
            Assert.Equal(0.5f, face.GetBlendShapeWeight(0), 5);
            Assert.Equal(0.25f, face.GetBlendShapeWeight(1), 5);
            var moved = face.Skin().positions;
            // The first target moves every vertex 0.2 along −z at full weight: 0.05 at 0.25, 0.1 at 0.5.
            Assert.Equal(-0.05f, moved[0].Z - rest[0].Z, 4);
            Assert.Equal(new Vector3(1, 1, 1), root.transform.Find("Root/Hips/Spine/ArmJoint")!.localScale);
            // A step holds the first key up to the last; a clip that does not loop stops on it.
            player.loop = false;
            // Looping is switched off before this seek, so that the time stays on the last key and
            // the joint shows scale 2 and not the first key's 1.
            player.Seek(1f);
            Assert.Equal(new Vector3(2, 2, 2), root.transform.Find("Root/Hips/Spine/ArmJoint")!.localScale);

            var glow = arm.sharedMaterial!;
            Assert.True(glow.unlit);
            var tiny = Assert.IsType<Texture2D>(glow.mainTexture);
            // Point filtering and clamping come from the file's sampler, and an 8 by 8 picture
            // would show at once if either were lost.
            Assert.Equal((8, 8, FilterMode.Point, TextureWrapMode.Clamp), (tiny.width, tiny.height, tiny.filterMode, tiny.wrapMode));
            Assert.Equal((AlphaMode.Mask, 0.3f), (torso.sharedMaterial!.alphaMode, torso.sharedMaterial.alphaCutoff));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Covers both containers as source and as target. One loaded model is saved twice in a row, so
    /// the first save must also leave the model fit for the second.
    /// </summary>
    [Theory]
    [InlineData("fixture.glb")]
    [InlineData("fixture.gltf")]
    [InlineData("greenman.glb")]
    [InlineData("robot.glb")]
    [InlineData("RiggedFigure.glb")]
    public void A_model_saved_unchanged_is_its_source_byte_for_byte_but_where_its_files_are_kept(string which)
    {
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("fidelity");
        try
        {
            var path = Source(which, dir.FullName);
            var source = GltfFile.Read(path);
            var model = Load(path);

            var glb = SaveGlb(model, Path.Combine(dir.FullName, "glb"));
            var gltf = SaveGltf(model, Path.Combine(dir.FullName, "gltf"));
            var fromGlb = GltfFile.Read(glb);
            var fromGltf = GltfFile.Read(gltf);

            bool isGlb = path.EndsWith(".glb");
            // Only a GLB source can be held against the saved GLB as a whole file; for a .gltf
            // source the tree comparison below stands in for it.
            if (isGlb) Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(glb));
            // The JSON text is the source's: a GLB's buffer gets an address, side files other names.
            var expected = isGlb ? source.Json : Blanked(source.Json);
            // A GLB's own buffer has no address, so the one added by the glTF save is cut out
            // before comparing. The lookahead takes an address only where it is the last property
            // of its object: {"byteLength":10,"uri":"a.bin"} becomes {"byteLength":10}.
            var text = isGlb ? Regex.Replace(fromGltf.Json, ",\"uri\":\"[^\"]*\"(?=})", "") : Blanked(fromGltf.Json);
            Assert.Equal(expected, text);
            // Compares trees and not text, so the order of properties and the spacing do not count
            // here; the text comparison above is the one that holds those.
            Assert.True(JsonNode.DeepEquals(source.WithoutStorage(), fromGlb.WithoutStorage()));
            for (int b = 0; b < source.List("buffers").Count; b++)
            {
                // Only the declared length is compared, because the binary chunk of a GLB is
                // padded to a multiple of four and its buffer may thus be a few bytes longer than
                // byteLength says.
                int length = source.List("buffers")[b]!["byteLength"]!.GetValue<int>();
                Assert.Equal(source.Buffer(b)[..length], fromGltf.Buffer(b)[..length]);
            }
            for (int i = 0; i < source.List("images").Count; i++)
            {
                // The encoded bytes are compared, not the pixels, so a picture that was decoded
                // and encoded again would fail even if it looked the same.
                Assert.Equal(source.Image(i), fromGltf.Image(i));
                Assert.Equal(source.Image(i), fromGlb.Image(i));
            }
            // Read again, the clips are all there.
            var again = Load(gltf);
            // A missing ClipPlayer counts as zero clips, so models without animations pass through
            // the same line.
            Assert.Equal(source.List("animations").Count, again.GetComponent<ClipPlayer>()?.clips.Count ?? 0);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>The body of the fixture read from GLB, with its renderer's material instance made to show <paramref name="picture"/>.</summary>
    static GameObject PaintedFixture(string folder, int big, Func<Texture2D> picture, string part = "Root/TorsoNode")
    {
        var model = Load(Fixture(folder, gltf: false, big));
        var r = model.transform.Find(part)!.gameObject.GetComponent<Renderer>()!;
        // Goes through material and not sharedMaterial: the renderer gets an instance of its own,
        // so other parts wearing the same material keep their picture.
        r.material!.mainTexture = picture();
        return model;
    }

    static Texture2D Filled(int size, Color32 c)
    {
        // The format has no alpha channel, so colours passed in should have alpha 255 if they are
        // to be compared after a save.
        var t = new Texture2D(size, size, TextureFormat.RGB24);
        t.PixelSpan.Fill(c);
        // Apply follows the direct write into the pixel span, as it does wherever these tests
        // change pixels.
        t.Apply();
        return t;
    }

    /// <summary>
    /// Uses a large picture so that the new bytes differ greatly in length from the old ones and
    /// whatever lies behind them in the buffer has to move.
    /// </summary>
    [Fact]
    public void A_painted_4096_picture_replaces_only_its_own_bytes_and_the_small_one_stays_as_it_came()
    {
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("fidelity");
        try
        {
            var model = PaintedFixture(dir.FullName, 4096, () => Filled(4096, new Color32(200, 10, 10, 255)));
            var source = GltfFile.Read(Path.Combine(dir.FullName, "Rigged.glb"));
            foreach (var saved in new[] { GltfFile.Read(SaveGlb(model, Path.Combine(dir.FullName, "glb"))), GltfFile.Read(SaveGltf(model, Path.Combine(dir.FullName, "gltf"))) })
            {
                // The material keeps its texture, transform and sampler: only the picture's bytes are new.
                Assert.True(JsonNode.DeepEquals(source.WithoutStorage(), saved.WithoutStorage()));
                var painted = ImageCodec.DecodeTexture(saved.Image(1));
                Assert.Equal((4096, 4096), (painted.width, painted.height));
                // An exact match on a painted pixel holds only if the picture is written without
                // loss; as the picture is of one colour, the place that is read does not matter.
                Assert.Equal(new Color32(200, 10, 10, 255), (Color32)painted.GetPixel(100, 4000));
                Assert.Equal(source.Image(0), saved.Image(0));
                // Every other buffer view holds what it held.
                var views = source.List("bufferViews");
                // Picture 1 is the painted one, and its buffer view is the only one whose content
                // may differ.
                int imageView = source.List("images")[1]!["bufferView"]!.GetValue<int>();
                for (int v = 0; v < views.Count; v++)
                {
                    if (v == imageView) continue;
                    var a = views[v]!; var b = saved.List("bufferViews")[v]!;
                    // Each side is cut out with its own offset and length, since views behind the
                    // picture may start elsewhere in the saved buffer. The view's index must be
                    // the same in both files, as accessors refer to it by number.
                    Assert.Equal(source.Buffer(0).AsSpan(a["byteOffset"]!.GetValue<int>(), a["byteLength"]!.GetValue<int>()).ToArray(),
                        saved.Buffer(0).AsSpan(b["byteOffset"]!.GetValue<int>(), b["byteLength"]!.GetValue<int>()).ToArray());
                }
            }
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// No new texture object is assigned here. A save that looked only for a swapped texture would
    /// write the old bytes, so the change has to be found in the picture itself.
    /// </summary>
    [Fact]
    public void A_picture_read_from_the_file_and_changed_in_place_is_written_as_painted()
    {
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("fidelity");
        try
        {
            var model = Load(Fixture(dir.FullName, gltf: false));
            var source = GltfFile.Read(Path.Combine(dir.FullName, "Rigged.glb"));
            // As a tint is baked into a picture: the same texture object, its pixels changed.
            var body = model.transform.Find("Root/TorsoNode")!.gameObject.GetComponent<Renderer>()!;
            // sharedMaterial gives the material and texture as they were loaded, without making an
            // instance, so the very object that came from the file is painted.
            var tex = (Texture2D)body.sharedMaterial!.mainTexture!;
            tex.SetPixel(0, 0, new Color(0, 1, 0, 1));
            tex.Apply();

            var saved = GltfFile.Parse(ModelExport.GetGLBBytes(model));

            Assert.True(JsonNode.DeepEquals(source.WithoutStorage(), saved.WithoutStorage()));
            Assert.NotEqual(source.Image(1), saved.Image(1));
            // The other pixels are not checked, but this one must come back as pure green, which
            // again needs an encoding without loss.
            Assert.Equal(new Color32(0, 255, 0, 255), (Color32)ImageCodec.DecodeTexture(saved.Image(1)).GetPixel(0, 0));
            Assert.Equal(source.Image(0), saved.Image(0));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Two edits meet in one buffer here: new mesh streams at the end, and a picture of another
    /// length in front of them. If the offsets of the new streams were fixed before the picture had
    /// its final size, the mesh would read foreign bytes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mesh_written_anew_keeps_its_data_when_a_picture_before_it_in_the_buffer_changes_size(bool gltf)
    {
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("fidelity");
        try
        {
            var model = Load(Fixture(dir.FullName, gltf: false, big: 256));
            // The face is rebuilt (its streams go to the end of the buffer), then the body's picture,
            // which lies before them, is painted and written over its own bytes with another length.
            var face = model.transform.Find("Root/FaceNode")!.gameObject.GetComponent<SkinnedMeshRenderer>()!.sharedMesh!;
            // Make gets one triangle list per submesh, so the division into primitives survives
            // the rebuild. It can return null, which this test does not expect.
            var made = UvUnwrap.Make(face.VerticesView, face.NormalsView, Enumerable.Range(0, face.subMeshCount).Select(face.GetTriangles).ToArray())!;
            made.ApplyTo(face);
            // sourceVertex gives, for each new vertex, the old vertex it was taken from. With it
            // the save can carry over data read from the file, such as weights, to the new vertex
            // order.
            model.GetComponent<GltfSource>()!.NoteReshaped(face, made.sourceVertex);
            var body = (Texture2D)model.transform.Find("Root/TorsoNode")!.gameObject.GetComponent<Renderer>()!.sharedMaterial!.mainTexture!;
            // The fixed seed makes each run paint the same noise. Noise hardly compresses, which
            // makes the new picture's length differ from the old one's.
            var rnd = new Random(3);
            foreach (ref var p in body.PixelSpan) p = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), 255);
            body.Apply();
            var saved = gltf ? SaveGltf(model, Path.Combine(dir.FullName, "out")) : SaveGlb(model, Path.Combine(dir.FullName, "out"));

            var reopened = Load(saved);
            var again = reopened.transform.Find("Root/FaceNode")!.gameObject.GetComponent<SkinnedMeshRenderer>()!.sharedMesh!;
            // Corner by corner (the writer may number the vertices otherwise).
            var (tri, triAgain) = (face.triangles, again.triangles);
            Assert.Equal(tri.Length, triAgain.Length);
            // The order of triangles and their corners must be kept; only the vertex numbers
            // behind them may differ. So corner k is followed through each mesh's own index list.
            for (int k = 0; k < tri.Length; k++)
            {
                Assert.True(Vector3.Distance(face.vertices[tri[k]], again.vertices[triAgain[k]]) < 1e-6f, $"corner {k} moved");
                Assert.True(Vector2.Distance(face.uv![tri[k]], again.uv![triAgain[k]]) < 1e-6f, $"corner {k} has other coordinates");
            }
            var paintedAgain = (Texture2D)reopened.transform.Find("Root/TorsoNode")!.gameObject.GetComponent<Renderer>()!.sharedMaterial!.mainTexture!;
            // Reads the painted picture back pixel for pixel, which shows that both the mesh and
            // the picture in front of it have correct offsets.
            Assert.True(body.GetPixels32().AsSpan().SequenceEqual(paintedAgain.GetPixels32()));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The arm and the face wear the same material, and the body uses the same small picture as its
    /// emissive map, so changing either in place would show on parts nobody painted.
    /// </summary>
    [Fact]
    public void Painting_one_of_the_parts_that_share_a_material_and_picture_leaves_the_others_as_they_were()
    {
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("fidelity");
        try
        {
            var model = PaintedFixture(dir.FullName, 64, () => Filled(32, new Color32(0, 255, 0, 255)), "Root/ArmNode");
            var source = GltfFile.Read(Path.Combine(dir.FullName, "Rigged.glb"));
            var saved = GltfFile.Read(SaveGltf(model, Path.Combine(dir.FullName, "gltf")));

            // The arm's mesh shows a new copy of the glow material with a new texture (same sampler);
            // the face and the body's emissive map keep material 1 and picture 0.
            var materials = saved.List("materials");
            // The source has materials 0 and 1; the copy is appended as 2, so existing references
            // keep their meaning.
            Assert.Equal(3, materials.Count);
            Assert.True(JsonNode.DeepEquals(source.List("materials")[1], materials[1]));
            var copy = materials[2]!.AsObject();
            Assert.NotNull(copy["extensions"]!["KHR_materials_unlit"]);
            int t = copy["pbrMetallicRoughness"]!["baseColorTexture"]!["index"]!.GetValue<int>();
            // Textures 0 and 1 stay in place as well, and the new one follows them.
            Assert.Equal(2, t);
            Assert.Equal(0, saved.List("textures")[t]!["sampler"]!.GetValue<int>());
            Assert.Equal((32, 32), Size(saved.Image(saved.List("textures")[t]!["source"]!.GetValue<int>())));
            // Mesh 1 is the arm and points to the copy, while mesh 2, the face, still points to
            // material 1.
            Assert.Equal(2, saved.List("meshes")[1]!["primitives"]![0]!["material"]!.GetValue<int>());
            Assert.Equal(1, saved.List("meshes")[2]!["primitives"]![0]!["material"]!.GetValue<int>());
            Assert.Equal(source.Image(0), saved.Image(0));
            // The arm's mesh is used by one node only, so its primitive can be pointed at the new
            // material directly and no copy of the mesh is needed.
            Assert.Equal(source.List("meshes").Count, saved.List("meshes").Count);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Decodes the picture to get its size, so it also fails on bytes that are not a readable
    /// image.
    /// </summary>
    static (int, int) Size(byte[] png)
    {
        var t = ImageCodec.DecodeTexture(png);
        return (t.width, t.height);
    }

    /// <summary>
    /// A glTF primitive names its material inside the mesh, so two nodes with one mesh cannot show
    /// different materials. The painted node therefore needs a mesh of its own, even when the other
    /// node is outside the loaded scene.
    /// </summary>
    [Fact]
    public void A_shared_mesh_shown_by_two_nodes_gets_a_copy_for_the_painted_one()
    {
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("fidelity");
        try
        {
            // The fixture's node "Elsewhere" (of the other scene) made to show the arm's mesh too: only the
            // arm node is in the loaded scene, so the mesh may not change under the other node.
            var fx = new RiggedFixture(64);
            var glb = GltfFile.Parse(fx.Glb());
            // The edit is made in the text and depends on the name being written without spaces
            // around the colon; otherwise nothing is replaced and the mesh count below is wrong.
            var text = glb.Json.Replace("\"name\":\"Elsewhere\"", "\"name\":\"Elsewhere\",\"mesh\":1,\"skin\":0");
            var bytes = fx.Glb();
            var path = Path.Combine(dir.FullName, "Shared.glb");
            File.WriteAllBytes(path, Repack(bytes, text));
            var model = Load(path);
            model.transform.Find("Root/ArmNode")!.gameObject.GetComponent<Renderer>()!.material!.mainTexture = Filled(16, new Color32(1, 2, 3, 255));

            var saved = GltfFile.Read(SaveGltf(model, Path.Combine(dir.FullName, "gltf")));

            // Three meshes become four: node 5, the arm, moves to the new mesh 3 with the new
            // material 2, while node 7 keeps mesh 1 with material 1.
            Assert.Equal(4, saved.List("meshes").Count);
            Assert.Equal(3, saved.List("nodes")[5]!["mesh"]!.GetValue<int>());
            Assert.Equal(1, saved.List("nodes")[7]!["mesh"]!.GetValue<int>());
            Assert.Equal(1, saved.List("meshes")[1]!["primitives"]![0]!["material"]!.GetValue<int>());
            Assert.Equal(2, saved.List("meshes")[3]!["primitives"]![0]!["material"]!.GetValue<int>());
        }
        finally { dir.Delete(true); }
    }

    /// <summary>A GLB with its JSON chunk replaced.</summary>
    static byte[] Repack(byte[] glb, string json)
    {
        // A GLB starts with a 12-byte header, then comes the JSON chunk: its length at 12, its
        // type at 16 and its data from 20. What follows at 20 plus that length is the binary chunk
        // with its own header, which is carried over whole.
        int jl = BitConverter.ToInt32(glb, 12);
        var bin = glb.AsSpan(20 + jl).ToArray();
        var j = System.Text.Encoding.UTF8.GetBytes(json);
        // Chunks must end on a multiple of four, so the length is rounded up: 10 gives 13 & ~3 =
        // 12, and 12 stays 12.
        int padded = (j.Length + 3) & ~3;
        var file = new byte[20 + padded + bin.Length];
        glb.AsSpan(0, 12).CopyTo(file);
        // The header was copied from the old file, so its total length at offset 8 has to be
        // overwritten with the new one.
        BitConverter.GetBytes(file.Length).CopyTo(file, 8);
        BitConverter.GetBytes(padded).CopyTo(file, 12);
        BitConverter.GetBytes(0x4E4F534A).CopyTo(file, 16);
        j.CopyTo(file, 20);
        // The padding of a JSON chunk is spaces, which a JSON parser skips; zero bytes would not
        // be valid there.
        for (int i = 20 + j.Length; i < 20 + padded; i++) file[i] = (byte)' ';
        bin.CopyTo(file, 20 + padded);
        return file;
    }

    /// <summary>
    /// A playing clip writes into the same transforms that an editor poses by hand. Were the
    /// transforms simply saved, the frame that happens to be showing would become the model's rest
    /// pose.
    /// </summary>
    [Fact]
    public void Only_the_joints_posed_by_hand_change_whatever_a_clip_shows()
    {
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("fidelity");
        try
        {
            var path = Fixture(dir.FullName, gltf: false);
            var source = GltfFile.Read(path);
            var model = Load(path);
            var player = model.GetComponent<ClipPlayer>()!;
            player.Play("Wave");
            // Leaves the joints in the middle of the clip, away from their rest pose, so that a
            // save which took the shown pose would change several nodes.
            player.Seek(1.5f);
            player.Pause();
            var arm = model.transform.Find("Root/Hips/Spine/ArmJoint")!;
            arm.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
            // The pose is noted after the rotation is set, because the call takes what the
            // transform holds at that moment.
            model.GetComponent<GltfSource>()!.NotePose(arm);
            // Turned again after the pose was noted (a clip playing on): the noted pose is what is saved.
            var posed = arm.localRotation;
            arm.localRotation = Quaternion.Identity;

            var bytes = ModelExport.GetGLBBytes(model);
            var saved = GltfFile.Parse(bytes);

            var nodes = saved.List("nodes");
            // Node 3 is the posed ArmJoint; the others must match the source although the clip was
            // showing when the model was saved.
            for (int i = 0; i < nodes.Count; i++)
                if (i != 3) Assert.True(JsonNode.DeepEquals(source.List("nodes")[i], nodes[i]), $"node {i} changed");
            var r = nodes[3]!["rotation"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
            // glTF counts the other way round about z (the X axis is mirrored): the same turn has the opposite sign.
            Assert.Equal(-MathF.Sin(0.25f), r[2], 5);
            Assert.Equal(MathF.Cos(0.25f), r[3], 5);
            // No folder is passed, since a GLB holds its buffer and pictures itself.
            var back = new GltfImporter().Load(bytes, null).transform.Find("Root/Hips/Spine/ArmJoint")!.localRotation;
            // A quaternion and its negative are the same rotation, so only the size of the dot
            // product is tested; close to 1 means equal.
            Assert.True(MathF.Abs(Quaternion.Dot(posed, back)) > 0.99999f);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Nodes are referred to by index from scenes, parents, skins and animations, so taking one out
    /// would shift the numbers behind it. The node stays and loses its mesh and skin.
    /// </summary>
    [Fact]
    public void A_part_removed_in_the_editor_leaves_its_node_without_a_mesh()
    {
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("fidelity");
        try
        {
            var path = Fixture(dir.FullName, gltf: false);
            var model = Load(path);
            EngineObject.DestroyImmediate(model.transform.Find("Root/ArmNode")!.gameObject);

            var saved = GltfFile.Parse(ModelExport.GetGLBBytes(model));

            Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"name\":\"ArmNode\"}"), saved.List("nodes")[5]));
            Assert.Equal(GltfFile.Read(path).List("nodes").Count, saved.List("nodes").Count);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The placement of the whole model has no node of its own in the file, so it has to be
    /// combined with the transform of the scene's root node. Adding a parent node would change the
    /// node list instead.
    /// </summary>
    [Fact]
    public void A_placement_goes_into_the_root_nodes_and_no_node_is_added()
    {
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("fidelity");
        try
        {
            var path = Fixture(dir.FullName, gltf: false);
            var model = Load(path);
            model.transform.localPosition = new Vector3(1, 2, 3);
            model.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
            model.transform.localScale = new Vector3(2.5f, 2.5f, 2.5f);
            var face = model.transform.Find("Root/FaceNode")!;
            var spine = model.transform.Find("Root/Hips/Spine")!;

            var bytes = ModelExport.GetGLBBytes(model, withPlacement: true);
            var saved = GltfFile.Parse(bytes);
            Assert.Equal(8, saved.List("nodes").Count);
            // Scene 0 must still list node 0 as its single root.
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse("[0]"), saved.List("scenes")[0]!["nodes"]));

            var back = new GltfImporter().Load(bytes, null);
            // Compares world positions: the edited model has the placement on its outer object,
            // the reloaded one has it inside Root, and the two must end in the same place.
            Assert.True(Vector3.Distance(face.position, back.transform.Find("Root/FaceNode")!.position) < 1e-4f);
            Assert.True(Vector3.Distance(spine.position, back.transform.Find("Root/Hips/Spine")!.position) < 1e-4f);
            Assert.Equal(model.transform.lossyScale.X, back.transform.Find("Root")!.lossyScale.X, 4);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The widest test of a rebuilt mesh: coordinates, weights, morph targets, materials and the
    /// removal of leftovers are checked together, for both containers.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mesh_rebuilt_with_made_coordinates_is_written_anew_with_every_stream_carried_along(bool gltf)
    {
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("fidelity");
        try
        {
            var path = Fixture(dir.FullName, gltf);
            var model = Load(path);
            var source = model.GetComponent<GltfSource>()!;
            var before = GltfFile.Read(path).Root;
            // The skinned torso and the face with morph targets get made coordinates and a picture in them.
            var rebuilt = new List<(string node, Mesh mesh, int[] read, Vector2[] oldUv, BoneWeight[]? weights, IReadOnlyList<BlendShape> shapes)>();
            foreach (var node in new[] { "TorsoNode", "FaceNode" })
            {
                var smr = model.transform.Find("Root/" + node)!.gameObject.GetComponent<SkinnedMeshRenderer>()!;
                var mesh = smr.sharedMesh!;
                // These have to be read before ApplyTo, which puts the rebuilt streams into the
                // same mesh object.
                var (oldUv, weights, shapes) = (mesh.uv!, mesh.boneWeights, mesh.blendShapes.ToList());
                var made = UvUnwrap.Make(mesh.VerticesView, mesh.NormalsView, Enumerable.Range(0, mesh.subMeshCount).Select(mesh.GetTriangles).ToArray())!;
                made.ApplyTo(mesh);
                source.NoteReshaped(mesh, made.sourceVertex);
                // After the unwrap the old picture no longer fits the coordinates, so a new one is
                // set. The white colour in the next line leaves it untinted.
                smr.material!.mainTexture = Filled(64, new Color32(30, 160, 90, 255));
                smr.material.color = Color.white;
                rebuilt.Add((node, mesh, made.sourceVertex, oldUv, weights, shapes));
            }
            var saved = gltf ? SaveGltf(model, Path.Combine(dir.FullName, "out")) : SaveGlb(model, Path.Combine(dir.FullName, "out"));

            var after = GltfFile.Read(saved).Root;
            // Animations and skins point to accessors by number, so equality here also shows that
            // removing the old mesh's accessors did not renumber the ones they use.
            foreach (var kept in new[] { "animations", "skins", "samplers" })
                Assert.True(JsonNode.DeepEquals(before[kept], after[kept]), $"{kept} changed");
            // The material the arm (not rebuilt) shows stays as it was, where it was.
            int armMaterial = before["meshes"]![1]!["primitives"]![0]!["material"]!.GetValue<int>();
            Assert.Equal(armMaterial, after["meshes"]![1]!["primitives"]![0]!["material"]!.GetValue<int>());
            Assert.True(JsonNode.DeepEquals(before["materials"]![armMaterial], after["materials"]![armMaterial]), "the arm's material changed");
            // The torso's own material: its picture in the made coordinates, untransformed; its
            // emissive map reads the file's coordinates, now set 1.
            var torsoNode = after["nodes"]!.AsArray().First(n => n!["name"]!.GetValue<string>() == "TorsoNode")!;
            var prim = after["meshes"]![torsoNode["mesh"]!.GetValue<int>()]!["primitives"]![0]!;
            Assert.NotNull(prim["attributes"]!["TEXCOORD_1"]);
            var material = after["materials"]![prim["material"]!.GetValue<int>()]!;
            Assert.Equal("Body", material["name"]!.GetValue<string>());
            // The file's texture transform was meant for its own coordinates; kept on the made
            // ones, it would shift the new picture.
            Assert.Null(material["pbrMetallicRoughness"]!["baseColorTexture"]!["extensions"]);
            // The emissive map was not repainted, so it must go on reading the former coordinates,
            // which moved from set 0 to set 1.
            Assert.Equal(1, material["emissiveTexture"]!["texCoord"]!.GetValue<int>());

            var reopened = Load(saved);
            foreach (var (node, mesh, read, oldUv, weights, shapes) in rebuilt)
            {
                var again = reopened.transform.Find("Root/" + node)!.gameObject.GetComponent<SkinnedMeshRenderer>()!.sharedMesh!;
                Assert.Equal(mesh.vertexCount, again.vertexCount);
                var (tri, triAgain) = (mesh.triangles, again.triangles);
                Assert.Equal(tri.Length, triAgain.Length);
                var (uv, uvAgain, formerAgain, weightsAgain) = (mesh.uv!, again.uv!, again.uv2, again.boneWeights);
                // The file's coordinates stay beside the made ones where another map reads them (the
                // torso's emissive map); the face's material has none, and nothing would read them.
                bool keepsFormer = node == "TorsoNode";
                // The pattern is false for null as well as for an empty array, so either counts as
                // no second set.
                Assert.Equal(keepsFormer, formerAgain is { Length: > 0 });
                for (int k = 0; k < tri.Length; k++)
                {
                    // Three numberings meet here: v is the vertex in the rebuilt mesh, w the same
                    // corner's vertex after reloading, and read[v] its vertex before the rebuild.
                    // If read[7] is 2, vertex 7 must carry the old weights and old coordinates of
                    // vertex 2.
                    int v = tri[k], w = triAgain[k];
                    Assert.True(Vector2.Distance(uv[v], uvAgain[w]) < 1e-6f, $"{node}: corner {k} has other made coordinates");
                    if (keepsFormer) Assert.True(Vector2.Distance(oldUv[read[v]], formerAgain![w]) < 1e-6f, $"{node}: corner {k} lost the file's coordinates");
                    if (weights != null) Assert.Equal(weights[read[v]], weightsAgain![w]);
                    // Zip stops at the shorter list, so a lost shape would go unseen here; the
                    // count after the loop catches it.
                    foreach (var (shape, shapeAgain) in shapes.Zip(again.blendShapes))
                        Assert.True(Vector3.Distance(shape.deltaVertices[read[v]], shapeAgain.deltaVertices[w]) < 1e-6f, $"{node}: corner {k} moves otherwise in {shape.name}");
                }
                Assert.Equal(shapes.Count, again.blendShapeCount);
            }
            Assert.Equal(2, reopened.GetComponent<ClipPlayer>()!.clips.Count);

            // Placed this late so that the checks above run even where the validator is not
            // available; only the rest is then skipped.
            GltfValidator.SkipUnlessAvailable();
            var (was, _) = GltfValidator.Codes(path);
            var (now, report) = GltfValidator.Codes(saved);
            // The source may have issues of its own, so only codes that it did not already show
            // count as a failure.
            Assert.True(now.All(was.Contains), $"new issues {string.Join(", ", now.Except(was))}: {report}");
            // What the rebuilt primitives no longer use (their old accessors and views, the materials they left) is left out.
            var unusedBefore = GltfValidator.Unused(path);
            var unusedNow = GltfValidator.Unused(saved);
            Assert.True(unusedNow.All(unusedBefore.Contains), $"unused now: {string.Join(", ", unusedNow.Except(unusedBefore))} (in the source: {string.Join(", ", unusedBefore)})");
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Rebuilding the parts orphans their old accessors, views and perhaps materials. The save has
    /// to drop these, from the JSON and from the buffers' bytes alike, without breaking what is
    /// still shared.
    /// </summary>
    [Theory]
    [InlineData("fixture.gltf")]
    [InlineData("robot.glb")] // no coordinates of its own, several primitives a mesh, materials shared between meshes
    [InlineData("RiggedFigure.glb")]
    public void A_save_after_every_part_got_made_coordinates_leaves_out_what_nothing_uses_any_more(string which)
    {
        GltfValidator.SkipUnlessAvailable();
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("fidelity");
        try
        {
            var path = Source(which, dir.FullName);
            var model = Load(path);
            var source = model.GetComponent<GltfSource>()!;
            int painted = 0;
            foreach (var r in model.GetComponentsInChildren<Renderer>())
            {
                // A skinned renderer holds its mesh itself, a plain one has it in the MeshFilter
                // beside it; a renderer without a mesh is passed over.
                var mesh = r is SkinnedMeshRenderer smr ? smr.sharedMesh : r.gameObject.GetComponent<MeshFilter>()?.sharedMesh;
                if (mesh == null) continue;
                var made = UvUnwrap.Make(mesh.VerticesView, mesh.NormalsView, Enumerable.Range(0, mesh.subMeshCount).Select(mesh.GetTriangles).ToArray())!;
                made.ApplyTo(mesh);
                source.NoteReshaped(mesh, made.sourceVertex);
                // Every other part painted, so that painted and unpainted rebuilt parts meet.
                if (painted++ % 2 == 0) r.material!.mainTexture = Filled(32, new Color32(200, 40, 90, 255));
            }
            var (codesBefore, _) = GltfValidator.Codes(path);
            var unusedBefore = GltfValidator.Unused(path);
            foreach (var saved in new[] { SaveGlb(model, Path.Combine(dir.FullName, "glb")), SaveGltf(model, Path.Combine(dir.FullName, "gltf")) })
            {
                var (codes, report) = GltfValidator.Codes(saved);
                Assert.True(codes.All(codesBefore.Contains), $"{Path.GetFileName(saved)}: new issues {string.Join(", ", codes.Except(codesBefore))}: {report}");
                var unused = GltfValidator.Unused(saved);
                Assert.True(unused.All(unusedBefore.Contains), $"{Path.GetFileName(saved)}: unused {string.Join(", ", unused.Except(unusedBefore))}");
                // Nor do the buffers keep the bytes of what was left out: no more lies outside the
                // views than the padding between them.
                var file = GltfFile.Read(saved);
                var views = file.List("bufferViews");
                for (int b = 0; b < file.List("buffers").Count; b++)
                {
                    // A missing byteOffset means 0 in glTF. The views are sorted by start because
                    // the sweep below only looks back at the furthest end reached so far.
                    var mine = views.Where(v => (v!["buffer"]?.GetValue<int>() ?? 0) == b)
                        .Select(v => (start: v!["byteOffset"]?.GetValue<int>() ?? 0, length: v["byteLength"]!.GetValue<int>())).OrderBy(v => v.start).ToList();
                    int covered = 0, reach = 0;
                    foreach (var (start, length) in mine)
                    {
                        // Adds only the part of the view beyond what is already covered, so shared
                        // bytes count once. For views 0–100 and 50–150 the first adds 100 and the
                        // second 150 − 100 = 50; a view lying inside an earlier one adds 0.
                        covered += Math.Max(0, start + length - Math.Max(start, reach));
                        reach = Math.Max(reach, start + length);
                    }
                    int loose = file.Buffer(b).Length - covered;
                    // Allows 16 bytes for each gap: before the first view, between neighbours and
                    // after the last. With 3 views that is 64 bytes, far too few to hide a
                    // left-over stream of any size.
                    Assert.True(loose <= 16 * (mine.Count + 1), $"{Path.GetFileName(saved)}: buffer {b} holds {loose} bytes outside its {mine.Count} views");
                }
                var back = Load(saved);
                Assert.Equal(model.GetComponentsInChildren<Renderer>().Length, back.GetComponentsInChildren<Renderer>().Length);
                // Both sides are null for a model without clips, and that counts as equal.
                Assert.Equal(model.GetComponent<ClipPlayer>()?.clips.Count, back.GetComponent<ClipPlayer>()?.clips.Count);
            }
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Runs the validator on saves of plain and painted models, in both containers, and measures
    /// them against the validator's findings on the source.
    /// </summary>
    [Theory]
    [InlineData("fixture.glb", false)]
    [InlineData("fixture.glb", true)]
    [InlineData("fixture.gltf", true)]
    [InlineData("greenman.glb", true)]
    [InlineData("robot.glb", false)]
    [InlineData("RiggedFigure.glb", false)]
    public void The_validator_finds_nothing_new_in_a_saved_model(string which, bool painted)
    {
        GltfValidator.SkipUnlessAvailable();
        using var f = new EngineFixture();
        var dir = Directory.CreateTempSubdirectory("fidelity");
        try
        {
            var path = Source(which, dir.FullName);
            var model = Load(path);
            if (painted)
                foreach (var r in model.GetComponentsInChildren<Renderer>().Where(r => r.sharedMaterial?.mainTexture != null).Take(1))
                    r.material!.mainTexture = Filled(128, new Color32(90, 20, 200, 255));
            var (before, _) = GltfValidator.Codes(path);
            foreach (var written in new[] { SaveGlb(model, Path.Combine(dir.FullName, "glb")), SaveGltf(model, Path.Combine(dir.FullName, "gltf")) })
            {
                var (after, report) = GltfValidator.Codes(written);
                // The test goes one way: a saved file may show fewer issues than its source, but
                // no code that the source lacks.
                Assert.True(after.All(before.Contains), $"{Path.GetFileName(written)}: new issues {string.Join(", ", after.Except(before))} (source: {string.Join(", ", before)}): {report}");
            }
        }
        finally { dir.Delete(true); }
    }
}
