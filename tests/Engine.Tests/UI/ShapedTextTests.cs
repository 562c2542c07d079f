/*
 * Checks how the interface turns text into placed glyphs, from choosing a face to the pixels on
 * the screen. The expected values come from shaping the same text directly with HarfBuzz, from
 * written-out run orders and from .NET's text element boundaries. Most tests need no graphics
 * device and read UIFonts, BidiText, TextLayout or a label's caret; the last draws labels on the
 * GPU and measures the light pixels. Tests that rely on a certain installed font skip themselves
 * when it is missing, so a run without those fonts does not count as a failure.
 */
using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Tests.Rendering;
using Stampwell.Engine.UI;
using Xunit;
using EngineTexture = Stampwell.Engine.Rendering.Texture2D;
using HB = HarfBuzzSharp;

namespace Stampwell.Engine.Tests.UI;

/// <summary>
/// The interface's texts are shaped with HarfBuzz: Arabic and Hebrew joined and laid from right to
/// left, Thai and Devanagari clusters whole, each script's face at the x-height of the Latin one;
/// the labels are drawn as shaped, inside their controls.
/// </summary>
public class ShapedTextTests
{
    /// <summary>
    /// The script name decides which cases are expected to run from right to left, and the family
    /// is the face that must supply every glyph. The drawing test makes one button for each row.
    /// </summary>
    static readonly (string script, string text, string family)[] labels =
    {
        ("Arabic", "حفظ النموذج", "DejaVu Sans"),
        ("Hebrew", "שמירת המודל", "DejaVu Sans"),
        ("Thai", "บันทึกแบบจำลอง", "Loma"),
        ("Devanagari", "मॉडल सहेजें नमस्ते", "Lohit Devanagari"),
    };

    public static TheoryData<string, string, string> Labels => new(labels);

    /// <summary>The face of a family in the interface's chain; the test is skipped, saying why, when it is not installed.</summary>
    static UIFonts.Face RequireFace(string family)
    {
        // When no family matches, FirstOrDefault gives a default Face, whose file is null.
        var face = UIFonts.Faces(false, false).FirstOrDefault(f => f.family == family);
        if (face.file == null) throw Xunit.Sdk.SkipException.ForSkip($"{family} is not installed (tools/setup.sh installs it)");
        return face;
    }

    [Theory]
    [MemberData(nameof(Labels))]
    public void A_label_has_the_glyphs_harfbuzz_gives_its_script_in_the_order_harfbuzz_gives_them(string script, string text, string family)
    {
        var face = RequireFace(family);
        var shaped = UIFonts.Get(32).Shape(text);

        // The expected glyphs come from a second, separate shaping with the same font file and
        // face index. Glyph numbers belong to one font, so another file would make the comparison
        // meaningless.
        using var blob = HB.Blob.FromFile(face.file);
        using var hbFace = new HB.Face(blob, face.index);
        using var hbFont = new HB.Font(hbFace);
        using var buffer = new HB.Buffer();
        buffer.AddUtf16(text);
        // Sets direction, script and language from the text. For a right-to-left script HarfBuzz
        // then returns the glyphs from left to right as drawn, which is the order compared below.
        buffer.GuessSegmentProperties();
        hbFont.Shape(buffer);
        // After shaping, Codepoint holds the glyph's number in the font, no longer the character.
        var expected = buffer.GlyphInfos.Select(g => (int)g.Codepoint).ToArray();

        Assert.Equal(expected, shaped.glyphs.Select(g => g.glyph).ToArray());
        Assert.All(shaped.glyphs, g => Assert.Equal(family, g.face.family));
        // Drawn from the left end onwards; a right-to-left text starts with its last letters.
        for (int i = 1; i < shaped.glyphs.Length; i++) Assert.True(shaped.glyphs[i].x >= shaped.glyphs[i - 1].x || shaped.glyphs[i].cluster == shaped.glyphs[i - 1].cluster);
        bool rtl = script is "Arabic" or "Hebrew";
        Assert.Equal(rtl, shaped.rightToLeft);
        // Clusters are positions in the source text. The Arabic sample has 11 characters, so its
        // last letter, at index 10, belongs at the left end and index 0 at the right.
        if (rtl) Assert.True(shaped.glyphs[0].cluster > shaped.glyphs[^1].cluster, "the first letters are not on the right");
        if (script == "Arabic")
        {
            // Joined: most letters take another form than the one on their own.
            int joined = 0;
            // The nominal glyph is the one the font maps a character to on its own; a different
            // glyph means that shaping has replaced it.
            foreach (var g in shaped.glyphs)
                if (hbFont.TryGetNominalGlyph(text[g.cluster], out var alone) && alone != g.glyph) joined++;
            // Half is enough, because the space and letters without a joining neighbour keep their
            // own form. For 11 glyphs the integer division asks for 5.
            Assert.True(joined >= shaped.glyphs.Length / 2, $"only {joined} of {shaped.glyphs.Length} Arabic glyphs are joined forms");
        }
    }

    /// <summary>
    /// Each row holds a text, its base direction, and its runs from left to right on the screen. A
    /// number among Hebrew words is a run of its own, as the 3 is, but after Latin letters it stays
    /// with them: "OK 2" is one run.
    /// </summary>
    public static TheoryData<string, bool, string[]> Directions => new()
    {
        { "Save the model", false, new[] { "Save the model" } },
        { "Open مرحبا file", false, new[] { "Open ", "مرحبا", " file" } },
        { "مرحبا 123", true, new[] { "123", "مرحبا " } },
        { "حفظ Stampwell الآن", true, new[] { " الآن", "Stampwell", "حفظ " } },
        { "יום 3 מתוך 7", true, new[] { "7", " מתוך ", "3", "יום " } },
        { "לחץ OK 2 פעמים", true, new[] { " פעמים", "OK 2", "לחץ " } },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Runs_of_a_line_are_shown_in_the_order_of_the_bidirectional_algorithm(string text, bool rightToLeft, string[] shownFromLeft)
    {
        // The first letter with a direction decides: "Open مرحبا file" starts from the left
        // although it holds an Arabic word.
        Assert.Equal(rightToLeft, BidiText.StartsRightToLeft(text));
        var runs = BidiText.VisualRuns(text, rightToLeft);
        // A run names a stretch of the source text, so its characters stay in reading order; only
        // the runs change places.
        Assert.Equal(shownFromLeft, runs.Select(r => text.Substring(r.start, r.length)).ToArray());
    }

    [Fact]
    public void The_words_of_a_right_to_left_label_are_laid_from_the_right_with_latin_words_and_numbers_kept_left_to_right()
    {
        var style = new TextLayout.Style(20, Color.white, false, false);
        // A width of -1 sets no limit, so the text stays on one line.
        var lay = TextLayout.Build(new[] { new TextLayout.Run("حفظ Stampwell 12 الآن", style) }, -1, 0);
        var line = Assert.Single(lay.lines);
        Assert.True(lay.rightToLeft);
        // The pieces from left to right. "12" follows a Latin word and so stands to its right;
        // laid as part of the Arabic it would stand to its left.
        Assert.Equal(new[] { "الآن", " ", "Stampwell", " ", "12", " ", "حفظ" }, line.shown.Select(p => p.text).ToArray());
        for (int i = 1; i < line.shown.Count; i++) Assert.True(line.shown[i].x > line.shown[i - 1].x);
        // The reading order stays as written, for cutting and for the shown lines.
        Assert.Equal("حفظ", line.pieces[0].text);
    }

    [Theory]
    [InlineData("Model", false)]
    [InlineData("النموذج", true)]
    [InlineData("שמירה", true)]
    public void The_caret_stands_where_a_text_starts_and_ends_on_the_side_it_is_read_from(string text, bool rightToLeft)
    {
        using var host = new UIHost();
        var canvas = UIFactory.Canvas("UI", 0, 1280, 720);
        var label = UIFactory.Text(canvas.transform, "Field", text, 20, TextAnchor.MiddleLeft, translatable: false);
        UIFactory.Place(label.rectTransform, Vector2.Zero, Vector2.Zero, new Vector2(300, 40));
        // The caret is compared with the rectangle of the shown text, not with the wider field, so
        // the alignment within the field does not matter.
        var shown = label.shownRect;
        float start = label.CaretLocal(0).top.X, end = label.CaretLocal(text.Length).top.X;
        // Position 0 is the right edge for a right-to-left text and the left edge otherwise; the
        // end is the opposite edge.
        Assert.Equal(rightToLeft ? shown.xMax : shown.xMin, start, 0.5f);
        Assert.Equal(rightToLeft ? shown.xMin : shown.xMax, end, 0.5f);
        // Each further character moves the caret on the way the text reads.
        for (int i = 1; i <= text.Length; i++)
        {
            // Equal positions pass; only a step against the reading direction fails.
            float before = label.CaretLocal(i - 1).top.X, at = label.CaretLocal(i).top.X;
            Assert.True(rightToLeft ? at <= before : at >= before, $"the caret goes back at {i}: {before} to {at}");
        }
        // A point 5 units beyond the end of the text gives the position after the last character,
        // which is 5 for "Model".
        Assert.Equal(text.Length, label.IndexAtLocalX(rightToLeft ? shown.xMin - 5 : shown.xMax + 5));
    }

    /// <summary>
    /// Neither text has a space, so a line can only be filled by breaking inside it.
    /// </summary>
    [Theory]
    [InlineData("บันทึกแบบจำลองสีของชิ้นส่วนทั้งหมดในโมเดล")]
    [InlineData("मॉडलकेसभीहिस्सोंकेरंगसहेजें")]
    public void A_word_broken_or_cut_to_fit_is_broken_between_clusters(string word)
    {
        var style = new TextLayout.Style(20, Color.white, false, false);
        // ParseCombiningCharacters gives the index where each text element starts, a base
        // character with its marks. The length is added because the end of the word is a valid
        // place too.
        var boundaries = new HashSet<int>(StringInfo.ParseCombiningCharacters(word)) { word.Length };
        var lay = TextLayout.Build(new[] { new TextLayout.Run(word, style) }, 60, 0);
        Assert.True(lay.lines.Count > 2);
        // Joined again, the pieces must give the word exactly: nothing lost, doubled or inserted
        // at a break.
        Assert.Equal(word, string.Concat(lay.lines.SelectMany(l => l.pieces).Select(p => p.text)));
        Assert.All(lay.lines.SelectMany(l => l.pieces), p => Assert.Contains(p.sourceStart, boundaries));

        var cut = TextLayout.Build(new[] { new TextLayout.Run(word, style) }, -1, 0);
        cut.Fit(90, 40, ellipsis: true);
        // The first piece starts at index 0 of the word, so its length is the index where the cut
        // was made.
        var kept = cut.lines[0].pieces[0].text;
        Assert.EndsWith("…", cut.lines[0].pieces[^1].text);
        Assert.Contains(kept.Length, boundaries);
    }

    [Fact]
    public void Ideographs_take_their_japanese_forms_in_japanese_and_their_chinese_ones_otherwise()
    {
        // The face is looked for in the Japanese chain, the one the "ja" font is expected to use.
        if (!UIFonts.Faces(false, false, japanese: true).Any(f => f.family == "IPAGothic"))
            throw Xunit.Sdk.SkipException.ForSkip("IPAGothic (fonts-ipafont-gothic, installed by tools/setup.sh) is not installed");
        // 直 and 骨 are drawn differently in Japan and in China.
        Assert.All(UIFonts.Get(20, language: "ja").Shape("直骨").glyphs, g => Assert.Equal("IPAGothic", g.face.family));
        Assert.All(UIFonts.Get(20, language: "zh-CN").Shape("直骨").glyphs, g => Assert.Equal("WenQuanYi Micro Hei", g.face.family));
        // With no language given, the Chinese forms are used.
        Assert.All(UIFonts.Get(20).Shape("直骨").glyphs, g => Assert.Equal("WenQuanYi Micro Hei", g.face.family));
        // Latin stays with the interface's own face.
        Assert.All(UIFonts.Get(20, language: "ja").Shape("Save").glyphs, g => Assert.Equal("DejaVu Sans", g.face.family));
    }

    [Theory]
    [InlineData(14)]
    [InlineData(20)]
    [InlineData(32)]
    public void Each_face_of_the_chain_is_drawn_at_the_x_height_of_the_first(int size)
    {
        // The last check looks Loma up by its index, so the face has to be in the chain.
        RequireFace("Loma");
        var font = UIFonts.Get(size);
        float x = font.faces[0].XHeight(size);
        // SizeOf gives the size at which face i is drawn so that its x-height meets the first
        // face's, within one pixel. A face with two thirds of that height needs 1.5 times the
        // size: 30 at size 20, above the 25 asked for below.
        for (int i = 1; i < font.faces.Count; i++)
            Assert.InRange(font.faces[i].XHeight(font.SizeOf(i)), x - 1, x + 1);
        // Loma's letters were drawn at about two thirds of the Latin ones at the same size.
        Assert.True(font.SizeOf(font.faces.ToList().FindIndex(f => f.family == "Loma")) > size * 1.25f);
    }

    [Fact]
    public void Shaped_labels_are_drawn_inside_their_buttons_as_wide_as_they_were_measured_with_thai_as_tall_as_latin()
    {
        // The fonts are checked before any work goes to the GPU host, so a missing one skips the
        // test at once.
        foreach (var (_, _, family) in labels) RequireFace(family);
        Gpu.Host.Run(DrawLabels);
    }

    static void DrawLabels(RenderDevice device)
    {
        const int W = 720, H = 400;
        using var host = new UIHost(W, H);
        RenderSystem.Install(host.rt, device);
        var canvas = UIFactory.Canvas("UI", 0, W, H);
        // Rows go down from the top: the buttons start at y 330, 260, 190 and 120 and are 52 high.
        // The gap of 18 keeps a search area widened by 6 clear of the neighbours.
        var buttons = labels.Select((row, i) => Button(canvas, row.text, new Vector2(20, H - 70 - 70 * i), new Vector2(320, 52))).ToList();
        // Eight letters x and eight plain Thai consonants at the same size, with no marks above or
        // below, so the heights of their ink can be compared directly.
        var latin = Label(canvas, "xxxxxxxx", new Vector2(380, 40));
        var thai = Label(canvas, "นนนนนนนน", new Vector2(380, 120));
        host.Step();

        var shot = Draw(canvas, W, H);
        // Saved before the checks, so the picture is there to look at when one of them fails.
        Save(shot, "shaped-labels.png");
        foreach (var b in buttons)
        {
            var rect = ((RectTransform)b.transform).ScreenRect();
            var label = b.GetComponentInChildren<Text>()!;
            // The area reaches 6 pixels past the button on each side; otherwise letters running
            // over its edge would not be seen.
            var ink = Ink(shot, Expand(rect, 6));
            // Comes before the box is used, since the box is empty when nothing was drawn.
            Assert.True(ink.count > 150, $"\"{label.text}\" is hardly drawn: {ink.count} pixels");
            Assert.True(rect.xMin <= ink.box.xMin && ink.box.xMax <= rect.xMax && rect.yMin <= ink.box.yMin && ink.box.yMax <= rect.yMax, $"\"{label.text}\" at {ink.box} leaves its button {rect}");
            var shown = label.ShownScreenRect();
            Assert.InRange(ink.box.width, shown.width - 4, shown.width + 4);
        }
        float latinHeight = Ink(shot, Expand(latin.ShownScreenRect(), 20)).box.height, thaiHeight = Ink(shot, Expand(thai.ShownScreenRect(), 20)).box.height;
        // Thai drawn at two thirds of the Latin height would give about 0.67 and fall below the
        // lower bound.
        Assert.InRange(thaiHeight / latinHeight, 0.85f, 1.25f);
    }

    static Button Button(Canvas canvas, string label, Vector2 at, Vector2 size)
    {
        var b = UIFactory.Button(canvas.transform, label, label, translatable: false);
        UIFactory.Place((RectTransform)b.transform, Vector2.Zero, at, size);
        return b;
    }

    static Text Label(Canvas canvas, string text, Vector2 at)
    {
        var t = UIFactory.Text(canvas.transform, text, text, 40, TextAnchor.MiddleLeft, Color.white, translatable: false);
        UIFactory.Place(t.rectTransform, Vector2.Zero, at, new Vector2(320, 60));
        return t;
    }

    /// <summary>
    /// The black clear matters to Ink, which counts light pixels. The picture is read back before
    /// the target is destroyed.
    /// </summary>
    static EngineTexture Draw(Canvas canvas, int w, int h)
    {
        var target = new RenderTexture(w, h, 0);
        TargetDrawing.Clear(target, Color.black);
        TargetDrawing.DrawOverlays(target, new[] { canvas });
        var shot = Gpu.ReadBack(target);
        EngineObject.DestroyImmediate(target);
        return shot;
    }

    static RectF Expand(RectF r, float by) => new(r.xMin - by, r.yMin - by, r.width + 2 * by, r.height + 2 * by);

    /// <summary>The light pixels (letters over the dark buttons) in an area of the picture (rows from the bottom) and the box round them.</summary>
    static (int count, RectF box) Ink(EngineTexture shot, RectF area)
    {
        // The limits start at the far ends, so the first light pixel sets all four.
        int n = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        // The area is clamped to the picture, because a widened rectangle may reach past its
        // edges.
        for (int y = Math.Max(0, (int)area.yMin); y < Math.Min(shot.height, (int)area.yMax); y++)
            for (int x = Math.Max(0, (int)area.xMin); x < Math.Min(shot.width, (int)area.xMax); x++)
            {
                // Red alone is enough to tell white letters from the dark ground; faint edge
                // pixels below half do not count.
                if (shot.GetPixel(x, y).r < 0.5f) continue;
                n++;
                // The upper limits lie one past the pixel, so a single one at (10, 20) gives a box
                // 1 wide and 1 high.
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x + 1); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y + 1);
            }
        // Without a light pixel the limits still hold their starting values and would make a
        // nonsense box.
        return n == 0 ? (0, default) : (n, new RectF(x0, y0, x1 - x0, y1 - y0));
    }

    static void Save(EngineTexture shot, string name)
    {
        using var bmp = new SKBitmap(shot.width, shot.height);
        for (int y = 0; y < shot.height; y++)
            for (int x = 0; x < shot.width; x++)
            {
                // Texture rows count from the bottom and bitmap rows from the top, so bitmap row 0
                // reads the last texture row.
                Color32 c = shot.GetPixel(x, shot.height - 1 - y);
                bmp.SetPixel(x, y, new SKColor(c.r, c.g, c.b, 255));
            }
        var folder = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(folder);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(folder, name), data.ToArray());
    }
}
