/*
 * Checks the library list built from Paths.dir: which files appear, in what order, with which
 * names and icons, and what clicking an entry does. A test makes an AppSandbox and a LibraryScene,
 * writes files with set modification times, then calls RefreshDirs or steps the runtime, whose
 * first frame builds the list as well. Each rebuild replaces the entries, so they have to be
 * fetched again from scene.Entries afterwards. The replaced ones and their icons are gone only
 * after a further step of the runtime, which is why some tests step before they count or check
 * what was released.
 */
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.App.Tests.Library;

/// <summary>
/// The write time given to each file decides its place: the larger the offset from Ten, the nearer
/// the top, below the built-in entries. Changing an offset therefore changes the expected order and
/// the indexes used with scene.Entries.
/// </summary>
public class LibraryListingTests
{
    /// <summary>
    /// Fixed, so that the order never depends on how fast the files are written or on the
    /// resolution of the file system's clock.
    /// </summary>
    static readonly DateTime Ten = new(2023, 3, 6, 10, 0, 0);

    [Fact]
    public void Built_in_entries_come_first_then_records_newest_first_named_by_their_files()
    {
        using var app = new AppSandbox();
        var scene = new LibraryScene(new ModelFile { name = "Builtin A" }, new ModelFile { name = "Builtin B" });
        LibraryScene.WriteRecord("a.json", new ModelFile { name = "" }, Ten);
        // The stored date and name contradict the file: the entry must take its name, b, and its
        // date, 11:00, from the file itself. The "colour" member shows that extra content does not
        // make a record unreadable.
        LibraryScene.WriteFile("b.json", Ten.AddHours(1), "{\"date\":\"1999-01-01T00:00:00\",\"name\":\"stored name\",\"gltf\":\"/m/b.gltf\",\"colour\":[1,2]}"u8.ToArray());
        LibraryScene.WriteRecord("autosave.json", new ModelFile(), Ten.AddHours(2));

        scene.Library.RefreshDirs();

        Assert.Equal(new[] { "Builtin A", "Builtin B", "autosave", "b", "a" }, scene.Names);
        // Index 3 follows the two built-in entries and autosave, which was written at 12:00, an
        // hour after b.
        var b = scene.Entries[3].modelFile;
        Assert.Equal(Ten.AddHours(1), b.date);
        Assert.Equal("/m/b.gltf", b.gltf);
        Assert.False(scene.Template.gameObject.activeSelf);
    }

    [Fact]
    public void Files_written_at_the_same_time_keep_the_file_system_order()
    {
        using var app = new AppSandbox();
        // All five share one write time and are created out of alphabetical order, so sorting by
        // date has to leave equal items as the folder listing gave them; an unstable sort would
        // fail here.
        foreach (var n in new[] { "m.json", "c.json", "x.json", "a.json", "k.json" }) LibraryScene.WriteFile(n, Ten);
        LibraryScene.WriteFile("newer.json", Ten.AddMinutes(1));

        var listed = LoadSave.GetFiles().Select(f => f.Name).ToArray();

        // The expected order is read from the folder itself, as it differs between file systems.
        // newer.json is taken out of it and put in front, where its later time belongs.
        var fsOrder = Directory.GetFiles(Paths.dir).Select(Path.GetFileName).Where(n => n != "newer.json");
        Assert.Equal(new[] { "newer.json" }.Concat(fsOrder), listed);
    }

    /// <summary>
    /// The first list is what the library shows, the second what GetFiles returns for .glb files.
    /// For an adult _reward.glb is in the second only, because a model without a record is not
    /// shown outside development mode.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "_secret", "plain" }, new[] { "_reward.glb", "plain.glb" })]
    [InlineData(true, new[] { "plain" }, new[] { "plain.glb" })]
    public void Files_starting_with_underscore_are_hidden_from_under_age_users(bool underAge, string[] listed, string[] files)
    {
        using var app = new AppSandbox();
        // Has to be set before the list is built, since the filter works while the files are
        // gathered.
        UserSettings.instance.underAge = underAge;
        var scene = new LibraryScene();
        LibraryScene.WriteRecord("_secret.json", new ModelFile(), Ten.AddHours(1));
        LibraryScene.WriteRecord("plain.json", new ModelFile(), Ten);
        LibraryScene.WriteFile("_reward.glb", Ten.AddHours(3));
        LibraryScene.WriteFile("plain.glb", Ten.AddHours(2));

        scene.Library.RefreshDirs();

        Assert.Equal(listed, scene.Names);
        Assert.Equal(files, LoadSave.GetFiles().Select(f => f.Name).Where(n => n.EndsWith(".glb")).ToArray());
    }

    [Theory]
    [InlineData(false, new[] { "rec" })]
    [InlineData(true, new[] { "loose.glb", "rec" })]
    public void Model_files_without_a_record_are_listed_only_in_development_mode_and_the_services_settings_file_never(bool development, string[] expected)
    {
        using var app = new AppSandbox(developmentMode: development);
        var scene = new LibraryScene();
        LibraryScene.WriteFile("loose.glb", Ten.AddHours(2));
        LibraryScene.WriteFile("notes.txt", Ten.AddHours(2));
        // Given the newest time of all, so it would head the list in both rows if it were let
        // through.
        LibraryScene.WriteFile(LibraryIndex.ServicesSettingsMarker + ".json", Ten.AddHours(3), "{\"client\":\"x\"}"u8.ToArray());
        LibraryScene.WriteRecord("rec.json", new ModelFile(), Ten);

        scene.Library.RefreshDirs();

        // A loose model keeps its extension in the list, while a record loses it: "loose.glb" but
        // "rec".
        Assert.Equal(expected, scene.Names);
    }

    [Fact]
    public void Two_refreshes_leave_one_entry_per_record_once_the_frame_has_ended()
    {
        using var app = new AppSandbox();
        var scene = new LibraryScene(new ModelFile { name = "Builtin" });
        LibraryScene.WriteRecord("one.json", new ModelFile(), Ten);
        LibraryScene.WriteRecord("two.json", new ModelFile(), Ten.AddHours(1));

        app.Runtime.Step(1 / 60f); // the library's first frame builds the list
        scene.Library.RefreshDirs();
        // No frame runs between the two calls, so the second starts while entries replaced by the
        // first may still be waiting for removal. The step after it lets them go; without it the
        // child count could be too high.
        scene.Library.RefreshDirs();
        app.Runtime.Step(1 / 60f);

        Assert.Equal(new[] { "Builtin", "two", "one" }, scene.Names);
        Assert.Equal(4, scene.ChildCount); // three entries and the hidden template
    }

    [Fact]
    public void An_entry_shows_its_icon_and_one_whose_icon_is_missing_or_empty_shows_the_template_picture()
    {
        using var app = new AppSandbox();
        var scene = new LibraryScene();
        var icon = Paths.dir + "with/icon.png";
        Directory.CreateDirectory(Paths.dir + "with");
        File.WriteAllBytes(icon, ImageCodec.EncodePng(new Texture2D(256, 256)));
        LibraryScene.WriteRecord("with.json", new ModelFile { icon = icon }, Ten.AddHours(2));
        // The folder "gone" is never made, so this icon path leads nowhere, while the next record
        // has an empty path. Both have to end in the same placeholder object.
        LibraryScene.WriteRecord("gone.json", new ModelFile { icon = Paths.dir + "gone/icon.png" }, Ten.AddHours(1));
        LibraryScene.WriteRecord("none.json", new ModelFile { icon = "" }, Ten);

        scene.Library.RefreshDirs();

        var e = scene.Entries;
        Assert.Equal(new[] { "with", "gone", "none" }, scene.Names);
        var shown = Assert.IsType<Texture2D>(e[0].image.texture);
        Assert.Equal((256, 256), (shown.width, shown.height));
        Assert.Same(scene.Placeholder, e[1].image.texture);
        Assert.Same(scene.Placeholder, e[2].image.texture);
    }

    [Fact]
    public void Icons_are_pictures_of_their_own_even_when_shared_an_undecodable_one_leaves_the_placeholder_and_old_ones_are_released()
    {
        using var app = new AppSandbox();
        var scene = new LibraryScene();
        var shared = Paths.dir + "shared.png";
        var pic = new Texture2D(256, 256);
        // One marked pixel tells the two copies apart later: the first is painted blue, and the
        // second must still read red at the same place.
        pic.SetPixel(3, 4, Color.red);
        File.WriteAllBytes(shared, ImageCodec.EncodePng(pic));
        File.WriteAllText(Paths.dir + "bad.png", "not a picture");
        LibraryScene.WriteRecord("one.json", new ModelFile { icon = shared }, Ten.AddHours(2));
        LibraryScene.WriteRecord("two.json", new ModelFile { icon = shared }, Ten.AddHours(1));
        LibraryScene.WriteRecord("bad.json", new ModelFile { icon = Paths.dir + "bad.png" }, Ten);

        scene.Library.RefreshDirs();
        // Held across the next refresh, because the entries that lead to these textures are
        // replaced by it.
        var first = scene.Entries.Select(e => (Texture2D)e.image.texture!).ToArray();

        Assert.NotSame(first[0], first[1]);
        first[0].SetPixel(3, 4, Color.blue);
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)first[1].GetPixel(3, 4));
        // The undecodable file leaves a texture of one pixel. It is not scene.Placeholder: after
        // the second refresh this one is destroyed, while the placeholder still exists.
        Assert.Equal((1, 1), (first[2].width, first[2].height));
        Assert.Contains(app.Runtime.Log.Entries, l => l.type == LogType.Warning && l.text.Contains("bad.png"));
        Assert.Empty(app.Errors);

        scene.Library.RefreshDirs();
        // Destruction takes effect as the frame runs, so the old textures are checked only after
        // this step.
        app.Runtime.Step(1 / 60f);

        Assert.All(first, t => Assert.False(Stampwell.Engine.Scenes.EngineObject.Exists(t)));
        Assert.All(scene.Entries, e => Assert.True(Stampwell.Engine.Scenes.EngineObject.Exists(e.image.texture)));
        // The placeholder belongs to the scene and serves every rebuild, so releasing old icons
        // must pass it by.
        Assert.True(Stampwell.Engine.Scenes.EngineObject.Exists(scene.Placeholder));
    }

    /// <summary>The controls an entry shows for a record that cannot be read; none on a readable one.</summary>
    static UnreadableEntry? Unreadable(ModelDataUI entry) => entry.GetComponentInChildren<UnreadableEntry>(includeInactive: true);

    /// <summary>
    /// The text "null" is valid JSON that yields no record, and so counts as damaged. A C# null in
    /// the last row is different: it asks for a folder named broken.json in place of a file.
    /// </summary>
    [Theory]
    [InlineData("", "it is empty")]
    [InlineData("{\"name\":", "it is damaged")] // cut short
    [InlineData("\u0001\u0002not json at all", "it is damaged")]
    [InlineData("[1,2,3]", "it is damaged")]
    [InlineData("null", "it is damaged")]
    [InlineData("{\"gltf\":{\"nested\":true}}", "it is damaged")]
    [InlineData(null, "it is a folder")]
    public void A_record_that_cannot_be_read_is_listed_as_unreadable_in_its_place_with_a_log_line(string? broken, string problem)
    {
        using var app = new AppSandbox();
        var scene = new LibraryScene();
        LibraryScene.WriteRecord("newest.json", new ModelFile(), Ten.AddHours(2));
        string bad;
        // Both branches give the broken item the time 11:00, between its neighbours, and leave its
        // full path in bad, which the warning in the log has to contain.
        if (broken == null)
        {
            bad = Directory.CreateDirectory(Paths.dir + "broken.json").FullName;
            Directory.SetLastWriteTime(bad, Ten.AddHours(1));
        }
        else bad = LibraryScene.WriteFile("broken.json", Ten.AddHours(1), System.Text.Encoding.UTF8.GetBytes(broken));
        LibraryScene.WriteRecord("oldest.json", new ModelFile { gltf = "/m/old.glb", date = Ten }, Ten);

        scene.Library.RefreshDirs();

        Assert.Equal(new[] { "newest", "broken", "oldest" }, scene.Names);
        Assert.Null(Unreadable(scene.Entries[0]));
        Assert.Equal("/m/old.glb", scene.Entries[2].modelFile.gltf);
        var u = Unreadable(scene.Entries[1])!;
        // Unreadable also finds inactive controls, so finding them is no proof that the user sees
        // them; this line checks that.
        Assert.True(u.gameObject.activeInHierarchy);
        Assert.Equal($"This record cannot be read: {problem}.", u.label.text);
        // no model folder beside it: nothing to open, only to remove
        Assert.False(u.openButton.gameObject.activeSelf);
        Assert.True(u.removeButton.gameObject.activeInHierarchy);
        Assert.Contains(app.Runtime.Log.Entries, l => l.type == LogType.Warning && l.text.Contains(bad));
        // a tap on the entry itself says why nothing opens
        LevelEditor.TakePendingNotices();
        // Notices waiting from before have just been taken, so what the next call returns comes
        // from this tap alone.
        scene.Entries[1].button.onClick.Invoke();
        Assert.Equal(new[] { $"broken cannot be read ({problem}) and no model of it was found." }, LevelEditor.TakePendingNotices());
    }

    [Fact]
    public void An_unreadable_record_opens_the_model_in_its_folder_and_is_removed_with_its_files_only_once_the_user_says_so()
    {
        using var app = new AppSandbox();
        LibraryScene.MainCamera();
        var scene = new LibraryScene();
        var model = Paths.dir + "painted/gltf/Model.glb";
        Directory.CreateDirectory(Paths.dir + "painted/gltf");
        File.WriteAllBytes(model, TinyModel.Glb());
        File.WriteAllBytes(Paths.dir + "painted/icon.png", ImageCodec.EncodePng(new Texture2D(256, 256)));
        // The JSON breaks off inside a member name, so no model path can be read from it. The
        // model and the icon have to be found through the folder that shares the record's name,
        // painted.
        LibraryScene.WriteFile("painted.json", Ten.AddHours(1), "{\"name\":\"\",\"json\":\"/x/painted.json\",\"ic"u8.ToArray());
        LibraryScene.WriteRecord("other.json", new ModelFile(), Ten);
        Directory.CreateDirectory(Paths.dir + "other");
        // Stands beside the record to be removed; its text is read at the end to show that the
        // removal kept to its own folder.
        File.WriteAllText(Paths.dir + "other/icon.png", "kept");
        scene.Library.RefreshDirs();
        var entry = scene.Entries[0];
        var u = Unreadable(entry)!;
        // The record's icon path is lost too, so a picture other than the placeholder was found in
        // the folder.
        Assert.NotSame(scene.Placeholder, entry.image.texture);

        Assert.True(u.openButton.gameObject.activeSelf);
        ext.Click(u.openButton);
        // The load finishes over several frames, so the loop steps until a target appears. After
        // 300 frames it gives up, and the assertion below reports the failure.
        for (int i = 0; i < 300 && scene.Library.target == null; i++) { app.Runtime.Step(1 / 60f); Thread.Sleep(1); }
        Assert.True(Stampwell.Engine.Scenes.EngineObject.Exists(scene.Library.target), "the model in the record's folder did not open");
        Assert.Equal(model, scene.Library.defFile.gltf);
        // opened as a model of its own: a later save does not count as saving that record again
        Assert.Null(scene.Library.defFile.json);

        // asked first: keeping it leaves everything (the library's first frame has built the list again)
        u = Unreadable(scene.Entries[0])!;
        // The first click only brings up the question; the files are checked before any answer is
        // given.
        ext.Click(u.removeButton);
        Assert.True(u.confirm.activeInHierarchy);
        Assert.Equal("Remove painted and all its files?", u.question.text);
        Assert.True(File.Exists(Paths.dir + "painted.json"));
        ext.Click(u.keepButton);
        Assert.False(u.confirm.activeSelf);
        Assert.True(File.Exists(Paths.dir + "painted.json") && File.Exists(model));

        // Keeping closed the question without using it up: asking again has to work, and only
        // confirmButton deletes.
        ext.Click(u.removeButton);
        ext.Click(u.confirmButton);
        app.Runtime.Step(1 / 60f);
        // Both have to be gone: the negated "or" fails if either the record or its folder is left.
        Assert.False(File.Exists(Paths.dir + "painted.json") || Directory.Exists(Paths.dir + "painted"));
        Assert.Equal(new[] { "other" }, scene.Names);
        Assert.Equal("kept", File.ReadAllText(Paths.dir + "other/icon.png"));
    }

    /// <summary>
    /// Without its extension ".json" has an empty name and "..json" is left with ".". Joined to
    /// Paths.dir, either one gives that folder itself, so removing "the record's folder" by name
    /// would take the whole library with it.
    /// </summary>
    [Theory]
    [InlineData(".json")]
    [InlineData("..json")]
    public void Removing_an_unreadable_record_whose_name_is_its_extension_removes_that_file_alone(string fileName)
    {
        using var app = new AppSandbox();
        var scene = new LibraryScene();
        LibraryScene.WriteFile(fileName, Ten.AddHours(1), "garbage"u8.ToArray());
        var kept = LibraryScene.WriteRecord("kept.json", new ModelFile(), Ten);
        scene.Library.RefreshDirs();
        var u = Unreadable(scene.Entries[0])!;

        ext.Click(u.removeButton);
        ext.Click(u.confirmButton);

        Assert.False(File.Exists(Paths.dir + fileName));
        // kept.json lies directly in Paths.dir, so it would be lost if that folder were taken for
        // the record's own.
        Assert.True(File.Exists(kept), "a file beside it was removed");
    }

    [Fact]
    public void A_tap_on_an_entry_starts_loading_its_record()
    {
        using var app = new AppSandbox();
        var scene = new LibraryScene();
        // The doubled slash belongs to the test: the log has to repeat the path as the record
        // gives it, not a tidied form.
        LibraryScene.WriteRecord("gone.json", new ModelFile { gltf = Paths.dir + "gone/gltf//Model.gltf" }, Ten);
        scene.Library.RefreshDirs();

        // Switched off before the click, so that the failed load is reported in the log, where the
        // test looks for it, and does not end the test from Step.
        app.Runtime.RethrowBehaviourErrors = false;
        scene.Entries[0].button.onClick.Invoke();
        for (int i = 0; i < 5; i++) app.Runtime.Step(1 / 60f);

        // The record names a missing model file: the load it started fails and reports that.
        Assert.Contains(app.Runtime.Log.Entries, l => l.text.StartsWith($"Opening {Paths.dir}gone/gltf//Model.gltf failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_frame_builds_the_list_shows_the_folder_and_opens_a_file_handed_over_on_start()
    {
        using var app = new AppSandbox();
        LibraryScene.MainCamera();
        var scene = new LibraryScene();
        var canvas = Stampwell.Engine.UI.UIFactory.Canvas("path");
        // Attached before the first step, because the library fills it in while that frame runs.
        scene.Library.pathText = Stampwell.Engine.UI.UIFactory.Text(canvas.transform, "Path", "");
        var handed = Path.Combine(app.Folder, "Downloads", "given.glb");
        Directory.CreateDirectory(Path.GetDirectoryName(handed)!);
        File.WriteAllBytes(handed, TinyModel.Glb());
        // Like the path text, this has to be set before the first step, which is when the library
        // picks it up.
        AppServices.LaunchFile = handed;
        LibraryScene.WriteRecord("rec.json", new ModelFile(), Ten);

        for (int i = 0; i < 300 && scene.Library.target == null; i++) { app.Runtime.Step(1 / 60f); Thread.Sleep(1); }

        // The file handed over is opened without being added to the list, which still holds the
        // one record.
        Assert.Equal(new[] { "rec" }, scene.Names);
        Assert.Equal(Paths.dir, scene.Library.pathText.text);
        Assert.Equal(handed, scene.Library.defFile.gltf);
        // The name keeps its extension here, unlike that of an entry read from a record.
        Assert.Equal("given.glb", scene.Library.defFile.name);
        Assert.True(Stampwell.Engine.Scenes.EngineObject.Exists(scene.Library.target));
    }
}
