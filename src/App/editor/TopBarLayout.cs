using System.Numerics;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// Lays out the top bar for the width it has: the title, then the buttons in the order they were
/// added, the right-hand ones from the other end, the version text where room is left. When the
/// buttons do not fit, they lose their labels one by one (see <see cref="BarButton.keepLabel"/>);
/// when even their icons do not fit, they wrap into further rows and the bar grows. A right-to-left
/// interface (<see cref="InterfaceLanguage"/>) shows the bar mirrored.
/// </summary>
public class TopBarLayout : Behaviour
{
    public const float Height = 76, ButtonHeight = 52, Gap = 10, GroupGap = 24, First = 210, Margin = 24, RowStep = 62;
    /// <summary>The widest the version text is given.</summary>
    public const float VersionWidth = 200;

    public Text? title;
    public Text? version;
    public readonly List<BarButton> items = new();

    // Kept between layouts, which run every frame: a layout allocates nothing.
    readonly List<BarButton> shown = new(), left = new(), right = new();
    readonly List<bool> collapsed = new();
    readonly List<int> order = new();

    /// <summary>Places everything for a bar of that width (canvas units) and returns the bar's height.</summary>
    public float Arrange(float width)
    {
        Sort();
        Collapse(width);
        for (int i = 0; i < shown.Count; i++) shown[i].collapsed = collapsed[i];

        float rightWidth = RowWidth(right);
        float rightRoom = right.Count > 0 ? rightWidth + Gap : 0;
        int rows = PlaceLeft(left, width - Margin - rightRoom, width - Margin);
        float x = width - Margin;
        bool versionShown = version != null && rows == 1 && LeftEnd(left) + Gap + VersionMin() + rightRoom + Margin <= width;
        if (version != null)
        {
            version.gameObject.SetActive(versionShown);
            if (versionShown)
            {
                float w = MathF.Min(VersionWidth, x - rightRoom - LeftEnd(left) - Gap);
                Place(version.rectTransform, new Vector2(1, 1), new Vector2(-Margin, -Height / 2), new Vector2(w, 40), new Vector2(1, 0.5f));
                x -= w + Gap;
            }
        }
        foreach (var b in right)
        {
            Place((RectTransform)b.transform, new Vector2(1, 1), new Vector2(x - width, -Height / 2), new Vector2(b.width, ButtonHeight), new Vector2(1, 0.5f));
            x -= b.width + Gap;
        }
        if (title != null) Place(title.rectTransform, new Vector2(0, 1), new Vector2(24, -Height / 2), new Vector2(170, 48), new Vector2(0, 0.5f));
        return Height + (rows - 1) * RowStep;
    }

    /// <summary>The shown buttons in the order they were added, and apart the left-hand and the right-hand ones.</summary>
    void Sort()
    {
        shown.Clear();
        left.Clear();
        right.Clear();
        foreach (var i in items)
        {
            if (!EngineObject.Exists(i) || !i.gameObject.activeSelf) continue;
            shown.Add(i);
            (i.right ? right : left).Add(i);
        }
    }

    float VersionMin() => version == null ? 0 : MathF.Min(VersionWidth, version.preferredWidth + 8);

    /// <summary>
    /// Which buttons show only their icons: none while everything fits on one row, then one at a
    /// time, the lowest <see cref="BarButton.keepLabel"/> first and among equals the last added.
    /// </summary>
    void Collapse(float width)
    {
        collapsed.Clear();
        order.Clear();
        for (int i = 0; i < shown.Count; i++)
        {
            collapsed.Add(false);
            int at = order.Count;
            while (at > 0 && CollapsesBefore(i, order[at - 1])) at--;
            order.Insert(at, i);
        }
        foreach (var i in order)
        {
            if (Need() <= width) break;
            collapsed[i] = true;
        }
    }

    bool CollapsesBefore(int a, int b) =>
        shown[a].keepLabel < shown[b].keepLabel || (shown[a].keepLabel == shown[b].keepLabel && a > b);

    /// <summary>The width the buttons take on one row with the labels <see cref="collapsed"/> says.</summary>
    float Need()
    {
        float l = First + RowWidth(left, true), r = RowWidth(right, true);
        return l + (right.Count > 0 ? Gap + r : 0) + Margin;
    }

    /// <summary>A row's width: with the buttons as they are, or (<paramref name="planned"/>) as <see cref="collapsed"/> would make them.</summary>
    float RowWidth(List<BarButton> row, bool planned = false)
    {
        float w = 0;
        for (int i = 0; i < row.Count; i++)
        {
            var b = row[i];
            float bw = planned ? (collapsed[shown.IndexOf(b)] ? BarButton.IconWidth : b.fullWidth) : b.width;
            w += bw + (i == 0 ? 0 : GapBefore(row, i));
        }
        return w;
    }

    static float GapBefore(List<BarButton> row, int i) => Gap + (row[i].group != row[i - 1].group ? GroupGap : 0);

    /// <summary>Places the left-hand buttons in rows (the first one ends at <paramref name="firstEnd"/>); returns the number of rows.</summary>
    static int PlaceLeft(List<BarButton> left, float firstEnd, float end)
    {
        int row = 0;
        float x = First;
        for (int i = 0; i < left.Count; i++)
        {
            var b = left[i];
            if (i > 0) x += GapBefore(left, i);
            float limit = row == 0 ? firstEnd : end;
            if (x + b.width > limit && x > (row == 0 ? First : Margin))
            {
                row++;
                x = Margin;
            }
            Place((RectTransform)b.transform, new Vector2(0, 1), new Vector2(x, -Height / 2 - row * RowStep), new Vector2(b.width, ButtonHeight), new Vector2(0, 0.5f));
            x += b.width;
        }
        return row + 1;
    }

    /// <summary>Places an element on the bar; in a right-to-left interface at its mirror image, so that the title stands on the right and the buttons follow it leftwards.</summary>
    static void Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        if (InterfaceLanguage.currentRightToLeft)
            (anchor, position, pivot) = (new Vector2(1 - anchor.X, anchor.Y), new Vector2(-position.X, position.Y), new Vector2(1 - pivot.X, pivot.Y));
        UIFactory.Place(rt, anchor, position, size, pivot);
    }

    static float LeftEnd(List<BarButton> left)
    {
        if (left.Count == 0) return First;
        var rt = (RectTransform)left[^1].transform;
        return MathF.Abs(rt.anchoredPosition.X) + rt.sizeDelta.X;
    }
}
