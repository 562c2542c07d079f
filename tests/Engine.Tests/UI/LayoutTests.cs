/*
 * Checks where UI elements end up on screen for given anchors, pivots, window sizes, scrolling and
 * layout groups. Each test first creates a UIHost, which starts a Runtime with a window of the
 * wanted size and steps one frame, then builds elements under it and compares their rectangles
 * with numbers worked out by hand. Y grows upwards from the lower-left corner of the window.
 * Disposing the host at the end of the test disposes its Runtime.
 */
using System.Numerics;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Anchors are fractions of the parent, and sizeDelta is added to the span between them. In the
    /// second row the anchor is the parent's lower-left corner, (-200, -100) from its centre, and
    /// the offset (10, 20) gives (-190, -80). In the fourth the anchors span the whole parent, so
    /// the size is 400 - 20 = 380 by 200 - 40 = 160.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> local position and rect size in a 400 x 200 parent with a centred pivot
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, 0, 0, 100, 50)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100, 50, 10, 20, -190, -80, 100, 50)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100, 50, -10, -20, 190, 80, 100, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 0, 0, 0, 0, 380, 160)]
    [InlineData(0f, 1f, 1f, 1f, 0f, 1f, 0, 30, 0, 0, -200, 100, 400, 30)]
    public void Anchors_pivot_and_size_place_the_rectangle(float aminx, float aminy, float amaxx, float amaxy, float px, float py,
        float sdx, float sdy, float apx, float apy, float lx, float ly, float w, float h)
    {
        using var host = new UIHost();
        var parent = UIFactory.Element(UIFactory.Canvas("UI", 0, 1280, 720).transform, "Parent");
        UIFactory.Place(parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var rt = UIFactory.Element(parent, "Child");
        rt.anchorMin = new(aminx, aminy); rt.anchorMax = new(amaxx, amaxy); rt.pivot = new(px, py);
        rt.sizeDelta = new(sdx, sdy); rt.anchoredPosition = new(apx, apy);
        Assert.Equal(lx, rt.localPosition.X, 3);
        Assert.Equal(ly, rt.localPosition.Y, 3);
        Assert.Equal(w, rt.rect.width, 3);
        Assert.Equal(h, rt.rect.height, 3);
        // The rect is measured from the element's own pivot, so a pivot of 1 on a width of 100
        // puts the left edge at -100.
        Assert.Equal(-px * w, rt.rect.x, 3);
    }

    [Fact]
    public void Canvas_scales_to_the_reference_height_and_follows_a_resize()
    {
        using var host = new UIHost(1280, 720);
        var c = UIFactory.Canvas("UI"); // 1920 x 1080 reference
        var corner = UIFactory.Element(c.transform, "TopRight");
        // No pivot is passed, and the corners expected below hold only if it follows the anchor to
        // (1, 1): the offset then moves the element's own top-right corner.
        UIFactory.Place(corner, Vector2.One, new Vector2(-20, -20), new Vector2(200, 100));
        var corners = new Vector3[4];
        // Index 0 is the lower-left corner and index 2 the upper-right one, so their difference in
        // X is the width.
        corner.GetWorldCorners(corners);
        // 2/3 scale: the element is 133 x 67 pixels, 13.3 pixels from the top-right corner.
        Assert.Equal(1280 - 20 * 2 / 3f, corners[2].X, 2);
        Assert.Equal(720 - 20 * 2 / 3f, corners[2].Y, 2);
        Assert.Equal(200 * 2 / 3f, corners[2].X - corners[0].X, 2);

        // No frame is stepped between the resize and the read, so the corners have to be up to
        // date as soon as they are asked for.
        host.rt.Display.SetSize(1920, 1080);
        corner.GetWorldCorners(corners);
        Assert.Equal(1900, corners[2].X, 2);
        Assert.Equal(1060, corners[2].Y, 2);
        Assert.Equal(1700, corners[0].X, 2);
        Assert.Equal(1, c.scaleFactor, 4);

        // A wider window keeps the height-matched size; the element stays at the right edge.
        host.rt.Display.SetSize(2560, 1080);
        // With the scale still 1080 / 1080 = 1 the right edge is 2560 - 20 = 2540. Matching the
        // width instead would give a scale of 4/3 and an edge near 2533.
        corner.GetWorldCorners(corners);
        Assert.Equal(2540, corners[2].X, 2);
    }

    /// <summary>
    /// The rows agree with max(h / 1080, min(0.65, w / 1100, h / 820)). For 1024 x 500 the height
    /// match is 0.463 and the floor 0.65 would leave fewer than 820 units of height, so 500 / 820 =
    /// 0.6098 wins. For 660 x 600 the width is the limit: 660 / 1100 = 0.6.
    /// </summary>
    [Theory]
    // Large enough windows: the height-matched scale.
    [InlineData(1280, 720, 0.6667f)]
    [InlineData(1920, 1080, 1f)]
    // Small ones are drawn at the floor while the canvas keeps 1100 x 820 units, else as large as that allows.
    [InlineData(1024, 600, 0.65f)]
    [InlineData(1024, 500, 0.6098f)]
    [InlineData(660, 600, 0.6f)]
    [InlineData(400, 300, 0.3636f)]
    public void A_small_window_raises_the_scale_to_the_floor_as_far_as_the_least_canvas_size_allows(int w, int h, float scale)
    {
        using var host = new UIHost(w, h);
        var scaler = new GameObject("UI").AddComponent<CanvasScaler>();
        scaler.minScaleFactor = 0.65f;
        scaler.minCanvasSize = new Vector2(1100, 820);
        Assert.Equal(scale, scaler.ScaleFactor(w, h), 3);
    }

    [Fact]
    public void A_list_the_window_makes_taller_stays_scrolled_where_it_was()
    {
        using var host = new UIHost(1280, 720);
        var c = UIFactory.Canvas("UI");
        // Without scaling one unit is one pixel, so the window's height passes unchanged into the
        // panel's.
        c.gameObject.GetComponent<CanvasScaler>()!.scaleWithScreenSize = false;
        // A panel that stretches with the window's height, holding a list longer than it.
        var panel = UIFactory.Element(c.transform, "Panel");
        panel.anchorMin = new Vector2(1, 0); panel.anchorMax = new Vector2(1, 1); panel.pivot = new Vector2(1, 1);
        // The anchors span the full height, so the panel is 720 - 600 = 120 units tall at first
        // and 1024 - 600 = 424 after the resize.
        panel.sizeDelta = new Vector2(400, -600); panel.anchoredPosition = Vector2.Zero;
        var list = UIFactory.ScrollView(panel, "List", out var content, 0);
        for (int i = 0; i < 12; i++) UIFactory.Place(UIFactory.Element(content, "Row " + i), new Vector2(0, 1), Vector2.Zero, new Vector2(400, 60));
        host.Step(2);
        Assert.Equal(0, content.anchoredPosition.Y, 2);

        host.rt.Display.SetSize(1280, 1024);
        // Frames are stepped before reading, so that the scroll view can react to its new height;
        // a jump of the content would show here.
        host.Step(2);
        Assert.Equal(0, content.anchoredPosition.Y, 2);
        // A normalized position of 1 is the top of the list, the same state as a content offset of
        // 0.
        Assert.Equal(1, list.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Screen_points_convert_to_local_coordinates_from_a_lower_left_pivot()
    {
        using var host = new UIHost(1920, 1080);
        var c = UIFactory.Canvas("UI");
        var bar = UIFactory.Element(c.transform, "Hue");
        UIFactory.Place(bar, Vector2.Zero, new Vector2(300, 200), new Vector2(40, 400), Vector2.Zero);
        // The window has the reference height, so the scale is 1 and the result is the point less
        // the bar's lower-left corner: (310 - 300, 500 - 200) = (10, 300).
        Assert.True(RectTransform.ScreenPointToLocalPointInRectangle(bar, new Vector2(310, 500), null, out var l));
        Assert.Equal(new Vector2(10, 300), l);
        Assert.Equal(0, bar.rect.x); Assert.Equal(40, bar.rect.width);
        // X 299 is one pixel left of the bar's edge at 300, while Y 500 is within its height.
        Assert.False(RectTransform.RectangleContainsScreenPoint(bar, new Vector2(299, 500)));

        // A knob moved by its local position keeps that place through a later layout.
        var knob = UIFactory.Element(bar, "Knob");
        UIFactory.Place(knob, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(0.5f, 0.5f));
        // Layout places an element from its anchored position, so setting the local position has
        // to change that too, or UpdateLayout would move the knob back. Both read (20, 150)
        // because the knob's anchor and the bar's pivot are the same corner.
        knob.localPosition = new Vector3(20, 150, 0);
        c.UpdateLayout();
        Assert.Equal(new Vector3(20, 150, 0), knob.localPosition);
        Assert.Equal(new Vector2(20, 150), knob.anchoredPosition);
    }

    [Fact]
    public void Vertical_and_grid_layouts_place_children_with_padding_and_spacing()
    {
        using var host = new UIHost(1920, 1080);
        var c = UIFactory.Canvas("UI");
        var col = UIFactory.Element(c.transform, "Column");
        UIFactory.Place(col, new Vector2(0, 1), Vector2.Zero, new Vector2(300, 10), new Vector2(0, 1));
        var v = col.gameObject.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(10, 10, 5, 5); v.spacing = 4; v.fitContentHeight = true;
        var a = UIFactory.Element(col, "A"); a.sizeDelta = new Vector2(0, 40);
        var b = UIFactory.Element(col, "B"); b.sizeDelta = new Vector2(0, 60);
        c.UpdateLayout();
        // The fitted height, 5 + 40 + 4 + 60 + 5 = 114, replaces the 10 given above. The children
        // get the width less padding, 300 - 20 = 280, although their own is 0.
        Assert.Equal(5 + 40 + 4 + 60 + 5, col.rect.height);
        Assert.Equal(new RectF4(10, 1080 - 5 - 40, 280, 40), RectF4.Of(a));
        Assert.Equal(new RectF4(10, 1080 - 5 - 40 - 4 - 60, 280, 60), RectF4.Of(b));

        var gridRt = UIFactory.Element(c.transform, "Grid");
        UIFactory.Place(gridRt, new Vector2(0, 0), Vector2.Zero, new Vector2(330, 500), Vector2.Zero);
        var g = gridRt.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50); g.spacing = new Vector2(10, 10);
        var cells = Enumerable.Range(0, 4).Select(i => UIFactory.Element(gridRt, "C" + i)).ToArray();
        c.UpdateLayout();
        // Three columns need 3 * 100 + 2 * 10 = 320 of the 330 units; a fourth would need 430.
        Assert.Equal(3, g.ColumnCount());
        Assert.Equal(new RectF4(0, 450, 100, 50), RectF4.Of(cells[0]));
        Assert.Equal(new RectF4(220, 450, 100, 50), RectF4.Of(cells[2]));
        // The fourth cell wraps to the second row, whose bottom is 500 - 50 - 10 - 50 = 390.
        Assert.Equal(new RectF4(0, 390, 100, 50), RectF4.Of(cells[3]));
    }

    /// <summary>
    /// Being a record struct it compares by value, so one assertion covers position and size;
    /// rounding to two decimals keeps float error out of the exact comparison.
    /// </summary>
    readonly record struct RectF4(float x, float y, float w, float h)
    {
        public static RectF4 Of(RectTransform rt)
        {
            var r = rt.ScreenRect();
            return new RectF4(MathF.Round(r.x, 2), MathF.Round(r.y, 2), MathF.Round(r.width, 2), MathF.Round(r.height, 2));
        }
    }
}
