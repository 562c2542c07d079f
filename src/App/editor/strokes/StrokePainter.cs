using System.Numerics;
using System.Runtime.CompilerServices;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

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
    /// <summary>Where the masks' scenes sit beside the canvas scene (the active part's, then the others'), out of the canvas camera's view.</summary>
    static Vector3 MaskScene(int index) => new(-3 * (index + 1), 0, 0);

    readonly LevelEditor editor;
    readonly StrokeTip tips = new();
    // The dabs cast on the active part since its mask was last drawn, and a layout to try other parts with.
    readonly ProjectedDecal pending = new(), trial = new();
    readonly ConditionalWeakTable<Renderer, Original> originals = new();
    readonly List<(Renderer renderer, MeshCollider collider)> candidates = new();
    readonly List<MeshCollider> colliders = new();
    readonly Dictionary<Renderer, Side> sides = new(ReferenceEqualityComparer.Instance);
    readonly List<(Renderer part, int[] slots, Texture? before, Texture2D after)> _committedSides = new();
    GameObject? lastModel;

    StrokeMask? mask;
    GameObject? composite;
    // The rectangle of the canvas the composite covers: what the stroke covered so far.
    Mesh? compositeMesh;

    BrushSettings settings = new();
    bool erasing;
    Renderer? part;
    MeshCollider? collider;
    (Texture texture, Vector2 min, Vector2 max, float aspect) tip;
    Vector2 last;
    float carried;
    Vector2 coveredMin, coveredMax;

    /// <summary>Another part a stroke reaches: its mask, the canvas it shows meanwhile, the dabs not drawn yet and what they covered.</summary>
    sealed class Side(StrokeMask mask, PartCanvas canvas, MeshCollider collider)
    {
        public readonly StrokeMask mask = mask;
        public readonly PartCanvas canvas = canvas;
        public readonly MeshCollider collider = collider;
        public readonly ProjectedDecal pending = new();
        public Vector2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        public RectF? covered => max.X > min.X && max.Y > min.Y ? new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y) : null;
    }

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
        DecalProjector.Paintable(r.transform.root, candidates, colliders);
        _committedSides.Clear();
        StartMask();
        painting = true;
        dabs = 0;
        coveredMin = new Vector2(float.PositiveInfinity);
        coveredMax = new Vector2(float.NegativeInfinity);
        last = p.screen;
        carried = 0;
        if (Cast(p.hit) is { } dab) Dab(dab);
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
            if (DabAt(last + d * (t / length)) is { } dab) Dab(dab);
        carried = length - (t - step);
        last = screen;
        Flush();
    }

    /// <summary>
    /// Ends the stroke: commits what it painted, on the active part and the others it reached (one
    /// step of the history), and takes the masks off the canvases.
    /// </summary>
    public void End()
    {
        if (!painting) return;
        Flush();
        foreach (var (r, side) in sides)
        {
            if (side.covered != null && editor.projector.CommitSide(side.canvas) is { } painted)
                _committedSides.Add((r, side.canvas.slots, side.canvas.original, painted));
            else side.canvas.Release();
            side.canvas.Dispose();
            side.mask.Dispose();
        }
        sides.Clear();
        if (dabs > 0 && (CoveredPixels() != null || _committedSides.Count > 0))
        {
            editor.PasteDecal();
            Debug.Log($"Stroke committed: {stepName}, {dabs} dabs, {1 + _committedSides.Count} part(s)");
        }
        painting = false;
        shown = false;
        part = null;
        collider = null;
    }

    /// <summary>The other parts the last stroke painted: each with the slots that show its picture, the picture before and the one it shows now.</summary>
    public IReadOnlyList<(Renderer part, int[] slots, Texture? before, Texture2D after)> committedSides => _committedSides;

    /// <summary>
    /// The canvas pixels (y from the bottom) the stroke under way covers on the active part, with the
    /// commit's margin; none when it covers nothing there.
    /// </summary>
    public RectF? CoveredPixels()
    {
        if (!painting || !(coveredMax.X > coveredMin.X && coveredMax.Y > coveredMin.Y)) return null;
        var c = editor.canvasTexture;
        return CanvasCommit.CoveredPixels(new RectF(coveredMin.X, coveredMin.Y, coveredMax.X - coveredMin.X, coveredMax.Y - coveredMin.Y), c.width, c.height);
    }

    /// <summary>
    /// Each dab of the stroke, at the press and along the drag: cast as it is and, while the mirror is
    /// on, at its mirror image (<see cref="Mirrored"/>), both through <see cref="Stamp"/> into the
    /// stroke's masks, so that they are committed in the stroke's one step.
    /// </summary>
    void Dab(in DabProjection dab)
    {
        Stamp(dab);
        if (Mirrored(dab) is { } image) Stamp(image);
    }

    /// <summary>
    /// The mirror image of a dab across the model's symmetry plane (<see cref="MirrorPlane"/>), found
    /// on the surface by the mirrored touch ray: its frame reflected (as wide, turned over as a mirror
    /// shows it), centred where that ray meets the surface. None while the mirror is off, or where the
    /// model has no surface at the mirror image (the stroke then paints one side).
    /// </summary>
    public DabProjection? Mirrored(in DabProjection dab)
    {
        var cam = editor.sceneCamera;
        if (editor.mirror.Reflect(cam.worldToCameraMatrix, cam.projectionMatrix, dab.seed) is not { } image) return null;
        var r = editor.mirror.world;
        var f = dab.frame;
        var n = Vector3.Normalize(Vector3.TransformNormal(f.normal, r));
        var frame = new DecalFrame(image.seed.point, Vector3.TransformNormal(f.right, r), Vector3.TransformNormal(f.up, r), n, f.depth, f.pivot);
        return new DabProjection(image.seed, frame, editor.projector.FacingAt(image.seed, n));
    }

    /// <summary>
    /// Casts one dab of the stroke under way onto the active part and the other parts it reaches:
    /// every dab goes through here, as a <see cref="DabProjection"/> (its mirror image too). It shows
    /// once the masks are next drawn (<see cref="Flush"/>).
    /// </summary>
    public void Stamp(in DabProjection dab)
    {
        if (!painting || !EngineObject.Exists(part) || collider?.sharedMesh == null || editor.paint is not { } paint) return;
        editor.projector.Lay(pending, part, collider, paint.slots, dab.frame, tip.min, tip.max, dab.side);
        float reach = dab.frame.reach;
        foreach (var (r, mc) in candidates)
        {
            if (r == part || !EngineObject.Exists(r) || !DecalProjector.Near(mc.bounds, dab.frame.centre, reach)) continue;
            if (!sides.TryGetValue(r, out var side))
            {
                trial.Clear();
                editor.projector.Lay(trial, r, mc, PaintLayer.SlotsSharing(r), dab.frame, tip.min, tip.max, dab.side);
                if (trial.triangleCount == 0) continue;
                sides[r] = side = StartSide(r, mc);
            }
            editor.projector.Lay(side.pending, r, mc, side.canvas.slots, dab.frame, tip.min, tip.max, dab.side);
        }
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

    /// <summary>Draws the dabs cast since the last time into the masks (each texel keeping its larger coverage).</summary>
    public void Flush()
    {
        if (mask != null && pending.triangleCount > 0)
        {
            Grow(ref coveredMin, ref coveredMax, pending.covered);
            mask.Draw(pending);
            Cover(compositeMesh!, coveredMin, coveredMax);
            pending.Clear();
            version++;
        }
        foreach (var side in sides.Values)
        {
            if (side.pending.triangleCount == 0) continue;
            Grow(ref side.min, ref side.max, side.pending.covered);
            side.mask.Draw(side.pending);
            side.pending.Clear();
            side.canvas.DrawOver(side.mask.texture, new Color(1, 1, 1, settings.opacity), side.covered);
        }
    }

    /// <summary>Makes the composite a rectangle of the canvas (texture coordinates), a texel wider on each side for the filtering at its edges.</summary>
    void Cover(Mesh m, Vector2 min, Vector2 max)
    {
        var pad = new Vector2(2f / editor.canvasTexture.width);
        Vector2 a = Vector2.Clamp(min - pad, Vector2.Zero, Vector2.One), b = Vector2.Clamp(max + pad, Vector2.Zero, Vector2.One);
        m.Clear();
        m.vertices = new[] { new Vector3(a, 0), new Vector3(b.X, a.Y, 0), new Vector3(a.X, b.Y, 0), new Vector3(b, 0) };
        m.uv = new[] { a, new Vector2(b.X, a.Y), new Vector2(a.X, b.Y), b };
        m.triangles = new[] { 0, 2, 1, 1, 2, 3 };
    }

    static void Grow(ref Vector2 min, ref Vector2 max, RectF c)
    {
        min = Vector2.Min(min, new Vector2(c.x, c.y));
        max = Vector2.Max(max, new Vector2(c.x + c.width, c.y + c.height));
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
    /// Clears the active part's mask for a new stroke; the canvas shows it at the stroke's opacity.
    /// </summary>
    void StartMask()
    {
        var canvasScene = editor.brushCursor.transform.parent!;
        var cc = editor.canvasCam;
        if (composite == null || !EngineObject.Exists(composite))
        {
            mask = new StrokeMask(canvasScene, cc, editor.canvasTexture.width, MaskScene(0));
            float s = cc.orthographicSize;
            composite = StrokeMask.Placed(new GameObject("Stroke"), canvasScene, new Vector3(-s, -s, 0.5f), 2 * s, canvasScene.gameObject.layer);
            compositeMesh = new Mesh { name = "Stroke" };
            composite.AddComponent<MeshFilter>().sharedMesh = compositeMesh;
            composite.AddComponent<MeshRenderer>().sharedMaterial = new Material("Stroke") { mainTexture = mask.texture, alphaMode = AlphaMode.Blend, unlit = true, doubleSided = true };
            composite.SetActive(false);
        }
        StartMaskOf(mask!, part!);
        compositeMesh!.Clear();
        composite.GetComponent<MeshRenderer>()!.sharedMaterial!.color = new Color(1, 1, 1, settings.opacity);
        shown = true;
        version++;
    }

    /// <summary>
    /// Clears a part's mask for the stroke: no coverage, and the colour the stroke paints (the
    /// picker's, or for the eraser the part's first picture in its colour).
    /// </summary>
    void StartMaskOf(StrokeMask m, Renderer r)
    {
        var original = originals.TryGetValue(r, out var o) ? o : new Original(r == editor.renderer ? editor.paint?.baseTexture : r.sharedMaterial?.mainTexture, Color.white);
        m.Start(erasing ? Color.clear : editor.paintColour, erasing, original.picture, original.colour, tip.texture);
    }

    /// <summary>Another part the stroke reaches: a mask of its own, and a canvas it shows meanwhile (its picture with the mask over it).</summary>
    Side StartSide(Renderer r, MeshCollider mc)
    {
        var canvasScene = editor.brushCursor.transform.parent!;
        int index = sides.Count + 1;
        editor.projector.Release(r);
        var m = new StrokeMask(canvasScene, editor.canvasCam, editor.canvasTexture.width, MaskScene(index));
        StartMaskOf(m, r);
        // Beyond the live decal's canvases, which stand over the canvas scene.
        var canvas = new PartCanvas(r, canvasScene, 100 + index, editor.canvasCam, editor.canvasTexture.width);
        return new Side(m, canvas, mc);
    }
}
