using System.Numerics;
using Stampwell.Engine.Animation;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// Keeps the shown model fitted into the 3D view: when the window or the free part of it (the
/// <see cref="ViewArea"/>) changes shape, the model is scaled about its pivot so that it fits again
/// as the camera sees it, and <see cref="Frame"/> (keys F and Home) brings the camera back to its
/// home distance, without pan, and fits the model into the view from there. The view direction
/// stays as the user turned it. While a clip plays, the model is fitted with every pose of the
/// clip (sampled over its length), so that what moves stays in view; a clip that starts playing
/// fits it so.
/// </summary>
public class ModelFraming : Behaviour
{
    public ObsCamera orbit = null!;
    public ViewArea area = null!;

    Camera cam = null!;
    float homeDistance;
    (int w, int h, RectF area) seen;
    GameObject? seenModel;
    (ClipPlayer? player, int clip, bool playing) seenClip;

    /// <summary>How many poses, spread evenly over a clip, its extent is taken from (besides the poses at its keys).</summary>
    public const int ClipSamples = 48;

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
        var clip = ClipState(model);
        // A model that was just loaded was fitted for the view as it is (a clip playing from the
        // start is fitted on the next frame).
        if (model != seenModel) { seenModel = model; seen = now; seenClip = default; return; }
        bool started = clip.playing && clip != seenClip;
        seenClip = clip;
        if (now == seen && !started) return;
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

    static (ClipPlayer? player, int clip, bool playing) ClipState(GameObject? model) =>
        model != null && model.GetComponent<ClipPlayer>() is { } p ? (p, p.clipIndex, p.isPlaying) : default;

    /// <summary>
    /// Scales the model about its pivot so that it fits the view as the camera sees it now (while a
    /// clip plays: with every pose of the clip); false when it cannot tell.
    /// </summary>
    public bool Refit()
    {
        var model = Model;
        if (model == null) return false;
        var pivot = model.transform.parent!;
        var centre = pivot.position;
        var offsets = ShownPoints(model).Select(p => p - centre).ToList();
        var s = SkinLoader.ViewFit(cam, offsets, centre);
        if (s is not { } k || !float.IsFinite(k) || k <= 0) return false;
        pivot.localScale *= k;
        // Posed skins collide with what they show: bake them again at the new size.
        if (EngineObject.Exists(vm.poser)) vm.poser.RefreshMeshes();
        return true;
    }

    /// <summary>
    /// The world points the model draws: as it stands, and while a clip plays in every pose sampled
    /// over the clip (at its keys and at <see cref="ClipSamples"/> even steps); the pose it showed is put back.
    /// </summary>
    static List<Vector3> ShownPoints(GameObject model)
    {
        var renderers = model.GetComponentsInChildren<Renderer>();
        var points = SkinLoader.DrawnPoints(renderers).ToList();
        if (model.GetComponent<ClipPlayer>() is not { isPlaying: true, current: { } clip } player || !(clip.duration > 0)) return points;
        var times = Enumerable.Range(0, ClipSamples + 1).Select(i => clip.duration * i / ClipSamples)
            .Concat(clip.channels.SelectMany(KeyTimes)).Distinct().ToList();
        foreach (var t in times)
        {
            clip.Sample(t);
            points.AddRange(SkinLoader.DrawnPoints(renderers));
        }
        clip.Sample(player.time);
        return points;
    }

    static IEnumerable<float> KeyTimes(KeyedChannel c)
    {
        for (int k = 0; k < c.keyCount; k++) yield return c.KeyTime(k);
    }
}
