/*
 * Saves the current model and checks what reaches the disk: a JSON record, beside it a folder of
 * the same base name with icon.png and the glTF export, and the library list that results. The
 * bodies run inside SaveGpu.Run, since a save captures an icon and needs a graphics device.
 * WithModel builds the scene, then a test saves by path, by quick save, or by pausing the runtime,
 * which triggers the autosave. Tests that read the list after a save step one frame first.
 */
using System.Numerics;
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.Library;

public class SavingTests
{
    /// <summary>The library scene with a main camera and the box model as the current model.</summary>
    internal static LibraryScene WithModel(string name = "Model")
    {
        LibraryScene.MainCamera();
        var scene = new LibraryScene(new ModelFile { name = "Builtin" });
        // The holder's name becomes the export's file name, not the name of the box root below it:
        // a holder called First is written as First.gltf.
        var holder = new GameObject(name);
        var box = TinyModel.Build();
        // False keeps the box's local transform, so it sits at the holder's origin and moves along
        // when the holder is placed at z = 5.
        box.transform.SetParent(holder.transform, false);
        holder.transform.position = new Vector3(0, 0, 5);
        scene.Library.target = holder;
        return scene;
    }

    /// <summary>
    /// Reads the export back through the app's own loader, so a file that exists but cannot be
    /// loaded still fails the test.
    /// </summary>
    static GameObject LoadBack(AppSandbox app, string gltf) =>
        LibraryScene.Drive(app, LoadSave.LoadModel(new ModelFile { gltf = gltf }))!;

    [Fact]
    public void A_library_save_writes_the_record_beside_the_model_folder_with_icon_and_glTF()
    {
        SaveGpu.Run(app =>
        {
            var scene = WithModel();
            // Paths.dir already ends in a separator, so names are appended directly. The record
            // robot.json and the folder robot share one base name.
            var P = Paths.dir + "robot.json";
            var B = Paths.dir + "robot";
            // Dated an hour back, so that the order of the list can be checked: the new save has
            // to come before it.
            LibraryScene.WriteRecord("older.json", new ModelFile(), DateTime.Now.AddHours(-1));

            scene.Library.Save(P, false);

            // The whole text is compared, so field order and the double slash before the model
            // name count. The name is empty although the list shows robot, so the shown name does
            // not come from this field.
            Assert.Equal("{\"name\":\"\",\"json\":\"" + P + "\",\"icon\":\"" + B + "/icon.png\",\"gltf\":\"" + B + "/gltf//Model.gltf\",\"deepLink\":false}", File.ReadAllText(P));
            Assert.Equal(new[] { "icon.png" }, Directory.GetFiles(B).Select(Path.GetFileName).ToArray());
            Assert.Equal(new[] { "gltf" }, Directory.GetDirectories(B).Select(Path.GetFileName).ToArray());
            var files = Directory.GetFiles(B + "/gltf").Select(Path.GetFileName).ToArray();
            Assert.Contains("Model.gltf", files);
            Assert.Contains(files, f => f!.EndsWith(".bin"));
            // A leftover .tmp would mean that a partly written file was not renamed or removed.
            Assert.DoesNotContain(files, f => f!.EndsWith(".tmp"));
            Assert.Empty(Directory.GetDirectories(B + "/gltf"));

            var icon = ImageCodec.DecodeTexture(File.ReadAllBytes(B + "/icon.png"));
            Assert.Equal((256, 256), (icon.width, icon.height));
            // The corner is background and must be transparent; the centre is covered by the box
            // and must be opaque.
            Assert.Equal(0, ((Color32)icon.GetPixel(0, 0)).a);
            Assert.Equal(255, ((Color32)icon.GetPixel(128, 128)).a);

            // Taking the icon must not leave the user interface switched off.
            Assert.True(scene.Canvas.enabled);
            app.Runtime.Step(1 / 60f);
            Assert.Equal(new[] { "Builtin", "robot", "older" }, scene.Names);
            // TinyModel has one mesh child, so exactly one mesh filter must survive the round
            // trip.
            Assert.Single(LoadBack(app, B + "/gltf//Model.gltf").GetComponentsInChildren<MeshFilter>());
        });
    }

    [Fact]
    public void A_save_to_a_glb_name_writes_a_GLB_and_a_record_of_the_same_base_name_outside_the_list()
    {
        SaveGpu.Run(app =>
        {
            var scene = WithModel();
            var docs = Path.Combine(app.Folder, "docs");

            scene.Library.Save(docs + "/car.glb", false);

            var record = ModelFile.FromJson(File.ReadAllText(docs + "/car.json"));
            Assert.Equal(docs + "/car.json", record.json);
            Assert.Equal(docs + "/car/icon.png", record.icon);
            Assert.Equal(docs + "/car/gltf//Model.glb", record.gltf);
            // A GLB carries its buffers inside, so unlike the .gltf save there is no .bin file
            // next to it.
            Assert.Equal(new[] { "Model.glb" }, Directory.GetFiles(docs + "/car/gltf").Select(Path.GetFileName).ToArray());
            // The typed path only supplies the base name and the format; the model itself goes
            // into the car folder.
            Assert.False(File.Exists(docs + "/car.glb"));
            // A GLB file starts with the four ASCII bytes glTF.
            Assert.Equal("glTF"u8.ToArray(), File.ReadAllBytes(record.gltf!)[..4]);
            app.Runtime.Step(1 / 60f);
            Assert.Equal(new[] { "Builtin" }, scene.Names);
        });
    }

    /// <summary>
    /// The second name ends in the letters of the extension without its dot, so a check of the last
    /// letters alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("noextension")]
    [InlineData("robot_json")]
    public void A_name_without_a_dot_writes_nothing(string name)
    {
        SaveGpu.Run(app =>
        {
            var scene = WithModel();
            var dir = Path.Combine(app.Folder, "out");
            // Created beforehand so that the listing below can run and shows any file or folder
            // the failed save left.
            Directory.CreateDirectory(dir);
            var path = dir + "/" + name;

            Assert.ThrowsAny<Exception>(() => scene.Library.Save(path, false));

            Assert.Empty(Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories));
        });
    }

    [Fact]
    public void Quick_saves_at_15_03_42_and_03_03_42_of_the_same_model_are_both_kept()
    {
        SaveGpu.Run(app =>
        {
            var scene = WithModel("First");
            // The default file's name is the prefix of a quick save: robot plus the time gives
            // robot03-03-42.
            scene.Library.defFile = new ModelFile { name = "robot" };
            var notices = new List<string>();
            LevelEditor.Notice += notices.Add;
            try
            {
                app.Clock.Now = new DateTimeOffset(2023, 3, 6, 15, 3, 42, TimeSpan.Zero);
                scene.Library.SaveAs();

                var other = new GameObject("Second");
                // Moves the same box under another holder, so the two exports differ by name and
                // show which save wrote which folder.
                scene.Library.target!.transform.GetChild(0).SetParent(other.transform, false);
                scene.Library.target = other;
                // On a twelve-hour clock 15:03:42 and 03:03:42 both read 03-03-42, which forces
                // the name collision.
                app.Clock.Now = new DateTimeOffset(2023, 3, 6, 3, 3, 42, TimeSpan.Zero);
                scene.Library.SaveAs();
            }
            finally { LevelEditor.Notice -= notices.Add; }

            // The twelve-hour name is the same; the later save takes the next free number.
            var first = Paths.dir + "robot03-03-42.json";
            var second = Paths.dir + "robot03-03-42-2.json";
            Assert.EndsWith("/robot03-03-42/gltf//First.gltf", ModelFile.FromJson(File.ReadAllText(first)).gltf);
            Assert.EndsWith("/robot03-03-42-2/gltf//Second.gltf", ModelFile.FromJson(File.ReadAllText(second)).gltf);
            Assert.True(File.Exists(Paths.dir + "robot03-03-42/gltf/First.gltf"));
            // In ordinal order the hyphen sorts before the dot, so the name with -2 comes first.
            Assert.Equal(new[] { "robot03-03-42-2.json", "robot03-03-42.json" }, Directory.GetFiles(Paths.dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
            Assert.Equal(new[] { "Saved robot03-03-42", "Saved robot03-03-42-2" }, notices);
            var log = app.Runtime.Log.Entries.Select(l => l.text).ToList();
            Assert.Contains("SaveAs", log);
            Assert.Contains("quick save to " + first, log);
            Assert.Contains("quick save to " + second, log);
            Assert.Contains("saved " + second, log);
            app.Runtime.Step(1 / 60f);
            // The built-in entry plus the two quick saves.
            Assert.Equal(3, scene.Names.Length);
        });
    }

    [Fact]
    public void A_quick_save_without_a_model_writes_no_record_and_says_why()
    {
        SaveGpu.Run(app =>
        {
            var scene = new LibraryScene();
            var notices = new List<string>();
            LevelEditor.Notice += notices.Add;
            try { scene.Library.SaveAs(); }
            finally { LevelEditor.Notice -= notices.Add; }

            // Without a default file the name has no prefix, only the sandbox clock's time.
            Assert.Equal(new[] { "Could not save 12-00-00: There is no model to save." }, notices);
            Assert.False(File.Exists(Paths.dir + "12-00-00.json"));
            Assert.Contains(app.Errors, e => e.text.Contains("There is no model to save."));
        });
    }

    /// <summary>
    /// The first three rows each miss one condition: enough running time, going to the background,
    /// or a model. Only the last meets them all.
    /// </summary>
    [Theory]
    [InlineData(3.0, true, true, false)]
    [InlineData(6.0, false, true, false)]
    [InlineData(6.0, true, false, false)]
    [InlineData(6.0, true, true, true)]
    public void The_autosave_runs_when_going_to_the_background_after_five_seconds_with_a_model(double seconds, bool background, bool model, bool written)
    {
        SaveGpu.Run(app =>
        {
            var scene = WithModel();
            // Only the object is destroyed; the library's target is not reset here, so the
            // autosave has to notice that the model is gone.
            if (!model) { EngineObject.Destroy(scene.Library.target!); }
            // Ten steps of 0.1 make a second: 3.0 gives 30 steps and 6.0 gives 60, either side of
            // the five-second limit.
            for (int i = 0; i < seconds * 10; i++) app.Runtime.Step(0.1f);

            app.Runtime.SetPaused(background);

            Assert.Equal(written, File.Exists(Paths.autoSaveFile));
            Assert.Equal(written, Directory.Exists(Paths.dir + "autosave"));
            if (!written) return;
            Assert.Equal(Paths.dir + "autosave/gltf//Model.gltf", ModelFile.FromJson(File.ReadAllText(Paths.autoSaveFile)).gltf);
            app.Runtime.Step(1 / 60f);
            Assert.Equal(new[] { "Builtin", "autosave" }, scene.Names);
        });
    }

    [Fact]
    public void With_a_deep_link_whose_file_the_open_model_did_not_come_from_the_autosave_leaves_that_file_as_it_was()
    {
        SaveGpu.Run(app =>
        {
            var linked = Path.Combine(app.Folder, "game", "hero.glb");
            Directory.CreateDirectory(Path.GetDirectoryName(linked)!);
            // Three arbitrary bytes are enough, as the file is never meant to be loaded; any write
            // to it would change them.
            File.WriteAllBytes(linked, new byte[] { 1, 2, 3 });
            var loader = new GameObject("Loader").AddComponent<Loader>();
            loader.deepLink = linked;
            // The model is built in memory, so the linked file is not its source even though the
            // loader names that file.
            WithModel("Hero");
            for (int i = 0; i < 60; i++) app.Runtime.Step(0.1f);

            app.Runtime.SetPaused(true);

            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(linked));
            Assert.True(File.Exists(Paths.autoSaveFile));
        });
    }
}
