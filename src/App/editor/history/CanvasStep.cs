using System.IO.Compression;
using System.Runtime.InteropServices;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// A commit: the texels of the painted texture that it changed, before or after it. Only the
/// rectangle around the changed texels is kept, compressed. The texture is the one that holds the
/// part's painting when the step is undone or redone: the base texture while the part is the
/// active part, its own main texture once another part is.
/// </summary>
public sealed class CanvasStep : HistoryItem
{
    readonly PaintLayer paint;
    readonly Renderer? part;
    readonly int width, height;
    /// <summary>The changed rectangle in the pixel store's rows (counted from the top row).</summary>
    readonly int x, row, w, h;
    byte[] kept;

    CanvasStep(string name, PaintLayer paint, Renderer? part, int width, int height, int x, int row, int w, int h, byte[] kept) : base(name)
    {
        this.paint = paint;
        this.part = part;
        this.width = width;
        this.height = height;
        this.x = x; this.row = row; this.w = w; this.h = h;
        this.kept = kept;
    }

    /// <summary>The changed rectangle in texels, y counted from the bottom like texture coordinates.</summary>
    public (int x, int y, int width, int height) changed => (x, height - row - h, w, h);

    public override long bytes => kept.Length + 128;

    /// <summary>
    /// The step of a commit that turned <paramref name="before"/> (the part's painting as the canvas
    /// showed it, rows top-down) into the picture <paramref name="after"/>; none when no texel changed.
    /// </summary>
    public static CanvasStep? Of(string name, PaintLayer paint, Renderer? part, ReadOnlySpan<Color32> before, Texture2D after, bool silent = false)
    {
        if (before.Length != after.width * after.height)
            throw new ArgumentException($"The picture before the commit has {before.Length} texels, the one after {after.width} x {after.height}.");
        return OfRect(name, paint, part, before, (0, 0, after.width, after.height), after, silent);
    }

    /// <summary>
    /// As <see cref="Of"/>, for a commit that changed texels only inside <paramref name="rect"/> (left,
    /// top row, size, in the store of <paramref name="after"/>): <paramref name="before"/> holds that
    /// rectangle's texels, rows top-down. The step is the one <see cref="Of"/> gives for the whole picture.
    /// </summary>
    public static CanvasStep? OfRect(string name, PaintLayer paint, Renderer? part, ReadOnlySpan<Color32> before, (int x, int row, int w, int h) rect, Texture2D after, bool silent = false)
    {
        int W = after.width, H = after.height;
        var (rx, rr, rw, rh) = rect;
        if (rx < 0 || rr < 0 || rw < 0 || rh < 0 || rx + rw > W || rr + rh > H || before.Length != rw * rh)
            throw new ArgumentException($"The rectangle {rx}, {rr}, {rw} x {rh} with {before.Length} texels does not fit a {W} x {H} picture.");
        var a = MemoryMarshal.Cast<Color32, uint>(before);
        var b = MemoryMarshal.Cast<Color32, uint>((ReadOnlySpan<Color32>)after.PixelSpan);
        int x0 = rw, x1 = -1, r0 = rh, r1 = -1;
        for (int r = 0; r < rh; r++)
        {
            var ra = a.Slice(r * rw, rw);
            var rb = b.Slice((rr + r) * W + rx, rw);
            if (ra.SequenceEqual(rb)) continue;
            int first = ra.CommonPrefixLength(rb);
            int last = rw - 1;
            while (last > first && ra[last] == rb[last]) last--;
            x0 = Math.Min(x0, first); x1 = Math.Max(x1, last);
            r0 = Math.Min(r0, r); r1 = r;
        }
        if (x1 < 0) return null;
        int w = x1 - x0 + 1, h = r1 - r0 + 1;
        return new CanvasStep(name, paint, part, W, H, rx + x0, rr + r0, w, h, Pack(before, rw, x0, r0, w, h)) { silent = silent };
    }

    public override void Swap()
    {
        var tex = Target();
        if (tex == null) return;
        var px = tex.PixelSpan;
        var now = Pack(px, width, x, row, w, h);
        Unpack(kept, px, width, x, row, w, h);
        // Only the kept rectangle changed: only it is uploaded again.
        var c = changed;
        tex.Apply(new RectF(c.x, c.y, c.width, c.height));
        kept = now;
    }

    /// <summary>The texture that holds the part's painting now, when it is one of the size committed.</summary>
    Texture2D? Target()
    {
        Texture? t;
        var part = paint.Current(this.part);
        if (part != null && EngineObject.Exists(part)) t = paint.part == part ? paint.baseTexture : part.sharedMaterial?.mainTexture;
        else t = paint.part == null ? paint.baseTexture : null;
        return t is Texture2D tex && tex.width == width && tex.height == height ? tex : null;
    }

    static byte[] Pack(ReadOnlySpan<Color32> px, int stride, int x, int row, int w, int h)
    {
        using var ms = new MemoryStream();
        using (var z = new DeflateStream(ms, CompressionLevel.Fastest, leaveOpen: true))
            for (int r = 0; r < h; r++) z.Write(MemoryMarshal.AsBytes(px.Slice((row + r) * stride + x, w)));
        return ms.ToArray();
    }

    static void Unpack(byte[] data, Span<Color32> px, int stride, int x, int row, int w, int h)
    {
        using var z = new DeflateStream(new MemoryStream(data), CompressionMode.Decompress);
        for (int r = 0; r < h; r++) z.ReadExactly(MemoryMarshal.AsBytes(px.Slice((row + r) * stride + x, w)));
    }
}
