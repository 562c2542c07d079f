using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// Draws something with materials. <see cref="sharedMaterials"/> may be shared with other
/// renderers; <see cref="material"/> and <see cref="materials"/> give this renderer its own
/// instances, made on first access, so a change never reaches other renderers.
/// </summary>
public abstract class Renderer : Behaviour
{
    Material[] _shared = Array.Empty<Material>();
    [NonCopied] bool[] _owned = Array.Empty<bool>();

    public Material[] sharedMaterials
    {
        get => (Material[])_shared.Clone();
        set { _shared = (Material[])value.Clone(); _owned = new bool[_shared.Length]; }
    }

    /// <summary>The shared materials as they are, for reading without a copy (the frame's draw).</summary>
    internal ReadOnlySpan<Material> SharedMaterialsView => _shared;

    public Material? sharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (value == null) { sharedMaterials = Array.Empty<Material>(); return; }
            if (_shared.Length == 0) sharedMaterials = new[] { value };
            else { _shared[0] = value; _owned[0] = false; }
        }
    }

    /// <summary>This renderer's own instance of its first material.</summary>
    public Material? material
    {
        get { if (_shared.Length == 0) return null; Own(0); return _shared[0]; }
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own instances of all its materials.</summary>
    public Material[] materials
    {
        get { for (int i = 0; i < _shared.Length; i++) Own(i); return (Material[])_shared.Clone(); }
        set { sharedMaterials = value; for (int i = 0; i < _owned.Length; i++) _owned[i] = true; }
    }

    void Own(int i)
    {
        if (_owned.Length != _shared.Length) Array.Resize(ref _owned, _shared.Length);
        if (_owned[i]) return;
        _shared[i] = new Material(_shared[i]) { name = _shared[i].name + " (Instance)" };
        _owned[i] = true;
    }

    internal override void CopyTo(Component target, CloneMap map)
    {
        base.CopyTo(target, map);
        var r = (Renderer)target;
        r._owned = new bool[r._shared.Length];
    }

    internal override void TakePart(bool on)
    {
        base.TakePart(on);
        RenderRegistry.Current.Set(this, on);
    }

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Layer mask test helper: whether a camera with this mask sees the renderer.</summary>
    public bool VisibleTo(int cullingMask) => (cullingMask & (1 << gameObject.layer)) != 0;
}
