using System.Numerics;
using Stampwell.Engine.Input;
using Stampwell.Engine.Rendering;

namespace Stampwell.App;

/// <summary>
/// What the tools that work on the live decal share (Move, Rotate, Scale): a press within reach of
/// the live decal grabs it (a press on another part makes that the active part first), a press away
/// from it orbits the camera instead; a press on the model with no decal placed places it. At the
/// release the change of the live decal is one step of the history.
/// </summary>
public abstract class DecalTool : ITool
{
    LiveDecalState before;

    public abstract ToolLook look { get; }

    public abstract PointerCursor cursor { get; }

    /// <summary>The name of the history step of a drag that changed a live decal already placed.</summary>
    protected abstract string stepName { get; }

    public bool Offered(LevelEditor editor) => editor.hasDecalPicture;

    /// <summary>
    /// Whether a frame of the press (<paramref name="press"/>) or of its drag puts the live decal at
    /// the pointer (over the model): by default only a press that finds none placed, later drags work on it.
    /// </summary>
    protected virtual bool Places(bool press, bool shown) => press && !shown;

    /// <summary>The gesture of the tool on a frame of the drag, relative to the press (<see cref="LevelEditor.oldMpos"/>).</summary>
    protected virtual void Gesture(LevelEditor editor, Vector2 screen) { }

    public void Press(ToolPointer pointer)
    {
        var e = pointer.editor;
        before = LiveDecalState.Of(e);
        Grab(pointer);
        Place(pointer, press: true);
        if (!LevelEditor.lockCam) return;
        e.TakeGestureStart(pointer.screen);
        Gesture(e, pointer.screen);
    }

    public void Drag(ToolPointer pointer)
    {
        Place(pointer, press: false);
        if (LevelEditor.lockCam) Gesture(pointer.editor, pointer.screen);
    }

    public void Release(ToolPointer pointer)
    {
        var e = pointer.editor;
        // A drag with no decal picture changes nothing that can be seen.
        if (before.SamePose(LiveDecalState.Of(e)) || e.Decal == null) return;
        e.recorder?.history.Push(new DecalStep(before.shown ? stepName : "place decal", e, before));
    }

    /// <summary>The press: whether it grabs the live decal (and on which part), or orbits the camera.</summary>
    static void Grab(ToolPointer pointer)
    {
        var (e, found, p, h) = (pointer.editor, pointer.found, pointer.point, pointer.hit);
        LevelEditor.lockCam = found;
        e.offset = e.brushCursor.activeSelf ? e.brushCursor.transform.position - (p + e.brushContainer.transform.position) : Vector3.Zero;
        // On the surface the grab is measured there; the canvas point then follows the touch.
        bool surface = e.decalMode == DecalMode.Surface;
        bool away = surface ? e.projector.PressIsAway(found, h) : e.offset.Length() > 0.1f;
        if (surface) e.offset = Vector3.Zero;
        if (away)
        {
            e.offset = Vector3.Zero;
            LevelEditor.lockCam = false;
        }
        else if (LevelEditor.lockCam && h.collider != null)
        {
            var touched = h.collider.gameObject.GetComponent<Renderer>();
            if (touched != null && touched != e.renderer)
            {
                e.projector.Release(touched);
                e.paint!.Activate(touched);
            }
        }
    }

    void Place(ToolPointer pointer, bool press)
    {
        var e = pointer.editor;
        if (!LevelEditor.lockCam || !pointer.found || !Places(press, e.brushCursor.activeSelf)) return;
        e.brushCursor.transform.position = e.offset + pointer.point + e.brushContainer.transform.position;
        e.projector.Place(pointer.hit, fresh: !e.brushCursor.activeSelf);
        e.brushCursor.SetActive(true);
    }
}
