using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// While the pose tool is on, draws the model's bone lines (each joint to its parent) and joints
/// over the view, so the user sees what there is to grab.
/// </summary>
public class BoneLines : vm
{
    public LineOverlay overlay = null!;
    public Color lineColor = new(0.30f, 0.75f, 1f, 0.85f);
    public Color jointColor = new(1f, 1f, 1f, 0.95f);
    public Color selectedColor = new(1f, 0.62f, 0.2f, 1f);

    protected override void LateUpdate()
    {
        overlay.Clear();
        var p = poser;
        if (!EngineObject.Exists(p) || !p.enabled || p.target == null || !EngineObject.Exists(p.camera)) return;
        var cam = p.camera;
        foreach (var t in p.target.transform.SelfAndDescendants())
        {
            // A line stands for turning its parent; a joint whose parent is the model's own holder has none.
            if (!t.gameObject.activeInHierarchy || t.parent == null || t.parent.parent == null) continue;
            if (t.gameObject.GetComponent<Renderer>() != null) continue;
            if (!OnScreen(cam, t.position, out var a) || !OnScreen(cam, t.parent.position, out var b)) continue;
            bool selected = p.selectedActive == t.parent && Stampwell.Engine.Input.Input.GetMouseButton(0);
            overlay.AddLine(a, b, selected ? selectedColor : lineColor);
            overlay.AddDot(a, 3.5f, jointColor);
        }
    }

    static bool OnScreen(Camera cam, Vector3 world, out Vector2 screen)
    {
        var s = cam.WorldToScreenPoint(world);
        screen = new Vector2(s.X, s.Y);
        return s.Z > 0;
    }
}
