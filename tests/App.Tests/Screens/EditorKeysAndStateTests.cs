/*
 * Drives the editor with simulated keys, clicks and pointer moves inside an EditorRig.Run call,
 * then asserts on the state of the scene's objects. Input only counts once the host has stepped,
 * so the tests follow this cycle: send input, step, look at the result. Chord packs that cycle for
 * key presses, Ui is the root from which windows and buttons are found by path, and OnModel
 * supplies a screen point that lies on the loaded model. Within a test the steps build on each
 * other, as tools, open windows and undo history carry over from one check to the next.
 */
using System.Numerics;
using Stampwell.App.Tests.Library;
using Stampwell.App.Tests.Painting;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Input;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Stampwell.Engine.UI.Dialogs;
using Xunit;

namespace Stampwell.App.Tests.Screens;

/// <summary>The editor's keyboard shortcuts and what it shows of its state: the chosen decal, the tools, the joint a press would turn.</summary>
public class EditorKeysAndStateTests
{
    /// <summary>
    /// Looked up again on each use rather than kept in a static field, which would carry one test's
    /// transform over into the next.
    /// </summary>
    static Transform Ui => GameObject.Find("Editor UI")!.transform;

    /// <summary>
    /// Held keys go down before the main key and come up after it, so the press happens while they
    /// are down. With none held it is a plain key press. The step at the end lets callers assert
    /// straight away.
    /// </summary>
    static void Chord(EditorRig r, Key key, params Key[] held)
    {
        foreach (var k in held) r.Host.KeyDown(k);
        r.Host.PressKey(key);
        foreach (var k in held) r.Host.KeyUp(k);
        r.Host.Step();
    }

    /// <summary>
    /// Needs a loaded model, since it starts from the target's parent. The search begins 60 pixels
    /// from that pivot in Y and accepts a pixel only where the hit has a texture coordinate; if
    /// none is found, Value throws and the test fails here.
    /// </summary>
    static Vector2 OnModel(EditorRig r)
    {
        var pivot = r.MainCamera.WorldToScreenPoint(r.LoadSave.target!.transform.parent!.position);
        return r.FindPixel(new Vector2(pivot.X, pivot.Y + 60), (_, h) => h.hasTextureCoord)!.Value;
    }

    [Fact]
    public void The_shortcuts_open_save_and_close_what_the_top_bar_does() => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        var library = Paths.dir;
        // The library folder may not exist before the first save, and GetFiles would throw on it,
        // so a missing folder counts as 0 saves and the check below then expects 1.
        int saves = Directory.Exists(library) ? Directory.GetFiles(library, "*.json").Length : 0;
        Chord(r, Key.S, Key.LeftControl);
        Assert.Equal(saves + 1, Directory.GetFiles(library, "*.json").Length);

        Chord(r, Key.S, Key.LeftControl, Key.LeftShift);
        Assert.True(FileDialog.IsOpen);
        // Other keys leave the dialog alone; Escape closes it.
        Chord(r, Key.O, Key.LeftControl);
        Assert.True(FileDialog.IsOpen);
        Chord(r, Key.Escape);
        Assert.False(FileDialog.IsOpen);
        // The right Control key this time, so that both sides of the keyboard are covered.
        Chord(r, Key.O, Key.RightControl);
        Assert.True(FileDialog.IsOpen);
        Chord(r, Key.Escape);
        Assert.False(FileDialog.IsOpen);

        // "Keys" lists the shortcuts; Escape closes the window on top, one at a time.
        var keys = Ui.Find("Keys Window")!.gameObject;
        Assert.True(EventSystem.SimulateClick(Ui.Find("Top Bar/Keys")!.gameObject.GetComponent<Button>()!));
        r.Host.Step();
        Assert.True(keys.activeSelf);
        var listed = keys.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        // The lists hold whole texts, so each shortcut's keys and description must each be the
        // full content of some Text in the window.
        Assert.All(EditorShortcuts.List, s => { Assert.Contains(s.keys, listed); Assert.Contains(s.what, listed); });
        // The library window is activated after the keys window, yet the first Escape must close
        // the keys window: the order of opening does not decide which goes first.
        Ui.Find("Library Window")!.gameObject.SetActive(true);
        Chord(r, Key.Escape);
        Assert.False(keys.activeSelf);
        Assert.True(Ui.Find("Library Window")!.gameObject.activeSelf);
        Chord(r, Key.Escape);
        Assert.False(Ui.Find("Library Window")!.gameObject.activeSelf);

        // A share or report sheet over the keys window: the keys are the sheet's, and Escape closes only it.
        Chord(r, Key.Z, Key.LeftControl);
        // The undo just before matters to the redo check in the loop: a Ctrl+Y that got past the
        // sheet can change canRedo only by using up an undone step.
        var history = GameObject.FindObjectOfType<HistoryRecorder>()!.history;
        // Openers are functions so that each sheet opens in its own pass, over a keys window that
        // is already showing. Each returns whether its sheet really opened.
        foreach (var open in new Func<bool>[]
        {
            () => { EventSystem.SimulateClick(Ui.Find("Top Bar/Share")!.gameObject.GetComponent<Button>()!); return ShareSheet.Current != null; },
            () => BugReportOverlay.Show(takeScreenshot: false) != null,
        })
        {
            // The previous pass ended by closing this window, so it is shown again each time.
            keys.SetActive(true);
            Assert.True(open());
            r.Host.Step();
            bool couldRedo = history.canRedo;
            Chord(r, Key.Y, Key.LeftControl);
            Assert.Equal(couldRedo, history.canRedo);
            Chord(r, Key.Escape);
            r.Host.Step();
            Assert.Null(ShareSheet.Current);
            Assert.False(BugReportOverlay.IsOpen);
            Assert.True(keys.activeSelf);
            Chord(r, Key.Escape);
            Assert.False(keys.activeSelf);
        }
        Assert.Empty(r.App.Errors);
    });

    [Fact]
    public void Number_keys_choose_the_tools_the_rail_offers_Delete_takes_the_decal_off_F_frames_the_model() => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        var e = r.Editor;
        Assert.Equal(LevelEditor.Tool.Pose, e.tool);
        // Without a decal the decal tools are not offered: their keys do nothing.
        Chord(r, Key.D2);
        Assert.Equal(LevelEditor.Tool.Pose, e.tool);
        r.DecalButton("circle").SendDecal();
        r.Host.Step();
        // Each key after the first asks for a different tool than the one before, so a press that
        // did nothing would be noticed. Move comes last, and the hex field check further down
        // relies on it: there D3 would switch to Scale if it got through.
        foreach (var (key, tool) in new[] { (Key.D3, LevelEditor.Tool.Scale), (Key.D2, LevelEditor.Tool.Rotate), (Key.D4, LevelEditor.Tool.Pose), (Key.D1, LevelEditor.Tool.Move) })
        {
            Chord(r, key);
            Assert.Equal(tool, e.tool);
            Assert.True(e.toolButtons[tool].isOn);
        }

        // The touch makes the brush cursor active, which gives Delete something to turn off.
        r.Touch(OnModel(r));
        Assert.True(e.brushCursor.activeSelf);
        Chord(r, Key.Delete);
        Assert.False(e.brushCursor.activeSelf);
        var recorder = GameObject.FindObjectOfType<HistoryRecorder>()!;
        Assert.Equal("remove decal", recorder.history.undoName);

        // Typing into the hex field keeps the keys from the shortcuts.
        var field = GameObject.FindObjectOfType<HexCodeField>()!.field;
        Assert.True(EventSystem.SimulateClick(field));
        r.Host.Step();
        Chord(r, Key.D3);
        Assert.Equal(LevelEditor.Tool.Move, e.tool);
        // Escape must take the focus from the field before F is pressed, or that key too would
        // belong to the field.
        Chord(r, Key.Escape);
        Assert.False(field.isFocused);

        // F frames the model again: the camera back at its distance, without pan, the model fitted.
        var orbit = r.MainCamera.gameObject.GetComponent<ObsCamera>()!;
        // Read before the camera is disturbed, as this is the distance F has to restore.
        float home = orbit.distance;
        orbit.camX = 0.4f;
        orbit.smoothdist = orbit.distance = 9;
        r.Host.Step(3);
        Chord(r, Key.F);
        Assert.Equal(home, orbit.distance, 3);
        Assert.Equal(0, orbit.camX);
        var pivot = r.MainCamera.WorldToScreenPoint(r.LoadSave.target!.transform.parent!.position);
        var view = GameObject.FindObjectOfType<ViewArea>()!.pixelRect;
        // Precision 0 rounds both sides to whole pixels before comparing them.
        Assert.Equal(view.center.X, pivot.X, 0);
        Assert.Equal(view.center.Y, pivot.Y, 0);
        Chord(r, Key.I);
        Assert.True(GameObject.FindObjectOfType<Eyedropper>()!.button.isOn);
        Chord(r, Key.Escape);
        Assert.False(GameObject.FindObjectOfType<Eyedropper>()!.button.isOn);
    });

    [Fact]
    public void The_chosen_decal_is_outlined_the_rail_says_what_each_button_does_and_only_what_cannot_be_used_looks_disabled() => EditorRig.Run(r =>
    {
        var outlines = Ui.Find("Decal Panel")!.GetComponentsInChildren<Image>(true).Where(i => i.gameObject.name == "Outline").ToList();
        // Assert.All passes on an empty list, so the count makes sure there are outlines to check.
        // The same list is used again after the choice, when exactly one may be enabled.
        Assert.True(outlines.Count >= 16);
        Assert.All(outlines, o => Assert.False(o.enabled));
        r.DecalButton("star").SendDecal();
        r.Host.Step();
        var lit = Assert.Single(outlines, o => o.enabled);
        Assert.Equal("Decal star", lit.transform.parent!.gameObject.name);

        foreach (var entry in Ui.Find("Rail Area/Tool Rail")!.Children)
        {
            var tip = entry.gameObject.GetComponent<Tooltip>();
            Assert.True(tip != null && tip.text.Length > 10, $"the rail's {entry.gameObject.name} says nothing about what it does");
        }

        // With nothing done yet there is nothing to undo or redo; every other button of the top bar is live.
        foreach (var name in new[] { "Undo", "Redo" })
        {
            var b = Ui.Find("Top Bar/" + name)!.gameObject.GetComponent<Button>()!;
            Assert.False(b.interactable);
            Assert.All(b.gameObject.GetComponentsInChildren<Graphic>(), g => Assert.True(g.drawColor.a < 0.75f, $"{name}'s {g.gameObject.name} does not look disabled"));
        }
        foreach (var name in new[] { "Open", "Rewards" })
        {
            var b = Ui.Find("Top Bar/" + name)!.gameObject;
            Assert.True(b.GetComponent<Button>()!.interactable, $"{name} is not live");
            Assert.All(b.GetComponentsInChildren<Graphic>(), g => Assert.Equal(1f, g.drawColor.a, 3));
        }
    });

    [Fact]
    public void With_the_pose_tool_the_joint_a_press_would_turn_is_lit_before_the_press() => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        var bones = GameObject.FindObjectOfType<BoneLines>()!;
        // Moves 30 pixels sideways from the first point found, then searches again because the
        // shifted point may have missed the model.
        var at = OnModel(r) + new Vector2(30, 0);
        at = r.FindPixel(at, (_, h) => h.hasTextureCoord)!.Value;
        r.Host.MovePointer(at);
        r.Host.Step(2);
        var lit = bones.hovered;
        Assert.NotNull(lit);

        r.PressAt(at);
        // The hovered transform is the far end of the bone: the press selects its parent, so the
        // parent is what must match.
        Assert.Same(lit!.parent, vm.poser!.selectedActive);
        // Released before the pointer moves on, so that the move is a hover and not a drag.
        r.Release();

        // Beside the model a press orbits: nothing is lit.
        r.Host.MovePointer(new Vector2(200, 600));
        r.Host.Step(2);
        Assert.Null(bones.hovered);
    });

    /// <summary>
    /// Sizes double from 1080 to 2160 lines, 3.5 to 7 and 2.5 to 5, but hold below 1080: in
    /// proportion, 720 lines would give a radius of about 2.3 and a width of about 1.7.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 3.5f, 2.5f)] // a smaller interface: never thinner
    [InlineData(1920, 1080, 3.5f, 2.5f)]
    [InlineData(3840, 2160, 7f, 5f)]
    public void Bone_joints_and_lines_grow_with_the_interface_and_never_go_thinner(int width, int height, float jointRadius, float lineWidth) => EditorRig.Run(r =>
    {
        r.Host.SetScreenSize(width, height);
        r.Load(LibraryScene.Mannequin);
        r.Host.Step(2);
        var overlay = GameObject.FindObjectOfType<BoneLines>()!.overlay;
        Assert.True(overlay.segmentCount > 0, "no bone lines are drawn");
        Assert.All(overlay.dotRadii, radius => Assert.Equal(jointRadius, radius, 2));
        Assert.Equal(lineWidth, overlay.width, 2);
    });
}
