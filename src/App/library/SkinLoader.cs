using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>Prepares a loaded model for painting: origin, mesh colliders, the poser, and the fit to the view.</summary>
public class SkinLoader : vm
{
    /// <summary>Puts the model at the origin, attaches the poser to a skinned model and gives static meshes colliders.</summary>
    public static void InitModel(GameObject go)
    {
        if (go == null) throw new ArgumentNullException(nameof(go), "There is no model object to prepare.");
        go.transform.position = Vector3.Zero;
        if (go.GetComponentsInChildren<SkinnedMeshRenderer>().Length > 0) Poser.Attach(go);
        foreach (var f in go.GetComponentsInChildren<MeshFilter>())
        {
            var mesh = f.sharedMesh ?? throw new InvalidOperationException($"The mesh filter on {f.gameObject.name} has no mesh.");
            if (mesh.vertexCount > 4) f.gameObject.AddComponent<MeshCollider>().sharedMesh = mesh;
        }
    }

    /// <summary>
    /// Scales the model to fit the camera's view (or a custom size), places it five units in front of
    /// the origin and hangs it under a new pivot object named "center".
    /// </summary>
    public static GameObject CenterObject(GameObject targetObject, Vector2? customScale = null)
    {
        var b = ext.GetBounds(targetObject.GetComponentsInChildren<Renderer>());
        var c = b.center;
        var sz = b.size;
        float w, h;
        if (customScale is { } cs) { w = cs.X; h = cs.Y; }
        else
        {
            var cam = Camera.main ?? throw new InvalidOperationException("Fitting a model to the view needs a main camera.");
            h = 10f * MathF.Tan(cam.fieldOfView * 0.5f * 0.017453292f);
            w = h * cam.aspect;
        }
        float s = new[] { w / sz.X, w / sz.Y, w / sz.Z, h / sz.X, h / sz.Y, h / sz.Z }.Min();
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
        pivot.transform.position = new Vector3(0, 0, 5);
        targetObject.transform.SetParent(pivot.transform, true);
        return pivot;
    }
}
