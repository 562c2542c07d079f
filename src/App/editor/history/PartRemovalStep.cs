using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// The removal of a model part with the part remover decal. The part itself is destroyed at once, so a
/// copy made just before is kept aside (inactive, out of the model); undoing puts the copy where
/// the part was, showing the painting it had, and redoing takes it out again.
/// </summary>
public sealed class PartRemovalStep : HistoryItem
{
    readonly GameObject copy;
    readonly Renderer removed;
    readonly Transform parent;
    readonly int sibling;
    readonly Vector3 localPosition, localScale;
    readonly Quaternion localRotation;
    readonly Texture? painting;
    readonly int[] slots;
    bool aside = true;

    PartRemovalStep(GameObject copy, Renderer original, Texture? painting) : base("delete part")
    {
        this.copy = copy;
        removed = original;
        slots = vm.LevelEditor?.paint is { } paint && paint.part == original ? paint.slots.ToArray() : new[] { 0 };
        parent = original.transform.parent!;
        sibling = original.transform.GetSiblingIndex();
        this.painting = painting;
        (localPosition, localRotation, localScale) = (original.transform.localPosition, original.transform.localRotation, original.transform.localScale);
    }

    /// <summary>The copy that stands for the part while it is removed.</summary>
    public GameObject kept => copy;

    /// <summary>
    /// Copies a part that is about to be removed; <paramref name="painting"/> is the texture that holds
    /// its painting (the base texture, as it is the active part). None for a part without a parent
    /// (the model itself), whose removal is no part's.
    /// </summary>
    public static PartRemovalStep? Before(Renderer part, Texture? painting)
    {
        var go = part.gameObject;
        if (go.transform.parent == null) return null;
        bool active = go.activeSelf;
        // Copied while inactive, so that nothing of the copy wakes up or takes part in the scene.
        go.SetActive(false);
        var copy = GameObject.Instantiate(go);
        go.SetActive(active);
        copy.name = go.name;
        return new PartRemovalStep(copy, part, painting);
    }

    public override long bytes => 4096 + (painting is Texture2D t ? (long)t.width * t.height * 4 : 0);

    public override void Swap()
    {
        if (!EngineObject.Exists(copy)) return;
        var t = copy.transform;
        if (aside)
        {
            if (!EngineObject.Exists(parent)) return;
            t.SetParent(parent, false);
            t.SetSiblingIndex(sibling);
            (t.localPosition, t.localRotation, t.localScale) = (localPosition, localRotation, localScale);
            // The part showed the live canvas when it was removed: it shows its painting again.
            var r = copy.GetComponent<Renderer>();
            if (r?.sharedMaterial != null && painting != null) PaintLayer.Show(r, slots, painting);
            copy.SetActive(true);
            if (r != null && vm.LevelEditor?.paint is { } paint)
            {
                // Steps kept for the removed part find the copy; while no other part was made active
                // since, the copy is the active part again and shows the live decal.
                paint.StandIn(removed, r);
                if (paint.part == null) paint.Activate(r);
            }
            if (EngineObject.Exists(vm.poser)) vm.poser.RefreshMeshes();
        }
        else
        {
            copy.SetActive(false);
            t.SetParent(null, true);
        }
        aside = !aside;
    }

    public override void Release()
    {
        if (aside && EngineObject.Exists(copy)) EngineObject.Destroy(copy);
    }
}
