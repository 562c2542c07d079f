using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>Prepares a loaded model for painting: origin, mesh colliders, the poser, and the fit to the view.</summary>
public class SkinLoader : vm
{
    /// <summary>Puts the model at the origin, makes its parts paintable, attaches the poser to a skinned model and gives static meshes colliders.</summary>
    public static void InitModel(GameObject go)
    {
        Place(go);
        // Before the poser bakes its colliders, so that they carry the made coordinates.
        PaintableParts.Prepare(go);
        Finish(go);
    }

    /// <summary>
    /// <see cref="InitModel"/> with the parts made paintable on a worker thread (<see cref="PaintableParts.PrepareAsync"/>),
    /// frames going on meanwhile. <paramref name="meanwhile"/> runs once the model stands at the
    /// origin and its preparation is under way (the caller fits it to the view, so that it is seen
    /// while it is prepared). A model destroyed meanwhile gets no poser and no colliders.
    /// </summary>
    public static async Task InitModelAsync(GameObject go, Action? meanwhile = null)
    {
        Place(go);
        var preparing = PaintableParts.PrepareAsync(go);
        meanwhile?.Invoke();
        await preparing;
        if (!EngineObject.Exists(go)) return;
        Finish(go);
    }

    static void Place(GameObject go)
    {
        if (go == null) throw new ArgumentNullException(nameof(go), "There is no model object to prepare.");
        go.transform.position = Vector3.Zero;
    }

    static void Finish(GameObject go)
    {
        if (go.GetComponentsInChildren<SkinnedMeshRenderer>().Length > 0) Poser.Attach(go);
        foreach (var f in go.GetComponentsInChildren<MeshFilter>())
        {
            var mesh = f.sharedMesh ?? throw new InvalidOperationException($"The mesh filter on {f.gameObject.name} has no mesh.");
            if (mesh.vertexCount > 4) f.gameObject.AddComponent<MeshCollider>().sharedMesh = mesh;
        }
    }

    /// <summary>Room left on every side of a fitted model, as a fraction of the view's shorter side.</summary>
    public const float FitMargin = 0.06f;

    /// <summary>
    /// Scales the model to fit the view (or a custom size), places it five units in front of the
    /// origin and hangs it under a new pivot object named "center". Without a custom size the
    /// model is fitted whole, with a margin, into the part of the window where the main camera's
    /// view is seen (its <see cref="ViewArea"/>, else the whole window), as that camera sees it.
    /// </summary>
    public static GameObject CenterObject(GameObject targetObject, Vector2? customScale = null) =>
        CenterObject(targetObject, customScale, Quaternion.Identity);

    /// <summary>
    /// As <see cref="CenterObject(GameObject, Vector2?)"/>, fitting the model as it will be shown:
    /// turned by <paramref name="viewTurn"/> about the pivot, which the caller then turns so.
    /// </summary>
    public static GameObject CenterObject(GameObject targetObject, Vector2? customScale, Quaternion viewTurn)
    {
        var renderers = targetObject.GetComponentsInChildren<Renderer>();
        var b = ext.GetBounds(renderers);
        var c = b.center;
        var sz = b.size;
        float s;
        if (customScale is { } cs) s = SizeFit(sz, cs.X, cs.Y);
        else
        {
            var cam = Camera.main ?? throw new InvalidOperationException("Fitting a model to the view needs a main camera.");
            var offsets = DrawnPoints(renderers).Select(p => Vector3.Transform(p - c, viewTurn));
            s = ViewFit(cam, offsets, Pivot) ?? SizeFit(sz, ViewWidthAtFive(cam), ViewHeightAtFive(cam));
        }
        if (float.IsInfinity(s) || float.IsNaN(s))
        {
            // Nothing to measure (no enabled renderer): keep the model's own size instead of losing it.
            Debug.LogWarning($"CenterObject: {targetObject.name} has no visible bounds, keeping scale 1");
            s = 1f;
        }
        targetObject.transform.position = -c * s;
        targetObject.transform.position += Vector3.UnitZ * 5f;
        targetObject.transform.localScale = new Vector3(s, s, s);
        var pivot = new GameObject("center");
        pivot.transform.position = Pivot;
        targetObject.transform.SetParent(pivot.transform, true);
        return pivot;
    }

    /// <summary>Where every prepared model's pivot stands.</summary>
    public static readonly Vector3 Pivot = new(0, 0, 5);

    static float ViewHeightAtFive(Camera cam) => 10f * MathF.Tan(cam.fieldOfView * 0.5f * 0.017453292f);
    static float ViewWidthAtFive(Camera cam) => ViewHeightAtFive(cam) * cam.aspect;

    /// <summary>The scale that makes the largest extent of a box the smaller of w and h.</summary>
    static float SizeFit(Vector3 sz, float w, float h) => new[] { w / sz.X, w / sz.Y, w / sz.Z, h / sz.X, h / sz.Y, h / sz.Z }.Min();

    /// <summary>
    /// The world positions of what the enabled renderers draw: mesh vertices through their
    /// objects' transforms (nested nodes included), skinned meshes in the pose they are drawn in,
    /// the corners of the bounds of anything else.
    /// </summary>
    internal static IEnumerable<Vector3> DrawnPoints(IEnumerable<Renderer> renderers)
    {
        foreach (var r in renderers)
        {
            if (!r.enabled) continue;
            var m = r.transform.localToWorldMatrix;
            if (r is SkinnedMeshRenderer smr && smr.sharedMesh != null)
            {
                foreach (var v in smr.Skin().positions) yield return Vector3.Transform(v, m);
            }
            else if (r is MeshRenderer && r.gameObject.GetComponent<MeshFilter>()?.sharedMesh is { } mesh)
            {
                foreach (var v in mesh.vertices) yield return Vector3.Transform(v, m);
            }
            else
            {
                var b = r.bounds;
                for (int i = 0; i < 8; i++)
                    yield return b.center + new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * b.extents;
            }
        }
    }

    /// <summary>
    /// The largest scale s at which the points pivot + s · offset all lie in front of the camera
    /// and inside its view area shrunk by the margin. The projection is linear in clip space, so
    /// each side of the area (a plane there) bounds s for each point exactly. Null when the pivot
    /// itself is not inside (the camera looks elsewhere); +infinity when there is nothing to fit.
    /// </summary>
    internal static float? ViewFit(Camera cam, IEnumerable<Vector3> offsets, Vector3 pivot)
    {
        int w = cam.pixelWidth, h = cam.pixelHeight;
        var area = cam.GetComponent<ViewArea>() is { } va && va.isActiveAndEnabled ? va.PixelRect(w, h) : new RectF(0, 0, w, h);
        float margin = FitMargin * MathF.Min(area.width, area.height);
        float x0 = (area.x + margin) / w * 2 - 1, x1 = (area.x + area.width - margin) / w * 2 - 1;
        float y0 = (area.y + margin) / h * 2 - 1, y1 = (area.y + area.height - margin) / h * 2 - 1;
        if (x1 <= x0 || y1 <= y0) return null;
        var vp = cam.worldToCameraMatrix * cam.projectionMatrix;
        var at = Vector4.Transform(new Vector4(pivot, 1), vp);
        // Each plane keeps k · clip ≤ 0: the four sides of the area, and the near plane (depth ≥ 0).
        var planes = new[] { new Vector4(1, 0, 0, -x1), new Vector4(-1, 0, 0, x0), new Vector4(0, 1, 0, -y1), new Vector4(0, -1, 0, y0), new Vector4(0, 0, -1, 0) };
        var g = new float[planes.Length];
        for (int i = 0; i < planes.Length; i++)
        {
            g[i] = Vector4.Dot(planes[i], at);
            if (g[i] >= 0) return null;
        }
        float best = float.PositiveInfinity;
        foreach (var q in offsets)
        {
            // the clip position of pivot + s · q is at + s · (q, 0) · vp
            var d = Vector4.Transform(new Vector4(q, 0), vp);
            for (int i = 0; i < planes.Length; i++)
            {
                float reach = Vector4.Dot(planes[i], d);
                if (reach > 0) best = MathF.Min(best, -g[i] / reach);
            }
        }
        return best;
    }
}
