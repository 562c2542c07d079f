/*
 * Checks how labels wrap, shrink, cut, measure and style their text, and how they work with
 * tooltips and a translator. Each test creates a UIHost first, since labels are built and measured
 * within its runtime, and most then get their label from the shared helper. Sizes and texts are
 * read straight from the label after a property is set; only the tooltip test steps frames itself,
 * because it depends on hovering over time.
 */
using Stampwell.Engine.Rendering;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// T only picks the factory; the result is typed Text, so a test of rich text casts it back.
    /// The canvas is given 1280 by 720, the same numbers as UIHost's default window. Every call
    /// makes a canvas of its own.
    /// </summary>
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
        // Joining with spaces restores the source only if each break fell at a space; a break
        // inside a word would add one and fail here.
        Assert.Equal("one two three four five six", string.Join(" ", lines.Select(l => l.Trim())));
        Assert.All(lines, l => Assert.DoesNotContain("…", l));

        t.rectTransform.sizeDelta = new System.Numerics.Vector2(120, 26); // one line
        t.overflow = TextOverflow.Ellipsis;
        Assert.Single(t.shownLines);
        Assert.EndsWith("…", t.shownLines[0]);

        // With wrapping off, only the width of 120 limits the text, so one line remains that keeps
        // the start and loses the end, without a mark.
        t.wrap = false; t.overflow = TextOverflow.Truncate;
        Assert.Single(t.shownLines);
        Assert.True(t.shownLines[0].Length < t.text.Length);
        Assert.StartsWith("one", t.shownLines[0]);
    }

    /// <summary>
    /// Pixel size is the font size times the scale, as a whole number: 720 / 1080 gives 2/3 and 24
    /// becomes 16; 600 / 1080 gives 0.556 and 20 becomes 11.1, so 11.
    /// </summary>
    [Theory]
    // window height, canvas scale (1080 reference), font size -> pixel size of the glyphs
    [InlineData(720, 2 / 3f, 24, 16)]
    [InlineData(1080, 1f, 24, 24)]
    [InlineData(2160, 2f, 20, 40)]
    [InlineData(600, 600 / 1080f, 20, 11)]
    public void Glyphs_are_made_at_the_size_they_are_drawn_and_sizes_stay_in_canvas_units(int height, float scale, int size, int pixels)
    {
        // Multiplying before the integer division keeps the window near 16:9: a height of 600
        // gives a width of 1066.
        using var host = new UIHost(height * 16 / 9, height);
        var c = UIFactory.Canvas("UI");
        var t = UIFactory.Text(c.transform, "L", "Save as…", size);
        UIFactory.Place(t.rectTransform, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 60));
        Assert.Equal(scale, c.scaleFactor, 4);
        // The same text on a canvas of one unit per pixel, at the pixel size: what the glyphs measure on screen.
        var px = UIFactory.Canvas("Pixels");
        // The test steps no frame after making this canvas, so the layout is run by hand once
        // scaling is off.
        px.gameObject.GetComponent<CanvasScaler>()!.scaleWithScreenSize = false;
        px.UpdateLayout();
        var reference = UIFactory.Text(px.transform, "L", "Save as…", pixels);
        float drawn = reference.preferredWidth;
        // Dividing by the scale turns pixels into canvas units: at scale 2, 80 pixels on screen
        // would be 40 units.
        Assert.Equal(drawn / scale, t.preferredWidth, 2);
        Assert.Equal(reference.shownLines, t.shownLines);
        var b = t.shownRect;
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
        // Finding exactly one such run also shows that the nested size tag starts a new run, with
        // the space left in the red one.
        var red = runs.Single(r => r.text == "red ");
        Assert.Equal(new Color(1, 0, 0, 1), red.style.color);
        Assert.Equal(40, runs.Single(r => r.text == "big").style.size);
        Assert.True(runs.Single(r => r.text == "bold").style.bold);
        // The last run follows all the closing tags, so it must be back at the label's own size
        // and colour.
        Assert.Equal(20, runs.Last().style.size);
        Assert.Equal(t.color, runs.Last().style.color);
    }

    [Fact]
    public void The_kept_width_follows_the_text_and_its_style()
    {
        using var host = new UIHost();
        var t = Label<Text>("Save", 1000, 100);
        // What a fresh label of the same text and style measures.
        float Fresh()
        {
            var f = Label<Text>(t.text, 1000, 100, t.fontSize);
            f.bold = t.bold;
            return f.preferredWidth;
        }
        float save = t.preferredWidth;
        Assert.Equal(save, t.preferredWidth);
        t.text = "Save as a new model";
        Assert.True(t.preferredWidth > save);
        Assert.Equal(Fresh(), t.preferredWidth, 3);
        float plain = t.preferredWidth;
        t.bold = true;
        // A width kept from before the weight changed would still equal the plain one.
        Assert.NotEqual(plain, t.preferredWidth);
        Assert.Equal(Fresh(), t.preferredWidth, 3);
        t.fontSize = 40;
        Assert.Equal(Fresh(), t.preferredWidth, 3);
        // The size doubles from 20 to 40; a factor of 1.5 leaves room for widths that don't grow
        // in exact proportion.
        Assert.True(t.preferredWidth > plain * 1.5f);
    }

    [Fact]
    public void Cjk_text_is_measured_with_the_fallback_font()
    {
        using var host = new UIHost();
        var t = Label<Text>("한국어 中文", 1000, 100);
        // Five full-width characters at size 20 come to roughly 100 units, so 60 is a loose lower
        // bound.
        Assert.True(t.preferredWidth > 60);
    }

    [Theory]
    // text, width, height, wraps: shrinks, is cut
    [InlineData("Save", 200, 40, false, false, false)]
    [InlineData("Speichern unter…", 120, 40, false, true, false)]
    [InlineData("Hintergrundfarbe", 120, 40, true, true, false)] // one long word is not broken while a smaller size fits
    [InlineData("Kostenlose Modelle herunterladen und sofort bemalen", 160, 26, true, true, true)]
    [InlineData("名前を付けて保存して閉じる", 120, 40, false, true, true)]
    public void A_label_that_does_not_fit_shrinks_then_is_cut_and_never_leaves_its_rectangle(string text, float w, float h, bool wrap, bool shrinks, bool cut)
    {
        using var host = new UIHost();
        var t = Label<Text>(text, w, h, 20);
        t.wrap = wrap;

        Assert.Equal(shrinks, t.shownFontSize < 20);
        Assert.True(t.shownFontSize >= t.minFontSize);
        Assert.Equal(cut, t.isTruncated);
        // Wrapping may drop the spaces at line ends, so an uncut text is compared without any
        // spaces.
        if (cut) Assert.EndsWith("…", t.shownLines[^1]);
        else Assert.Equal(text.Replace(" ", ""), string.Concat(t.shownLines).Replace(" ", ""));
        var inside = t.rectTransform.rect;
        var shown = t.shownRect;
        Assert.True(shown.xMin >= inside.xMin - 0.5f && shown.xMax <= inside.xMax + 0.5f && shown.yMin >= inside.yMin - 0.5f && shown.yMax <= inside.yMax + 0.5f,
            $"{shown} leaves {inside}");
    }

    [Fact]
    public void The_whole_text_of_a_cut_label_shows_as_a_tooltip_alone_or_above_its_controls_tip()
    {
        using var host = new UIHost();
        var t = Label<Text>("Auf dem Modell ziehen, um den Aufkleber zu platzieren und zu drehen", 160, 26, 20);
        host.Step();
        Assert.True(t.isTruncated);
        host.MoveTo(host.Center(t));
        // 40 frames at 1/60 s are about 0.67 s of resting pointer, enough for the tooltip to
        // appear.
        host.Step(40);
        Assert.Equal(t.text, Tooltip.shownText);
        // MoveTo steps one frame, and the tooltip must be gone within it.
        host.MoveTo(new System.Numerics.Vector2(1200, 700));
        Assert.Null(Tooltip.shownText);

        var c = t.canvas!;
        var b = UIFactory.Button(c.transform, "Long", "Speichern unter einem anderen Namen");
        UIFactory.Place(b.targetGraphic!.rectTransform, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 300), new System.Numerics.Vector2(120, 40));
        b.gameObject.AddComponent<Tooltip>().text = "Save to a file";
        host.Step();
        host.MoveTo(b);
        host.Step(40);
        // The cut caption comes first and the control's own tip on the line below.
        Assert.Equal("Speichern unter einem anderen Namen\nSave to a file", Tooltip.shownText);
    }

    [Fact]
    public void A_label_hands_texts_set_on_it_to_the_translator_unless_it_shows_data()
    {
        using var host = new UIHost();
        var seen = new List<string>();
        Text.translator = new Upper(seen);
        var t = Label<Text>("", 300, 40);
        t.text = "save";
        Assert.Equal("SAVE", t.text);
        var data = UIFactory.Text(t.canvas!.transform, "Path", "/home/me", translatable: false);
        data.text = "/home/you";
        Assert.Equal("/home/you", data.text);
        // Setting "save" notes it and sets "SAVE", which is handed over in turn and noted; setting
        // "SAVE" again changes nothing and ends the chain. The empty first text and both data
        // texts leave no entry.
        Assert.Equal(new[] { "save", "SAVE" }, seen);
    }

    /// <summary>A translator into upper case that notes what it was handed.</summary>
    sealed class Upper(List<string> seen) : ITextTranslator
    {
        /// <summary>
        /// Setting the text here calls back into this method, so the result must settle:
        /// upper-casing a second time gives the same string.
        /// </summary>
        public void TextChanged(Text label, string text)
        {
            seen.Add(text);
            label.text = text.ToUpperInvariant();
        }

        public string Shown(string text) => text.ToUpperInvariant();
    }
}
