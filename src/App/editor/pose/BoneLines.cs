using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// While the pose tool is on, draws the model's bone lines (each joint to its parent) and joints
/// over the view, so the user sees what there is to grab; before a press, the line a press there
/// would take and the joint it would turn are lit under the pointer. Lines and joints grow with the
/// interface (<see cref="scaler"/>) above its reference size, so that they stay as easy to see on a
/// large screen; below it they keep their reference size, times the desktop's interface scale.
/// </summary>
public class BoneLines : vm
{
    /// <summary>Line width and joint radii at the interface's reference size (pixels at interface scale 1).</summary>
    public const float LineWidth = 2.5f, JointRadius = 3.5f, LitJointRadius = 7f;

    public LineOverlay overlay = null!;
    /// <summary>The interface's canvas, whose scale the lines and joints take; none: the sizes are pixels.</summary>
    public CanvasScaler? scaler;
    public Color lineColor = new(0.30f, 0.75f, 1f, 0.85f);
    public Color jointColor = new(1f, 1f, 1f, 0.95f);
    public Color selectedColor = new(1f, 0.62f, 0.2f, 1f);
    public Color hoverColor = new(1f, 0.85f, 0.3f, 1f);

    /// <summary>The bone line a press would take now (its parent is the joint it would turn), while one is lit.</summary>
    public Transform? hovered { get; private set; }

    protected override void LateUpdate()
    {
        overlay.Clear();
        hovered = null;
        var p = poser;
        if (!EngineObject.Exists(p) || !p.enabled || p.target == null || !EngineObject.Exists(p.camera)) return;
        var cam = p.camera;
        // Never thinner than at the reference size: on a small window they would go hairline thin.
        float least = Screen.interfaceScale;
        float k = scaler != null && EngineObject.Exists(scaler) ? MathF.Max(least, scaler.ScaleFactor(Screen.width, Screen.height, least)) : least;
        overlay.width = LineWidth * k;
        hovered = Hovered(p);
        foreach (var t in p.target.transform.SelfAndDescendants())
        {
            // A line stands for turning its parent; a joint whose parent is the model's own holder has none.
            if (!t.gameObject.activeInHierarchy || t.parent == null || t.parent.parent == null) continue;
            if (t.gameObject.GetComponent<Renderer>() != null) continue;
            if (!OnScreen(cam, t.position, out var a) || !OnScreen(cam, t.parent.position, out var b)) continue;
            bool selected = p.selectedActive == t.parent && Stampwell.Engine.Input.Input.GetMouseButton(0);
            bool lit = t == hovered;
            overlay.AddLine(a, b, selected ? selectedColor : lit ? hoverColor : lineColor);
            overlay.AddDot(a, JointRadius * k, jointColor);
            if (lit) overlay.AddDot(b, LitJointRadius * k, hoverColor);
        }
    }

    /// <summary>The line a press at the pointer would take: only while no button is held and the pointer is over the 3D view.</summary>
    static Transform? Hovered(Poser p)
    {
        if (Stampwell.Engine.Input.Input.GetMouseButton(0)) return null;
        var es = Stampwell.Engine.UI.EventSystem.current;
        if (es != null && es.IsPointerOverGameObject(-1)) return null;
        var m = Stampwell.Engine.Input.Input.mousePosition;
        // A press turns a joint only when it lands on the model (as the painting editor tests it); beside it, it orbits.
        if (!Stampwell.Engine.Physics.Physics.Raycast(p.camera.ScreenPointToRay(new Vector3(m.X, m.Y, 0)), out var hit, 200f)
            || hit.collider is not Stampwell.Engine.Physics.MeshCollider { sharedMesh: { } mesh } || !mesh.HasUV(0)) return null;
        var line = p.LineAt(m);
        // A line whose joint is the model's holder (the last resort of the choice) is not drawn.
        return line != null && line.parent != null && line.parent.parent != null ? line : null;
    }

    static bool OnScreen(Camera cam, Vector3 world, out Vector2 screen)
    {
        var s = cam.WorldToScreenPoint(world);
        screen = new Vector2(s.X, s.Y);
        return s.Z > 0;
    }
}
