using Stampwell.Engine.Input;

namespace Stampwell.App;

/// <summary>
/// What the brush and the eraser share: a press on a paintable part starts a stroke there (the
/// editor's <see cref="StrokePainter"/>), each frame of the drag carries it along the pointer's path
/// and the release commits it, one step of the history; a press beside the model orbits the camera.
/// Between presses the pointer shows the brush's outline where a dab would land. The settings are the
/// user's, kept between starts (<see cref="UserSettings"/>).
/// </summary>
public abstract class StrokeTool : ITool
{
    public abstract ToolLook look { get; }

    /// <summary>Whether its strokes paint back what the part showed when it was opened, instead of the picker's colour.</summary>
    public abstract bool erases { get; }

    /// <summary>Its settings, the user's.</summary>
    public abstract BrushSettings settings { get; }

    public PointerCursor cursor => PointerCursor.Crosshair;

    /// <summary>The outline shown under the pointer (set when the screen is built).</summary>
    public BrushOutline? outline { get; set; }

    public bool Offered(LevelEditor editor) => true;

    public void Press(ToolPointer pointer)
    {
        LevelEditor.lockCam = pointer.editor.strokes.Begin(pointer, settings, erases);
        outline?.Hide();
    }

    public void Drag(ToolPointer pointer)
    {
        if (LevelEditor.lockCam) pointer.editor.strokes.Continue(pointer.screen);
    }

    public void Release(ToolPointer pointer) => pointer.editor.strokes.End();

    public void Hover(ToolPointer pointer) => outline?.Show(pointer, settings);

    /// <summary>Makes the brush one step smaller (<paramref name="direction"/> −1, key <c>[</c>) or larger (+1, <c>]</c>).</summary>
    public void Resize(int direction)
    {
        var s = settings;
        s.size = BrushSettings.Stepped(s.size, direction);
        UserSettings.instance.Save();
    }
}
