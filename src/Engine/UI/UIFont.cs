namespace Stampwell.Engine.UI;

/// <summary>
/// The interface's font in one style at one pixel size: a chain of faces (a character missing from
/// one is taken from the next, each drawn at the size that matches the first face's x-height), the
/// first face's ascent and line height, and the texts shaped with it, kept so that a still frame
/// shapes nothing again.
/// </summary>
internal sealed class UIFont
{
    /// <summary>Shaped texts kept at most; past that the store starts afresh (typed texts would grow it without end).</summary>
    const int MaxShaped = 4096;

    public readonly int size;
    public readonly IReadOnlyList<FontFace> faces;
    /// <summary>The language texts are shaped for (a BCP 47 tag such as "ja"), or empty.</summary>
    public readonly string language;
    public readonly int ascent;
    public readonly int LineHeight;
    readonly HarfBuzzSharp.Font?[] shapingFonts;
    readonly Dictionary<string, ShapedText> shaped = new();

    public UIFont(IReadOnlyList<FontFace> faces, int size, string language)
    {
        this.faces = faces;
        this.size = size;
        this.language = language;
        shapingFonts = new HarfBuzzSharp.Font?[faces.Count];
        faces[0].source.GetMetricsForSize(size, out ascent, out _, out LineHeight);
    }

    /// <summary>The pixel size a face of the chain is drawn at.</summary>
    public float SizeOf(int face) => face == 0 ? size : MathF.Max(1, MathF.Round(size * faces[face].xHeightScale));

    /// <summary>The HarfBuzz font of a face at its size: positions in 1/64 pixel.</summary>
    internal HarfBuzzSharp.Font ShapingFont(int face)
    {
        if (shapingFonts[face] is { } f) return f;
        var ff = faces[face];
        f = new HarfBuzzSharp.Font(ff.shapingFace);
        int scale = (int)MathF.Round(ff.PixelScale(SizeOf(face)) * ff.shapingFace.UnitsPerEm * 64);
        f.SetScale(scale, scale);
        shapingFonts[face] = f;
        return f;
    }

    /// <summary>The text shaped into glyphs (kept for the next time it is asked for).</summary>
    public ShapedText Shape(string text)
    {
        if (text.Length == 0) return ShapedText.Empty;
        lock (shaped)
        {
            if (shaped.TryGetValue(text, out var s)) return s;
            s = TextShaper.Shape(this, text);
            if (shaped.Count >= MaxShaped) shaped.Clear();
            shaped[text] = s;
            return s;
        }
    }

    /// <summary>The width a text takes on one line.</summary>
    public float Measure(string text) => Shape(text).width;
}
