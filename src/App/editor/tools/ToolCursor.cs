using System.Numerics;
using Stampwell.Engine.Input;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The pointer cursor the painting editor asks for, each frame: while the button is held, the
/// cursor of the tool that took the press if its drag acts (not while it orbits the camera); between
/// presses, the cursor of the tool a press at the pointer would go to if it would act there (a tool
/// standing alone first, then the chosen tool while the rail offers it). Over the interface and over
/// empty space it asks for nothing: the window shows the arrow.
/// </summary>
public static class ToolCursor
{
    /// <summary>Asks the window for the cursor of this frame, unless that is the arrow (a text field may have asked for its own).</summary>
    public static void Show(LevelEditor editor, ITool? pressed)
    {
        var c = Of(editor, pressed);
        if (c != PointerCursor.Arrow) Input.cursor = c;
    }

    /// <summary>The cursor for this frame; <paramref name="pressed"/> is the tool holding the press, if one does.</summary>
    public static PointerCursor Of(LevelEditor editor, ITool? pressed)
    {
        // A press on the interface goes to no tool, one that orbits leaves the camera unlocked: both keep the arrow.
        if (Input.GetMouseButton(0)) return pressed != null && LevelEditor.lockCam ? pressed.cursor : PointerCursor.Arrow;
        // What the event system found under the pointer this frame: the interface is not cast again.
        bool overInterface = EventSystem.current is { mouseWasOverControl: true };
        var pointer = Hovering(editor, overInterface);
        var tools = editor.tools;
        // By index: no enumerator a frame.
        for (int i = 0; i < tools.Count; i++)
            if (tools[i].look.standsAlone && tools[i].ActsAt(pointer)) return tools[i].cursor;
        var chosen = editor.chosen;
        return !overInterface && chosen != null && chosen.Offered(editor) && chosen.ActsAt(pointer) ? chosen.cursor : PointerCursor.Arrow;
    }

    /// <summary>
    /// The pointer between presses, with the touch ray's hit (no canvas point): nothing is cast over
    /// the interface, nor while a part's collider is still being built (the frame does not wait for it).
    /// </summary>
    static ToolPointer Hovering(LevelEditor editor, bool overInterface)
    {
        var screen = Input.mousePosition;
        var cam = editor.sceneCamera;
        if (overInterface || !EngineObject.Exists(cam) || Physics.collidersBuilding
            || !Physics.Raycast(cam.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0)), out var hit, 200f))
            return new ToolPointer(editor, screen, false, Vector3.Zero, default);
        bool paintable = hit.collider is MeshCollider { sharedMesh: { } mesh } && mesh.HasUV(0);
        return new ToolPointer(editor, screen, paintable, Vector3.Zero, hit);
    }
}
