using System.Numerics;
using System.Text;
using HB = HarfBuzzSharp;

namespace Stampwell.App;

/// <summary>
/// Shapes a line of text with HarfBuzz. The line is cut into runs of one face, one script and one
/// direction: a character the chosen face lacks goes to the face the run already uses when that
/// has it, else to the one fontconfig puts in its place; marks and joiners stay with what they
/// follow, spaces and punctuation take the script and direction around them, digits always run
/// left to right. Each run is shaped with the whole line as its context (so Arabic joins across a
/// change of face), and the runs are put in the order they show: a line that starts right to left
/// reads from the right, its left-to-right stretches (numbers, Latin names) kept in their own order.
/// </summary>
public sealed class TextShaper
{
    readonly TextFonts fonts;
    readonly HB.UnicodeFunctions unicode = HB.UnicodeFunctions.Default;

    public TextShaper(TextFonts fonts) => this.fonts = fonts;

    /// <summary>A stretch of the line (UTF-16 offsets) to shape in one go.</summary>
    readonly record struct Item(int start, int length, TextFace face, HB.Script script, bool rtl);

    /// <summary>The line shaped in the family and style; null when the family cannot be loaded or the text is empty.</summary>
    public ShapedText? Shape(string text, string family, bool bold, bool italic)
    {
        if (string.IsNullOrEmpty(text) || fonts.Face(family, bold, italic) is not { } chosen) return null;
        var (dirs, line) = Directions(text);
        var items = Itemize(text, dirs, chosen, family, bold, italic);
        var runs = new ShapedRun[items.Count];
        using var buffer = new HB.Buffer();
        for (int i = 0; i < items.Count; i++) runs[i] = ShapeItem(buffer, text, items[i]);
        return Arrange(runs, items, line);
    }

    List<Item> Itemize(string text, bool[] dirs, TextFace chosen, string family, bool bold, bool italic)
    {
        var items = new List<Item>();
        TextFace? face = null;
        var script = HB.Script.Unknown;
        int start = 0, at = 0, k = 0;
        bool? rtl = null;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            var s = unicode.GetScript(cp);
            bool follows = Follows(cp, s);
            var f = face != null && (follows || face.Has(cp)) ? face
                : chosen.Has(cp) || IsSpace(cp) ? chosen
                : fonts.StandIn(cp, family, bold, italic) ?? chosen;
            bool strong = !Neutral(s);
            bool cut = face != null && (f != face || dirs[k] != rtl || (strong && !Neutral(script) && s != script));
            if (cut)
            {
                items.Add(new Item(start, at - start, face!, script, rtl!.Value));
                (start, script) = (at, HB.Script.Unknown);
            }
            if (strong && Neutral(script)) script = s;
            (face, rtl) = (f, dirs[k]);
            at += rune.Utf16SequenceLength;
            k++;
        }
        if (face != null) items.Add(new Item(start, at - start, face, script, rtl!.Value));
        return items;
    }

    /// <summary>
    /// Each character's direction (true: right to left). The scripts written right to left are so,
    /// digits and the other scripts left to right; a mark goes as what it follows; the neutral
    /// characters (spaces, punctuation) go as the strong ones on both sides when those agree, else
    /// as the line (which goes as its first strong letter).
    /// </summary>
    (bool[] dirs, bool line) Directions(string text)
    {
        var runes = text.EnumerateRunes().ToArray();
        var strong = runes.Select(r => Strong(r.Value)).ToArray();
        bool line = runes.Where(r => !IsDigit(r.Value)).Select(r => Strong(r.Value)).FirstOrDefault(d => d != null) ?? false;
        var dirs = new bool[strong.Length];
        bool? before = null;
        for (int i = 0; i < strong.Length; i++)
        {
            if (strong[i] is { } d) { dirs[i] = d; before = d; continue; }
            if (i > 0 && Follows(runes[i].Value, unicode.GetScript(runes[i].Value))) { dirs[i] = dirs[i - 1]; continue; }
            bool? after = null;
            for (int j = i + 1; j < strong.Length && after == null; j++) after = strong[j];
            bool b = before ?? line, a = after ?? line;
            dirs[i] = a == b ? a : line;
        }
        return (dirs, line);
    }

    bool IsDigit(int cp) => unicode.GetGeneralCategory(cp) == HB.UnicodeGeneralCategory.DecimalNumber;

    bool? Strong(int cp)
    {
        if (IsDigit(cp)) return false;
        var s = unicode.GetScript(cp);
        if (Neutral(s)) return null;
        return s.HorizontalDirection == HB.Direction.RightToLeft;
    }

    static bool Neutral(HB.Script s) => s == HB.Script.Common || s == HB.Script.Inherited || s == HB.Script.Unknown;

    /// <summary>Whether the character belongs with the one before it (a mark, a joiner, a variation selector).</summary>
    bool Follows(int cp, HB.Script s)
    {
        if (s == HB.Script.Inherited) return true;
        var c = unicode.GetGeneralCategory(cp);
        return c is HB.UnicodeGeneralCategory.NonSpacingMark or HB.UnicodeGeneralCategory.SpacingMark
            or HB.UnicodeGeneralCategory.EnclosingMark or HB.UnicodeGeneralCategory.Format;
    }

    static bool IsSpace(int cp) => Rune.IsWhiteSpace(new Rune(cp));

    static ShapedRun ShapeItem(HB.Buffer buffer, string text, Item item)
    {
        buffer.ClearContents();
        buffer.AddUtf16(text, item.start, item.length);
        buffer.Direction = item.rtl ? HB.Direction.RightToLeft : HB.Direction.LeftToRight;
        if (!Neutral(item.script)) buffer.Script = item.script;
        buffer.GuessSegmentProperties();
        item.face.font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var pos = buffer.GetGlyphPositionSpan();
        float em = 1f / item.face.unitsPerEm, pen = 0;
        var glyphs = new uint[infos.Length];
        var at = new Vector2[infos.Length];
        for (int i = 0; i < infos.Length; i++)
        {
            glyphs[i] = infos[i].Codepoint;
            at[i] = new Vector2(pen + pos[i].XOffset * em, pos[i].YOffset * em);
            pen += pos[i].XAdvance * em;
        }
        return new ShapedRun(item.face, glyphs, at, 0, pen, item.rtl, item.start, item.length);
    }

    /// <summary>The runs in the order they show (the reordering of the bidirectional algorithm's rule L2 on two or three levels), each given its place on the line.</summary>
    static ShapedText Arrange(ShapedRun[] runs, List<Item> items, bool baseRtl)
    {
        var levels = items.Select(i => i.rtl ? 1 : baseRtl ? 2 : 0).ToArray();
        var order = Enumerable.Range(0, runs.Length).ToArray();
        for (int level = levels.DefaultIfEmpty(0).Max(); level >= 1; level--)
            for (int i = 0; i < order.Length;)
            {
                if (levels[order[i]] < level) { i++; continue; }
                int j = i;
                while (j < order.Length && levels[order[j]] >= level) j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        var placed = new List<ShapedRun>(runs.Length);
        float x = 0;
        foreach (var i in order)
        {
            placed.Add(runs[i] with { x = x });
            x += runs[i].width;
        }
        return new ShapedText(placed, x);
    }
}
