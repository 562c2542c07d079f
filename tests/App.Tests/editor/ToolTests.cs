using System.Numerics;
using Stampwell.App.Tests.Library;
using Stampwell.App.Tests.Painting;
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Testing;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.Editor;

/// <summary>
/// The editor's tools as objects: the rail is made from the list of tools, and the painting editor
/// hands each press, its drag and its release to the one tool that took the press.
/// </summary>
public class ToolTests
{
    /// <summary>A tool that writes down what it is told (and, standing alone, takes the presses it is told to).</summary>
    sealed class LoggingTool(string name, bool standsAlone = false) : ITool
    {
        public readonly List<string> calls = new();
        public readonly List<ToolPointer> pointers = new();
        public bool takes;

        public ToolLook look { get; } = new(name, "sparkle", name + " label", name + " hint", standsAlone);
        public bool Offered(LevelEditor editor) => true;
        public bool Takes(ToolPointer pointer) => takes;
        public void Press(ToolPointer pointer) => Log("press", pointer);
        public void Drag(ToolPointer pointer) => Log("drag", pointer);
        public void Release(ToolPointer pointer) => Log("release", pointer);
        public void Hover(ToolPointer pointer) => Log("hover", pointer);

        void Log(string call, ToolPointer pointer)
        {
            calls.Add(call);
            pointers.Add(pointer);
        }

        /// <summary>The calls with repeats of one call counted ("hover", "press", "drag x3", ...).</summary>
        public string Runs() => string.Join(", ", Group(calls));

        static IEnumerable<string> Group(List<string> all)
        {
            for (int i = 0; i < all.Count;)
            {
                int j = i;
                while (j < all.Count && all[j] == all[i]) j++;
                yield return j - i == 1 ? all[i] : $"{all[i]} x{j - i}";
                i = j;
            }
        }
    }

    [Fact]
    public void The_rail_has_a_tile_for_each_tool_in_the_list_and_the_group_tiles_are_the_toolButtons()
    {
        using var app = new AppSandbox();
        using var host = new TestHost(app.Runtime);
        host.SetScreenSize(1280, 720);
        host.Step();
        var made = EditorTools.Make();
        var extra = new LoggingTool("Extra");
        var alone = new LoggingTool("Alone", standsAlone: true);
        // A new tool is one line in the list: one of the group after the group's last, one standing alone at the end.
        var tools = made.Where(t => !t.look.standsAlone).Append(extra).Concat(made.Where(t => t.look.standsAlone)).Append(alone).ToList();

        var ui = EditorPanels.Build(tools);

        var rail = ui.rail.Children.Select(c => c.gameObject.name).ToList();
        Assert.Equal(new[] { "Move", "Rotate", "Scale", "Pose", "Brush", "Eraser", "Fill", "Extra", "Eyedropper", "Alone" }, rail.Take(tools.Count));
        foreach (var tool in tools)
        {
            var tile = ui.TileOf(tool);
            Assert.Equal(tool.look.name, tile.gameObject.name);
            Assert.Equal(tool.look.label, tile.transform.Find("Label")!.gameObject.GetComponent<Text>()!.text);
            Assert.Equal(tool.look.hint, tile.gameObject.GetComponent<Tooltip>()!.text);
        }
        // The group's tiles, in list order, are what the tool values index; the ones standing alone are not among them.
        Assert.Equal(tools.Where(t => !t.look.standsAlone).Select(ui.TileOf), ui.toolButtons);
        Assert.Equal(LevelEditor.Tool.Pose, Array.IndexOf(ui.toolButtons, ui.TileOf(ui.Tool<PoseTool>())));
        Assert.Equal(ui.toolButtons.Select((_, i) => i == 0), ui.toolButtons.Select(t => t.isOn));
        Assert.All(ui.toolButtons, t => Assert.NotNull(t.group));
        Assert.Null(ui.TileOf(alone).group);
        Assert.Null(ui.TileOf(ui.Tool<PickTool>()).group);
    }

    static Vector2 OnModel(EditorRig r) => HistoryTests.OnModel(r, new Vector2(0, 60));

    [Fact]
    public void The_tool_that_took_the_press_gets_its_drag_and_release_even_when_another_is_chosen_meanwhile() => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        var first = new LoggingTool("First");
        var second = new LoggingTool("Second");
        var real = r.Editor.tools;
        r.Editor.tools = new ITool[] { first, second }.Concat(real.Skip(2)).ToList();
        r.Editor.SelectTool(0);
        var at = OnModel(r);
        r.Host.MovePointer(at);
        r.Host.Step(2);

        r.PressAt(at);
        r.MoveTo(at + new Vector2(10, 0));
        r.Editor.SelectTool(1);
        r.MoveTo(at + new Vector2(20, 0));
        r.MoveTo(at + new Vector2(30, 0));
        r.Release();
        r.Host.Step(2);

        Assert.Equal("hover x2, press, drag x3, release", first.Runs());
        Assert.Equal("hover x2", second.Runs());
        // While the button is down the touch ray is cast: the press found the model under the pointer.
        var press = first.pointers[first.calls.IndexOf("press")];
        Assert.True(press.found);
        Assert.NotNull(press.hit.collider);
        Assert.Same(r.Editor, press.editor);
        Assert.Equal(at, press.screen);
        Assert.Equal(at + new Vector2(30, 0), first.pointers[first.calls.IndexOf("release")].screen);
        Assert.False(first.pointers[0].found);
        Assert.True(r.Editor.toolButtons[1].isOn);
        Assert.Empty(r.App.Errors);
    });

    [Fact]
    public void A_tool_standing_alone_takes_its_press_before_the_chosen_tool_and_the_camera() => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        var chosen = new LoggingTool("Chosen");
        var alone = new LoggingTool("Alone", standsAlone: true) { takes = true };
        r.Editor.tools = new ITool[] { chosen }.Concat(r.Editor.tools.Skip(1)).Append(alone).ToList();
        r.Editor.SelectTool(0);
        var at = OnModel(r);
        var camera = r.MainCamera.transform.localToWorldMatrix;

        r.PressAt(at);
        Assert.True(vm.IsPointerOverUI);
        r.MoveTo(at + new Vector2(-60, 30));
        r.MoveTo(at + new Vector2(-120, 60));
        r.Release();
        r.Host.Step(3);

        Assert.Equal("press, release", alone.Runs());
        Assert.Equal("hover x3", chosen.Runs());
        // The drag counted as one on the interface: it did not orbit the camera.
        Assert.Equal(camera, r.MainCamera.transform.localToWorldMatrix);

        // Once it takes no more presses, the chosen tool gets them again.
        alone.takes = false;
        r.Touch(at);
        Assert.Equal("press, release", alone.Runs());
        Assert.Equal("hover x3, press, release", chosen.Runs());
        Assert.Empty(r.App.Errors);
    });

    [Fact]
    public void A_decal_drag_pushes_its_step_at_the_release_and_not_before() => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        r.DecalButton("circle").SendDecal();
        r.Host.Step();
        r.Editor.SelectTool(LevelEditor.Tool.Move);
        var at = OnModel(r);
        var history = GameObject.FindObjectOfType<HistoryRecorder>()!.history;
        int before = history.doneCount;

        r.PressAt(at);
        r.MoveTo(at + new Vector2(8, 4));
        r.MoveTo(at + new Vector2(16, 8));
        Assert.True(r.Editor.brushCursor.activeSelf);
        Assert.Equal(before, history.doneCount);

        r.Release();
        Assert.Equal(before + 1, history.doneCount);
        Assert.Equal("place decal", history.undoName);
        Assert.Empty(r.App.Errors);
    });
}
