using System.Globalization;
using HarfBuzzSharp;

namespace Stampwell.Engine.UI;

/// <summary>
/// Shapes a line of text with HarfBuzz: splits it into runs of one direction (<see cref="BidiText"/>),
/// each run into stretches of whole clusters that one face of the font's chain can draw, shapes each
/// stretch with its face (joining Arabic letters, placing marks, keeping Thai, Devanagari and CJK
/// clusters whole) and lays the glyphs out from left to right in whole pixels.
/// </summary>
internal static class TextShaper
{
    readonly record struct Stretch(int start, int length, int face);

    public static ShapedText Shape(UIFont font, string text)
    {
        bool rtl = BidiText.StartsRightToLeft(text);
        var runs = BidiText.HasRightToLeft(text) ? BidiText.VisualRuns(text, rtl) : new List<BidiText.Run> { new(0, text.Length, 0) };
        var glyphs = new List<ShapedGlyph>(text.Length);
        int pen = 0, width = 0;
        using var buffer = new HarfBuzzSharp.Buffer();
        var language = font.language.Length > 0 ? new Language(font.language) : null;
        foreach (var run in runs)
        {
            var stretches = Stretches(font, text, run.start, run.length);
            if (run.rightToLeft) stretches.Reverse();
            foreach (var s in stretches)
            {
                buffer.ClearContents();
                buffer.AddUtf16(text, s.start, s.length);
                buffer.Direction = run.rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
                if (language != null) buffer.Language = language;
                buffer.GuessSegmentProperties();
                var hb = font.ShapingFont(s.face);
                hb.Shape(buffer);
                Place(font, s.face, hb, buffer, run.rightToLeft, glyphs, ref pen, ref width);
            }
        }
        return new ShapedText(glyphs.ToArray(), width, rtl);
    }

    /// <summary>Adds a shaped stretch's glyphs at the pen: each advance the face's own in whole pixels plus HarfBuzz's adjustment (kerning, joining) cut to whole pixels.</summary>
    static void Place(UIFont font, int face, HarfBuzzSharp.Font hb, HarfBuzzSharp.Buffer buffer, bool rtl, List<ShapedGlyph> glyphs, ref int pen, ref int width)
    {
        var ff = font.faces[face];
        float size = font.SizeOf(face);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        for (int i = 0; i < infos.Length; i++)
        {
            int id = (int)infos[i].Codepoint;
            // A character no face has is left out, as it was before the text was shaped.
            if (id == 0) continue;
            var p = positions[i];
            int advance = 0;
            if (p.XAdvance != 0)
            {
                ff.source.GetGlyphMetrics(id, size, out int own, out _, out _, out _, out _);
                float nominal = hb.GetHorizontalGlyphAdvance((uint)id) / 64f;
                advance = own + (int)(p.XAdvance / 64f - nominal);
            }
            glyphs.Add(new ShapedGlyph(ff, id, size, pen + (int)MathF.Round(p.XOffset / 64f), (int)MathF.Round(p.YOffset / 64f), (int)infos[i].Cluster, advance, rtl));
            pen += advance;
            width = Math.Max(width, pen);
        }
    }

    /// <summary>A run cut into stretches of whole clusters that one face draws: the first face of the chain that has every character of a cluster; spaces and punctuation stay with the face before them when it has them.</summary>
    static List<Stretch> Stretches(UIFont font, string text, int start, int length)
    {
        var list = new List<Stretch>();
        int end = start + length, i = start, current = -1, from = start;
        while (i < end)
        {
            int n = Math.Max(1, Math.Min(StringInfo.GetNextTextElementLength(text, i), end - i));
            int face = current >= 0 && IsNeutral(text, i, n) && Covers(font.faces[current], text, i, n) ? current : FaceFor(font, text, i, n);
            if (face != current)
            {
                if (current >= 0) list.Add(new Stretch(from, i - from, current));
                current = face; from = i;
            }
            i += n;
        }
        if (current >= 0) list.Add(new Stretch(from, end - from, current));
        return list;
    }

    static int FaceFor(UIFont font, string text, int i, int n)
    {
        for (int f = 0; f < font.faces.Count; f++) if (Covers(font.faces[f], text, i, n)) return f;
        return 0;
    }

    /// <summary>Whether a face has every character of a cluster (joiners and variation selectors need no glyph of their own).</summary>
    static bool Covers(FontFace face, string text, int i, int n)
    {
        for (int k = i; k < i + n; k++)
        {
            int cp = char.IsHighSurrogate(text[k]) && k + 1 < i + n ? char.ConvertToUtf32(text[k], text[k + 1]) : text[k];
            if (cp > 0xFFFF) k++;
            if (cp is 0x200C or 0x200D || cp is >= 0xFE00 and <= 0xFE0F) continue;
            if (!face.Has(cp)) return false;
        }
        return true;
    }

    static bool IsNeutral(string text, int i, int n)
    {
        for (int k = i; k < i + n; k++) if (BidiText.KindOf(text[k]) is not (BidiText.Kind.Neutral or BidiText.Kind.Number)) return false;
        return true;
    }
}
