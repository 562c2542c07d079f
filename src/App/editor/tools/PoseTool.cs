using System.Numerics;
using Stampwell.Engine.Input;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// Pose: presses on the model go to the bone poser, which turns the joint under the pointer while
/// the button is held (<see cref="Poser"/>); beside the model a drag orbits the camera. The turn of
/// the joint is one step of the history, pushed at the release.
/// </summary>
public sealed class PoseTool : ITool
{
    /// <summary>Whether the press went to the poser (a step may follow at the release).</summary>
    bool posing;

    public ToolLook look { get; } = new("Pose", "pose", "Pose", "Pose (4): drag a bone line to turn the joint");

    public PointerCursor cursor => PointerCursor.Hand;

    public bool Offered(LevelEditor editor) => EngineObject.Exists(vm.poser);

    /// <summary>Over any part of the model: posing needs no texture coordinates.</summary>
    public bool ActsAt(ToolPointer pointer) => pointer.found || pointer.hit.collider != null;

    /// <summary>
    /// The poser works only while this tool is chosen, and not while an animation plays (it moves the
    /// joints itself: posing waits until it is paused).
    /// </summary>
    public static void SwitchPoser(LevelEditor editor)
    {
        var p = vm.poser;
        if (EngineObject.Exists(p)) p.enabled = editor.tool == LevelEditor.Tool.Pose && !ClipControls.IsPlaying(p.gameObject);
    }

    public void Press(ToolPointer pointer)
    {
        // Posing needs the model under the pointer, not paintable texture coordinates: a part
        // without them is posed like any other.
        LevelEditor.lockCam = pointer.found || pointer.hit.collider != null;
        if (LevelEditor.lockCam) pointer.editor.TakeGestureStart(pointer.screen);
        posing = EngineObject.Exists(vm.poser) && vm.poser.enabled && LevelEditor.lockCam;
    }

    /// <summary>The poser turns the joint, after the camera has moved in the frame.</summary>
    public void Drag(ToolPointer pointer) { }

    public void Release(ToolPointer pointer)
    {
        if (!posing) return;
        posing = false;
        var p = vm.poser;
        if (!EngineObject.Exists(p) || p.selectedActive is not { } joint || !EngineObject.Exists(joint.gameObject)) return;
        var parentTurn = joint.parent?.rotation ?? Quaternion.Identity;
        var before = Quaternion.Normalize(Quaternion.Inverse(parentTurn) * p.oldRot);
        if (MathF.Abs(Quaternion.Dot(before, joint.localRotation)) > 1 - 1e-7f) return;
        pointer.editor.recorder?.history.Push(new JointStep(joint, before));
    }
}
