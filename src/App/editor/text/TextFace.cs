using SkiaSharp;
using HB = HarfBuzzSharp;

namespace Stampwell.App;

/// <summary>
/// One font face loaded twice over from its file: as HarfBuzz's font, which shapes the text into
/// glyphs, and as Skia's typeface, which draws them. Glyph positions come in the face's own units
/// (<see cref="unitsPerEm"/> to the em).
/// </summary>
public sealed class TextFace : IDisposable
{
    readonly HB.Blob blob;
    readonly HB.Face face;

    TextFace(string file, int index, HB.Blob blob, HB.Face face, HB.Font font, SKTypeface typeface)
    {
        (this.file, this.index, this.blob, this.face, this.font, this.typeface) = (file, index, blob, face, font, typeface);
        unitsPerEm = Math.Max(face.UnitsPerEm, 1);
    }

    public string file { get; }
    public int index { get; }
    /// <summary>HarfBuzz's font of the face, at the face's own scale.</summary>
    public HB.Font font { get; }
    public SKTypeface typeface { get; }
    public int unitsPerEm { get; }

    /// <summary>The face of a font file, or null when the file is no font Skia and HarfBuzz can read.</summary>
    public static TextFace? Load(string file, int index)
    {
        if (!File.Exists(file)) return null;
        var typeface = SKTypeface.FromFile(file, index);
        if (typeface == null) return null;
        var blob = HB.Blob.FromFile(file);
        var face = new HB.Face(blob, index);
        if (face.GlyphCount == 0)
        {
            face.Dispose(); blob.Dispose(); typeface.Dispose();
            return null;
        }
        var font = new HB.Font(face);
        font.SetFunctionsOpenType();
        return new TextFace(file, index, blob, face, font, typeface);
    }

    /// <summary>Whether the face has a glyph of its own for the character.</summary>
    public bool Has(int codepoint) => font.TryGetGlyph((uint)codepoint, out var glyph) && glyph != 0;

    /// <summary>Whether the face is drawn bold and slanted of its own (else the drawing makes it so).</summary>
    public bool isBold => typeface.FontWeight >= (int)SKFontStyleWeight.SemiBold;
    public bool isItalic => typeface.FontSlant != SKFontStyleSlant.Upright;

    public void Dispose()
    {
        font.Dispose();
        face.Dispose();
        blob.Dispose();
        typeface.Dispose();
    }
}
