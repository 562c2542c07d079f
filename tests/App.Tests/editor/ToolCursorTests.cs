using System.Numerics;
using Stampwell.App.Tests.Library;
using Stampwell.App.Tests.Painting;
using Stampwell.Engine.Input;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.Editor;

/// <summary>
/// The pointer cursor the editor asks the window for: a tool's own where a press would go to it and
/// act on the model, and during its drag; the arrow over the interface and over empty space.
/// </summary>
public class ToolCursorTests
{
    static Vector2 OnModel(EditorRig r) => HistoryTests.OnModel(r, new Vector2(0, 60));

    /// <summary>The middle of the chosen tool's tile on the rail (a press there keeps the tool).</summary>
    static Vector2 OnPanel(EditorRig r)
    {
        var px = ((RectTransform)r.Editor.toolButtons[r.Editor.tool].transform).ScreenRect().center;
        Assert.NotNull(EventSystem.RaycastTop(px));
        return px;
    }

    /// <summary>A pixel of the view where the touch ray meets nothing and no control is, nearest the middle first.</summary>
    static Vector2 InEmptySpace(EditorRig r)
    {
        var centre = new Vector2(EditorRig.Width / 2f, EditorRig.Height / 2f);
        for (int d = 40; d < EditorRig.Width / 2; d += 20)
            foreach (var px in new[] { centre + new Vector2(d, 0), centre - new Vector2(d, 0), centre + new Vector2(0, d / 2f), centre - new Vector2(0, d / 2f) })
                if (!r.Cast(px, out _) && EventSystem.RaycastTop(px) == null) return px;
        throw new InvalidOperationException("no empty space in the view");
    }

    /// <summary>The cursor the frame with the pointer at a pixel asked for.</summary>
    static PointerCursor At(EditorRig r, Vector2 px)
    {
        r.Host.MovePointer(px);
        r.Host.Step();
        return r.App.Runtime.Input.cursor;
    }

    static void Choose(EditorRig r, string tool)
    {
        if (tool == "Pick") GameObject.FindObjectOfType<Eyedropper>()!.button.isOn = true;
        else r.Editor.SelectTool(tool switch { "Move" => LevelEditor.Tool.Move, "Rotate" => LevelEditor.Tool.Rotate, "Scale" => LevelEditor.Tool.Scale, _ => LevelEditor.Tool.Pose });
        r.Host.Step();
    }

    [Theory]
    // the tool, whether a decal is chosen, and the cursor over the model (over a panel and in empty space it is always the arrow)
    [InlineData("Move", true, PointerCursor.Move)]
    [InlineData("Rotate", true, PointerCursor.Hand)]
    [InlineData("Scale", true, PointerCursor.ResizeDiagonalDown)]
    [InlineData("Pose", false, PointerCursor.Hand)]
    [InlineData("Pick", false, PointerCursor.Crosshair)]
    [InlineData("Pick", true, PointerCursor.Crosshair)]
    // the decal tools act on the live decal: with none chosen they leave the arrow
    [InlineData("Move", false, PointerCursor.Arrow)]
    [InlineData("Scale", false, PointerCursor.Arrow)]
    public void A_tool_shows_its_cursor_over_the_model_and_the_arrow_over_a_panel_and_in_empty_space(string tool, bool decal, PointerCursor overModel) => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        Assert.True(EngineObject.Exists(vm.poser), "the mannequin has bones to pose");
        if (decal)
        {
            r.DecalButton("circle").SendDecal();
            r.Host.Step();
        }
        Choose(r, tool);
        var (model, panel, empty) = (OnModel(r), OnPanel(r), InEmptySpace(r));

        Assert.Equal(overModel, At(r, model));
        Assert.Equal(PointerCursor.Arrow, At(r, panel));
        Assert.Equal(PointerCursor.Arrow, At(r, empty));
        Assert.Equal(overModel, At(r, model));
        Assert.Empty(r.App.Errors);
    });

    [Fact]
    public void A_drag_keeps_the_cursor_of_the_tool_that_took_it_and_a_press_it_did_not_take_shows_the_arrow() => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        r.DecalButton("circle").SendDecal();
        r.Host.Step();
        Choose(r, "Scale");
        var (model, panel, empty) = (OnModel(r), OnPanel(r), InEmptySpace(r));
        var input = r.App.Runtime.Input;

        // A press on the model goes to the tool: its cursor stays over the interface and empty space until the release.
        r.PressAt(model);
        Assert.Equal(PointerCursor.ResizeDiagonalDown, input.cursor);
        r.MoveTo(panel);
        Assert.Equal(PointerCursor.ResizeDiagonalDown, input.cursor);
        r.MoveTo(empty);
        Assert.Equal(PointerCursor.ResizeDiagonalDown, input.cursor);
        r.Release();
        Assert.Equal(PointerCursor.Arrow, input.cursor);

        // A press on the interface is the interface's.
        r.PressAt(panel);
        r.MoveTo(model);
        Assert.Equal(PointerCursor.Arrow, input.cursor);
        r.Release();
        Assert.Equal(PointerCursor.ResizeDiagonalDown, At(r, model));

        // A press in empty space orbits the camera: the arrow, wherever the drag goes.
        var camera = r.MainCamera.transform.localToWorldMatrix;
        r.PressAt(empty);
        Assert.Equal(PointerCursor.Arrow, input.cursor);
        r.MoveTo(model);
        Assert.Equal(PointerCursor.Arrow, input.cursor);
        r.Release();
        Assert.NotEqual(camera, r.MainCamera.transform.localToWorldMatrix);
        Assert.Empty(r.App.Errors);
    });

    [Fact]
    public void Taking_a_colour_off_the_screen_shows_the_crosshair_everywhere_until_it_is_taken() => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        Choose(r, "Pick");
        var dropper = GameObject.FindObjectOfType<Eyedropper>()!;
        var (model, panel, empty) = (OnModel(r), OnPanel(r), InEmptySpace(r));
        // A click on the picker's swatch with the eyedropper on turns it to the screen.
        r.Touch(((RectTransform)dropper.picker.result.transform).ScreenRect().center);
        Assert.True(dropper.onScreen);

        Assert.Equal(PointerCursor.Crosshair, At(r, panel));
        Assert.Equal(PointerCursor.Crosshair, At(r, empty));
        Assert.Equal(PointerCursor.Crosshair, At(r, model));
        r.Touch(panel);
        Assert.False(dropper.onScreen);
        Assert.Equal(PointerCursor.Arrow, At(r, panel));
        Assert.Empty(r.App.Errors);
    });

    [Theory]
    [InlineData("Move")]
    [InlineData("Pose")]
    [InlineData("Pick")]
    public void Working_out_the_cursor_allocates_nothing(string tool) => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        r.DecalButton("circle").SendDecal();
        r.Host.Step();
        Choose(r, tool);
        foreach (var px in new[] { OnModel(r), OnPanel(r), InEmptySpace(r) })
        {
            r.Host.MovePointer(px);
            r.Host.Step(2);
            ToolCursor.Of(r.Editor, null);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) ToolCursor.Of(r.Editor, null);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    });
}
