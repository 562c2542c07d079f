using Stampwell.Engine.Rendering;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.Engine.Tests.UI;

public class TextTests
{
    static Text Label<T>(string text, float w, float h, int size = 20) where T : Text
    {
        var c = UIFactory.Canvas("UI", 0, 1280, 720);
        var t = typeof(T) == typeof(RichText) ? UIFactory.RichText(c.transform, "L", text, size) : UIFactory.Text(c.transform, "L", text, size);
        UIFactory.Place(t.rectTransform, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(w, h));
        return t;
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_ellipsis_marks_cut_text()
    {
        using var host = new UIHost();
        var t = Label<Text>("one two three four five six", 120, 400);
        var lines = t.shownLines;
        Assert.True(lines.Length >= 2);
        Assert.Equal("one two three four five six", string.Join(" ", lines.Select(l => l.Trim())));
        Assert.All(lines, l => Assert.DoesNotContain("…", l));

        t.rectTransform.sizeDelta = new System.Numerics.Vector2(120, 26); // one line
        t.overflow = TextOverflow.Ellipsis;
        Assert.Single(t.shownLines);
        Assert.EndsWith("…", t.shownLines[0]);

        t.wrap = false; t.overflow = TextOverflow.Truncate;
        Assert.Single(t.shownLines);
        Assert.True(t.shownLines[0].Length < t.text.Length);
        Assert.StartsWith("one", t.shownLines[0]);
    }

    [Theory]
    // window height, canvas scale (1080 reference), font size -> pixel size of the glyphs
    [InlineData(720, 2 / 3f, 24, 16)]
    [InlineData(1080, 1f, 24, 24)]
    [InlineData(2160, 2f, 20, 40)]
    [InlineData(600, 600 / 1080f, 20, 11)]
    public void Glyphs_are_made_at_the_size_they_are_drawn_and_sizes_stay_in_canvas_units(int height, float scale, int size, int pixels)
    {
        using var host = new UIHost(height * 16 / 9, height);
        var c = UIFactory.Canvas("UI");
        var t = UIFactory.Text(c.transform, "L", "Save as…", size);
        UIFactory.Place(t.rectTransform, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 60));
        Assert.Equal(scale, c.scaleFactor, 4);
        // The same text on a canvas of one unit per pixel, at the pixel size: what the glyphs measure on screen.
        var px = UIFactory.Canvas("Pixels");
        px.gameObject.GetComponent<CanvasScaler>()!.scaleWithScreenSize = false;
        px.UpdateLayout();
        var reference = UIFactory.Text(px.transform, "L", "Save as…", pixels);
        float drawn = reference.preferredWidth;
        Assert.Equal(drawn / scale, t.preferredWidth, 2);
        Assert.Equal(reference.shownLines, t.shownLines);
        var b = t.shownBounds;
        Assert.Equal(drawn / scale, b.width, 0);
        Assert.True(b.xMin >= t.rectTransform.rect.xMin && b.yMax <= t.rectTransform.rect.yMax + 0.5f);
    }

    [Fact]
    public void Rich_text_tags_style_runs_and_are_not_shown()
    {
        using var host = new UIHost();
        var t = (RichText)Label<RichText>("a <b>bold</b> <color=#FF0000>red <size=40>big</size></color> <unknown>", 1000, 100);
        Assert.Equal("a bold red big <unknown>", t.plainText);
        var runs = t.Runs();
        var red = runs.Single(r => r.text == "red ");
        Assert.Equal(new Color(1, 0, 0, 1), red.style.color);
        Assert.Equal(40, runs.Single(r => r.text == "big").style.size);
        Assert.True(runs.Single(r => r.text == "bold").style.bold);
        Assert.Equal(20, runs.Last().style.size);
        Assert.Equal(t.color, runs.Last().style.color);
    }

    [Fact]
    public void Cjk_text_is_measured_with_the_fallback_font()
    {
        using var host = new UIHost();
        var t = Label<Text>("한국어 中文", 1000, 100);
        Assert.True(t.preferredWidth > 60);
    }
}
