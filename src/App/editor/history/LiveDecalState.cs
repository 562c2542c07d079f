using System.Numerics;
using Stampwell.Engine.Rendering;

namespace Stampwell.App;

/// <summary>
/// Where the live decal is and how it looks: shown or not, its pose in canvas space, the chosen
/// decal picture and its kind, and where its projector stands on the surface.
/// </summary>
public readonly record struct LiveDecalState(bool shown, Vector3 position, Quaternion rotation, Vector3 scale, Sprite? decal, DecalKind kind, DecalPlacement placement)
{
    public static LiveDecalState Of(LevelEditor editor)
    {
        var t = editor.brushCursor.transform;
        return new LiveDecalState(editor.brushCursor.activeSelf, t.position, t.localRotation, t.localScale, editor.Decal, editor.decalKind, editor.projector.placement);
    }

    /// <summary>Puts the live decal back into this state; the decal picture and its kind only when <paramref name="withDecal"/>.</summary>
    public void ApplyTo(LevelEditor editor, bool withDecal)
    {
        var t = editor.brushCursor.transform;
        t.position = position;
        t.localRotation = rotation;
        t.localScale = scale;
        editor.brushCursor.SetActive(shown);
        editor.projector.placement = placement;
        if (!withDecal) return;
        editor.Decal = decal;
        editor.decalKind = kind;
    }

    /// <summary>The same place (in the canvas and on the surface), turn, size and visibility (the decal picture is not compared).</summary>
    public bool SamePose(LiveDecalState o) => shown == o.shown && position == o.position && rotation == o.rotation && scale == o.scale && placement == o.placement;
}
