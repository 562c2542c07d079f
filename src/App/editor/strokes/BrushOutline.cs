using System.Numerics;
using Stampwell.Engine.Frames;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The brush's outline under the pointer while a stroke tool is chosen: the rim of the dab a press
/// there would cast, drawn on the surface's plane at the touch (so it leans with the surface), in
/// dashes of light and dark that show on any colour. Nothing over the interface or beside the model.
/// </summary>
public class BrushOutline : Behaviour
{
    const int Segments = 48;
    static readonly Color Light = new(1, 1, 1, 0.95f), Dark = new(0.05f, 0.05f, 0.08f, 0.9f);

    public LevelEditor editor = null!;
    public LineOverlay overlay = null!;
    int shownFrame = -1;

    /// <summary>Whether the outline is drawn this frame.</summary>
    public bool visible => overlay.segmentCount > 0;

    /// <summary>Shows the outline for this frame where the pointer is (a frame it is not shown in clears it).</summary>
    public void Show(ToolPointer pointer, BrushSettings settings)
    {
        overlay.Clear();
        shownFrame = Time.frameCount;
        var cam = editor.sceneCamera;
        if (EventSystem.current is { mouseWasOverControl: true } || !EngineObject.Exists(cam) || Physics.collidersBuilding) return;
        var s = pointer.screen;
        if (!Physics.Raycast(cam.ScreenPointToRay(new Vector3(s.X, s.Y, 0)), out var hit, 200f)) return;
        var aspect = settings.pictureTip && editor.Decal is { } d && d.size.Y > 0 ? d.size.X / d.size.Y : 1;
        if (editor.strokes.Cast(hit, settings.size, aspect) is not { } dab) return;
        var f = dab.frame;
        bool round = !(settings.pictureTip && editor.Decal != null);
        Vector2? first = null, last = null;
        for (int i = 0; i <= Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            var rim = round ? new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f : Square(a);
            var sp = cam.WorldToScreenPoint(f.centre + f.right * rim.X + f.up * rim.Y);
            if (sp.Z <= 0) return;
            var p = new Vector2(sp.X, sp.Y);
            if (last is { } l) overlay.AddLine(l, p, (i & 1) == 0 ? Light : Dark);
            first ??= p;
            last = p;
        }
    }

    /// <summary>A point of the rim of a square tip at an angle (half a side from its centre along the axes).</summary>
    static Vector2 Square(float a)
    {
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        return d * (0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));
    }

    /// <summary>Takes the outline off now (a press starts painting).</summary>
    public void Hide() => overlay.Clear();

    protected override void LateUpdate()
    {
        if (shownFrame != Time.frameCount) overlay.Clear();
    }
}
