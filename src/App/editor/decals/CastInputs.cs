using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// What the live decal's projection is laid out for: its frame, picture and tint, the active part
/// and the material slots it paints, and each part the projector may reach with its mesh's version
/// and its pose. While all of it stays the same, the layout stands. Filled again every frame, it
/// keeps its lists, so that a still frame allocates nothing.
/// </summary>
internal sealed class CastInputs
{
    DecalFrame frame;
    Sprite? sprite;
    // The picture's version: a picture drawn again in place (a text decal edited) is cast anew.
    int pictureVersion;
    Color tint;
    Renderer? active;
    readonly List<int> slots = new();
    readonly List<(MeshCollider collider, int meshVersion, Matrix4x4 pose)> parts = new();

    /// <summary>Whether it holds what a layout was made for (a cleared one matches nothing).</summary>
    public bool set { get; private set; }

    public void Fill(DecalFrame frame, Sprite sprite, Color tint, Renderer active, IReadOnlyList<int> slots,
        List<(Renderer renderer, MeshCollider collider)> candidates)
    {
        (this.frame, this.sprite, this.tint, this.active) = (frame, sprite, tint, active);
        pictureVersion = sprite.texture.gpuVersion;
        this.slots.Clear();
        for (int i = 0; i < slots.Count; i++) this.slots.Add(slots[i]);
        parts.Clear();
        foreach (var (_, collider) in candidates)
            parts.Add((collider, collider.sharedMesh!.version, collider.transform.localToWorldMatrix));
        set = true;
    }

    public void Clear()
    {
        set = false;
        sprite = null;
        active = null;
        slots.Clear();
        parts.Clear();
    }

    public bool SameAs(CastInputs other)
    {
        if (!set || !other.set) return false;
        if (!frame.Equals(other.frame) || !Equals(sprite, other.sprite) || pictureVersion != other.pictureVersion || !tint.Equals(other.tint) || !Equals(active, other.active)) return false;
        if (slots.Count != other.slots.Count || parts.Count != other.parts.Count) return false;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i] != other.slots[i]) return false;
        for (int i = 0; i < parts.Count; i++)
        {
            var (a, b) = (parts[i], other.parts[i]);
            if (!Equals(a.collider, b.collider) || a.meshVersion != b.meshVersion || !a.pose.Equals(b.pose)) return false;
        }
        return true;
    }
}
