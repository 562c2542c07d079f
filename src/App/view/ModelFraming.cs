using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// Keeps the shown model fitted into the 3D view: when the window or the free part of it (the
/// <see cref="ViewArea"/>) changes shape, the model is scaled about its pivot so that it fits again
/// as the camera sees it, and <see cref="Frame"/> (keys F and Home) brings the camera back to its
/// home distance, without pan, and fits the model into the view from there. The view direction
/// stays as the user turned it.
/// </summary>
public class ModelFraming : Behaviour
{
    public ObsCamera orbit = null!;
    public ViewArea area = null!;

    Camera cam = null!;
    float homeDistance;
    (int w, int h, RectF area) seen;
    GameObject? seenModel;

    protected override void Start()
    {
        cam = gameObject.GetComponent<Camera>() ?? throw new InvalidOperationException("ModelFraming needs a camera on its object.");
        homeDistance = orbit.distance;
        seen = Shape();
    }

    (int, int, RectF) Shape() => (Screen.width, Screen.height, area.pixelRect);

    /// <summary>The model on show, or none.</summary>
    static GameObject? Model => EngineObject.Exists(vm.loadSave) && EngineObject.Exists(vm.loadSave.target) && vm.loadSave.target.transform.parent != null ? vm.loadSave.target : null;

    protected override void LateUpdate()
    {
        var now = Shape();
        var model = Model;
        // A model that was just loaded was fitted for the view as it is.
        if (model != seenModel) { seenModel = model; seen = now; return; }
        if (now == seen) return;
        seen = now;
        Refit();
    }

    /// <summary>The camera at its home distance, not panned, turned as it is; the model fitted into the view.</summary>
    public void Frame()
    {
        if (!EngineObject.Exists(orbit.target)) return;
        orbit.camX = orbit.camY = 0;
        orbit.distance = orbit.smoothdist = homeDistance;
        orbit.velocityX = orbit.velocityY = 0;
        var rotation = orbit.toRotation ?? transform.rotation;
        orbit.position = Vector3.Transform(new Vector3(0, 0, -homeDistance), rotation) + orbit.target.transform.position;
        transform.rotation = rotation;
        transform.position = new Vector3(orbit.position.X, MathF.Max(orbit.position.Y, orbit.groundHitPos), orbit.position.Z);
        Refit();
    }

    /// <summary>Scales the model about its pivot so that it fits the view as the camera sees it now; false when it cannot tell.</summary>
    public bool Refit()
    {
        var model = Model;
        if (model == null) return false;
        var pivot = model.transform.parent!;
        var centre = pivot.position;
        var offsets = SkinLoader.DrawnPoints(model.GetComponentsInChildren<Renderer>()).Select(p => p - centre).ToList();
        var s = SkinLoader.ViewFit(cam, offsets, centre);
        if (s is not { } k || !float.IsFinite(k) || k <= 0) return false;
        pivot.localScale *= k;
        // Posed skins collide with what they show: bake them again at the new size.
        if (EngineObject.Exists(vm.poser)) vm.poser.RefreshMeshes();
        return true;
    }
}
