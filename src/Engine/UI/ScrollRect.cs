using System.Numerics;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>
/// A scroll list: its content moves inside a clipping viewport by the wheel or a drag, kept inside
/// the viewport (no elastic overshoot).
/// </summary>
public class ScrollRect : Behaviour, IDragHandler, IScrollHandler, ILayoutController
{
    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; }
    public bool vertical { get; set; } = true;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 60f;
    public UIEvent<Vector2> onValueChanged { get; set; } = new();

    RectTransform View => viewport ?? (RectTransform)transform;

    float Scale() => GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e) => MoveBy(e.delta / Scale());

    public void OnScroll(PointerEventData e)
    {
        // Wheel away from the user shows what is above: the content moves down.
        var d = new Vector2(0, -e.scrollDelta * scrollSensitivity);
        if (!vertical && horizontal) d = new Vector2(e.scrollDelta * scrollSensitivity, 0);
        MoveBy(d);
    }

    void MoveBy(Vector2 d)
    {
        if (content == null || !Exists(content)) return;
        if (!horizontal) d.X = 0;
        if (!vertical) d.Y = 0;
        var before = content.anchoredPosition;
        content.anchoredPosition = before + d;
        Clamp();
        if (content.anchoredPosition != before) onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>Keeps the content covering the viewport (or at its top-left when smaller).</summary>
    public void Clamp()
    {
        if (content == null || !Exists(content)) return;
        var (cMin, cMax) = ContentBoundsInView();
        var vr = View.rect;
        var off = Vector2.Zero;
        if (cMax.Y - cMin.Y <= vr.height) off.Y = vr.yMax - cMax.Y;
        else if (cMax.Y < vr.yMax) off.Y = vr.yMax - cMax.Y;
        else if (cMin.Y > vr.yMin) off.Y = vr.yMin - cMin.Y;
        if (cMax.X - cMin.X <= vr.width) off.X = vr.xMin - cMin.X;
        else if (cMin.X > vr.xMin) off.X = vr.xMin - cMin.X;
        else if (cMax.X < vr.xMax) off.X = vr.xMax - cMax.X;
        if (off != Vector2.Zero) content.anchoredPosition += off;
    }

    (Vector2 min, Vector2 max) ContentBoundsInView()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        content!.WorldCorners(c);
        var v = View;
        var a = v.InverseTransformPoint(c[0]);
        var b = v.InverseTransformPoint(c[2]);
        return (new Vector2(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y)), new Vector2(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y)));
    }

    /// <summary>0 to 1 on each axis: (0, 1) is the top-left end.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (content == null || !Exists(content)) return Vector2.Zero;
            var (cMin, cMax) = ContentBoundsInView();
            var vr = View.rect;
            float h = cMax.Y - cMin.Y - vr.height, w = cMax.X - cMin.X - vr.width;
            float y = h <= 0 ? 1 : Math.Clamp((vr.yMin - cMin.Y) / h, 0, 1);
            float x = w <= 0 ? 0 : Math.Clamp((vr.xMin - cMin.X) / w, 0, 1);
            return new Vector2(x, y);
        }
    }

    public float verticalNormalizedPosition
    {
        get => normalizedPosition.Y;
        set
        {
            if (content == null || !Exists(content)) return;
            var (cMin, cMax) = ContentBoundsInView();
            var vr = View.rect;
            float h = cMax.Y - cMin.Y - vr.height;
            if (h <= 0) return;
            float want = vr.yMin - Math.Clamp(value, 0, 1) * h;
            content.anchoredPosition += new Vector2(0, want - cMin.Y);
        }
    }

    /// <summary>A thin handle along the right edge that shows the shown part of the content (hidden when all fits).</summary>
    public Image? scrollbarHandle { get; set; }

    public void SetLayout()
    {
        // The window may have resized the list without placing its content anew yet: place it
        // first, or the content's old place would be taken for a scroll.
        View.Layout();
        Clamp();
        if (scrollbarHandle == null || !Exists(scrollbarHandle) || content == null || !Exists(content)) return;
        var (cMin, cMax) = ContentBoundsInView();
        var vr = View.rect;
        float ch = cMax.Y - cMin.Y;
        bool show = vertical && ch > vr.height + 0.5f;
        scrollbarHandle.enabled = show;
        if (!show) return;
        float h = Math.Max(24, vr.height * vr.height / ch);
        float y = (vr.height - h) * (1 - normalizedPosition.Y);
        var hr = scrollbarHandle.rectTransform;
        hr.anchorMin = new Vector2(1, 1); hr.anchorMax = new Vector2(1, 1); hr.pivot = new Vector2(1, 1);
        hr.sizeDelta = new Vector2(6, h);
        hr.anchoredPosition = new Vector2(-2, -y);
    }
}
