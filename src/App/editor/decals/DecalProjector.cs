using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// The live decal cast onto the surface. A touch places a projector at the touched point, looking
/// into the surface along its normal averaged over the decal's footprint, upright as the view was;
/// the live decal's rotation turns it and its scale sizes it, one canvas unit of the flat decal
/// matching <see cref="ViewShare"/> of the view's height at the touch, kept in the model's units.
/// Each part the projector reaches gets the picture on its own canvas: the active part on the
/// paint canvas (through a mesh in the canvas scene, drawn by the canvas camera), any other part
/// on a <see cref="PartCanvas"/> of its own. Triangles facing away or beyond the projector's depth
/// are left alone. The projector also remembers the placements made in the flat mode, so that a
/// switch of modes keeps the decal where it was.
/// </summary>
public sealed class DecalProjector
{
    /// <summary>How near (in canvas units of the flat decal) a press must be to the projector's centre to grab it.</summary>
    public const float GrabDistance = 0.1f;
    /// <summary>The share of the view's height that one canvas unit of the decal covers at the touch.</summary>
    public const float ViewShare = 0.5f;
    /// <summary>Texels filled around the islands after each commit.</summary>
    public const int EdgePadding = 4;

    readonly LevelEditor editor;
    readonly ProjectedDecal layout = new(), sideLayout = new();
    readonly Dictionary<Renderer, PartCanvas> sideCanvases = new(ReferenceEqualityComparer.Instance);
    readonly PartSurfaces surfaces = new();
    // What the layout shown was made for, and what it would be made for now (swapped when they differ).
    CastInputs drawn = new(), wanted = new();
    // The parts the projector may reach, gathered anew at each refresh.
    readonly List<(Renderer renderer, MeshCollider collider)> candidates = new();
    readonly List<MeshCollider> colliders = new();

    // Where the projector stands, in the space of the model's root (so it turns and moves with it).
    Transform? anchor;
    Vector3 centre, normal, up, right;
    float unitsPerCanvas;
    float facing = 1;
    bool placed;
    Vector3 grab;

    GameObject? projection;
    Mesh? projectionMesh;
    Material? projectionMaterial;

    public DecalProjector(LevelEditor editor) => this.editor = editor;

    /// <summary>Grows whenever what the projector draws on the paint canvas changed.</summary>
    public int version { get; private set; }

    /// <summary>Whether the projector is casting the live decal now.</summary>
    public bool casting { get; private set; }

    /// <summary>The parts that show the live decal on canvases of their own.</summary>
    public IReadOnlyCollection<Renderer> sideParts => sideCanvases.Keys;

    /// <summary>The picture frame in world space while the decal is cast.</summary>
    public DecalFrame? frame { get; private set; }

    // ------------------------------------------------------------------ placement

    /// <summary>
    /// Places the projector at a hit on the model: <paramref name="fresh"/> for a decal that was not
    /// shown (its size is taken from the view there); otherwise it keeps its size and follows the
    /// hit with the grab offset of the press.
    /// </summary>
    public void Place(RaycastHit hit, bool fresh)
    {
        if (hit.collider is not MeshCollider mc || mc.sharedMesh == null) return;
        var cam = editor.sceneCamera;
        var root = mc.transform.root;
        if (fresh || anchor != root)
        {
            anchor = root;
            grab = Vector3.Zero;
            unitsPerCanvas = WorldPerCanvas(cam, hit.point) / AnchorScale();
        }
        var rayDir = hit.point - cam.transform.position;
        var n = hit.normal.LengthSquared() > 0 ? Vector3.Normalize(hit.normal) : -Vector3.Normalize(rayDir);
        if (Vector3.Dot(n, rayDir) > 0) n = -n;
        var at = hit.point + anchor.TransformVector(grab);
        n = FootprintNormal(mc, at, n, Reach());
        // Seen from behind (the back of a thin sheet): paint the side that is seen.
        var g = surfaces.WorldOf(mc);
        facing = HitFaceFacing(mc, g, hit.triangleIndex, n);
        var camUp = cam.transform.up;
        var u = camUp - Vector3.Dot(camUp, n) * n;
        if (u.LengthSquared() < 0.01f)
        {
            var f = cam.transform.forward;
            u = f - Vector3.Dot(f, n) * n;
        }
        u = Vector3.Normalize(u);
        var r = Vector3.Normalize(Vector3.Cross(n, u));
        centre = anchor.InverseTransformPoint(at);
        normal = anchor.InverseTransformVector(n);
        up = anchor.InverseTransformVector(u);
        right = anchor.InverseTransformVector(r);
        placed = true;
    }

    /// <summary>Where the projector stands now; setting it moves the projector there (the next refresh casts the decal anew).</summary>
    public DecalPlacement placement
    {
        get => new(anchor, centre, normal, up, right, unitsPerCanvas, facing, placed);
        set
        {
            (anchor, centre, normal, up, right, unitsPerCanvas, facing, placed) = value;
            grab = Vector3.Zero;
            drawn.Clear();
        }
    }

    /// <summary>
    /// At a press in the surface mode: whether it is away from the shown decal (then the drag orbits);
    /// a press near it grabs it, keeping the offset from the pressed point to the projector's centre.
    /// </summary>
    public bool PressIsAway(bool found, RaycastHit hit)
    {
        grab = Vector3.Zero;
        if (!editor.brushCursor.activeSelf || !placed || !Exists(anchor)) return false;
        if (!found || hit.collider == null) return true;
        var c = anchor!.TransformPoint(centre);
        if ((hit.point - c).Length() > GrabDistance * unitsPerCanvas * AnchorScale()) return true;
        grab = anchor.InverseTransformVector(c - hit.point);
        return false;
    }

    static bool Exists(Transform? t) => t != null && EngineObject.Exists(t.gameObject);

    float AnchorScale() => Exists(anchor) ? MathF.Max(anchor!.TransformVector(Vector3.UnitX).Length(), 1e-12f) : 1f;

    /// <summary>World units that one canvas unit covers at a point: <see cref="ViewShare"/> of the view's height, measured there.</summary>
    static float WorldPerCanvas(Camera cam, Vector3 point)
    {
        float distance = MathF.Max((point - cam.transform.position).Length(), 1e-3f);
        float step = distance * 0.01f;
        var a = cam.WorldToScreenPoint(point);
        var b = cam.WorldToScreenPoint(point + cam.transform.up * step);
        float pixels = new Vector2(b.X - a.X, b.Y - a.Y).Length() / step;
        if (!(pixels > 0) || !float.IsFinite(pixels)) return distance;
        return cam.pixelHeight * ViewShare / pixels;
    }

    /// <summary>Half the larger side of the decal now, in world units.</summary>
    float Reach()
    {
        var sprite = editor.brushCursor.GetComponent<SpriteRenderer>()?.sprite;
        var size = sprite?.size ?? new Vector2(0.2f, 0.2f);
        var s = editor.brushCursor.transform.localScale;
        return 0.5f * MathF.Max(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y)) * unitsPerCanvas * AnchorScale();
    }

    /// <summary>The surface's mean normal (area weighted) over the part's faces near the point on the same side.</summary>
    Vector3 FootprintNormal(MeshCollider mc, Vector3 at, Vector3 hitNormal, float radius)
    {
        var g = surfaces.WorldOf(mc);
        var mesh = mc.sharedMesh!;
        var sum = Vector3.Zero;
        float r2 = radius * radius;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tri = mesh.TrianglesView(s);
            for (int i = 0; i + 2 < tri.Length; i += 3)
            {
                Vector3 a = g.world[tri[i]], b = g.world[tri[i + 1]], c = g.world[tri[i + 2]];
                if (((a + b + c) / 3f - at).LengthSquared() > r2) continue;
                var f = Vector3.Cross(b - a, c - a) * g.frontSign;
                if (Vector3.Dot(f, hitNormal) <= 0) continue;
                sum += f;
            }
        }
        return sum.LengthSquared() > 0 && Vector3.Dot(Vector3.Normalize(sum), hitNormal) > 0.2f ? Vector3.Normalize(sum) : hitNormal;
    }

    /// <summary>+1 when the hit face shows its outside to a projector looking along −<paramref name="n"/>, −1 when its back.</summary>
    internal float FacingAt(RaycastHit hit, Vector3 n) =>
        hit.collider is MeshCollider { sharedMesh: not null } mc ? HitFaceFacing(mc, surfaces.WorldOf(mc), hit.triangleIndex, n) : 1;

    /// <summary>+1 when the hit face shows its outside to the projector, −1 when its back.</summary>
    static float HitFaceFacing(MeshCollider mc, PartSurfaces.World g, int triangle, Vector3 n)
    {
        var all = mc.sharedMesh!;
        int k = triangle * 3;
        foreach (var s in Enumerable.Range(0, all.subMeshCount))
        {
            var tri = all.TrianglesView(s);
            if (k < tri.Length)
            {
                Vector3 a = g.world[tri[k]], b = g.world[tri[k + 1]], c = g.world[tri[k + 2]];
                return Vector3.Dot(Vector3.Cross(b - a, c - a) * g.frontSign, n) < 0 ? -1 : 1;
            }
            k -= tri.Length;
        }
        return 1;
    }

    // ------------------------------------------------------------------ drawing

    /// <summary>
    /// Brings the drawing up to date with the live decal (every frame, and before the canvas is read):
    /// the flat decal's sprite shows in the flat mode only; in the surface mode the projection is laid
    /// out again when the decal, the parts or their pose changed.
    /// </summary>
    public void Refresh()
    {
        var cursor = editor.brushCursor;
        var sr = cursor.GetComponent<SpriteRenderer>();
        bool surface = editor.decalMode == DecalMode.Surface;
        if (sr != null) sr.enabled = !surface;
        var active = editor.renderer;
        var activeCollider = active?.gameObject.GetComponent<MeshCollider>();
        bool cast = surface && placed && Exists(anchor) && cursor.activeInHierarchy && sr?.sprite != null && active != null;
        if (!cast)
        {
            ReleaseSides();
            if (casting || drawn.set)
            {
                casting = false;
                frame = null;
                mirrored = null;
                drawn.Clear();
                // Nor kept: the parts of a model that went.
                wanted.Clear();
                candidates.Clear();
                layout.Clear();
                if (projection != null) projection.SetActive(false);
                version++;
            }
            return;
        }
        var f = WorldFrame(sr!.sprite!, cursor.transform);
        GatherCandidates();
        wanted.Fill(f, sr.sprite!, sr.color, active!, editor.paint!.slots, candidates);
        if (casting && drawn.SameAs(wanted)) return;
        (drawn, wanted) = (wanted, drawn);
        casting = true;
        frame = f;
        Draw(f, sr.sprite!, sr.color, active!, activeCollider, candidates);
        version++;
    }

    /// <summary>The projector's frame now, in world space: its placement, turned and sized by the live decal.</summary>
    DecalFrame WorldFrame(Sprite sprite, Transform cursor)
    {
        var a = anchor!;
        var n = Vector3.Normalize(a.TransformVector(normal));
        var u = Vector3.Normalize(a.TransformVector(up));
        var r = Vector3.Normalize(a.TransformVector(right));
        var q = cursor.localRotation;
        var rx = Vector3.Transform(Vector3.UnitX, q);
        var ry = Vector3.Transform(Vector3.UnitY, q);
        var s = cursor.localScale;
        float k = unitsPerCanvas * AnchorScale();
        var size = sprite.size * new Vector2(s.X, s.Y) * k;
        var right3 = (rx.X * r + rx.Y * u) * size.X;
        var up3 = (ry.X * r + ry.Y * u) * size.Y;
        float depth = 0.5f * MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Y));
        return new DecalFrame(a.TransformPoint(centre), right3, up3, n, depth, sprite.pivot);
    }

    /// <summary>The model's paintable parts (a mesh collider with texture coordinates and a material) that the projector may reach, into <see cref="candidates"/>.</summary>
    void GatherCandidates() => Paintable(anchor!, candidates, colliders);

    /// <summary>The paintable parts under a root (a mesh collider with texture coordinates and a material, shown), into <paramref name="into"/>.</summary>
    internal static void Paintable(Transform root, List<(Renderer renderer, MeshCollider collider)> into, List<MeshCollider> colliders)
    {
        into.Clear();
        root.gameObject.GetComponentsInChildren(colliders);
        foreach (var mc in colliders)
        {
            if (!mc.enabled || mc.sharedMesh is not { } mesh || !mesh.HasUV(0)) continue;
            var r = mc.gameObject.GetComponent<Renderer>();
            if (r == null || !r.isActiveAndEnabled || r.sharedMaterial == null) continue;
            into.Add((r, mc));
        }
        colliders.Clear();
    }

    void Draw(DecalFrame f, Sprite sprite, Color tint, Renderer active, MeshCollider? activeCollider, List<(Renderer renderer, MeshCollider collider)> candidates)
    {
        var (pmin, pmax) = sprite.uvRect;
        // The part-removing picture marks only the touched part.
        bool others = editor.decalKind != DecalKind.PartRemover;
        // With the mirror on, the decal is cast at its mirror image too.
        mirrored = others ? editor.mirror.Reflect(f) : null;
        layout.Clear();
        if (activeCollider != null && activeCollider.sharedMesh is { } am && am.HasUV(0))
            LayBoth(layout, active, activeCollider, editor.paint!.slots, f, pmin, pmax);
        ShowOnCanvas(sprite, tint);
        var reached = new HashSet<Renderer>(ReferenceEqualityComparer.Instance);
        if (others)
        {
            float reach = f.reach;
            foreach (var (r, mc) in candidates)
            {
                if (r == active) continue;
                var b = mc.bounds;
                if (!Near(b, f.centre, reach) && !(mirrored is { } m && Near(b, m.centre, reach))) continue;
                var slots = sideCanvases.TryGetValue(r, out var existing) ? existing.slots : PaintLayer.SlotsSharing(r);
                sideLayout.Clear();
                LayBoth(sideLayout, r, mc, slots, f, pmin, pmax);
                if (sideLayout.triangleCount == 0) continue;
                reached.Add(r);
                if (existing == null) sideCanvases[r] = existing = new PartCanvas(r, editor.brushCursor.transform.parent!, FreeIndex(), editor.canvasCam, editor.canvasTexture.width);
                existing.Draw(sideLayout, sprite.texture, tint);
            }
        }
        foreach (var r in sideCanvases.Keys.Where(r => !reached.Contains(r)).ToList()) Release(r);
    }

    internal static bool Near(Bounds b, Vector3 p, float reach)
    {
        var q = Vector3.Clamp(p, b.min, b.max);
        return (q - p).LengthSquared() <= reach * reach;
    }

    int FreeIndex()
    {
        int i = 0;
        while (sideCanvases.Values.Any(c => c.index == i)) i++;
        return i;
    }

    /// <summary>The mirror image of the projector cast with the last layout, while the mirror is on and found the surface there.</summary>
    public DecalFrame? mirrored { get; private set; }

    /// <summary>Lays the decal out on a part, and its mirror image when there is one.</summary>
    void LayBoth(ProjectedDecal into, Renderer part, MeshCollider mc, IReadOnlyList<int> slots, DecalFrame f, Vector2 pmin, Vector2 pmax)
    {
        Lay(into, part, mc, slots, f, pmin, pmax);
        if (mirrored is { } m) Lay(into, part, mc, slots, m, pmin, pmax);
    }

    /// <summary>Casts the live decal anew at the next refresh (the mirror was turned on or off).</summary>
    public void Recast() => drawn.Clear();

    void Lay(ProjectedDecal into, Renderer part, MeshCollider mc, IReadOnlyList<int> slots, DecalFrame f, Vector2 pmin, Vector2 pmax) =>
        Lay(into, part, mc, slots, f, pmin, pmax, facing);

    /// <summary>
    /// Lays out what a projector frame casts on a part's given material slots, as the live decal is
    /// laid out: <paramref name="side"/> is +1 to paint the faces' outside, −1 their back (see <see cref="FacingAt"/>).
    /// </summary>
    internal void Lay(ProjectedDecal into, Renderer part, MeshCollider mc, IReadOnlyList<int> slots, in DecalFrame f, Vector2 pmin, Vector2 pmax, float side)
    {
        var g = surfaces.WorldOf(mc);
        var mesh = mc.sharedMesh!;
        var uv = mesh.UVView(0);
        var edges = surfaces.IslandEdges(PaintableParts.MeshOf(part) ?? mesh);
        // Texels straddling an island's edge are read by filtering: the decal reaches them too.
        float bleed = 1.5f / editor.canvasTexture.width;
        foreach (var s in slots)
            if (s < mesh.subMeshCount)
                into.Add(g.world, uv, mesh.TrianglesView(s), f, g.frontSign * side, pmin, pmax, s < edges.Length ? edges[s] : default, bleed);
    }

    /// <summary>Puts the active part's layout on the paint canvas: a mesh in the canvas scene over the base quad.</summary>
    void ShowOnCanvas(Sprite sprite, Color tint)
    {
        if (projection == null || !EngineObject.Exists(projection))
        {
            var cursor = editor.brushCursor;
            projection = new GameObject("Projected Decal") { layer = cursor.layer };
            projection.transform.SetParent(cursor.transform.parent, false);
            projectionMesh = new Mesh { name = "Projected Decal" };
            projection.AddComponent<MeshFilter>().sharedMesh = projectionMesh;
            projectionMaterial = new Material("Projected Decal") { alphaMode = AlphaMode.Blend, unlit = true, doubleSided = true };
            projection.AddComponent<MeshRenderer>().sharedMaterial = projectionMaterial;
        }
        float s = editor.canvasCam.orthographicSize;
        // Laid out in texture coordinates: (0, 0) goes to the canvas's lower left corner.
        projection.transform.position = editor.brushContainer.transform.position + new Vector3(-s, -s, 0);
        projection.transform.localScale = new Vector3(2 * s, 2 * s, 1);
        layout.AssignTo(projectionMesh!);
        projectionMaterial!.mainTexture = sprite.texture;
        projectionMaterial.color = tint;
        projection.SetActive(layout.triangleCount > 0);
    }

    // ------------------------------------------------------------------ commit and release

    /// <summary>
    /// After the paint canvas was read back into the base texture: pads the texels around the active
    /// part's islands, and bakes the picture into every other part that shows it on a canvas of its own.
    /// <paramref name="changed"/>: when the base texture was as <see cref="IsPadded"/> says before the
    /// commit, which then wrote into it only inside this rectangle shrunk by the padding's reach, only
    /// this rectangle is padded (and uploaded); else the whole picture.
    /// </summary>
    public void Committed(RectF? changed = null)
    {
        _committedSides.Clear();
        bool sides = sideCanvases.Count > 0;
        if (editor.paint?.baseTexture is Texture2D picture) PadCommitted(picture, changed);
        foreach (var (r, canvas) in sideCanvases.ToList())
        {
            if (CommitSide(canvas) is { } painted) _committedSides.Add((r, canvas.slots, canvas.original, painted));
            canvas.Dispose();
        }
        sideCanvases.Clear();
        // The next refresh lays the live decal out again over the new pictures of the other parts it
        // reaches. On the active part alone the layout stands: it follows the decal, the part and its
        // slots, not the picture (a picture with other slots is cast anew, as any change of them is).
        if (sides) drawn.Clear();
    }

    /// <summary>
    /// Reads a canvas of another part back into that part's new picture, padded around its islands,
    /// which the part shows from then on; none when the part went.
    /// </summary>
    internal Texture2D? CommitSide(PartCanvas canvas)
    {
        var r = canvas.part;
        if (!EngineObject.Exists(r) || PaintableParts.MeshOf(r) is not { } m) return null;
        var islands = surfaces.Islands(m, canvas.slots, canvas.size, canvas.size);
        // A picture an earlier commit made and padded around these islands: the new one is
        // that picture with only what the decal covers read back and padded again.
        var painted = (canvas.original is Texture2D was && IsPadded(was, islands) ? canvas.CommitOver(was, islands) : null)
            ?? canvas.Commit(editor, islands);
        Padded(painted, islands);
        return painted;
    }

    /// <summary>Fills the texels around the active part's islands in a picture of the active part, as a commit does.</summary>
    public void Pad(Texture2D picture) => ActiveIslands(picture)?.Pad(picture, EdgePadding);

    /// <summary>
    /// Whether the picture is as a commit of this projector left it, padded around the islands the
    /// active part has now: a commit that then changes only a rectangle needs padding only around it.
    /// </summary>
    public bool IsPadded(Texture2D picture) => ActiveIslands(picture) is { } islands && IsPadded(picture, islands);

    /// <summary>Whether a picture of another part is as a commit of this projector left it, padded around that part's islands.</summary>
    public bool IsPadded(Texture2D picture, Renderer part) =>
        PaintableParts.MeshOf(part) is { } mesh && IsPadded(picture, surfaces.Islands(mesh, PaintLayer.SlotsSharing(part), picture.width, picture.height));

    /// <summary>Whether the picture is as a commit of this projector left it, padded around <paramref name="islands"/>.</summary>
    bool IsPadded(Texture2D picture, UvIslandMask islands) =>
        padded.TryGetValue(picture, out var p) && p.version == picture.gpuVersion && ReferenceEquals(p.islands, islands);

    // Pads the commit's picture (inside the changed rectangle, or whole) and remembers that it did.
    void PadCommitted(Texture2D picture, RectF? changed)
    {
        if (ActiveIslands(picture) is not { } islands) return;
        if (changed is { } r) islands.Pad(picture, EdgePadding, r);
        else islands.Pad(picture, EdgePadding);
        Padded(picture, islands);
    }

    void Padded(Texture2D picture, UvIslandMask islands) => padded.AddOrUpdate(picture, new PadRecord(islands, picture.gpuVersion));

    // The pictures commits padded, with the islands and the picture's version right after.
    sealed record PadRecord(UvIslandMask islands, int version);
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, PadRecord> padded = new();

    UvIslandMask? ActiveIslands(Texture2D picture) =>
        editor.paint?.part is { } part && PaintableParts.MeshOf(part) is { } mesh
            ? surfaces.Islands(mesh, editor.paint.slots, picture.width, picture.height)
            : null;

    /// <summary>
    /// The other parts the last commit baked the decal into: each with the material slots that show
    /// its picture, the picture it had before and the one it shows now.
    /// </summary>
    public IReadOnlyList<(Renderer part, int[] slots, Texture? before, Texture2D after)> committedSides => _committedSides;
    readonly List<(Renderer part, int[] slots, Texture? before, Texture2D after)> _committedSides = new();

    /// <summary>
    /// After a part was given another picture from outside (an undo): a live decal cast on its own
    /// canvas lets go of it, and the next refresh casts the decal anew over the picture it shows now.
    /// </summary>
    public void PictureChanged(Renderer part)
    {
        Release(part);
        drawn.Clear();
    }

    /// <summary>Gives a part its own picture back when it leaves the projector or becomes the active part.</summary>
    public void Release(Renderer part)
    {
        if (!sideCanvases.Remove(part, out var canvas)) return;
        canvas.Release();
        canvas.Dispose();
    }

    void ReleaseSides()
    {
        if (sideCanvases.Count == 0) return;
        foreach (var r in sideCanvases.Keys.ToList()) Release(r);
    }

    // ------------------------------------------------------------------ the covered rectangle

    /// <summary>
    /// The rectangle of a part's canvas (texture coordinates, [0, 1]²) that the live decal covers: on
    /// the active part in either mode, on other parts while they are reached; none when nothing is covered.
    /// </summary>
    public RectF? CoveredRect(Renderer part)
    {
        if (editor.decalMode == DecalMode.Flat) return part == editor.renderer ? FlatRect() : null;
        if (!casting) return null;
        if (part == editor.renderer) return layout.triangleCount > 0 ? layout.covered : null;
        return sideCanvases.TryGetValue(part, out var c) && c.covered is { } r ? r : null;
    }

    /// <summary>The flat decal's bounding rectangle in the texture, turned and scaled as it is drawn.</summary>
    RectF? FlatRect()
    {
        var cursor = editor.brushCursor;
        var sprite = cursor.GetComponent<SpriteRenderer>()?.sprite;
        if (!cursor.activeInHierarchy || sprite == null) return null;
        float s = editor.canvasCam.orthographicSize;
        var toCanvas = cursor.transform.localToWorldMatrix;
        var origin = editor.brushContainer.transform.position - new Vector3(s, s, 0);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var size = sprite.size;
        foreach (var (x, y) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
        {
            var local = new Vector3((x - sprite.pivot.X) * size.X, (y - sprite.pivot.Y) * size.Y, 0);
            var p = (Vector3.Transform(local, toCanvas) - origin) / (2 * s);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        min = Vector2.Clamp(min, Vector2.Zero, Vector2.One);
        max = Vector2.Clamp(max, Vector2.Zero, Vector2.One);
        return max.X > min.X && max.Y > min.Y ? new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y) : null;
    }
}
