using System.Numerics;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>
/// Places the active children in cells of one size, row by row from the top-left, as many columns
/// as fit (or a fixed count). With <see cref="fitContentHeight"/> the group grows to hold them.
/// </summary>
public class GridLayoutGroup : Behaviour, ILayoutController
{
    public RectOffset padding { get; set; } = new();
    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Columns; 0 fits as many as the width allows.</summary>
    public int constraintCount { get; set; }
    public bool fitContentHeight { get; set; }

    // The children being placed, kept between layouts.
    [NonCopied] readonly List<RectTransform> kids = new();

    public int ColumnCount()
    {
        if (constraintCount > 0) return constraintCount;
        if (transform is not RectTransform rt) return 1;
        float inner = rt.rect.width - padding.horizontal;
        // One spacing is added to the width because the last column has no gap after it: 320 wide
        // with 100 cells and 10 spacing gives 330 / 110 = 3.
        return Math.Max(1, (int)MathF.Floor((inner + spacing.X) / (cellSize.X + spacing.X)));
    }

    public void SetLayout()
    {
        if (transform is not RectTransform rt) return;
        rt.ActiveRectChildren(kids);
        int cols = ColumnCount();
        int rows = (kids.Count + cols - 1) / cols;
        float gridH = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        if (fitContentHeight) rt.SetSizeWithCurrentAnchors(1, gridH + padding.vertical);
        var r = rt.rect;
        int usedCols = Math.Min(cols, Math.Max(1, kids.Count));
        float gridW = usedCols * cellSize.X + (usedCols - 1) * spacing.X;
        int row = (int)childAlignment / 3, col = (int)childAlignment % 3;
        float innerW = r.width - padding.horizontal, innerH = r.height - padding.vertical;
        float x0 = padding.left + col switch { 0 => 0, 1 => (innerW - gridW) / 2, _ => innerW - gridW };
        float y0 = -padding.top - row switch { 0 => 0, 1 => (innerH - gridH) / 2, _ => innerH - gridH };
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            int cx = i % cols, cy = i / cols;
            k.anchorMin = new Vector2(0, 1); k.anchorMax = new Vector2(0, 1);
            k.sizeDelta = cellSize;
            k.anchoredPosition = new Vector2(x0 + cx * (cellSize.X + spacing.X) + k.pivot.X * cellSize.X,
                y0 - cy * (cellSize.Y + spacing.Y) - (1 - k.pivot.Y) * cellSize.Y);
        }
    }
}
