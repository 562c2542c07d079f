/*
 * Drives the file browser and the message boxes as a user would and checks what they list, where
 * the focus goes and which callbacks run. xUnit builds a new instance for each test case, so the
 * constructor lays out a fresh folder tree and Dispose removes it. The tests that open a dialog
 * create a UIHost first, then send keys, clicks and text through it or call the window directly.
 * FileDialog and MessageBox are reached through static members, so a test that depends on certain
 * filters sets them before it shows the dialog.
 */
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Input;
using Stampwell.Engine.UI;
using Stampwell.Engine.UI.Dialogs;
using Xunit;

namespace Stampwell.Engine.Tests.UI;

public sealed class DialogTests : IDisposable
{
    /// <summary>
    /// The new GUID gives each instance its own folder, so cases cannot see or delete one another's
    /// files.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "stampwell-dialog-" + Guid.NewGuid().ToString("N"));

    public DialogTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "b-folder", "inner"));
        Directory.CreateDirectory(Path.Combine(root, "a-folder"));
        // No expected listing of the root holds this folder, so a dialog that showed dot folders
        // would fail the exact comparisons.
        Directory.CreateDirectory(Path.Combine(root, ".hidden"));
        // The names carry the cases: Model.GLTF must pass a lower-case filter, notes.txt must fail
        // the model filter, and deep.glb is only found inside b-folder.
        foreach (var f in new[] { "skin.glb", "Model.GLTF", "notes.txt", "b-folder/deep.glb" })
            File.WriteAllText(Path.Combine(root, f), "x");
    }

    /// <summary>
    /// The delete has to be recursive, because the tree is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(root, true);

    /// <summary>The load dialog on the test folder with the 3D models filter, shown for a frame.</summary>
    FileDialogWindow OpenModels(UIHost h, FileDialog.OnSuccess picked, FileDialog.OnCancel cancelled)
    {
        // The leading true puts "All Files" at index 0 and in force, so notes.txt is listed here
        // until index 1 is chosen.
        FileDialog.SetFilters(true, new FileDialog.Filter("3D models", ".glb", ".gltf"));
        FileDialog.ShowLoadDialog(picked, cancelled, initialPath: root, title: "Load", loadButtonText: "Select");
        h.Step();
        return FileDialog.Window!;
    }

    [Fact]
    public void Filters_choose_the_listed_files_and_folders_come_first()
    {
        using var h = new UIHost();
        FileDialog.SetFilters(true, new FileDialog.Filter("3D models", ".glb", ".gltf"));
        Assert.Equal(new[] { "All Files", "3D models" }, FileDialog.Filters.Select(f => f.name));
        Assert.True(FileDialog.ShowLoadDialog(_ => { }, null, initialPath: root));
        var w = FileDialog.Window!;
        // Folders by name, then files by name; .hidden is left out.
        Assert.Equal(new[] { "a-folder", "b-folder", "Model.GLTF", "notes.txt", "skin.glb" }, w.Entries.Select(e => e.name));
        // Index 1 is "3D models". It drops notes.txt, keeps the upper-case Model.GLTF, and leaves
        // the folders alone.
        w.SetFilterIndex(1);
        Assert.Equal(new[] { "a-folder", "b-folder", "Model.GLTF", "skin.glb" }, w.Entries.Select(e => e.name));
        Assert.False(FileDialog.ShowLoadDialog(_ => { }, null)); // one at a time
        // The window has to be closed before the save dialog below, since a second dialog is
        // refused while one is open.
        w.Cancel();

        // Without the dialog's own filter the first given filter is in force.
        FileDialog.SetFilters(false, new FileDialog.Filter("gltf", ".json"), new FileDialog.Filter("glb", ".glb"));
        Assert.Equal(2, FileDialog.Filters.Count);
        FileDialog.ShowSaveDialog(_ => { }, null, initialPath: root);
        // No file in the root ends in .json, so only the folders remain. Had the second filter
        // been in force, skin.glb would be listed too.
        Assert.Equal(new[] { "a-folder", "b-folder" }, FileDialog.Window!.Entries.Select(e => e.name));
        FileDialog.HideDialog();
    }

    [Fact]
    public void Recent_lists_the_files_still_there_that_pass_the_filter_and_Up_goes_back_to_the_folder()
    {
        using var h = new UIHost();
        FileDialog.SetFilters(true, new FileDialog.Filter("3D models", ".glb", ".gltf"));
        string[]? got = null;
        // One file from another folder, one that was never created, one that only "All Files" lets
        // through, and one plain model.
        var recent = new[] { Path.Combine(root, "b-folder/deep.glb"), Path.Combine(root, "gone.glb"), Path.Combine(root, "notes.txt"), Path.Combine(root, "skin.glb") };
        Assert.True(FileDialog.ShowLoadDialog(p => got = p, null, initialPath: root, recentFiles: recent));
        var w = FileDialog.Window!;
        w.ShowRecent();
        Assert.True(w.showsRecent);
        Assert.Equal(new[] { "deep.glb", "notes.txt", "skin.glb" }, w.Entries.Select(e => e.name));
        w.SetFilterIndex(1);
        Assert.Equal(new[] { "deep.glb", "skin.glb" }, w.Entries.Select(e => e.name));
        // Going up from the recent files returns to the folder the dialog was opened on, not to
        // that folder's parent.
        w.GoUp();
        Assert.False(w.showsRecent);
        Assert.Equal(root, w.currentPath);
        w.ShowRecent();
        // Entry 0 is deep.glb, which lies in b-folder while the dialog stands at the root. The
        // result must therefore be the file's own path, not its name joined to the current folder.
        w.Select(0);
        w.Submit();
        Assert.Equal(new[] { recent[0] }, got);
    }

    /// <summary>
    /// The cases are no dot, upper case, a dot alone, nothing at all, and a space after the dot.
    /// </summary>
    [Theory]
    [InlineData("glb")]
    [InlineData(".GLB")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData(". glb")]
    public void A_filter_takes_only_dotted_lower_case_extensions(string extension)
    {
        // The bad extension follows a valid one, so checking just the first would not be enough.
        // Assert.Throws wants exactly ArgumentException; a derived type fails.
        var e = Assert.Throws<ArgumentException>(() => new FileDialog.Filter("3D models", ".gltf", extension));
        Assert.Contains($"\"{extension}\"", e.Message);
    }

    [Fact]
    public void Keyboard_moves_opens_goes_up_and_confirms()
    {
        using var h = new UIHost();
        string[]? got = null; int cancels = 0;
        var w = OpenModels(h, p => got = p, () => cancels++);
        // The entries are a-folder, b-folder, Model.GLTF, notes.txt, skin.glb. Two presses reach
        // index 1, so the first press lands on index 0.
        h.Keys(Key.Down); h.Keys(Key.Down);
        Assert.Equal("b-folder", w.Entries[w.selectedIndex].name);
        // Enter on a folder opens it and leaves the dialog up; on a file, further down, it
        // confirms and closes.
        h.Keys(Key.Enter);
        Assert.Equal(Path.Combine(root, "b-folder"), w.currentPath);
        Assert.Equal(new[] { "inner", "deep.glb" }, w.Entries.Select(e => e.name));
        h.Keys(Key.Backspace);
        Assert.Equal(root, w.currentPath);
        Assert.Equal("b-folder", w.Entries[w.selectedIndex].name); // back where we came from
        h.Keys(Key.End);
        Assert.Equal("skin.glb", w.Entries[w.selectedIndex].name);
        // From skin.glb at index 4, two steps up pass notes.txt at 3 and reach Model.GLTF at 2.
        h.Keys(Key.Up); h.Keys(Key.Up); // past notes.txt: the all-files filter is in force
        h.Keys(Key.Enter);
        Assert.Equal(Path.Combine(root, "Model.GLTF"), Assert.Single(got!));
        Assert.False(FileDialog.IsOpen);
        Assert.Equal(0, cancels);
    }

    [Fact]
    public void Escape_cancels_without_a_choice_and_quick_links_end_with_the_app_s_own()
    {
        using var h = new UIHost();
        FileDialog.AddQuickLink("Library", Path.Combine(root, "a-folder"));
        string[]? got = null; int cancels = 0;
        FileDialog.ShowLoadDialog(p => got = p, () => cancels++, initialPath: Path.Combine(root, "b-folder"));
        h.Step();
        // The added link is last, so its index is taken from the count and does not depend on how
        // many links come before it.
        Assert.True(FileDialog.GoToQuickLink(FileDialog.QuickLinkCount - 1));
        Assert.Equal(Path.Combine(root, "a-folder"), FileDialog.Window!.currentPath);
        // An index equal to the count is one past the end: the call answers false and does not
        // throw.
        Assert.False(FileDialog.GoToQuickLink(FileDialog.QuickLinkCount));
        h.Keys(Key.Escape);
        Assert.Null(got);
        Assert.Equal(1, cancels);
        Assert.False(FileDialog.IsOpen);
    }

    [Fact]
    public void Save_mode_takes_a_typed_name_in_the_shown_folder_with_the_filter_extension()
    {
        using var h = new UIHost();
        // Without "All Files" the .glb filter is in force from the start, and its extension is the
        // one added to the typed name.
        FileDialog.SetFilters(false, new FileDialog.Filter("glb", ".glb"));
        string[]? got = null;
        FileDialog.ShowSaveDialog(p => got = p, null, initialPath: root, title: "Save", saveButtonText: "Save");
        var w = FileDialog.Window!;
        // Single also checks that the save window has exactly one input field.
        var field = w.GetComponentsInChildren<InputField>().Single();
        h.Step();
        h.Click(field);
        // The folder part of the typed text is dropped and the extension added: "../escape"
        // becomes "escape", then escape.glb in the shown folder, not in its parent.
        h.Type("../escape");
        h.Keys(Key.Enter);
        Assert.Equal(new[] { Path.Combine(root, "escape.glb") }, got);
    }

    [Fact]
    public void Folder_mode_returns_the_chosen_folder_by_click()
    {
        using var h = new UIHost();
        string[]? got = null;
        FileDialog.ShowLoadDialog(p => got = p, null, FileDialog.PickMode.Folders, initialPath: root);
        var w = FileDialog.Window!;
        // Assert.All also passes on an empty list; that b-folder is really listed is shown by the
        // row clicked below.
        Assert.All(w.Entries, e => Assert.True(e.isFolder));
        h.Step();
        // The path follows the window's object names, with a row named "Row " plus its entry.
        // Renaming any object on the way makes Find come back empty.
        var row = w.transform.Find("Panel/ListBack/Scroll/Viewport/Content/Row b-folder")!;
        h.Click(row.GetComponent<Button>()!);
        // Confirm gives the clicked folder, not the root that the dialog was opened on.
        h.Click(w.transform.Find("Panel/Confirm")!.GetComponent<Button>()!);
        Assert.Equal(new[] { Path.Combine(root, "b-folder") }, got);
    }

    [Fact]
    public void Two_message_boxes_stack_and_each_ok_runs_its_own_callback()
    {
        using var h = new UIHost();
        // Collects the callbacks in the order they run, so one that ran twice or too early would
        // show in the comparison.
        var done = new List<string>();
        var first = MessageBox.Show("One", "First message", () => done.Add("one"));
        var second = MessageBox.Show("Two", "Second message", () => done.Add("two"));
        h.Step();
        Assert.Equal(2, MessageBox.Boxes.Count);
        // The box shown later gets the higher sorting order, which puts it above the first.
        Assert.True(second.sortingOrder > first.sortingOrder);
        // The newest box is on top: a tap on its "OK" closes only it.
        h.Click(MessageBox.OkButton(second));
        Assert.Equal(new[] { "two" }, done);
        Assert.Single(MessageBox.Boxes);
        h.Click(MessageBox.OkButton(first));
        Assert.Equal(new[] { "two", "one" }, done);
        Assert.Empty(MessageBox.Boxes);
    }

    [Fact]
    public void A_message_box_takes_tab_shift_tab_and_the_arrows_between_its_buttons_and_enter_presses_the_focused_or_the_first()
    {
        using var h = new UIHost();
        var done = new List<string>();
        // The order of the choices is the order Tab takes: Delete, then Keep.
        var box = MessageBox.Ask("Delete?", "The model and its files go.", ("Delete", () => done.Add("delete")), ("Keep", () => done.Add("keep")));
        h.Step();
        var keys = box.gameObject.GetComponent<FocusScope>()!;
        Button delete = MessageBox.ButtonOf(box, "Delete"), keep = MessageBox.ButtonOf(box, "Keep");
        // Nothing is focused and no ring is drawn until the first Tab.
        Assert.Null(keys.focused);
        Assert.False(keys.ringShown);
        h.Keys(Key.Tab);
        Assert.Same(delete, keys.focused);
        Assert.True(keys.ringShown);
        // The ring is looked up as a child of the focused button, so it has to move from Delete to
        // Keep along with the focus.
        Assert.Same(delete.transform, box.transform.Find("Panel/Delete/Focus Ring")!.parent);
        h.Keys(Key.Tab);
        Assert.Same(keep, keys.focused);
        Assert.Same(keep.transform, box.transform.Find("Panel/Keep/Focus Ring")!.parent);
        h.Keys(Key.Tab); // round to the first
        Assert.Same(delete, keys.focused);
        // Going back from the first button wraps round to the last.
        h.Keys(Key.LeftShift, Key.Tab);
        Assert.Same(keep, keys.focused);
        h.Keys(Key.Left);
        Assert.Same(delete, keys.focused);
        h.Keys(Key.Right);
        Assert.Same(keep, keys.focused);
        // Moving the focus has run no callback so far; only the press below does.
        Assert.Empty(done);
        h.Keys(Key.Enter);
        Assert.Equal(new[] { "keep" }, done);
        Assert.Empty(MessageBox.Boxes);

        // Without a focused button Enter takes the first choice; only the box on top hears the keys.
        var under = MessageBox.Show("Under", "Below the other", () => done.Add("under"));
        var top = MessageBox.Show("Top", "On top", () => done.Add("top"));
        h.Step();
        h.Keys(Key.Enter);
        Assert.Equal(new[] { "keep", "top" }, done);
        h.Keys(Key.Space); // no button has the focus: Space presses none
        Assert.Single(MessageBox.Boxes);
        // With the upper box closed, the one under it now hears the keys.
        h.Keys(Key.Tab);
        Assert.Same(MessageBox.OkButton(under), under.gameObject.GetComponent<FocusScope>()!.focused);
        h.Keys(Key.Space);
        Assert.Equal(new[] { "keep", "top", "under" }, done);
    }

    [Fact]
    public void Tab_goes_through_the_file_dialog_with_its_listing_as_one_stop_and_enter_presses_the_focused_button()
    {
        using var h = new UIHost();
        string[]? got = null; int cancels = 0;
        var w = OpenModels(h, p => got = p, () => cancels++);
        var keys = w.gameObject.GetComponent<FocusScope>()!;
        var stops = keys.Stops();
        // The listing is one stop, never a row of it; the file name takes no focus in a load dialog.
        Assert.Contains(stops, s => s.name == "ListBack");
        Assert.DoesNotContain(stops, s => s.name.StartsWith("Row ", StringComparison.Ordinal) || s.name == "FileName");
        // The order of these three matters below, where Shift+Tab from the first stop must meet
        // Confirm and then Cancel.
        Assert.Equal(new[] { "Filter", "Cancel", "Confirm" }, stops.Select(s => s.name).TakeLast(3));
        // The count bounds the loop if the listing never gets the focus. The null check is for the
        // start, when nothing is focused.
        for (int i = 0; i < stops.Count && keys.focused?.name != "ListBack"; i++) h.Keys(Key.Tab);
        Assert.Equal("ListBack", keys.focused?.name);
        Assert.True(keys.ringShown);
        // The arrows move in the listing that has the focus, and Enter opens its folder.
        h.Keys(Key.Down); h.Keys(Key.Down);
        Assert.Equal("b-folder", w.Entries[w.selectedIndex].name);
        h.Keys(Key.Enter);
        Assert.Equal(Path.Combine(root, "b-folder"), w.currentPath);
        // A message box over the browser takes the keys: Enter closes it and does nothing in the browser.
        var opened = w.currentPath;
        bool answered = false;
        MessageBox.Show("Note", "Over the browser", () => answered = true);
        h.Step();
        // Up would move the selection and Enter would open or confirm an entry if the browser
        // still heard the keys.
        h.Keys(Key.Up);
        h.Keys(Key.Enter);
        Assert.True(answered);
        Assert.Equal(opened, w.currentPath);
        Assert.True(FileDialog.IsOpen);
        // Shift+Tab from the first stop goes round to the last, then back to Cancel; Enter there cancels, it opens nothing.
        while (keys.focused != stops[0]) h.Keys(Key.Tab);
        h.Keys(Key.LeftShift, Key.Tab);
        Assert.Equal("Confirm", keys.focused?.name);
        h.Keys(Key.LeftShift, Key.Tab);
        Assert.Equal("Cancel", keys.focused?.name);
        h.Keys(Key.Enter);
        Assert.Null(got);
        Assert.Equal(1, cancels);
        Assert.False(FileDialog.IsOpen);
    }
}
