using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Stampwell.Engine.UI;

/// <summary>
/// The glyphs the interface has drawn on one graphics device, rasterised by glyph id on first use
/// into pages of a texture (white with the coverage as alpha, premultiplied), packed in shelves.
/// One atlas serves every canvas drawn on the device and goes with it.
/// </summary>
internal sealed class GlyphAtlas
{
    static readonly ConditionalWeakTable<GraphicsDevice, GlyphAtlas> atlases = new();

    const int PageSize = 1024, Pad = 1;

    /// <summary>Where a glyph is: its page and rectangle, and its top-left corner from the pen on the baseline.</summary>
    internal readonly record struct Entry(Texture2D? page, Xna.Rectangle rect, int left, int top);

    readonly GraphicsDevice device;
    readonly List<Texture2D> pages = new();
    readonly Dictionary<(int face, int glyph, float size), Entry> entries = new();
    int shelfX, shelfY, shelfHeight;
    byte[] coverage = Array.Empty<byte>();
    Xna.Color[] pixels = Array.Empty<Xna.Color>();

    GlyphAtlas(GraphicsDevice device) { this.device = device; }

    /// <summary>The atlas of a graphics device.</summary>
    public static GlyphAtlas For(GraphicsDevice device) => atlases.GetValue(device, d => new GlyphAtlas(d));

    /// <summary>The glyph's place, rasterised when it is new (an empty glyph has no page).</summary>
    public Entry Get(FontFace face, int glyph, float size)
    {
        var key = (face.id, glyph, size);
        if (entries.TryGetValue(key, out var e)) return e;
        face.source.GetGlyphMetrics(glyph, size, out _, out int x0, out int y0, out int x1, out int y1);
        int w = x1 - x0, h = y1 - y0;
        e = w <= 0 || h <= 0 ? new Entry(null, default, x0, y0) : Rasterise(face, glyph, size, w, h, x0, y0);
        entries[key] = e;
        return e;
    }

    Entry Rasterise(FontFace face, int glyph, float size, int w, int h, int x0, int y0)
    {
        var (page, at) = Reserve(Math.Min(w, PageSize - 2 * Pad), Math.Min(h, PageSize - 2 * Pad));
        w = Math.Min(w, PageSize - 2 * Pad); h = Math.Min(h, PageSize - 2 * Pad);
        if (coverage.Length < w * h) { coverage = new byte[w * h]; pixels = new Xna.Color[w * h]; }
        Array.Clear(coverage, 0, w * h);
        face.source.RasterizeGlyphBitmap(glyph, size, coverage, 0, w, h, w);
        for (int i = 0; i < w * h; i++) { byte c = coverage[i]; pixels[i] = new Xna.Color(c, c, c, c); }
        var rect = new Xna.Rectangle(at.X, at.Y, w, h);
        page.SetData(0, rect, pixels, 0, w * h);
        return new Entry(page, rect, x0, y0);
    }

    /// <summary>Room for a w × h glyph: on the current shelf, on a new shelf below it, or on a new page.</summary>
    (Texture2D page, Xna.Point at) Reserve(int w, int h)
    {
        if (pages.Count == 0 || shelfX + w + Pad > PageSize)
        {
            shelfY += shelfHeight + Pad; shelfX = Pad; shelfHeight = 0;
        }
        if (pages.Count == 0 || shelfY + h + Pad > PageSize)
        {
            var page = new Texture2D(device, PageSize, PageSize, false, SurfaceFormat.Color);
            page.SetData(new Xna.Color[PageSize * PageSize]);
            pages.Add(page);
            shelfX = Pad; shelfY = Pad; shelfHeight = 0;
        }
        var at = new Xna.Point(shelfX, shelfY);
        shelfX += w + Pad;
        shelfHeight = Math.Max(shelfHeight, h);
        return (pages[^1], at);
    }
}
