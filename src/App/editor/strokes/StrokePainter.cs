using System.Numerics;
using System.Runtime.CompilerServices;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// Paints the strokes of the brush and the eraser on the GPU. A stroke is a row of dabs along the
/// pointer's path, spaced at a share of the brush's size and filled in between the pointer's samples;
/// each dab is cast onto the active part like the live decal (<see cref="DecalProjector.Lay"/>), so it
/// continues across the texture's seams and leaves back faces alone. The dabs go into the stroke's
/// mask (a render target as large as the paint canvas) keeping the larger coverage of each texel, so
/// that they do not build up; the canvas shows the mask once over the picture the stroke started
/// from, at the stroke's opacity: the picker's colour for the brush, for the eraser what the part
/// showed when the model was opened (its own picture in its own colour). Nothing is read back while
/// the stroke goes on; at its end the canvas is committed like a decal, one step of the history.
/// </summary>
public sealed class StrokePainter
{
    /// <summary>Where the mask's scene sits beside the canvas scene, out of the canvas camera's view.</summary>
    static readonly Vector3 MaskScene = new(-3, 0, 0);

    readonly LevelEditor editor;
    readonly StrokeTip tips = new();
    // The dabs cast since the mask was last drawn.
    readonly ProjectedDecal pending = new();
    readonly ConditionalWeakTable<Renderer, Original> originals = new();
    GameObject? lastModel;

    RenderTexture? mask;
    Camera? maskCamera;
    Mesh? dabMesh;
    Material? dabMaterial;
    GameObject? pictureQuad;
    GameObject? composite;

    BrushSettings settings = new();
    bool erasing;
    Renderer? part;
    MeshCollider? collider;
    (Texture texture, Vector2 min, Vector2 max, float aspect) tip;
    Vector2 last;
    float carried;
    Vector2 coveredMin, coveredMax;

    /// <summary>What a part showed when its model was opened: its picture and its colour.</summary>
    sealed record Original(Texture? picture, Color colour);

    public StrokePainter(LevelEditor editor) => this.editor = editor;

    /// <summary>Grows whenever what the stroke shows on the paint canvas changed.</summary>
    public int version { get; private set; }

    /// <summary>Whether a stroke is under way (from its press to its release).</summary>
    public bool painting { get; private set; }

    /// <summary>The dabs the stroke under way (or the last) has cast.</summary>
    public int dabs { get; private set; }

    /// <summary>The history's name for the stroke being committed; none when no stroke is.</summary>
    public string? stepName => painting ? (erasing ? "erase" : "brush stroke") : null;

    /// <summary>Whether the paint canvas shows the stroke; a commit's picture of what was there before hides it for a moment.</summary>
    public bool shown
    {
        get => composite != null && composite.activeSelf;
        set
        {
            if (composite == null || composite.activeSelf == value) return;
            composite.SetActive(value);
            version++;
        }
    }

    /// <summary>
    /// Notes what the parts of a newly opened model show (each frame; only a new model is looked at):
    /// the eraser paints that back.
    /// </summary>
    public void NoticeModel()
    {
        var model = EngineObject.Exists(vm.loadSave) && EngineObject.Exists(vm.loadSave.target) ? vm.loadSave.target : null;
        if (model == null || model == lastModel) return;
        lastModel = model;
        foreach (var r in model.GetComponentsInChildren<Renderer>(true))
            if (r.sharedMaterial is { } m) originals.AddOrUpdate(r, new Original(m.mainTexture, m.color));
    }

    /// <summary>
    /// Starts a stroke at a press on a paintable part (made the active part; a live decal shown is
    /// committed first). False, painting nothing, when the press found no paintable surface.
    /// </summary>
    public bool Begin(ToolPointer p, BrushSettings s, bool erase)
    {
        End();
        if (!p.found || p.hit.collider is not MeshCollider mc || mc.gameObject.GetComponent<Renderer>() is not { } r || editor.paint is not { } paint) return false;
        CommitLiveDecal();
        if (r != editor.renderer)
        {
            editor.projector.Release(r);
            paint.Activate(r);
        }
        settings = s.Clamped();
        erasing = erase;
        part = r;
        collider = mc;
        tip = tips.For(settings, editor.decalKind == DecalKind.Picture ? editor.Decal : null);
        StartMask(r);
        painting = true;
        dabs = 0;
        coveredMin = new Vector2(float.PositiveInfinity);
        coveredMax = new Vector2(float.NegativeInfinity);
        last = p.screen;
        carried = 0;
        if (Cast(p.hit) is { } dab) Stamp(dab);
        Flush();
        return true;
    }

    /// <summary>A frame of the drag: dabs every spacing along the way from the last sample to the pointer.</summary>
    public void Continue(Vector2 screen)
    {
        if (!painting) return;
        var d = screen - last;
        float length = d.Length();
        float step = MathF.Max(1, settings.size * settings.spacing);
        float t = step - carried;
        for (; t <= length; t += step)
            if (DabAt(last + d * (t / length)) is { } dab) Stamp(dab);
        carried = length - (t - step);
        last = screen;
        Flush();
    }

    /// <summary>Ends the stroke: commits what it painted (one step of the history) and takes the mask off the canvas.</summary>
    public void End()
    {
        if (!painting) return;
        Flush();
        if (dabs > 0 && coveredMax.X > coveredMin.X) editor.PasteDecal();
        painting = false;
        shown = false;
        part = null;
        collider = null;
    }

    /// <summary>
    /// The canvas pixels (y from the bottom) the stroke under way covers, with the commit's margin;
    /// none when it covers nothing.
    /// </summary>
    public RectF? CoveredPixels()
    {
        if (!painting || !(coveredMax.X > coveredMin.X && coveredMax.Y > coveredMin.Y)) return null;
        var c = editor.canvasTexture;
        return CanvasCommit.CoveredPixels(new RectF(coveredMin.X, coveredMin.Y, coveredMax.X - coveredMin.X, coveredMax.Y - coveredMin.Y), c.width, c.height);
    }

    /// <summary>
    /// Casts one dab of the stroke under way onto the active part: every dab goes through here, as a
    /// <see cref="DabProjection"/> (a mirrored one too). It shows once the mask is next drawn (<see cref="Flush"/>).
    /// </summary>
    public void Stamp(in DabProjection dab)
    {
        if (!painting || !EngineObject.Exists(part) || collider?.sharedMesh == null || editor.paint is not { } paint) return;
        editor.projector.Lay(pending, part, collider, paint.slots, dab.frame, tip.min, tip.max, dab.side);
        dabs++;
    }

    /// <summary>The dab of the stroke under way at a screen point (pixels, origin bottom-left): none off the model's paintable surface.</summary>
    public DabProjection? DabAt(Vector2 screen)
    {
        var cam = editor.sceneCamera;
        if (!Physics.Raycast(cam.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0)), out var hit, 200f)) return null;
        return Cast(hit);
    }

    /// <summary>The dab of the stroke under way seeded by a hit on a paintable surface (see <see cref="DabProjection"/>).</summary>
    public DabProjection? Cast(RaycastHit hit) => Cast(hit, settings.size, tip.aspect);

    /// <summary>
    /// The dab seeded by a hit on a paintable surface, laid out from the view: <paramref name="size"/>
    /// screen pixels across at the touch, its tip <paramref name="aspect"/> (width over height) as wide as that at most.
    /// </summary>
    public DabProjection? Cast(RaycastHit hit, float size, float aspect)
    {
        if (hit.collider is not MeshCollider { sharedMesh: { } mesh } || !mesh.HasUV(0)) return null;
        var cam = editor.sceneCamera;
        var ray = hit.point - cam.transform.position;
        var n = hit.normal.LengthSquared() > 0 ? Vector3.Normalize(hit.normal) : -Vector3.Normalize(ray);
        if (Vector3.Dot(n, ray) > 0) n = -n;
        float across = size * WorldPerPixel(cam, hit.point);
        var camUp = cam.transform.up;
        var u = camUp - Vector3.Dot(camUp, n) * n;
        if (u.LengthSquared() < 0.01f) u = cam.transform.forward - Vector3.Dot(cam.transform.forward, n) * n;
        u = Vector3.Normalize(u);
        var r = Vector3.Normalize(Vector3.Cross(n, u));
        float w = aspect >= 1 ? across : across * aspect, h = aspect >= 1 ? across / aspect : across;
        var frame = new DecalFrame(hit.point, r * w, u * h, n, 0.5f * across, new Vector2(0.5f));
        return new DabProjection(hit, frame, editor.projector.FacingAt(hit, n));
    }

    /// <summary>World units that one screen pixel covers at a point of the view.</summary>
    public static float WorldPerPixel(Camera cam, Vector3 point)
    {
        float distance = MathF.Max((point - cam.transform.position).Length(), 1e-3f);
        float step = distance * 0.01f;
        var a = cam.WorldToScreenPoint(point);
        var b = cam.WorldToScreenPoint(point + cam.transform.up * step);
        float pixels = new Vector2(b.X - a.X, b.Y - a.Y).Length() / step;
        return pixels > 0 && float.IsFinite(pixels) ? 1 / pixels : distance / MathF.Max(cam.pixelHeight, 1);
    }

    /// <summary>Draws the dabs cast since the last time into the mask (each texel keeping its larger coverage).</summary>
    public void Flush()
    {
        if (pending.triangleCount == 0 || maskCamera == null || dabMesh == null) return;
        var c = pending.covered;
        coveredMin = Vector2.Min(coveredMin, new Vector2(c.x, c.y));
        coveredMax = Vector2.Max(coveredMax, new Vector2(c.x + c.width, c.y + c.height));
        pending.AssignTo(dabMesh);
        maskCamera.Render();
        pending.Clear();
        version++;
    }

    /// <summary>A live decal on show is committed (as choosing another decal does) before a stroke; the part remover is only taken off.</summary>
    void CommitLiveDecal()
    {
        if (!editor.brushCursor.activeSelf || !editor.hasDecalPicture) return;
        if (editor.removesPart)
        {
            if (editor.recorder is { } rec) rec.Record("remove decal", editor.Clear);
            else editor.Clear();
            return;
        }
        editor.SelectDecal(editor.Decal, editor.decalKind);
    }

    /// <summary>
    /// Clears the mask for a new stroke: no coverage, and the colour the stroke paints (the picker's,
    /// or for the eraser the part's first picture in its colour); the canvas shows it at the stroke's opacity.
    /// </summary>
    void StartMask(Renderer r)
    {
        EnsureScene();
        var colour = editor.cursorRenderer.color;
        maskCamera!.backgroundColor = erasing ? new Color(0, 0, 0, 0) : new Color(colour.r, colour.g, colour.b, 0);
        maskCamera.clearFlags = CameraClearFlags.SolidColor;
        var original = originals.TryGetValue(r, out var o) ? o : new Original(editor.paint?.baseTexture, Color.white);
        var pictureMaterial = pictureQuad!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        pictureMaterial.mainTexture = original.picture;
        pictureMaterial.color = new Color(original.colour.r, original.colour.g, original.colour.b, 1);
        pictureQuad.SetActive(erasing);
        dabMaterial!.mainTexture = tip.texture;
        dabMesh!.Clear();
        maskCamera.Render();
        maskCamera.clearFlags = CameraClearFlags.Nothing;
        pictureQuad.SetActive(false);
        composite!.GetComponent<MeshRenderer>()!.sharedMaterial!.color = new Color(1, 1, 1, settings.opacity);
        shown = true;
        version++;
    }
    /// <summary>
    /// Makes the mask and its scene once: a camera like the canvas camera over the dabs' mesh and the
    /// eraser's picture quad, beside the canvas scene; and the quad of the canvas scene that shows the mask.
    /// </summary>
    void EnsureScene()
    {
        if (composite != null && EngineObject.Exists(composite)) return;
        var canvasScene = editor.brushCursor.transform.parent!;
        int layer = canvasScene.gameObject.layer;
        var cc = editor.canvasCam;
        int size = editor.canvasTexture.width;
        mask = new RenderTexture(size, size, 0) { name = "Stroke mask", wrapMode = TextureWrapMode.Repeat };
        mask.Create();
        var root = new GameObject("Stroke Mask") { layer = layer };
        root.transform.SetParent(canvasScene, false);
        root.transform.localPosition = MaskScene;
        var camGo = new GameObject("Stroke Mask Camera") { layer = layer };
        camGo.transform.SetParent(root.transform, false);
        camGo.transform.localPosition = cc.transform.localPosition;
        maskCamera = camGo.AddComponent<Camera>();
        maskCamera.orthographic = true;
        maskCamera.orthographicSize = cc.orthographicSize;
        maskCamera.nearClipPlane = cc.nearClipPlane;
        maskCamera.farClipPlane = cc.farClipPlane;
        maskCamera.cullingMask = cc.cullingMask;
        maskCamera.targetTexture = mask;
        maskCamera.enabled = false;
        float s = cc.orthographicSize;
        pictureQuad = Layered(EditorStage.Quad("Stroke Picture", null, unlit: true), root.transform, new Vector3(0, 0, 1), 2 * s, layer);
        Blended(pictureQuad, BlendMode.ColourOnly);
        var dabs = Layered(new GameObject("Stroke Dabs"), root.transform, new Vector3(-s, -s, 0), 2 * s, layer);
        dabMesh = new Mesh { name = "Stroke Dabs" };
        dabs.AddComponent<MeshFilter>().sharedMesh = dabMesh;
        dabMaterial = new Material("Stroke Dabs") { alphaMode = AlphaMode.Blend, blend = BlendMode.AlphaMax, unlit = true, doubleSided = true };
        dabs.AddComponent<MeshRenderer>().sharedMaterial = dabMaterial;
        composite = Layered(EditorStage.Quad("Stroke", mask, unlit: true), canvasScene, new Vector3(0, 0, 0.5f), 2 * s, layer);
        Blended(composite, BlendMode.Over);
        composite.SetActive(false);
    }

    static GameObject Layered(GameObject go, Transform parent, Vector3 at, float scale, int layer)
    {
        go.layer = layer;
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localScale = new Vector3(scale, scale, 1);
        return go;
    }

    static void Blended(GameObject quad, BlendMode blend)
    {
        var m = quad.GetComponent<MeshRenderer>()!.sharedMaterial!;
        m.alphaMode = AlphaMode.Blend;
        m.blend = blend;
    }
}
