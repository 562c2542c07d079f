using System.Numerics;

namespace Stampwell.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object, its parent and ordered children.
/// See <see cref="MathUtil"/> for the conventions.
/// </summary>
public class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    internal readonly List<Transform> children = new();
    Matrix4x4 _world = Matrix4x4.Identity;
    bool _worldDirty = true;

    /// <summary>Raised when this transform's world pose may have changed (own or an ancestor's change).</summary>
    internal int worldVersion;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public IReadOnlyList<Transform> Children => children;
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 localEulerAngles { get => MathUtil.ToEuler(_localRotation); set => localRotation = MathUtil.Euler(value); }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = MathUtil.TRS(_localPosition, _localRotation, _localScale);
                _world = _parent == null ? local : local * _parent.localToWorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get { var m = localToWorldMatrix; return new Vector3(m.M41, m.M42, m.M43); }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => MathUtil.ToEuler(rotation); set => rotation = MathUtil.Euler(value); }

    /// <summary>World scale (exact for unrotated or uniformly scaled hierarchies).</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : MathUtil.Mul(_parent.lossyScale, _localScale);

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>Direction from local to world space: rotation only, no scale.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    /// <summary>Vector from local to world space: rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { rotation = r; position = p; }

    /// <summary>Turns the transform about an axis (world space) through a world point, by degrees.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * MathUtil.Deg2Rad);
        var p = position;
        position = point + Vector3.Transform(p - point, q);
        rotation = q * rotation;
    }

    /// <summary>Turns by Euler angles in degrees, in local space (default) or world space.</summary>
    public void Rotate(Vector3 euler, bool worldSpace = false)
    {
        var q = MathUtil.Euler(euler);
        if (worldSpace) rotation = q * rotation; else localRotation = _localRotation * q;
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to itself or a descendant.");
        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);
        gameObject.OnParentChanged();
        gameObject._scene?.HierarchyChanged();
        if (worldPositionStays)
        {
            localRotation = newParent == null ? wr : Quaternion.Inverse(newParent.rotation) * wr;
            localScale = newParent == null ? ws : MathUtil.SafeDiv(ws, newParent.lossyScale);
            position = wp;
        }
        MarkDirty();
    }

    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? gameObject.scene?.RootIndexOf(gameObject) ?? 0;

    public void SetSiblingIndex(int i)
    {
        if (_parent == null) { gameObject.scene?.SetRootIndex(gameObject, i); return; }
        _parent.children.Remove(this);
        _parent.children.Insert(Math.Clamp(i, 0, _parent.children.Count), this);
        gameObject._scene?.HierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a "/"-separated path of child names (inactive ones included).</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children) if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    internal override void CopyTo(Component target, CloneMap map)
    {
        var t = (Transform)target;
        t.localPosition = _localPosition;
        t.localRotation = _localRotation;
        t.localScale = _localScale;
        CopyExtraTo(t, map);
    }

    /// <summary>Kinds of transform with state of their own copy it here.</summary>
    protected virtual void CopyExtraTo(Transform target, CloneMap map) { }

    protected void MarkDirty()
    {
        // A dirty transform has only dirty descendants: nothing below can hold a stale cache.
        if (_worldDirty) return;
        _worldDirty = true;
        worldVersion++;
        foreach (var c in children) c.MarkDirty();
    }

    /// <summary>Depth-first walk of this transform and its descendants, parents before children.</summary>
    public IEnumerable<Transform> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children.ToArray())
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }
}
