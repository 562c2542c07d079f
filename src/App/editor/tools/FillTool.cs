using System.Runtime.CompilerServices;
using Stampwell.Engine.Input;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// Fill (G): a click on a part fills the texture island under the pointer (the connected surface
/// that shares texture coordinates, see <see cref="TextureIslands"/>) with the picker's colour;
/// Shift+click fills the whole part. A live decal is committed first, as choosing another decal
/// does. The fill is drawn on the paint canvas (<see cref="IslandFill"/>) and baked by the canvas
/// commit, one step of the history; with the mirror on, the island at the mirrored point of the
/// same part is filled in the same step.
/// </summary>
public sealed class FillTool : ITool
{
    sealed class Cached
    {
        public int version = -1;
        public string slots = "";
        public TextureIslands? islands;
    }

    readonly ConditionalWeakTable<Mesh, Cached> cache = new();

    public ToolLook look { get; } = new("Fill", "fill", "Fill",
        "Fill (G): click a part to fill the piece of its texture under the pointer with the colour; Shift+click fills the whole part");

    public PointerCursor cursor => PointerCursor.Crosshair;

    /// <summary>While the model has a part it can paint (texture coordinates); looked for once per model.</summary>
    public bool Offered(LevelEditor editor)
    {
        var model = vm.loadSave is { } ls && EngineObject.Exists(ls) ? ls.target : null;
        if (!ReferenceEquals(model, offeredFor))
        {
            offeredFor = model;
            paintable = model != null && model.GetComponentsInChildren<Renderer>(true).Any(r => PaintableParts.MeshOf(r) is { } m && m.HasUV(0));
        }
        return paintable && EngineObject.Exists(model);
    }

    GameObject? offeredFor;
    bool paintable;

    public void Press(ToolPointer pointer)
    {
        // Over the model the press fills; elsewhere it orbits the camera.
        LevelEditor.lockCam = pointer.found;
        if (!pointer.found) return;
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        Fill(pointer.editor, pointer.hit, shift);
    }

    /// <summary>The fill is made at the press.</summary>
    public void Drag(ToolPointer pointer) { }

    /// <summary>The fill and its step are made at the press.</summary>
    public void Release(ToolPointer pointer) { }

    /// <summary>
    /// Fills the island of the part under a hit (its whole painted surface when <paramref name="whole"/>)
    /// with the picker's colour, and the island at the mirrored point while the mirror is on; whether it filled.
    /// </summary>
    public bool Fill(LevelEditor editor, RaycastHit hit, bool whole)
    {
        if (PartOf(hit) is not { } part) return false;
        // A live decal goes into the picture first, as choosing another decal puts it there.
        if (editor.brushCursor.activeSelf && editor.hasDecalPicture && !editor.removesPart) editor.SelectDecal(editor.Decal, editor.decalKind);
        var image = whole ? null : editor.mirror.Reflect(editor.sceneCamera.worldToCameraMatrix, editor.sceneCamera.projectionMatrix, hit);
        var other = image is { } m && m.seed.collider != hit.collider ? PartOf(m.seed) : null;
        bool filled = false;
        void Both()
        {
            filled = FillOn(editor, part, whole, hit, other == null ? image?.seed : null);
            // The mirror image on another part: that part's island, in the same step.
            if (filled && other != null) FillOn(editor, other, false, image!.Value.seed, null);
        }
        if (editor.recorder != null) editor.recorder.RecordCommit("fill", Both);
        else Both();
        return filled;
    }

    static Renderer? PartOf(RaycastHit hit) =>
        hit.collider is MeshCollider { sharedMesh: { } mesh } && mesh.HasUV(0) && hit.collider.gameObject.GetComponent<Renderer>() is { sharedMaterial: not null } r ? r : null;

    /// <summary>Makes the part the active part and fills its island under the hit (and under <paramref name="also"/>, a hit on it too), or all of it.</summary>
    bool FillOn(LevelEditor editor, Renderer part, bool whole, RaycastHit hit, RaycastHit? also)
    {
        if (part != editor.renderer)
        {
            editor.projector.Release(part);
            editor.paint!.Activate(part);
        }
        var mesh = PaintableParts.MeshOf(part) ?? ((MeshCollider)hit.collider!).sharedMesh!;
        var slots = editor.paint!.slots;
        var islands = IslandsOf(mesh, slots);
        var chosen = new bool[islands.count];
        if (whole) Array.Fill(chosen, true);
        else if (!Choose(islands, mesh, slots, hit, chosen)) return false;
        bool mirrored = also is { } a && Choose(islands, mesh, slots, a, chosen);
        // The commit reads back only what the fill covers (when the picture is one an earlier commit made).
        editor.commit.drawn = IslandFill.Place(editor, islands, chosen, editor.paintColour);
        try { editor.PasteDecal(); }
        finally
        {
            editor.commit.drawn = null;
            IslandFill.Clear(editor);
        }
        Debug.Log($"Filled {chosen.Count(c => c)} of {islands.count} texture islands of {part.gameObject.name}{(mirrored ? " (with the mirror image)" : "")}");
        return true;
    }

    static bool Choose(TextureIslands islands, Mesh mesh, IReadOnlyList<int> slots, RaycastHit hit, bool[] chosen)
    {
        int t = TextureIslands.SlotTriangle(mesh, slots, hit.triangleIndex);
        if (t < 0 || t >= islands.island.Length) return false;
        chosen[islands.island[t]] = true;
        return true;
    }

    /// <summary>The islands of a part's mesh over the slots painted together, made again only when the mesh changed.</summary>
    public TextureIslands IslandsOf(Mesh mesh, IReadOnlyList<int> slots)
    {
        var c = cache.GetOrCreateValue(mesh);
        var key = string.Join(",", slots);
        if (c.islands == null || c.version != mesh.version || c.slots != key)
        {
            c.islands = TextureIslands.Of(mesh, slots);
            c.version = mesh.version;
            c.slots = key;
        }
        return c.islands;
    }
}
