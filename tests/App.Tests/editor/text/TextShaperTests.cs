using Stampwell.Engine.Desktop;
using Xunit;
using HB = HarfBuzzSharp;

namespace Stampwell.App.Tests.Editor;

/// <summary>
/// Text decals are shaped as HarfBuzz shapes them, with the system's own fonts: joined Arabic
/// right to left, runs of both directions in the order they read, and the scripts the chosen
/// face lacks in the faces fontconfig puts in its place.
/// </summary>
public sealed class TextShaperTests : IDisposable
{
    readonly TextFonts fonts = new();
    readonly TextShaper shaper;

    public TextShaperTests() => shaper = new TextShaper(fonts);

    public void Dispose() => fonts.Dispose();

    static FontCatalog.FontFile DejaVu() =>
        FontCatalog.Find(TextFonts.DefaultFamily, false, false) ?? throw new InvalidOperationException("DejaVu Sans is not installed (tools/setup.sh installs it)");

    [Fact]
    public void Arabic_comes_out_as_HarfBuzz_itself_shapes_it_joined_and_right_to_left()
    {
        const string text = "العربية";
        var shaped = shaper.Shape(text, TextFonts.DefaultFamily, false, false)!;

        var file = DejaVu();
        using var blob = HB.Blob.FromFile(file.file);
        using var face = new HB.Face(blob, file.index);
        using var font = new HB.Font(face);
        using var buffer = new HB.Buffer();
        buffer.AddUtf16(text);
        buffer.GuessSegmentProperties();
        font.Shape(buffer);
        Assert.Equal(HB.Direction.RightToLeft, buffer.Direction);
        var expected = buffer.GlyphInfos.Select(g => g.Codepoint).ToArray();

        var run = Assert.Single(shaped.runs);
        Assert.True(run.rightToLeft);
        Assert.Equal(7, expected.Length);
        Assert.Equal(expected, shaped.glyphs.Select(g => g.glyph).ToArray());
        // Joined: the letters are in their contextual forms, not the ones they have alone; and
        // drawn from the left, the word starts with its last letter.
        var alone = text.Select(c => font.TryGetGlyph(c, out var g) ? g : 0u).ToArray();
        Assert.True(expected.Zip(alone.Reverse()).Count(p => p.First != p.Second) >= 4, "the letters were not joined");
        Assert.NotEqual(alone[0], expected[0]);
        // Each glyph stands to the right of the one before it.
        Assert.True(run.positions.Zip(run.positions.Skip(1)).All(p => p.Second.X >= p.First.X - 0.3f));
        Assert.InRange(shaped.width, 1f, 6f);
    }

    public static readonly TheoryData<string, string[]> Lines = new()
    {
        // Left to right with an Arabic name in it: the name's glyphs run right to left in its place.
        { "Ali عمر 42", new[] { "L:Ali ", "R:عمر", "L: 42" } },
        // A Hebrew line reads from the right; its number keeps its own order.
        { "שלום 123 עולם", new[] { "R: עולם", "L:123", "R:שלום " } },
        { "42", new[] { "L:42" } },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Runs_of_both_directions_show_in_the_order_they_read(string text, string[] runs)
    {
        var shaped = shaper.Shape(text, TextFonts.DefaultFamily, false, false)!;
        Assert.Equal(runs, shaped.runs.Select(r => (r.rightToLeft ? "R:" : "L:") + text.Substring(r.start, r.length)).ToArray());
        // Laid end to end from the left.
        float x = 0;
        foreach (var r in shaped.runs) { Assert.Equal(x, r.x, 3); x += r.width; }
        Assert.Equal(x, shaped.width, 3);
    }

    [Theory]
    [InlineData("สวัสดี", 0x0E2A)] // Thai
    [InlineData("नमस्ते", 0x0928)] // Devanagari
    [InlineData("名前", 0x540D)] // CJK
    public void A_script_the_chosen_font_lacks_is_shaped_in_a_face_that_has_it(string word, int letter)
    {
        var chosen = fonts.Face(TextFonts.DefaultFamily, false, false)!;
        Assert.False(chosen.Has(letter));
        var shaped = shaper.Shape("Hi " + word, TextFonts.DefaultFamily, false, false)!;
        Assert.Equal(2, shaped.runs.Count);
        Assert.Same(chosen, shaped.runs[0].face);
        var other = shaped.runs[1];
        Assert.NotSame(chosen, other.face);
        Assert.True(other.face.Has(letter), $"{other.face.file} lacks U+{letter:X4}");
        Assert.Equal(word, "Hi " + word is var t ? t.Substring(other.start, other.length) : "");
        // No glyph is the face's missing-glyph box.
        Assert.DoesNotContain(shaped.glyphs, g => g.glyph == 0);
    }

    [Fact]
    public void An_empty_text_or_a_family_that_is_not_installed_shapes_nothing()
    {
        Assert.Null(shaper.Shape("", TextFonts.DefaultFamily, false, false));
        Assert.Null(shaper.Shape("Sam", "No Such Family Anywhere", false, false));
        Assert.Equal(TextFonts.DefaultFamily, fonts.Families[0]);
    }
}
