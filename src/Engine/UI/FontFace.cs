using System.Buffers.Binary;
using System.Runtime.InteropServices;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using SkiaSharp;

namespace Stampwell.Engine.UI;

/// <summary>
/// One face of the interface's fonts, read once: the rasteriser that draws its glyphs by id and the
/// HarfBuzz face that shapes text with it. <see cref="xHeightScale"/> is how much larger than the
/// asked size its glyphs are drawn so that its x-height matches the first face of its chain.
/// </summary>
internal sealed class FontFace
{
    static int nextId;
    // The rasteriser the interface has always drawn with, without a blur kernel.
    static readonly StbTrueTypeSharpLoader loader = new(new StbTrueTypeSharpSettings { KernelWidth = 0, KernelHeight = 0 });

    /// <summary>A number of its own, for the glyph atlas's keys.</summary>
    public readonly int id;
    public readonly string family;
    public readonly IFontSource source;
    public readonly HarfBuzzSharp.Face shapingFace;
    readonly HarfBuzzSharp.Blob blob;
    public float xHeightScale { get; internal set; } = 1f;

    readonly byte[] bytes;
    SKTypeface? typeface;

    public FontFace(string family, byte[] bytes)
    {
        this.bytes = bytes;
        id = Interlocked.Increment(ref nextId);
        this.family = family;
        source = loader.Load(bytes);
        // HarfBuzz reads the face from memory of its own, freed when the last user lets it go.
        var data = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, data, bytes.Length);
        blob = new HarfBuzzSharp.Blob(data, bytes.Length, HarfBuzzSharp.MemoryMode.ReadOnly, () => Marshal.FreeHGlobal(data));
        blob.MakeImmutable();
        shapingFace = new HarfBuzzSharp.Face(blob, 0);
    }

    /// <summary>The face for SkiaSharp, for drawing shaped text into pictures (made on first use).</summary>
    public SKTypeface Typeface
    {
        get
        {
            lock (bytes) return typeface ??= SKTypeface.FromData(SKData.CreateCopy(bytes)) ?? SKTypeface.Default;
        }
    }

    /// <summary>The pixel size (from descent to ascent) at which the face's em is <paramref name="em"/> pixels.</summary>
    public float SizeForEm(float em) => em * UnitsHeight / Math.Max(1, shapingFace.UnitsPerEm);

    /// <summary>Whether the face has a glyph of its own for a code point.</summary>
    public bool Has(int codepoint) => source.GetGlyphId(codepoint) != null;

    /// <summary>The height of the face's "x" at a pixel size (0 when it has none).</summary>
    public float XHeight(float size)
    {
        if (source.GetGlyphId('x') is not { } x) return 0;
        source.GetGlyphMetrics(x, size, out _, out _, out int y0, out _, out int y1);
        return Math.Max(0, -y0);
    }

    /// <summary>The rasteriser's scale from font units to pixels at a size: the size over the height from the hhea table's descent to its ascent.</summary>
    public float PixelScale(float size) => size / UnitsHeight;

    int unitsHeight;
    int UnitsHeight
    {
        get
        {
            if (unitsHeight > 0) return unitsHeight;
            using var hhea = shapingFace.ReferenceTable(HarfBuzzSharp.Tag.Parse("hhea"));
            var t = hhea.AsSpan();
            int h = t.Length >= 8 ? BinaryPrimitives.ReadInt16BigEndian(t[4..]) - BinaryPrimitives.ReadInt16BigEndian(t[6..]) : 0;
            unitsHeight = h > 0 ? h : Math.Max(1, shapingFace.UnitsPerEm);
            return unitsHeight;
        }
    }
}
