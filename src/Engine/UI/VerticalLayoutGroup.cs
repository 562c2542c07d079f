using System.Numerics;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>
/// Stacks the active children top to bottom with spacing inside padding. Children keep their
/// heights; with <see cref="childControlWidth"/> they take the inner width. With
/// <see cref="fitContentHeight"/> the group grows to hold them (the content of a scroll list).
/// </summary>
public class VerticalLayoutGroup : Behaviour, ILayoutController
{
    public RectOffset padding { get; set; } = new();
    public float spacing { get; set; }
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool childControlWidth { get; set; } = true;
    public bool fitContentHeight { get; set; }

    // The children being placed, kept between layouts.
    [NonCopied] readonly List<RectTransform> kids = new();

    public void SetLayout()
    {
        if (transform is not RectTransform rt) return;
        rt.ActiveRectChildren(kids);
        // A child stretched along an axis counts its size delta (what it asks for), not its stretched size.
        static float H(RectTransform k) => k.anchorMin.Y == k.anchorMax.Y ? k.size.Y : k.sizeDelta.Y;
        static float W(RectTransform k) => k.anchorMin.X == k.anchorMax.X ? k.size.X : k.sizeDelta.X;
        double heights = 0; // summed as Enumerable.Sum sums floats
        foreach (var k in kids) heights += H(k);
        float total = padding.vertical + (float)heights + spacing * Math.Max(0, kids.Count - 1);
        if (fitContentHeight) rt.SetSizeWithCurrentAnchors(1, total);
        var r = rt.rect;
        int row = (int)childAlignment / 3, col = (int)childAlignment % 3;
        float inner = r.width - padding.horizontal;
        float y = row switch { 0 => -padding.top, 1 => -(r.height - total) / 2 - padding.top, _ => -(r.height - total) - padding.top };
        foreach (var k in kids)
        {
            float h = H(k);
            float w = childControlWidth ? inner : W(k);
            float x = padding.left + col switch { 0 => 0, 1 => (inner - w) / 2, _ => inner - w };
            k.anchorMin = new Vector2(0, 1); k.anchorMax = new Vector2(0, 1);
            k.sizeDelta = new Vector2(w, h);
            k.anchoredPosition = new Vector2(x + k.pivot.X * w, y - (1 - k.pivot.Y) * h);
            y -= h + spacing;
        }
    }
}
