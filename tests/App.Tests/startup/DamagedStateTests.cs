/*
 * Starts the editor on settings, records, models and folders that were damaged or made unwritable
 * beforehand, and checks the notice shown and the files left on disk. EditorRig.Run takes the
 * damage as its prepare callback, which is written last but has to run before the body. Locals
 * declared outside both callbacks carry expected bytes, mounts and processes from prepare to the
 * body, which releases them in a finally block. Bodies step frames through Until, read the notice
 * from Toast, and compare files with Snapshot and SameFiles.
 */
using System.Diagnostics;
using Stampwell.App.Tests.Library;
using Stampwell.App.Tests.Painting;
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.Tests.Formats;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.Startup;

/// <summary>
/// The real editor screen started on state that an earlier run, a full disk or another program
/// damaged: it starts, says on screen what happened, and loses nothing that was saved.
/// </summary>
public class DamagedStateTests
{
    /// <summary>Steps frames (with real time passing for the file and import work) until the condition holds.</summary>
    static void Until(EditorRig r, Func<bool> done, string what, int seconds = 60)
    {
        // The limit is real time, since the awaited work does not depend on frames alone; the
        // short sleep gives that work room. The condition is evaluated once more after the loop,
        // so it must be cheap and free of side effects.
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(seconds)) { r.Host.Step(); Thread.Sleep(1); }
        Assert.True(done(), "never: " + what);
    }

    /// <summary>
    /// Looked up at each use, so a test reads the notice showing at that moment.
    /// </summary>
    static NoticeToast Toast => GameObject.FindObjectOfType<NoticeToast>()!;

    /// <summary>Every file under a folder with its bytes, by path relative to it.</summary>
    static Dictionary<string, byte[]> Snapshot(string folder) => Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
        .ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);

    /// <summary>
    /// One-sided on purpose: each expected file must be there with the same bytes, but extra files
    /// are allowed, because later saves may write beside the earlier ones.
    /// </summary>
    static void SameFiles(Dictionary<string, byte[]> expected, string folder)
    {
        var now = Snapshot(folder);
        foreach (var (name, bytes) in expected)
        {
            Assert.True(now.ContainsKey(name), $"{name} is gone from {folder}");
            Assert.Equal(bytes, now[name]);
        }
    }

    /// <summary>
    /// An earlier save in the library's layout, as the app writes one: the record, the icon, and the
    /// glTF model with its buffer and picture under names stamped with the time of the save.
    /// </summary>
    static string EarlierSave(string record, string modelName = "Model")
    {
        // A record's files lie in a folder of the same name without the extension: "robot.json"
        // goes with "robot/icon.png" and "robot/gltf/".
        var b = record[..record.LastIndexOf('.')];
        var model = TinyModel.Build(modelName);
        try
        {
            var files = new GltfExporter(model.transform.Children.Select(c => c.gameObject).ToArray()).GetGLTFFiles(modelName, "-20240101120000000");
            files.SaveTo(b + "/gltf/");
        }
        finally { EngineObject.DestroyImmediate(model); }
        File.WriteAllBytes(b + "/icon.png", HostileFiles.Png(256, 256));
        // The record is written after the files it names, and tests that spoil a record overwrite
        // it afterwards, so the model beside it stays whole.
        File.WriteAllText(record, new ModelFile { json = record, icon = b + "/icon.png", gltf = b + "/gltf/" + "/" + modelName + ".gltf" }.ToJson());
        return record;
    }

    /// <summary>
    /// Puts the default model where the app's packaged files are looked for. Without libraryCopy
    /// the library has no copy and the start has to make one; with it, a test decides whether that
    /// copy is whole or cut short.
    /// </summary>
    static void PackagedMannequin(AppSandbox app, byte[]? libraryCopy = null)
    {
        Directory.CreateDirectory(app.Info.AssetFolder);
        File.Copy(LibraryScene.Mannequin, Path.Combine(app.Info.AssetFolder, "Mannequin.glb"));
        if (libraryCopy != null) File.WriteAllBytes(Paths.dir + "Mannequin.glb", libraryCopy);
    }

    /// <summary>
    /// Sends the app to the background and back, which sets off an autosave. The wait comes first
    /// so that the pause falls after the grace period, and the last step gives the notice a frame
    /// to appear.
    /// </summary>
    static void Autosave(EditorRig r)
    {
        Until(r, () => Stampwell.Engine.Frames.Time.time >= App.Autosave.GraceSeconds, "the autosave's grace period to pass");
        r.App.Runtime.SetPaused(true);
        r.App.Runtime.SetPaused(false);
        r.Host.Step();
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void A_settings_store_that_is_no_database_or_is_cut_short_is_kept_and_the_app_starts_with_a_new_one(string how)
    {
        // Filled in by prepare, which runs first; the body compares the file set aside with it.
        byte[] damaged = Array.Empty<byte>();
        KeyValueStore? opened = null;
        EditorRig.Run(r =>
        {
            try
            {
                Until(r, () => vm.configLoaded, "the start-up to end");
                // Only the beginning is compared, because the kept file's name goes on after
                // "damaged-".
                Assert.StartsWith("Your settings could not be read and were started anew; the damaged file was kept as prefs.sqlite.damaged-", Toast.label.text);
                Assert.Equal(damaged, File.ReadAllBytes(opened!.SetAsidePath!));
                Assert.Empty(UserSettings.instance.unlocked);
                // The new store must work as well as open, so a save has to arrive in it.
                UserSettings.instance.Save();
                Assert.True(AppServices.Store.Has("settings"));
            }
            finally { opened?.Dispose(); }
        }, prepare: app =>
        {
            var file = Path.Combine(app.Info.DataFolder, KeyValueStore.DefaultFileName);
            // The store is closed before its file is read as bytes. A hundred values of 300
            // characters make the file big enough for a third of it to be a real cut through the
            // data.
            using (var s = new KeyValueStore(file))
                for (int i = 0; i < 100; i++) s.Set("tr:" + i, new string('t', 300));
            var whole = File.ReadAllBytes(file);
            damaged = how == "garbage" ? "{\"settings\": \"this is no database\"}"u8.ToArray() : whole[..(whole.Length / 3)];
            File.WriteAllBytes(file, damaged);
            // Opened here through the app's own call, so the start-up finds the store already
            // replaced and the test can ask it for SetAsidePath.
            AppServices.Store = opened = AppServices.OpenStore(app.Info.DataFolder);
        });
    }

    /// <summary>
    /// Also the expected text after the run, so the file must give back exactly this string if
    /// nothing was written to it.
    /// </summary>
    const string StoredSettings = "{\"unlocked\":[\"/x/Fox.glb\"],\"dateUnlocked\":3,\"day\":4,\"discordUnlocked\":false,\"star5Unlocked\":false,\"underAge\":false}";

    [Theory]
    [InlineData("write")]
    [InlineData("exclusive")]
    public void A_settings_store_that_another_program_holds_starts_at_once_from_what_can_be_read_and_says_so(string how)
    {
        Process? holder = null;
        string file = "";
        EditorRig.Run(r =>
        {
            try
            {
                Until(r, () => vm.configLoaded, "the start-up to end");
                // The whole start-up ran while the other program held the file: nothing waited for it.
                Assert.False(holder!.HasExited);
                Assert.Equal($"Your settings file is in use by another program ({file}); changes last only until the app closes.", Toast.label.text);
                // A program holding the file for writing still lets others read it, so the stored
                // list arrives; an exclusive hold blocks reading too, and the app starts with an
                // empty list.
                Assert.Equal(how == "write" ? new[] { "/x/Fox.glb" } : Array.Empty<string>(), UserSettings.instance.unlocked);
                UserSettings.instance.day = 5;
                UserSettings.instance.Save();
                // The change can be read back within this run, although the file on disk must not
                // receive it.
                Assert.Contains("\"day\":5", AppServices.Store.Get("settings"));
            }
            finally
            {
                holder?.Kill();
                // The wait makes sure the other process is gone, and its hold on the file with it,
                // before the file is opened again below.
                holder?.WaitForExit();
            }
            // The file was left as it was.
            using var again = new KeyValueStore(file);
            Assert.Equal(StoredSettings, again.Get("settings"));
        }, prepare: app =>
        {
            file = Path.Combine(app.Info.DataFolder, KeyValueStore.DefaultFileName);
            // The settings are written and the store closed before the other process takes hold of
            // the file; the app opens it only after that.
            using (var s = new KeyValueStore(file)) s.Set("settings", StoredSettings);
            holder = Services.KeyValueStoreTests.HeldByAnotherProcess(file, how);
            AppServices.Store = AppServices.OpenStore(app.Info.DataFolder);
        });
    }

    [Fact]
    public void A_read_only_data_folder_starts_with_the_settings_it_holds_and_says_that_they_are_not_kept()
    {
        Mounts? readOnly = null;
        EditorRig.Run(r =>
        {
            try
            {
                Until(r, () => vm.configLoaded, "the start-up to end");
                Assert.StartsWith("Your settings cannot be stored", Toast.label.text);
                Assert.Equal(new[] { "/x/Fox.glb" }, UserSettings.instance.unlocked);
                // Saving to a folder that cannot be written must not throw.
                UserSettings.instance.Save();
            }
            finally { readOnly?.Dispose(); }
        }, prepare: app =>
        {
            var file = Path.Combine(app.Info.DataFolder, KeyValueStore.DefaultFileName);
            // Written while the folder can still be changed; the mount makes it read-only on the
            // next line.
            using (var s = new KeyValueStore(file)) s.Set("settings", StoredSettings);
            readOnly = Mounts.ReadOnly(app.Info.DataFolder);
            AppServices.Store = AppServices.OpenStore(app.Info.DataFolder);
        });
    }

    /// <summary>
    /// Four kinds of unreadable record: no JSON at all, JSON cut inside a key, valid JSON whose
    /// values have the wrong types, and an empty file.
    /// </summary>
    public static TheoryData<string, string> DamagedRecords => new()
    {
        { "garbage", "\u0001\u0002not json at all" },
        { "truncated", "{\"name\":\"\",\"json\":\"/x/autosave.json\",\"ic" },
        { "wrong types", "{\"name\":1,\"json\":true,\"icon\":[],\"gltf\":{},\"deepLink\":\"yes\"}" },
        { "empty", "" },
    };

    /// <summary>
    /// The how argument only names the case in the test's title; text is what gets written over the
    /// record.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void An_autosave_record_that_cannot_be_read_is_kept_aside_with_its_model_and_the_next_autosave_removes_none_of_it(string how, string text) =>
        KeptAsideAndLeftAlone("its record is damaged", () => File.WriteAllText(Paths.autoSaveFile, text),
            4, "the earlier autosave has its record, icon, model and buffer");

    /// <summary>
    /// Without a readable record there is nothing to say which model the files belong to, yet they
    /// must be kept all the same, as must the stray file inside the folder that takes the record's
    /// place.
    /// </summary>
    [Theory]
    [InlineData("a folder", "its record is a folder")]
    [InlineData("missing", "its record is missing")]
    public void Autosaved_files_that_no_readable_record_names_are_kept_aside_and_the_next_autosave_removes_none_of_them(string how, string problem) =>
        KeptAsideAndLeftAlone(problem, () =>
        {
            // The file has to go first, because a folder cannot be created under the name of an
            // existing file.
            File.Delete(Paths.autoSaveFile);
            if (how == "a folder") File.WriteAllText(Directory.CreateDirectory(Paths.autoSaveFile).FullName + "/stray.txt", "not a record");
        }, 3, "the earlier autosave has its icon, model and buffer");

    /// <summary>
    /// An earlier painted autosave whose record <paramref name="damage"/> spoils: the start keeps its
    /// files aside with the notice for <paramref name="problem"/>, opens the default model, and the
    /// next autosave writes beside what was kept and leaves all of it alone.
    /// </summary>
    static void KeptAsideAndLeftAlone(string problem, Action damage, int files, string filesWhy)
    {
        Dictionary<string, byte[]> earlier = new();
        EditorRig.Run(r =>
        {
            Until(r, () => vm.configLoaded && EngineObject.Exists(r.LoadSave.target), "the start-up to open the default model");
            // Exactly one folder may be made, and the notice must give its full path so that the
            // user can find the files.
            var kept = Assert.Single(Directory.GetDirectories(Path.Combine(Paths.dir, StartupRepair.KeptFolderName)));
            Assert.Equal($"The last autosave could not be opened ({problem}). It was kept in {kept}.", Toast.label.text);
            SameFiles(earlier, kept);

            // the next autosave (of another model) writes beside it and leaves all of it alone
            Autosave(r);
            Assert.False(App.Autosave.lastFailed);
            // Loading the new record shows that the autosave can be opened and was not merely
            // written.
            Assert.NotNull(LibraryScene.Drive(r.App, LoadSave.LoadModel(ModelFile.FromJson(File.ReadAllText(Paths.autoSaveFile)))));
            SameFiles(earlier, kept);
        }, prepare: app =>
        {
            // A whole library copy is supplied, so the default model can open whatever happens to
            // the autosave.
            PackagedMannequin(app, File.ReadAllBytes(LibraryScene.Mannequin));
            EarlierSave(Paths.autoSaveFile, "Painted");
            // The damage comes between the save and the snapshot, so the damaged record itself is
            // among the files that must be kept.
            damage();
            earlier = Snapshot(Paths.dir).Where(f => f.Key.StartsWith("autosave", StringComparison.Ordinal)).ToDictionary(f => f.Key, f => f.Value);
            // Guards the comparison: with too few files in the snapshot, SameFiles would pass
            // having checked little or nothing.
            Assert.True(earlier.Count >= files, filesWhy);
        });
    }

    /// <summary>A tap with the pointer in the middle of a control, as the user makes it.</summary>
    static void Tap(EditorRig r, Button b)
    {
        // The click goes to a place on the screen and not to the button itself, so it works only
        // if the control is laid out where the pointer can reach it.
        var at = ((RectTransform)b.transform).ScreenRect().center;
        r.Host.Click(at.X, at.Y);
    }

    [Fact]
    public void A_record_that_cannot_be_read_shows_in_the_library_window_with_its_ways_out_under_the_pointer()
    {
        EditorRig.Run(r =>
        {
            Until(r, () => vm.configLoaded, "the start-up to end");
            ext.Click(r.LoadSave.OpenWindow);
            // The window gets two frames before its entries are looked for and tapped.
            r.Host.Step(2);
            var u = Assert.Single(GameObject.FindObjectsOfType<UnreadableEntry>());
            Assert.True(u.gameObject.activeInHierarchy, "the unreadable record is not shown in the library window");
            Assert.Equal("This record cannot be read: it is damaged.", u.label.text);

            Tap(r, u.removeButton);
            Assert.True(u.confirm.activeInHierarchy, "removing did not ask first");
            // Backing out has to leave the record on disk and hide the question again.
            Tap(r, u.keepButton);
            Assert.False(u.confirm.activeSelf);
            Assert.True(File.Exists(Paths.dir + "painted.json"));

            Tap(r, u.openButton);
            // The record is cut off and cannot name its model, so the path has to come from what
            // lies in the record's folder.
            Until(r, () => EngineObject.Exists(r.LoadSave.target) && r.LoadSave.defFile.gltf == Paths.dir + "painted/gltf/Painted.gltf", "the model in its folder to open");

            // Searched for again, so that the test does not lean on an entry found before the
            // model was opened.
            u = Assert.Single(GameObject.FindObjectsOfType<UnreadableEntry>());
            Tap(r, u.removeButton);
            Tap(r, u.confirmButton);
            r.Host.Step();
            // Both must be gone: the record and the folder with its model.
            Assert.False(File.Exists(Paths.dir + "painted.json") || Directory.Exists(Paths.dir + "painted"));
            Assert.Empty(GameObject.FindObjectsOfType<UnreadableEntry>());
            Assert.Equal("Removed painted", Toast.label.text);
        }, prepare: _ =>
        {
            EarlierSave(Paths.dir + "painted.json", "Painted");
            // The text stops inside a path. Only the record is spoiled; the model saved on the
            // line before can still be opened.
            File.WriteAllText(Paths.dir + "painted.json", "{\"name\":\"\",\"json\":\"" + Paths.dir + "painted.js");
        });
    }

    [Fact]
    public void A_save_never_removes_the_files_a_record_still_names_even_while_it_is_being_replaced()
    {
        EditorRig.Run(r =>
        {
            // the record on disk names Painted.gltf; the autosave now writes Mannequin.gltf into the same folder
            var before = Snapshot(Paths.dir + "autosave");
            r.Load(LibraryScene.Mannequin);
            r.LoadSave.Save(null, false);
            // Only the files under gltf are compared. While this save ran, the record on disk
            // still named them, so removing them then would have left a record without its model
            // if the save had failed.
            SameFiles(before.Where(f => f.Key.StartsWith("gltf", StringComparison.Ordinal)).ToDictionary(f => f.Key, f => f.Value), Paths.dir + "autosave");
            // once no record names them, the next save tidies them away
            r.LoadSave.Save(null, false);
            // By the second save the record names the new model. The hyphen limits the check to
            // the earlier model's files with a time stamp in their names.
            Assert.DoesNotContain(Directory.GetFiles(Paths.dir + "autosave/gltf"), f => Path.GetFileName(f).StartsWith("Painted-", StringComparison.Ordinal));
        }, prepare: _ => EarlierSave(Paths.autoSaveFile, "Painted"));
    }

    [Fact]
    public void A_packaged_model_cut_short_by_a_full_disk_is_copied_again_and_what_killed_saves_left_is_removed()
    {
        // Filled by prepare with each path that must have vanished once the app has started.
        var leftovers = new List<string>();
        EditorRig.Run(r =>
        {
            Until(r, () => vm.configLoaded && EngineObject.Exists(r.LoadSave.target), "the start-up to open the default model");
            Assert.Equal(File.ReadAllBytes(LibraryScene.Mannequin), File.ReadAllBytes(Paths.dir + "Mannequin.glb"));
            Assert.All(leftovers, l => Assert.False(File.Exists(l) || Directory.Exists(l), l + " is still there"));
            // The clean-up works right beside a finished save, which has to survive it.
            Assert.True(File.Exists(Paths.dir + "robot.json"));
        }, prepare: app =>
        {
            var packaged = File.ReadAllBytes(LibraryScene.Mannequin);
            // The first half of the model stands for a copy that ran out of space; the start must
            // notice that it differs from the packaged file and replace it.
            PackagedMannequin(app, packaged[..(packaged.Length / 2)]);
            EarlierSave(Paths.dir + "robot.json");
            // Staging writes the temporary file without putting it in its final place, which is
            // the state a save leaves when it is killed midway.
            leftovers.Add(AtomicFile.Stage(Paths.dir + "robot.json", s => s.Write("{\"half"u8)));
            leftovers.Add(AtomicFile.Stage(Paths.dir + "robot/gltf/Model.gltf", s => s.Write("{"u8)));
            leftovers.Add(Directory.CreateDirectory(Paths.dir + "robot/gltf/.export-1234").FullName);
            // an archive unpacked by a run that has ended (no process has this number)
            leftovers.Add(Directory.CreateDirectory(Path.Combine(AppServices.ArchiveFolder, "999999999-1-model")).FullName);
        });
    }

    [Fact]
    public void An_icon_whose_header_claims_a_huge_picture_is_shown_as_the_placeholder_without_being_decoded()
    {
        EditorRig.Run(r =>
        {
            Until(r, () => vm.configLoaded, "the start-up to end");
            // Allocation is measured around the refresh alone. At 4 bytes a pixel, 60000 × 60000
            // would take 14.4 billion bytes, far over the limit of 256 × 2^20, about 268 million,
            // so decoding the picture into managed memory would fail the test.
            long before = GC.GetTotalAllocatedBytes(precise: true);
            r.LoadSave.RefreshDirs();
            Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 256L << 20);
            r.Host.Step();
            // The search includes inactive entries, so the active one with this name is picked
            // out.
            var entry = GameObject.FindObjectsOfType<ModelDataUI>(true).Single(e => e.name.text == "liar" && e.gameObject.activeSelf);
            // The placeholder is recognised by its size of one pixel.
            Assert.Equal((1, 1), (entry.icon!.width, entry.icon.height));
            Assert.Contains(r.App.Runtime.Log.Entries, l => l.text.Contains("liar") && l.text.Contains("too large to open (60000 x 60000"));
        }, prepare: _ =>
        {
            EarlierSave(Paths.dir + "liar.json");
            // Replaces the good icon of the save just made, so the header's size is the only thing
            // wrong with this entry.
            File.WriteAllBytes(Paths.dir + "liar/icon.png", HostileFiles.LyingPng(60000, 60000));
        });
    }

    [Fact]
    public void A_read_only_library_starts_says_that_nothing_can_be_saved_keeps_every_save_and_saves_once_it_can()
    {
        Mounts? readOnly = null;
        Dictionary<string, byte[]> earlier = new();
        EditorRig.Run(r =>
        {
            try
            {
                Until(r, () => vm.configLoaded, "the start-up to end");
                // The notice goes on with details in brackets, which are cut off before the
                // comparison.
                Assert.Equal("Could not copy Mannequin.glb into the library: the folder cannot be written or read", Toast.label.text[..Toast.label.text.IndexOf(" (", StringComparison.Ordinal)]);

                r.Load(Path.Combine(r.App.Folder, "outside", "tower.obj"));
                r.LoadSave.SaveAs();
                Assert.StartsWith("Could not save tower.obj12-00-00: the folder cannot be written or read", Toast.label.text);
                Autosave(r);
                Assert.True(App.Autosave.lastFailed);
                Assert.StartsWith("Could not autosave: the folder cannot be written or read", Toast.label.text);
                Assert.EndsWith("It will be tried again.", Toast.label.text);
                // After a failed copy, a failed save and a failed autosave, each earlier file must
                // still have its bytes.
                SameFiles(earlier, Paths.dir);

                readOnly!.Dispose();
                // Cleared once released, so that the finally block does not dispose the mount a
                // second time.
                readOnly = null;
                // The same trip to the background now succeeds without a restart, as the notice
                // promised.
                Autosave(r);
                Assert.False(App.Autosave.lastFailed);
                Assert.NotNull(LibraryScene.Drive(r.App, LoadSave.LoadModel(ModelFile.FromJson(File.ReadAllText(Paths.autoSaveFile)))));
                SameFiles(earlier, Paths.dir);
            }
            finally { readOnly?.Dispose(); }
        }, prepare: app =>
        {
            // No library copy is given, so the start has to try to make one and fails on the
            // read-only folder.
            PackagedMannequin(app);
            EarlierSave(Paths.dir + "robot.json");
            Directory.CreateDirectory(Path.Combine(app.Folder, "outside"));
            File.WriteAllBytes(Path.Combine(app.Folder, "outside", "tower.obj"), TowerFiles.Obj());
            // Taken after the earlier save is complete and before the mount, so it holds the
            // library as the app will find it.
            earlier = Snapshot(Paths.dir);
            readOnly = Mounts.ReadOnly(Paths.dir);
        });
    }

    [Fact]
    public void A_full_disk_says_not_enough_space_leaves_the_earlier_autosave_whole_and_the_next_trip_to_the_background_saves()
    {
        Mounts? disk = null;
        EditorRig.Run(r =>
        {
            try
            {
                Until(r, () => vm.configLoaded, "the start-up to end");
                r.Load(Path.Combine(r.App.Folder, "outside", "tower.obj"));
                Autosave(r);
                Assert.False(App.Autosave.lastFailed);
                // The state after an autosave that worked, which the failing one below must not
                // touch.
                var whole = Snapshot(Paths.dir);

                // Leaves 4096 bytes free, too few for the next model, so its saves fail partway
                // and not before they begin.
                var filler = disk!.Fill(leaveBytes: 4096);
                r.Load(LibraryScene.Mannequin);
                Autosave(r);
                Assert.True(App.Autosave.lastFailed);
                Assert.Equal("Could not autosave: not enough space. It will be tried again.", Toast.label.text);
                r.LoadSave.SaveAs();
                Assert.Equal("Could not save Mannequin.glb12-00-00: not enough space", Toast.label.text);
                // A failed save must not leave a record behind, since the library would list it
                // without a whole model.
                Assert.False(File.Exists(Paths.dir + "Mannequin.glb12-00-00.json"));
                // the earlier autosave is still whole and opens
                SameFiles(whole.Where(f => f.Key.StartsWith("autosave", StringComparison.Ordinal)).ToDictionary(f => f.Key, f => f.Value), Paths.dir);
                Assert.NotNull(LibraryScene.Drive(r.App, LoadSave.LoadModel(ModelFile.FromJson(File.ReadAllText(Paths.autoSaveFile)))));
                // Temporary files of the failed saves must be cleared away too, or they would go
                // on taking up the little space left.
                Assert.DoesNotContain(Directory.GetFiles(Paths.dir, "*", SearchOption.AllDirectories), f => AtomicFile.IsTemporary(Path.GetFileName(f)));

                // Deleting the filler frees the space again, and the next autosave has to succeed
                // without a restart.
                File.Delete(filler);
                Autosave(r);
                Assert.False(App.Autosave.lastFailed);
                var saved = LibraryScene.Drive(r.App, LoadSave.LoadModel(ModelFile.FromJson(File.ReadAllText(Paths.autoSaveFile))));
                // Skinned parts show that the new autosave holds the mannequin, the model now
                // open, and is not the earlier one read again.
                Assert.NotEmpty(saved!.GetComponentsInChildren<SkinnedMeshRenderer>());
            }
            finally { disk?.Dispose(); }
        }, prepare: app =>
        {
            Directory.CreateDirectory(Path.Combine(app.Folder, "outside"));
            File.WriteAllBytes(Path.Combine(app.Folder, "outside", "tower.obj"), TowerFiles.Obj());
            // The small disk is mounted over the library before the app starts, while the model to
            // open lies outside it and takes none of its space.
            disk = Mounts.SmallDisk(Paths.dir, 16 * 1024);
        });
    }
}
