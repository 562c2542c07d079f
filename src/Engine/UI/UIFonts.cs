using System.Buffers.Binary;
using Stampwell.Engine.Desktop;

namespace Stampwell.Engine.UI;

/// <summary>
/// The fonts of the user interface, found through the system's fontconfig and read on first use.
/// Each style (regular, bold, oblique, bold oblique) is a chain of faces that a character missing
/// from one is taken from the next: DejaVu Sans in the style (Latin, Greek, Cyrillic; Arabic and
/// Hebrew in the upright styles), DejaVu Sans regular under the slanted ones, Loma (Thai) in the
/// style, Lohit Devanagari, then WenQuanYi Micro Hei (Chinese, Japanese kana, Korean Hangul); while
/// the interface speaks Japanese a Japanese face (IPAGothic, else Noto Sans CJK JP, VL Gothic or
/// TakaoGothic) comes before WenQuanYi, so ideographs take their Japanese forms. A face is drawn at
/// the size that gives it the x-height of the first face.
/// </summary>
public static class UIFonts
{
    const string Family = "DejaVu Sans", ThaiFamily = "Loma", DevanagariFamily = "Lohit Devanagari", CjkFamily = "WenQuanYi Micro Hei";
    static readonly string[] japaneseFamilies = { "IPAGothic", "Noto Sans CJK JP", "VL Gothic", "TakaoGothic" };
    // Where Debian puts them, for a system without fontconfig's fc-match.
    static readonly string[] dejaVuDirs = { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF" };
    static readonly string[] thaiDirs = { "/usr/share/fonts/truetype/tlwg", "/usr/share/fonts/tlwg" };
    static readonly string[] devanagariFiles = { "/usr/share/fonts/truetype/lohit-devanagari/Lohit-Devanagari.ttf" };
    static readonly string[] cjkFiles = { "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", "/usr/share/fonts/wqy-microhei/wqy-microhei.ttc" };
    static readonly string[] japaneseFiles = { "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf" };
    static readonly Dictionary<(int, bool, bool, string), UIFont> fonts = new();
    static readonly Dictionary<(bool, bool, bool), IReadOnlyList<FontFace>> chains = new();
    static readonly Dictionary<string, byte[]> faceBytes = new();
    static readonly Dictionary<string, FontFace> loaded = new();

    /// <summary>One face of the chain: its file and, for a collection, which face.</summary>
    internal readonly record struct Face(string family, string file, int index);

    static bool IsJapanese(string language) => language.StartsWith("ja", StringComparison.OrdinalIgnoreCase);

    /// <summary>The font of a style at a pixel size, for texts in a language (a BCP 47 tag, or empty; see <see cref="InterfaceLanguage"/>).</summary>
    internal static UIFont Get(float size, bool bold = false, bool italic = false, string language = "")
    {
        int px = (int)MathF.Round(Math.Clamp(size, 1f, 512f));
        lock (fonts)
        {
            var key = (px, bold, italic, language);
            if (fonts.TryGetValue(key, out var f)) return f;
            f = new UIFont(Chain(bold, italic, IsJapanese(language)), px, language);
            fonts[key] = f;
            return f;
        }
    }

    /// <summary>The loaded faces of a style's chain, each with its x-height scale worked out once.</summary>
    static IReadOnlyList<FontFace> Chain(bool bold, bool italic, bool japanese)
    {
        var key = (bold, italic, japanese);
        if (chains.TryGetValue(key, out var chain)) return chain;
        var faces = Faces(bold, italic, japanese).Select(Load).Distinct().ToList();
        const float probe = 1000f;
        float x = faces[0].XHeight(probe);
        foreach (var face in faces.Skip(1))
        {
            float own = face.XHeight(probe);
            face.xHeightScale = x > 0 && own > 0 ? x / own : 1f;
        }
        chains[key] = faces;
        return faces;
    }

    static FontFace Load(Face face)
    {
        var key = face.file + "#" + face.index;
        if (loaded.TryGetValue(key, out var f)) return f;
        f = new FontFace(face.family, Bytes(face));
        loaded[key] = f;
        return f;
    }

    /// <summary>The font file of a style's first face, for drawing text outside the interface.</summary>
    internal static string FontFile(bool bold, bool italic) => (bold, italic) switch
    {
        (false, false) => FindDejaVu("Regular", "DejaVuSans.ttf"),
        (true, false) => FindDejaVu("Bold", "DejaVuSans-Bold.ttf"),
        (false, true) => FindDejaVu("Oblique", "DejaVuSans-Oblique.ttf"),
        _ => FindDejaVu("Bold Oblique", "DejaVuSans-BoldOblique.ttf"),
    };

    static string StyleName(bool bold, bool italic) => (bold, italic) switch
    {
        (false, false) => "Regular",
        (true, false) => "Bold",
        (false, true) => "Oblique",
        _ => "Bold Oblique",
    };

    /// <summary>The chain of faces of a style, first choice first; a fallback family that is not installed is left out.</summary>
    internal static IReadOnlyList<Face> Faces(bool bold, bool italic, bool japanese = false)
    {
        var style = StyleName(bold, italic);
        var file = (bold, italic) switch
        {
            (false, false) => "DejaVuSans.ttf",
            (true, false) => "DejaVuSans-Bold.ttf",
            (false, true) => "DejaVuSans-Oblique.ttf",
            _ => "DejaVuSans-BoldOblique.ttf",
        };
        var chain = new List<Face> { new(Family, FindDejaVu(style, file), 0) };
        // The slanted faces lack some scripts (Arabic) that the upright one has.
        if (italic) chain.Add(new(Family, FindDejaVu(bold ? "Bold" : "Regular", bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf"), 0));
        var thaiFile = (bold, italic) switch
        {
            (false, false) => "Loma.ttf",
            (true, false) => "Loma-Bold.ttf",
            (false, true) => "Loma-Oblique.ttf",
            _ => "Loma-BoldOblique.ttf",
        };
        var thai = SystemFonts.Find(ThaiFamily, style, thaiDirs.Select(d => Path.Combine(d, thaiFile)))
            ?? SystemFonts.Find(ThaiFamily, "Regular", thaiDirs.Select(d => Path.Combine(d, "Loma.ttf")));
        if (thai is { } t) chain.Add(new(ThaiFamily, t.file, t.index));
        if (SystemFonts.Find(DevanagariFamily, "Regular", devanagariFiles) is { } d) chain.Add(new(DevanagariFamily, d.file, d.index));
        if (japanese && JapaneseFace() is { } j) chain.Add(j);
        if (SystemFonts.Find(CjkFamily, "Regular", cjkFiles) is { } c) chain.Add(new(CjkFamily, c.file, c.index));
        return chain.DistinctBy(f => (f.file, f.index)).ToList();
    }

    /// <summary>The first Japanese face installed, or none.</summary>
    static Face? JapaneseFace()
    {
        foreach (var family in japaneseFamilies)
            if (SystemFonts.Find(family, "Regular", family == japaneseFamilies[0] ? japaneseFiles : Array.Empty<string>()) is { } j) return new Face(family, j.file, j.index);
        return null;
    }

    /// <summary>A face as a stand-alone font file (a face of a collection is taken out of it), read once.</summary>
    internal static byte[] Bytes(Face face)
    {
        var key = face.file + "#" + face.index;
        lock (faceBytes)
        {
            if (faceBytes.TryGetValue(key, out var b)) return b;
            b = ExtractFace(File.ReadAllBytes(face.file), face.index);
            faceBytes[key] = b;
            return b;
        }
    }

    /// <summary>The file of a style of the interface font; a style that is not installed falls back to the regular one.</summary>
    static string FindDejaVu(string style, string file)
    {
        if (SystemFonts.Find(Family, style, dejaVuDirs.Select(d => Path.Combine(d, file))) is { } face) return face.file;
        if (style != "Regular") return FindDejaVu("Regular", "DejaVuSans.ttf");
        throw new FileNotFoundException($"The user-interface font {Family} ({file}) is not installed: install the package fonts-dejavu-core.", file);
    }

    /// <summary>One face of a TrueType collection as a stand-alone font file.</summary>
    public static byte[] ExtractFace(byte[] ttc, int face)
    {
        var s = ttc.AsSpan();
        if (s.Length < 12 || s[0] != 't' || s[1] != 't' || s[2] != 'c' || s[3] != 'f') return ttc;
        int count = (int)BinaryPrimitives.ReadUInt32BigEndian(s[8..]);
        if (face < 0 || face >= count) throw new ArgumentOutOfRangeException(nameof(face));
        int off = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(12 + 4 * face)..]);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(s[(off + 4)..]);
        int headerLen = 12 + 16 * tables;
        var header = new byte[headerLen];
        s.Slice(off, headerLen).CopyTo(header);
        int pos = headerLen;
        var data = new MemoryStream();
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            int tOff = (int)BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(rec + 8));
            int tLen = (int)BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(rec + 12));
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(rec + 8), (uint)(pos + data.Length));
            data.Write(s.Slice(tOff, tLen));
            while (data.Length % 4 != 0) data.WriteByte(0);
        }
        var result = new byte[headerLen + data.Length];
        header.CopyTo(result, 0);
        data.ToArray().CopyTo(result, headerLen);
        return result;
    }
}
