/*
 * Checks that the font faces UIFonts lists can draw the interface's languages, by loading their
 * bytes into SkiaSharp and looking up each code point. One test accepts a glyph from any face of a
 * style; the other shows that the first regular face is not enough alone, so coverage depends on
 * the fallback faces in the list.
 */
using System.Text;
using SkiaSharp;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.Engine.Tests.UI;

/// <summary>Every script the interface is translated into has a glyph for each of its letters in every style.</summary>
public class ScriptFontTests
{
    public static TheoryData<string, string> Scripts => new()
    {
        { "Latin with diacritics", "Ærøskøbing Łódź Ñandú façade naïve Straße Đà Nẵng Čeština Română ăşţ İstanbul ğüş" },
        { "Cyrillic", "Съешь же ещё этих мягких французских булок Ґґ Єє Її Ђђ Љљ" },
        { "Greek", "Ξεσκεπάζω την ψυχοφθόρα βδελυγμία ΆΈΉΊΌΎΏ" },
        { "Arabic", "مرحبا بالعالم، حفظ النموذج" },
        { "Thai", "สวัสดีชาวโลก บันทึกแบบจำลอง" },
        { "Chinese (Simplified)", "你好世界，保存模型颜色贴花" },
        { "Chinese (Traditional)", "繁體中文：儲存模型顏色貼花" },
        { "Japanese", "こんにちは。カタカナ・ひらがな・漢字で保存する「ライブラリ」" },
        { "Korean", "안녕하세요 세계, 모델 저장" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_letter_has_a_glyph_in_one_of_the_faces_of_each_style(string script, string sample)
    {
        foreach (var (bold, italic) in new[] { (false, false), (true, false), (false, true), (true, true) })
        {
            // ToList runs the query once, so the fonts searched are the same objects that the
            // finally block disposes.
            var faces = UIFonts.Faces(bold, italic).Select(f => new SKFont(SKTypeface.FromData(SKData.CreateCopy(UIFonts.Bytes(f))))).ToList();
            try
            {
                // Missing code points are collected rather than failing at the first, so one
                // failure message names them all for that style.
                var missing = new List<string>();
                for (var e = System.Globalization.StringInfo.GetTextElementEnumerator(sample); e.MoveNext();)
                {
                    var element = (string)e.Current;
                    // Runes keep a surrogate pair together as one code point, and combining marks
                    // are looked up apart from their base letter, so the two may be found in
                    // different faces.
                    foreach (var rune in element.EnumerateRunes())
                    {
                        if (Rune.IsWhiteSpace(rune)) continue;
                        if (!faces.Any(f => f.ContainsGlyph(rune.Value))) missing.Add($"U+{rune.Value:X4}");
                    }
                }
                Assert.True(missing.Count == 0, $"{script} ({(bold ? "bold " : "")}{(italic ? "oblique" : "regular")}): no glyph for {string.Join(" ", missing)}");
            }
            finally { foreach (var f in faces) { f.Typeface.Dispose(); f.Dispose(); } }
        }
    }

    [Fact]
    public void The_first_face_alone_lacks_thai_and_han_so_the_fallback_faces_are_what_draw_them()
    {
        using var first = new SKFont(SKTypeface.FromData(SKData.CreateCopy(UIFonts.Bytes(UIFonts.Faces(false, false)[0]))));
        Assert.True(first.ContainsGlyph('A'));
        Assert.False(first.ContainsGlyph('ส'));
        Assert.False(first.ContainsGlyph('保'));
        first.Typeface.Dispose();
    }
}
