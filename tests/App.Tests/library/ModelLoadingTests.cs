/*
 * Checks how model files are opened, from the choice of a reader by extension to the state of the
 * scene and library afterwards. A typical test opens an AppSandbox, writes its input under
 * Paths.dir, wraps the path with ModelFile.FromFile and gives the load task to LibraryScene.Drive,
 * which returns the task's result or lets its exception out. LoadSave.LoadModel is the lower step
 * and yields the bare object or null, while library.Load also puts the model under a pivot and
 * keeps target and defFile. Tests of library.Load make a main camera and a LibraryScene first.
 */
using System.IO.Compression;
using System.Numerics;
using Stampwell.App.Tests.Painting;
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Tests.Formats;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.App.Tests.Library;

public class ModelLoadingTests
{
    /// <summary>
    /// Five points and three triangles, with each corner written as position/texture index, counted
    /// from 1. Only three texture coordinates exist, so points 4 and 5 borrow numbers 2 and 3.
    /// </summary>
    const string Obj = "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nv 0 0 1\nvt 0 0\nvt 1 0\nvt 1 1\nf 1/1 2/2 3/3\nf 1/1 3/3 4/2\nf 1/1 2/2 5/3\n";

    static string Write(string path, byte[] bytes)
    {
        // Creates missing parent folders too, so a test can write straight into a nested path; an
        // existing file of that name is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Counts mesh filters in the object and its children, skipping those with no mesh or with a
    /// mesh of zero vertices, so an empty shell does not pass for a loaded model.
    /// </summary>
    static int Meshes(GameObject go) => go.GetComponentsInChildren<MeshFilter>().Count(f => f.sharedMesh is { vertexCount: > 0 });

    [Theory]
    [InlineData("model.glb")]
    [InlineData("model.gltf")]
    public void glTF_and_GLB_records_load_through_the_glTF_reader_and_remember_the_loaded_object(string file)
    {
        using var app = new AppSandbox();
        var path = Paths.dir + "m/" + file;
        var box = TinyModel.Build();
        Directory.CreateDirectory(Paths.dir + "m");
        // Both savers take the folder and a bare name and add the extension themselves, so "model"
        // has to match the stem in the test data or the path above would point at nothing.
        if (file.EndsWith(".glb")) new GltfExporter(box).SaveGLB(Paths.dir + "m", "model");
        else new GltfExporter(box).SaveGLTF(Paths.dir + "m", "model");
        // The exported box goes before loading, so that the loaded copy does not share the scene
        // with its source.
        EngineObject.DestroyImmediate(box);
        var record = ModelFile.FromFile(path);

        var go = LibraryScene.Drive(app, LoadSave.LoadModel(record));

        Assert.NotNull(go);
        Assert.Same(go, record.loadedModel);
        Assert.Equal(1, Meshes(go!));
        Assert.Equal(Vector3.Zero, go!.transform.eulerAngles); // the general importer's turn is not applied
    }

    /// <summary>
    /// The message repeats the extension as the file spells it: "Odd.Glb" is reported as ".Glb",
    /// not ".glb".
    /// </summary>
    [Theory]
    [InlineData("MODEL.GLB", ".GLB")]
    [InlineData("Scene.GLTF", ".GLTF")]
    [InlineData("Odd.Glb", ".Glb")]
    public void Extension_tests_are_case_sensitive_and_an_upper_case_glTF_name_is_refused_not_crashed_on(string file, string ext)
    {
        using var app = new AppSandbox();
        // The bytes are a GLB model that loads under a lower-case name in other tests, so the
        // refusal can only come from the spelling of the extension.
        var path = Write(Paths.dir + file, TinyModel.Glb());

        var error = Assert.ThrowsAny<Exception>(() => LibraryScene.Drive(app, LoadSave.LoadModel(ModelFile.FromFile(path))));

        Assert.Equal("not supported extension " + ext, error.Message);
    }

    [Theory]
    [InlineData("tri.obj")]
    [InlineData("TRI.OBJ")]         // the general importer takes its extensions in any case
    public void An_obj_file_is_imported_and_remembered_without_a_turn_since_obj_is_y_up(string file)
    {
        using var app = new AppSandbox();
        var path = Write(Paths.dir + file, System.Text.Encoding.ASCII.GetBytes(Obj));
        var record = ModelFile.FromFile(path);

        var go = LibraryScene.Drive(app, LoadSave.LoadModel(record));

        Assert.Same(go, record.loadedModel);
        Assert.Equal(Quaternion.Identity, go!.transform.rotation);
        // Checks the whole hierarchy, because a turn put on a child would leave the root's
        // rotation at identity and slip past the line above.
        Assert.All(go.GetComponentsInChildren<Transform>(), t => Assert.Equal(Quaternion.Identity, t.rotation));
        Assert.True(Meshes(go) >= 1);
    }

    /// <summary>
    /// Runs the same tower through formats with different up axes and checks the result by where
    /// its tip points, not by rotation values, so it does not matter which object carries the
    /// correction.
    /// </summary>
    [Theory]
    [InlineData("tower.obj")]       // Y-up by convention
    [InlineData("tower.stl")]       // Z-up by convention
    [InlineData("tower.dae")]       // says Z_UP; the importer turns it itself
    [InlineData("tower-z.fbx")]     // ASCII, UpAxis 2
    [InlineData("tower-y.fbx")]     // ASCII, UpAxis 1
    [InlineData("tower-zb.fbx")]    // binary, UpAxis 2
    public void A_model_stands_with_its_up_along_world_Y_after_loading_and_so_does_a_saved_copy(string file)
    {
        using var app = new AppSandbox();
        LibraryScene.MainCamera();
        var library = new LibraryScene().Library;
        // The last arm serves "tower-zb.fbx", but it also catches any name not listed: a new case
        // without its own arm would be written as binary FBX whatever its extension.
        var bytes = file switch
        {
            "tower.obj" => TowerFiles.Obj(),
            "tower.stl" => TowerFiles.Stl(),
            "tower.dae" => TowerFiles.DaeZUp(),
            "tower-z.fbx" => TowerFiles.FbxAscii(2, 1),
            "tower-y.fbx" => TowerFiles.FbxAscii(1, 1),
            _ => TowerFiles.FbxBinary(2, 1),
        };
        var record = ModelFile.FromFile(Write(Paths.dir + file, bytes));

        var go = LibraryScene.Drive(app, library.Load(record));

        var up = TowerFiles.TipDirection(go);
        // For a vector of length 1, Y above 0.99 means within about 8 degrees of vertical, which
        // leaves room for rounding but not for a quarter turn.
        Assert.True(up.Y > 0.99f, $"{file} points its top along {up}");

        // The save writes the model's children; opened again, the copy stands the same way.
        new GltfExporter(go.transform.Children.Select(c => c.gameObject).ToArray()).SaveGLB(Paths.dir + "copy", "tower");
        // Only the children went into the saved file, so a correction held by the root alone would
        // be missing here and a Z-up tower would come back lying down.
        var copy = LibraryScene.Drive(app, LoadSave.LoadModel(ModelFile.FromFile(Paths.dir + "copy/tower.glb")));
        Assert.True(TowerFiles.TipDirection(copy!).Y > 0.99f, $"the saved copy of {file} points its top along {TowerFiles.TipDirection(copy!)}");
    }

    [Theory]
    [InlineData("thing.xyz", "not supported extension .xyz")]
    [InlineData("noextension", "noextension is in no known model format.")]
    public void An_unknown_extension_fails_with_its_name(string file, string message)
    {
        using var app = new AppSandbox();
        var path = Write(Paths.dir + file, new byte[] { 1, 2, 3 });

        // The call stands outside the assertion, so the failure has to arrive through the task; an
        // exception thrown by the call itself would end the test.
        var task = LoadSave.LoadModel(ModelFile.FromFile(path));
        var error = Assert.ThrowsAny<Exception>(() => LibraryScene.Drive(app, task));

        Assert.Equal(message, error.Message);
    }

    [Theory]
    [InlineData("pack", "readme.txt", "model.glb")]
    [InlineData("nested", "docs/deep/readme.txt", "models/v1/model.glb")]
    public void A_zip_with_a_text_file_and_a_model_is_extracted_flat_into_a_cache_folder_of_its_own_that_goes_with_the_model(string name, string text, string model)
    {
        using var app = new AppSandbox();
        var zip = Paths.dir + name + ".zip";
        // The archive must be disposed before loading, since a zip's central directory is written
        // only then. In Create mode just one entry may be open at a time, hence the separate using
        // for each stream.
        using (var z = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            using (var s = z.CreateEntry(text).Open()) s.Write("hello"u8);
            using (var s = z.CreateEntry(model).Open()) s.Write(TinyModel.Glb());
        }
        var record = ModelFile.FromFile(zip);

        var go = LibraryScene.Drive(app, LoadSave.LoadModel(record));

        Assert.NotNull(go);
        Assert.Same(go, record.loadedModel);
        Assert.Equal(1, Meshes(go!));
        // The loaded object carries the record of its unpacked folder, which is what ties the
        // folder's life to the model's.
        var folder = Assert.Single(go!.GetComponent<ExtractedFiles>()!.Folders);
        Assert.Equal(AppServices.ArchiveFolder, Path.GetDirectoryName(folder));
        // The zip's name is only the ending; the part before the dash leaves room for two openings
        // of one zip to get different folders.
        Assert.EndsWith("-" + name, folder);
        // Sorted because GetFiles promises no order. In the nested case docs/deep/readme.txt and
        // models/v1/model.glb must both have lost their folders.
        Assert.Equal(new[] { "model.glb", "readme.txt" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray());
        Assert.Empty(Directory.GetDirectories(folder));
        // a second open unpacks beside the first, never into it; closing a model removes its folder
        var again = LibraryScene.Drive(app, LoadSave.LoadModel(ModelFile.FromFile(zip)));
        Assert.NotEqual(folder, Assert.Single(again!.GetComponent<ExtractedFiles>()!.Folders));
        EngineObject.DestroyImmediate(go);
        // No frame is stepped after DestroyImmediate, so the folder has to be deleted during the
        // destruction itself, not in a later update.
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void A_zip_in_which_nothing_loads_gives_none_and_Load_then_fails_at_the_preparation()
    {
        using var app = new AppSandbox();
        LibraryScene.MainCamera();
        var library = new LibraryScene().Library;
        var zip = Paths.dir + "text.zip";
        using (var z = ZipFile.Open(zip, ZipArchiveMode.Create))
            using (var s = z.CreateEntry("readme.txt").Open()) s.Write("hello"u8);

        // At this level an archive without a model is no error: the task ends normally with null.
        // The next line shows library.Load turning the same archive into an exception.
        Assert.Null(LibraryScene.Drive(app, LoadSave.LoadModel(ModelFile.FromFile(zip))));
        Assert.ThrowsAny<Exception>(() => LibraryScene.Drive(app, library.Load(ModelFile.FromFile(zip))));
    }

    [Fact]
    public void Load_replaces_the_model_turns_its_pivot_230_degrees_and_remembers_the_record()
    {
        using var app = new AppSandbox();
        LibraryScene.MainCamera();
        var library = new LibraryScene().Library;
        var first = ModelFile.FromFile(Write(Paths.dir + "one.glb", TinyModel.Glb()));
        var second = ModelFile.FromFile(Write(Paths.dir + "two.glb", TinyModel.Glb()));

        var old = LibraryScene.Drive(app, library.Load(first));
        var go = LibraryScene.Drive(app, library.Load(second));
        // One frame passes before the checks, so an old model whose removal waits for the end of
        // the frame counts as gone.
        app.Runtime.Step(1 / 60f);

        Assert.False(EngineObject.Exists(old));
        Assert.Same(go, library.target);
        Assert.Same(second, library.defFile);
        var pivot = go.transform.parent!;
        Assert.Equal("center", pivot.gameObject.name);
        Assert.Equal(new Vector3(0, 0, 5), pivot.position);
        // Angles are compared one by one to three decimals, as rounding rules out exact equality.
        // The Y angle must read as 230; the equal turn of -130 degrees would fail.
        var e = pivot.eulerAngles;
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(230f, e.Y, 3);
        Assert.Equal(0f, e.Z, 3);
        Assert.NotEmpty(go.GetComponentsInChildren<MeshCollider>());
    }

    [Fact]
    public void A_failed_load_keeps_the_model_shown_and_its_record_and_says_why_on_screen()
    {
        using var app = new AppSandbox();
        LibraryScene.MainCamera();
        var library = new LibraryScene().Library;
        var good = ModelFile.FromFile(Write(Paths.dir + "one.glb", TinyModel.Glb()));
        var shown = LibraryScene.Drive(app, library.Load(good));
        var notices = new List<string>();
        // Subscribed only after the good model is shown, so the list holds just what the failing
        // load reports. The event is static, and without the removal in the finally block it would
        // go on feeding this list during other tests.
        LevelEditor.Notice += notices.Add;
        try
        {
            // Nothing was ever written to missing.glb, so the load fails for want of a file.
            Assert.ThrowsAny<Exception>(() => LibraryScene.Drive(app, library.Load(ModelFile.FromFile(Paths.dir + "missing.glb"))));
            app.Runtime.Step(1 / 60f);
        }
        finally { LevelEditor.Notice -= notices.Add; }

        // the painting on the shown model is not lost to a file that did not open
        Assert.True(EngineObject.Exists(library.target));
        Assert.Same(shown, library.target);
        Assert.Same(good, library.defFile);
        var notice = Assert.Single(notices);
        Assert.StartsWith("Could not open missing.glb: ", notice);
    }

    /// <summary>
    /// Each case must fail with a message and leave the scene's root objects as they were, whether
    /// the fault lies in the content or in the kind of file.
    /// </summary>
    [Theory]
    [InlineData("nan-vertex.gltf", "the mesh Tri has vertex positions that are not finite numbers")]
    [InlineData("far-node.gltf", "node 0's translation is not 3 finite numbers")]
    [InlineData("fifo.glb", "fifo.glb is not a regular file")]
    public void A_model_that_could_not_be_shown_or_saved_or_a_file_that_is_no_file_is_refused_with_a_message(string file, string expected)
    {
        using var app = new AppSandbox();
        var path = Paths.dir + file;
        // Needs the mkfifo command on the test machine. Opening a named pipe for reading normally
        // blocks until a writer appears, so the loader has to refuse it before trying to read, or
        // the test would hang.
        if (file == "fifo.glb") { using var mk = System.Diagnostics.Process.Start("mkfifo", path)!; mk.WaitForExit(); }
        else
        {
            var doc = HostileFiles.Triangle(file == "nan-vertex.gltf" ? float.NaN : 0);
            // 1e39 is beyond the largest float: it reads as infinity
            if (file == "far-node.gltf") doc["nodes"]![0]!["translation"] = System.Text.Json.Nodes.JsonNode.Parse("[1e39, 0, 0]");
            File.WriteAllBytes(path, HostileFiles.Bytes(doc));
        }
        int before = app.Runtime.Screens.ActiveScene.rootCount;

        // ThrowsAny lets every exception through, then IsType demands exactly
        // ModelFormatException; a derived type would fail as well.
        var e = Assert.IsType<ModelFormatException>(Assert.ThrowsAny<Exception>(() => LibraryScene.Drive(app, LoadSave.LoadModel(ModelFile.FromFile(path)))));

        Assert.Contains(expected, e.Message);
        // An equal count shows that a refused load leaves no half-built object at the root of the
        // scene.
        Assert.Equal(before, app.Runtime.Screens.ActiveScene.rootCount);
    }

    /// <summary>A packaged model and its copy in the library, as the start-up makes it.</summary>
    static string Packaged(AppSandbox app, string fileName, byte[] bytes)
    {
        // Both places get the same bytes. The path returned is the library copy's, which is the
        // form the unlocked list holds.
        Write(Path.Combine(app.Info.AssetFolder, fileName), bytes);
        return Write(Paths.dir + fileName, bytes);
    }

    [Fact]
    public void The_random_pick_takes_only_packaged_reward_models_not_given_out_yet()
    {
        using var app = new AppSandbox();
        var glb = TinyModel.Glb();
        var a = Packaged(app, "a.glb", glb);
        var b = Packaged(app, "b.glb", glb);
        var c = Packaged(app, "c.glb", glb);
        Write(Paths.dir + "c.json", "{}"u8.ToArray());
        // the user's own model, and a link's copy that took the place of a packaged model's copy
        Write(Paths.dir + "mine.glb", glb);
        Packaged(app, "linked.glb", glb);
        // Overwrites the library copy with one four bytes longer. The packaged file of the same
        // name stays, so a check by name alone would wrongly accept this one.
        Write(Paths.dir + "linked.glb", glb.Concat(new byte[] { 0, 0, 0, 0 }).ToArray());
        var unlocked = UserSettings.instance.unlocked;

        // The pick is random, so one right answer proves little. If one wrong file were as likely
        // as c.glb, six right picks in a row would still happen by luck once in 64 runs.
        for (int round = 0; round < 6; round++)
        {
            // Every pick adds its path to the list, so the list is reset each round; otherwise c
            // would be used up after the first.
            unlocked.Clear();
            unlocked.AddRange(new[] { a, b });
            var pick = LibraryScene.Drive(app, LoadSave.LoadRandom());
            Assert.Equal(c, pick!.gltf);
            Assert.Equal("c", pick.name);
            Assert.Equal(new[] { a, b, c }, unlocked);
            Assert.Equal("center", pick.loadedModel!.transform.parent!.gameObject.name);
        }
        // The last round left a, b and c in the list, so no candidate remains: the result is null
        // and the list does not grow.
        Assert.Null(LibraryScene.Drive(app, LoadSave.LoadRandom()));
        Assert.Equal(3, unlocked.Count);
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "_reward.glb")]
    public void A_reward_named_with_an_underscore_is_never_picked_for_an_under_age_user(bool underAge, string? expected)
    {
        using var app = new AppSandbox();
        UserSettings.instance.underAge = underAge;
        Packaged(app, "_reward.glb", TinyModel.Glb());

        var pick = LibraryScene.Drive(app, LoadSave.LoadRandom());

        // A missing pick is turned into null, so one comparison covers both cases. The underscore
        // file is the only packaged one written here, so the under-age user is left with nothing.
        Assert.Equal(expected, pick == null ? null : Path.GetFileName(pick.gltf));
    }

    [Fact]
    public void The_load_dialog_lists_the_importer_and_own_extensions_dotted_once() => EditorRig.Run(r =>
    {
        r.LoadSave.LoadWindow();
        Assert.True(FileDialog.IsOpen);
        Assert.Equal(new[] { "All Files", "3D models" }, FileDialog.Filters.Select(f => f.name));
        FileDialog.Window!.SetFilterIndex(1);
        var models = FileDialog.Window.activeFilter;
        foreach (var e in new[] { ".obj", ".fbx", ".3ds", ".glb", ".gltf", ".zip", SceneArchive.Extension })
            Assert.Contains(e, models.extensions);
        // Accepts one or more dotted lower-case parts, so a compound such as ".a.b" passes while
        // "obj" and ".OBJ" do not.
        Assert.All(models.extensions, e => Assert.Matches(@"^(\.[a-z0-9]+)+$", e));
        Assert.Equal(models.extensions.Count, models.extensions.Distinct().Count());
        Assert.Equal(LoadSave.ModelExtensions(), models.extensions);
        // The list is lower case, yet the filter matches names in any case.
        Assert.True(models.Matches("MODEL.OBJ"));
        Assert.False(models.Matches("notes.txt"));
        // The dialog is reached through static members, so one left open could carry over into the
        // next test.
        FileDialog.HideDialog();
    });
}
