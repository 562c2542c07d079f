using System.Numerics;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Input;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// Poses a skinned model by dragging its bones: a press near a bone line picks the line's parent
/// joint, and the drag turns that joint about the view axis by the angle swept around it.
/// </summary>
public class Poser : vm
{
    public Camera camera = null!;
    public GameObject? target;
    public Transform? selectedActive;
    public Vector3 fromVector2;
    public float distance;
    public Quaternion oldRot = Quaternion.Identity;

    /// <summary>Adds a poser to a model that has a skinned mesh, registers it and switches the editor to posing.</summary>
    public static Poser Attach(GameObject go)
    {
        var p = go.AddComponent<Poser>();
        poser = p;
        if (EngineObject.Exists(LevelEditor)) LevelEditor.tool = App.LevelEditor.Tool.Pose;
        return p;
    }

    protected override void Awake()
    {
        if (target == null) target = gameObject;
        camera = Camera.main ?? throw new InvalidOperationException("The poser needs a main camera.");
        RefreshMeshes();
    }

    protected override void LateUpdate()
    {
        if (Input.touchCount > 1 || IsPointerOverUI) return;
        var m = Input.mousePosition;
        if (Input.GetMouseButtonUp(0)) RefreshMeshes();
        // The pointer is placed at the depth of the touched surface. The ray starts on the near plane and
        // runs slanted away from the centre of the view, so its length overshoots that depth; a joint
        // under the pointer would then no longer count as under it.
        if (Input.GetMouseButtonDown(0) && Physics.Raycast(camera.ScreenPointToRay(new Vector3(m.X, m.Y, 0)), out var hit))
            distance = camera.WorldToViewportPoint(hit.point).Z;
        var point = GetPoint();
        var chosen = ext.SelectMin(Candidates(), a => Score(a, point)) ?? target!.transform;
        if (Input.GetMouseButtonDown(0)) selectedActive = chosen.parent;
        if (!Input.GetMouseButton(0) || !App.LevelEditor.lockCam) return;
        if (selectedActive == null) return;
        var v = GetFromVector2(selectedActive);
        if (Input.GetMouseButtonDown(0))
        {
            fromVector2 = v;
            oldRot = selectedActive.rotation;
        }
        selectedActive.rotation = oldRot;
        var a = new Vector2(fromVector2.X, fromVector2.Y);
        var b = new Vector2(v.X, v.Y);
        float theta = Angle(a, b);
        float c = fromVector2.X * v.Y - fromVector2.Y * v.X;
        selectedActive.RotateAround(selectedActive.position, camera.transform.forward, c > 0 ? theta : -theta);
        // A save of a model read from glTF writes this joint's rotation as posed now.
        GltfSource.Of(target)?.NotePose(selectedActive);
    }

    /// <summary>Every active transform under the target, itself included, parents before children.</summary>
    IEnumerable<Transform> Candidates()
    {
        foreach (var t in target!.transform.SelfAndDescendants())
            if (t.gameObject.activeInHierarchy) yield return t;
    }

    /// <summary>
    /// The bone line that a press at a screen point would take (its parent is the joint that would
    /// turn), chosen as the press chooses it; the pointer's depth is that of the surface under the
    /// point, or the last press's where there is none. For showing it before the press.
    /// </summary>
    public Transform? LineAt(Vector2 screen)
    {
        if (target == null || !EngineObject.Exists(camera)) return null;
        float depth = distance;
        if (Physics.Raycast(camera.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0)), out var hit))
            depth = camera.WorldToViewportPoint(hit.point).Z;
        var point = camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, depth));
        return ext.SelectMin(Candidates(), a => Score(a, point)) ?? target.transform;
    }

    float Score(Transform a, Vector3 point)
    {
        if (a.parent == null || a.parent.parent == null) return 9999;
        // The pointer's point against the joint's, in viewport coordinates (GetFromVector2 for that point).
        var w = camera.WorldToViewportPoint(point) - camera.WorldToViewportPoint(a.parent.position);
        if (ZeroZ(w, 0.1f).Length() < 0.03f) return 9999;
        return DistancePointLine(point, a.position, a.parent.position, true);
    }

    /// <summary>Unsigned angle in degrees between two 2D vectors; 0 when either has no length.</summary>
    static float Angle(Vector2 a, Vector2 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0;
        return MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / d, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>Bakes every skinned mesh under the target into its mesh collider.</summary>
    public void RefreshMeshes()
    {
        if (target == null) return;
        foreach (var smr in target.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            var t = smr.transform;
            if (t.parent != null)
            {
                var s = t.parent.lossyScale;
                t.localScale = new Vector3(1 / s.X, 1 / s.Y, 1 / s.Z);
            }
            var mc = ext.Component<MeshCollider>(smr.gameObject);
            var mesh = mc.sharedMesh ?? new Mesh { name = smr.gameObject.name + " (baked)" };
            smr.BakeMesh(mesh);
            mc.sharedMesh = mesh;
        }
    }

    /// <summary>The scene point under the pointer at the depth of the last press's hit.</summary>
    public Vector3 GetPoint()
    {
        var m = Input.mousePosition;
        return camera.ScreenToWorldPoint(new Vector3(m.X, m.Y, distance));
    }

    public Vector3 GetFromVector2(Transform active) =>
        camera.WorldToViewportPoint(GetPoint()) - camera.WorldToViewportPoint(active.position);

    public static float DistancePointLine(Vector3 point, Vector3 lineStart, Vector3 lineEnd, bool clamp) =>
        (ProjectPointLine(point, lineStart, lineEnd, clamp) - point).Length();

    public static Vector3 ProjectPointLine(Vector3 point, Vector3 lineStart, Vector3 lineEnd, bool clamp) =>
        ProjectPointLine(point, lineStart, lineEnd, clamp, out _);

    public static Vector3 ProjectPointLine(Vector3 point, Vector3 lineStart, Vector3 lineEnd, bool clamp, out bool clamped)
    {
        clamped = false;
        var r = point - lineStart;
        var dir = lineEnd - lineStart;
        float len = dir.Length();
        if (len > 0.000001f) dir /= len;
        float t = Vector3.Dot(dir, r);
        if (clamp)
        {
            float t2 = Math.Clamp(t, 0f, len);
            clamped = t != t2;
            t = t2;
        }
        return lineStart + dir * t;
    }
}
