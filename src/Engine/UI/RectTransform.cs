using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>
/// The transform of a user-interface element: a rectangle placed in its parent's rectangle by
/// anchors (fractions of the parent), a pivot (fractions of its own rectangle), a size delta and an
/// anchored position. The local position is relative to the parent's pivot; on a screen-space
/// canvas one world unit is one screen pixel (origin bottom-left).
/// </summary>
public class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _sizeDelta = new(100, 100), _anchoredPosition;
    // What the last layout wrote, so that a direct write of localPosition is read back as a move.
    Vector3 laidOutPosition;
    Vector2 laidOutAnchorRef;
    Transform? laidOutParent;
    bool laidOut;
    /// <summary>Set by a canvas on its own rectangle: the size in canvas units.</summary>
    internal Vector2? rootSize;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin == value) return; Sync(); _anchorMin = value; Layout(); } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax == value) return; Sync(); _anchorMax = value; Layout(); } }
    public Vector2 pivot { get => _pivot; set { if (_pivot == value) return; Sync(); _pivot = value; Layout(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; Sync(); _sizeDelta = value; Layout(); } }
    public Vector2 anchoredPosition { get { Sync(); return _anchoredPosition; } set { Sync(); if (_anchoredPosition == value) return; _anchoredPosition = value; Layout(); } }

    /// <summary>The size along the axes: the anchored part of the parent plus the size delta.</summary>
    public Vector2 size
    {
        get
        {
            if (rootSize is { } r) return r;
            var p = ParentRect();
            return p.size * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in local coordinates (the pivot is the origin).</summary>
    public RectF rect
    {
        get { var s = size; return new RectF(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y); }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var p = ParentRect().size * (_anchorMax - _anchorMin);
        var sd = sizeDelta;
        if (axis == 0) sd.X = value - p.X; else sd.Y = value - p.Y;
        sizeDelta = sd;
    }

    RectF ParentRect()
    {
        if (parent is RectTransform prt) return prt.rect;
        if (parent == null) { var d = Runtime.CurrentOrNull?.Display; return new RectF(0, 0, d?.width ?? 0, d?.height ?? 0); }
        return new RectF(0, 0, 0, 0);
    }

    Vector2 AnchorReference()
    {
        var p = ParentRect();
        var a = new Vector2(_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X, _anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y);
        return new Vector2(p.x + p.width * a.X, p.y + p.height * a.Y);
    }

    /// <summary>Reads a direct write of the local position back into the anchored position.</summary>
    void Sync()
    {
        if (!laidOut || rootSize != null || parent != laidOutParent) return;
        var lp = localPosition;
        if (lp.X != laidOutPosition.X || lp.Y != laidOutPosition.Y)
        {
            _anchoredPosition = new Vector2(lp.X, lp.Y) - laidOutAnchorRef;
            laidOutPosition = lp;
        }
    }

    /// <summary>Places this element and its descendants from their anchors (called after every change and by the canvas).</summary>
    public void Layout()
    {
        if (rootSize == null)
        {
            if (parent == laidOutParent) Sync();
            var r = AnchorReference();
            var p = r + _anchoredPosition;
            var lp = new Vector3(p.X, p.Y, localPosition.Z);
            if (lp != localPosition) localPosition = lp;
            laidOutPosition = lp; laidOutAnchorRef = r; laidOutParent = parent; laidOut = true;
        }
        for (int i = 0; i < childCount; i++) if (GetChild(i) is RectTransform crt) crt.Layout();
    }

    /// <summary>The children that are rect transforms of objects active themselves, in order, into <paramref name="into"/> (cleared first).</summary>
    internal void ActiveRectChildren(List<RectTransform> into)
    {
        into.Clear();
        for (int i = 0; i < childCount; i++)
            if (GetChild(i) is RectTransform c && c.gameObject.activeSelf) into.Add(c);
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        WorldCorners(corners);
    }

    /// <summary>The four corners in world space into a span of four (no array made).</summary>
    internal void WorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    /// <summary>The axis-aligned screen rectangle that holds the element.</summary>
    public RectF ScreenRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        WorldCorners(c);
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (int i = 1; i < 4; i++)
        {
            x0 = Math.Min(x0, c[i].X); x1 = Math.Max(x1, c[i].X);
            y0 = Math.Min(y0, c[i].Y); y1 = Math.Max(y1, c[i].Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A screen point (pixels, origin bottom-left) in the element's local coordinates.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera, out Vector2 localPoint)
    {
        var p = rect.InverseTransformPoint(new Vector3(screenPoint, 0));
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether a screen point lies inside the element's rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        ScreenPointToLocalPointInRectangle(rect, screenPoint, null, out var l);
        return rect.rect.Contains(l);
    }

    protected override void CopyExtraTo(Transform target, CloneMap map)
    {
        var t = (RectTransform)target;
        t._anchorMin = _anchorMin; t._anchorMax = _anchorMax; t._pivot = _pivot; t._sizeDelta = _sizeDelta;
        t._anchoredPosition = anchoredPosition;
        t.laidOut = false;
        t.Layout();
    }
}
