/*
 * Opens rigged models in the editor, works on them and compares what is saved with the file that
 * was loaded. WriteFixture puts a hand-made model into the sandbox, while other tests take a
 * shared or packaged one; the rig then plays or pauses clips, paints or poses with the pointer,
 * and saves. Source and result are compared through GltfFile or as raw bytes, so that an unwanted
 * change to a node, clip or picture shows. Playing and posing exclude each other: the poser is off
 * until the clip is paused.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Stampwell.Engine.Animation;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.App.Tests.Painting;

/// <summary>
/// The editor with models that carry more than the painter uses: their clips play on the rail,
/// posing and painting work on a paused pose, and what is saved is the model file with only the
/// painting and the posed joints changed.
/// </summary>
public class KeepingTests
{
    /// <summary>
    /// The start of the outward pixel searches, (640, 360). It is the centre of the view only while
    /// a test runs in the rig's default window size.
    /// </summary>
    static readonly Vector2 Middle = new(EditorRig.Width / 2f, EditorRig.Height / 2f);

    /// <summary>The hand-made rigged model written into the sandbox, as GLB (or glTF with its files under <paramref name="name"/>).</summary>
    static string WriteFixture(EditorRig r, int big, string name = "Rigged.glb")
    {
        var fx = new RiggedFixture(big);
        var folder = Path.Combine(r.App.Folder, "models");
        // The glTF form is written by the fixture itself from a bare name, so "hero.gltf" goes in
        // as "hero"; the GLB form below is one array of bytes and needs its folder made first.
        if (name.EndsWith(".gltf")) return fx.WriteGltf(folder, Path.GetFileNameWithoutExtension(name));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, fx.Glb());
        return path;
    }

    static ClipControls Controls() => GameObject.FindObjectOfType<ClipControls>()!;

    [Fact]
    public void The_rail_plays_and_pauses_the_clips_of_a_model_that_has_them_and_hides_them_for_one_that_has_none()
    {
        EditorRig.Run(r =>
        {
            var model = r.Load(WriteFixture(r, 64));
            var controls = Controls();
            Assert.True(controls.playButton.gameObject.activeInHierarchy);
            Assert.True(controls.listPanel.activeInHierarchy);
            var entries = controls.list.Children.Select(c => c.gameObject.name).ToArray();
            Assert.Equal(new[] { "Clip Wave", "Clip Blink" }, entries);

            // The player sits on the loaded root, while the renderer with the blend shape is found
            // by its node's name further down.
            var player = model.GetComponent<ClipPlayer>()!;
            var face = model.GetComponentsInChildren<SkinnedMeshRenderer>().Single(s => s.gameObject.name == "FaceNode");
            // Child 1 is the Blink entry, by the order checked above; invoking its click event
            // starts the clip without a pointer press.
            controls.list.GetChild(1).gameObject.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
            r.Host.Step(20);
            Assert.True(player.isPlaying);
            Assert.Equal("Blink", player.current!.name);
            Assert.Same(controls.pauseSprite, controls.playIcon.sprite);
            // A playing clip moves the joints itself: the poser waits.
            Assert.False(((Poser)vm.poser!).enabled);

            controls.playButton.onClick.Invoke();
            r.Host.Step(2);
            Assert.False(player.isPlaying);
            Assert.True(((Poser)vm.poser!).enabled);
            // Paused, the colliders hold the pose that is shown.
            var shown = face.Skin().positions;
            var baked = face.gameObject.GetComponent<MeshCollider>()!.sharedMesh!.vertices;
            // The weight must be clearly above zero, or the vertex comparison below would also
            // pass with a collider still holding the resting face.
            Assert.True(face.GetBlendShapeWeight(0) > 0.1f);
            for (int i = 0; i < shown.Length; i++) Assert.True(Vector3.Distance(shown[i], baked[i]) < 1e-4f, $"vertex {i}");

            r.Load(Path.Combine(AppContext.BaseDirectory, "assets", "streaming", "Mannequin.glb"));
            Assert.False(controls.playButton.gameObject.activeInHierarchy);
            Assert.False(controls.listPanel.activeInHierarchy);
            Assert.Empty(r.App.Errors);
        });
    }

    [Fact]
    public void A_painted_4096_picture_is_saved_at_4096_and_everything_else_of_the_file_as_it_came()
    {
        EditorRig.Run(r =>
        {
            var path = WriteFixture(r, 4096);
            var model = r.Load(path);
            GameObject.FindObjectOfType<DecalColorPicker>()!.Color = new Color(1, 0, 0, 1);
            r.DecalButton("circle").SendDecal();
            r.Host.Step();
            var torso = r.FindPixel(Middle, (_, h) => h.collider!.gameObject.name == "TorsoNode", 300);
            Assert.True(torso != null, "the torso is not under the pointer anywhere");
            r.Touch(torso!.Value);
            // Choosing another decal commits the circle that was placed. The square itself is not
            // touched onto the model, so the circle is the one decal in the saved picture.
            r.DecalButton("square").SendDecal();
            r.Host.Step();
            var baked = Assert.IsType<Texture2D>(r.Editor.baseMaterial.sharedMaterial!.mainTexture);
            Assert.Equal((4096, 4096), (baked.width, baked.height));

            var record = Path.Combine(r.App.Root, "Paint", "rigged.json");
            r.LoadSave.Save(record, false);

            var source = GltfFile.Read(path);
            var saved = GltfFile.Read(Path.Combine(r.App.Root, "Paint", "rigged", "gltf", model.name + ".gltf"));
            // The JSON trees are compared without their storage details, and the pictures apart
            // from them: image 0 must keep its bytes, image 1 is the painted one and is decoded to
            // be looked at.
            Assert.True(JsonNode.DeepEquals(source.WithoutStorage(), saved.WithoutStorage()));
            Assert.Equal(source.Image(0), saved.Image(0));
            var painted = ImageCodec.DecodeTexture(saved.Image(1));
            Assert.Equal((4096, 4096), (painted.width, painted.height));
            int red = 0;
            var px = painted.PixelSpan;
            // One pixel in seven is sampled, so more than 100 hits stand for roughly 700 red
            // pixels or more of the 4096 × 4096 picture.
            for (int i = 0; i < px.Length; i += 7) if (px[i].r > 200 && px[i].g < 60) red++;
            Assert.True(red > 100, "no decal on the saved picture");
            Assert.Empty(r.App.Errors);
        });
    }

    [Fact]
    public void A_part_touched_but_not_painted_leaves_the_saved_GLB_the_very_file_it_came_from()
    {
        var greenman = SharedModels.Require("greenman.glb");
        EditorRig.Run(r =>
        {
            r.Load(greenman);
            // No decal chosen: touching the model makes the part active and places nothing.
            r.Editor.tool = LevelEditor.Tool.Move;
            var body = r.FindPixel(Middle, (_, h) => h.collider != null, 300);
            Assert.NotNull(body);
            r.Touch(body!.Value);
            Assert.NotNull(r.Editor.renderer);

            // Saving under a .glb name also leaves a .json record beside it. The test reads that
            // record and follows its gltf path to the model file, instead of assuming where the
            // model was put.
            var glb = Path.Combine(r.App.Folder, "docs", "greenman.glb");
            r.LoadSave.Save(glb, false);

            var record = ModelFile.FromJson(File.ReadAllText(Path.ChangeExtension(glb, ".json")));
            // Raw bytes are compared, so even a rewrite with equal content but another layout
            // would fail: a part that is active but unpainted must not cause a new export.
            Assert.Equal(File.ReadAllBytes(greenman), File.ReadAllBytes(record.gltf!));
        });
    }

    [Fact]
    public void A_joint_posed_on_a_paused_clip_is_saved_with_all_fourteen_clips_and_the_other_joints_as_they_were()
    {
        var robotPath = SharedModels.Require("robot.glb");
        EditorRig.Run(r =>
        {
            var robot = r.Load(robotPath);
            var controls = Controls();
            controls.Play(2);
            r.Host.Step(30);
            // The clip has to be paused before the drag: while it plays, it moves the joints
            // itself and the poser is disabled.
            controls.TogglePlaying();
            r.Host.Step();
            Assert.Equal(LevelEditor.Tool.Pose, r.Editor.tool);
            var on = r.FindPixel(Middle, (_, h) => h.collider != null, 300);
            Assert.True(on != null, "the robot is not under the pointer anywhere");
            // The rotations are taken after the pause and before the press, so that a difference
            // found later comes from the drag and not from the clip.
            var before = robot.GetComponentsInChildren<Transform>().ToDictionary(t => t, t => t.localRotation);
            r.PressAt(on!.Value);
            for (int i = 1; i <= 8; i++) r.MoveTo(on.Value + new Vector2(6 * i, 4 * i));
            r.Release();
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them: below 0.9999 means a turn of more than about 1.6 degrees, which leaves out
            // rounding noise.
            var turned = before.Where(kv => Quaternion.Dot(kv.Key.localRotation, kv.Value) < 0.9999f).Select(kv => kv.Key.gameObject.name).ToArray();
            Assert.NotEmpty(turned);

            var glb = Path.Combine(r.App.Folder, "docs", "robot.glb");
            r.LoadSave.Save(glb, false);

            var source = GltfFile.Read(robotPath);
            var saved = GltfFile.Read(ModelFile.FromJson(File.ReadAllText(Path.ChangeExtension(glb, ".json"))).gltf!);
            Assert.Equal(14, saved.List("animations").Count);
            Assert.Single(saved.List("skins"));
            Assert.True(JsonNode.DeepEquals(source.List("animations"), saved.List("animations")));
            // Nodes are paired by their index in the file, so the save must keep their order. The
            // names of those that differ must equal the turned joints, in the same sequence: a
            // further changed node fails the test as surely as a missing one.
            var changed = Enumerable.Range(0, source.List("nodes").Count)
                .Where(i => !JsonNode.DeepEquals(source.List("nodes")[i], saved.List("nodes")[i]))
                .Select(i => saved.List("nodes")[i]!["name"]!.GetValue<string>()).ToArray();
            Assert.Equal(turned, changed);
            Assert.Empty(r.App.Errors);
        });
    }

    [Theory]
    [InlineData("hero.glb")]
    [InlineData("hero.gltf")]
    public void The_deep_link_write_back_is_the_game_file_in_its_own_form_with_its_nodes_where_they_were(string name)
    {
        EditorRig.Run(r =>
        {
            var path = WriteFixture(r, 64, name);
            var before = GltfFile.Read(path);
            var filesBefore = Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Order().ToArray();
            // The file is imported once outside the editor, which gives the face's position as the
            // game wrote it, before the editor turns and fits the model into its view.
            var faceBefore = new GltfImporter().Load(File.ReadAllBytes(path), Path.GetDirectoryName(path)).transform.Find("Root/FaceNode")!.position;
            AppServices.RaiseDeepLink("skin://" + path);
            // The link is handled over several frames, so the host steps until the routine is
            // done, 600 frames at most; GetResult then rethrows a failure of the load here.
            Assert.True(r.Host.RunUntil(() => vm.loader!.linkRoutine!.IsCompleted, 600));
            vm.loader!.linkRoutine!.GetAwaiter().GetResult();
            // Six frames of one second each let six seconds pass for the running screen in few
            // steps; the usual frame length is put back before the pause.
            r.Host.FrameTime = 1f;
            r.Host.Step(6);
            r.Host.FrameTime = 1 / 60f;

            // No save is called in this test: pausing the runtime is the last step before the file
            // is read again, so the write-back must be finished when this returns.
            r.App.Runtime.SetPaused(true);

            var after = GltfFile.Read(path);
            // The first byte tells the two forms apart: JSON text opens with a brace, and a binary
            // glTF file starts with the letters "glTF".
            Assert.Equal(name.EndsWith(".gltf") ? (byte)'{' : (byte)'g', File.ReadAllBytes(path)[0]);
            // The editor's turn and fit into the view stay in the editor: every node is as the game wrote it.
            Assert.True(JsonNode.DeepEquals(before.List("nodes"), after.List("nodes")), after.List("nodes").ToJsonString());
            Assert.True(JsonNode.DeepEquals(before.List("scenes"), after.List("scenes")));
            Assert.True(JsonNode.DeepEquals(before.List("animations"), after.List("animations")));
            // The game's own files are all still there.
            Assert.Empty(filesBefore.Except(Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName)));
            var back = new GltfImporter().Load(File.ReadAllBytes(path), Path.GetDirectoryName(path));
            Assert.True(Vector3.Distance(faceBefore, back.transform.Find("Root/FaceNode")!.position) < 1e-4f);
            Assert.Empty(r.App.Errors);
        });
    }
}
