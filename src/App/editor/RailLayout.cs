using System.Numerics;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// Stacks the shown entries of the tool rail top to bottom in the order they stand in it. When the
/// stack is taller than the room it has, the entries go compact; when it still is, they run on in a
/// further column beside the first, and the rail grows wider.
/// </summary>
public class RailLayout : Behaviour
{
    public const float ColumnWidth = 104, Padding = 10, Spacing = 8;

    /// <summary>The shown entries, kept between layouts (which run every frame): a layout allocates nothing.</summary>
    readonly List<RailItem> items = new();

    /// <summary>Places the entries for a rail at most <paramref name="maxHeight"/> tall; returns the rail's size (canvas units).</summary>
    public Vector2 Arrange(float maxHeight)
    {
        items.Clear();
        for (int c = 0; c < transform.childCount; c++)
            if (transform.GetChild(c).gameObject.GetComponent<RailItem>() is { } i && i.gameObject.activeSelf) items.Add(i);
        bool compact = Height(items, false) > maxHeight;
        foreach (var i in items) i.compact = compact;

        int column = 0;
        float y = Padding, tallest = 0;
        foreach (var item in items)
        {
            var s = item.size;
            if (y > Padding && y + s.Y + Padding > maxHeight)
            {
                tallest = MathF.Max(tallest, y - Spacing + Padding);
                column++;
                y = Padding;
            }
            UIFactory.Place((RectTransform)item.transform, new Vector2(0, 1), new Vector2(column * ColumnWidth + ColumnWidth / 2, -y), s, new Vector2(0.5f, 1));
            y += s.Y + Spacing;
        }
        tallest = MathF.Max(tallest, items.Count == 0 ? 2 * Padding : y - Spacing + Padding);
        return new Vector2((column + 1) * ColumnWidth, tallest);
    }

    static float Height(List<RailItem> items, bool compact)
    {
        double sum = 0;
        foreach (var i in items) sum += compact ? i.compactSize.Y : i.fullSize.Y;
        return 2 * Padding + (float)sum + Spacing * Math.Max(0, items.Count - 1);
    }
}
