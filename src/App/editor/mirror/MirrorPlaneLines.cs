using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// While mirrored painting is on, draws the symmetry plane over the view: the outline of the
/// plane's cut through the model's bounds and its middle lines, thin and translucent.
/// </summary>
public sealed class MirrorPlaneLines : Behaviour
{
    public LevelEditor editor = null!;
    public LineOverlay overlay = null!;
    /// <summary>The interface's canvas, whose scale the lines take; none: the width is pixels.</summary>
    public CanvasScaler? scaler;
    public Color edgeColor = new(0.55f, 0.85f, 1f, 0.7f);
    public Color middleColor = new(0.55f, 0.85f, 1f, 0.3f);

    readonly List<MeshCollider> colliders = new();
    // Kept between frames, so that a frame with the plane shown allocates nothing.
    readonly Vector3[] corners = new Vector3[4];
    readonly Vector2[] onScreen = new Vector2[4];

    protected override void LateUpdate()
    {
        overlay.Clear();
        var plane = editor.mirror;
        if (!plane.on || plane.modelTransform is not { } model || !EngineObject.Exists(editor.sceneCamera)) return;
        if (!Corners(model, plane.normal, corners)) return;
        float k = scaler != null && EngineObject.Exists(scaler) ? MathF.Max(1f, scaler.ScaleFactor(Screen.width, Screen.height)) : 1f;
        overlay.width = 1.5f * k;
        var cam = editor.sceneCamera;
        var s = onScreen;
        for (int i = 0; i < 4; i++)
        {
            var p = cam.WorldToScreenPoint(corners[i]);
            if (p.Z <= 0) return;
            s[i] = new Vector2(p.X, p.Y);
        }
        for (int i = 0; i < 4; i++) overlay.AddLine(s[i], s[(i + 1) % 4], edgeColor);
        overlay.AddLine((s[0] + s[1]) / 2, (s[2] + s[3]) / 2, middleColor);
        overlay.AddLine((s[1] + s[2]) / 2, (s[3] + s[0]) / 2, middleColor);
    }

    /// <summary>The plane's rectangle across the model's bounds (in its own space), as four world points into <paramref name="c"/>; false without colliders.</summary>
    bool Corners(Transform model, Vector3 normal, Vector3[] c)
    {
        if (LocalBounds(model) is not var (min, max)) return false;
        var n = Vector3.Normalize(normal);
        // Two directions in the plane: the model's up (or forward) and the one across both.
        var up = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        var a = Vector3.Normalize(up - Vector3.Dot(up, n) * n);
        var b = Vector3.Cross(n, a);
        var centre = (min + max) / 2;
        centre -= Vector3.Dot(centre, n) * n;
        var half = (max - min) / 2 * 1.08f;
        float ha = Vector3.Dot(half, Abs(a)), hb = Vector3.Dot(half, Abs(b));
        var world = model.localToWorldMatrix;
        c[0] = Vector3.Transform(centre - a * ha - b * hb, world);
        c[1] = Vector3.Transform(centre + a * ha - b * hb, world);
        c[2] = Vector3.Transform(centre + a * ha + b * hb, world);
        c[3] = Vector3.Transform(centre - a * ha + b * hb, world);
        return true;
    }

    // The model's bounds in its own space, worked out again only when the model or its parts' meshes changed.
    Transform? boundsOf;
    int boundsVersion;
    (Vector3 min, Vector3 max)? bounds;

    (Vector3 min, Vector3 max)? LocalBounds(Transform model)
    {
        model.gameObject.GetComponentsInChildren(colliders);
        int version = colliders.Count;
        foreach (var mc in colliders) version = version * 31 + (mc.sharedMesh?.version ?? 0);
        if (boundsOf != model || boundsVersion != version)
        {
            boundsOf = model;
            boundsVersion = version;
            bounds = Measure(model);
        }
        colliders.Clear();
        return bounds;
    }

    (Vector3 min, Vector3 max)? Measure(Transform model)
    {
        var toLocal = Matrix4x4.Invert(model.localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var mc in colliders)
        {
            if (mc.sharedMesh is not { } mesh) continue;
            var m = mc.transform.localToWorldMatrix * toLocal;
            foreach (var v in mesh.VerticesView)
            {
                var l = Vector3.Transform(v, m);
                min = Vector3.Min(min, l);
                max = Vector3.Max(max, l);
            }
        }
        return min.X <= max.X ? (min, max) : null;
    }

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
