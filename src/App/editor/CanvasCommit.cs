using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// The commit of the painting editor's canvas: what it reads back (the whole canvas, or only what
/// the live decal covers when the base texture is a picture an earlier commit made), the picture it
/// makes, and the read-back itself (<see cref="LevelEditor.PasteDecal"/> runs it).
/// </summary>
public sealed class CanvasCommit
{
    readonly LevelEditor e;

    public CanvasCommit(LevelEditor editor) => e = editor;

    /// <summary>
    /// Reads the canvas into the part's base texture. A base texture that an earlier commit made is
    /// read into again: commits make no new pictures, and such a picture already holds the canvas
    /// outside what the live decal covers.
    /// </summary>
    public void Bake()
    {
        var (w, h, dw, dh) = CommitSizes();
        var reused = w == dw && h == dh ? e.paint!.ReusableBase(dw, dh) : null;
        RectF? changed = null;
        if (reused != null && CommitRect() is { } covered)
        {
            // The padding around the islands needs redoing only near what the read changes, when
            // the picture holds the padding of the last commit.
            if (e.projector.IsPadded(reused)) changed = PaddingReach(covered, e.canvasTexture.width, e.canvasTexture.height);
            e.RenderCanvasIfChanged();
            RenderTexture.active = e.canvasTexture;
            reused.ReadPixels(covered, (int)covered.x, (int)covered.y);
            reused.Apply(covered);
            RenderTexture.active = null;
            e.paint!.Commit(reused);
        }
        else e.paint!.Commit(CommitPicture(reused));
        e.projector.Committed(changed);
        if (changed is { } within) e.CommittedWithin(within);
    }

    /// <summary>
    /// The canvas pixels (y from the bottom) that the next commit reads back into the base texture,
    /// when it reads only those (the base texture is a picture an earlier commit made, of the canvas's
    /// size); none when it reads the whole canvas. Only the edge padding after the commit changes
    /// texels outside them (see <see cref="ChangedRect"/>).
    /// </summary>
    public RectF? CommitRect()
    {
        var (w, h, dw, dh) = CommitSizes();
        if (w != dw || h != dh || dw != e.canvasTexture.width || dh != e.canvasTexture.height) return null;
        if (e.paint?.ReusableBase(dw, dh) == null) return null;
        if (drawn is { } d) return CoveredPixels(d, e.canvasTexture.width, e.canvasTexture.height);
        // A stroke on show is what the canvas adds to the base texture.
        if (e.strokes.shown) return e.strokes.CoveredPixels();
        // The projected decal is laid out for the decal as it is now.
        e.projector.Refresh();
        return e.decalMode == DecalMode.Surface ? ProjectedRect() : DecalRect();
    }

    /// <summary>
    /// What a tool drew on the canvas for the next commit covers (texture coordinates; a fill's
    /// islands), with no live decal shown: the commit then reads back only that. None: the live decal is committed.
    /// </summary>
    public RectF? drawn { get; set; }

    /// <summary>
    /// The texels (y from the bottom) that the next commit may change, when it reads back only
    /// <see cref="CommitRect"/>: that rectangle and the edge padding's reach around it, which the
    /// padding after the commit rewrites near the islands. None when the commit reads the whole
    /// canvas, or when the padding's reach crosses a border (the picture repeats, so padding there
    /// reaches the opposite border).
    /// </summary>
    public RectF? ChangedRect() => CommitRect() is { } r ? PaddingReach(r, e.canvasTexture.width, e.canvasTexture.height) : null;

    /// <summary>
    /// The texels the edge padding after reading back <paramref name="read"/> may change: that
    /// rectangle grown by the padding's reach; none when that crosses a border of a W × H picture.
    /// </summary>
    internal static RectF? PaddingReach(RectF read, int W, int H)
    {
        int p = DecalProjector.EdgePadding;
        int left = (int)read.x - p, bottom = (int)read.y - p, right = (int)(read.x + read.width) + p, top = (int)(read.y + read.height) + p;
        if (left < 0 || bottom < 0 || right > W || top > H) return null;
        return new RectF(left, bottom, right - left, top - bottom);
    }

    /// <summary>
    /// The canvas pixels (y from the bottom) that the decal cast on the active part covers, with
    /// <see cref="CommitMargin"/> around them, cut to the canvas; none when anything else may have
    /// changed the canvas or the decal covers nothing of it.
    /// </summary>
    RectF? ProjectedRect()
    {
        if (e.brushContainer.transform.childCount > 0 || e.renderer is not { } part || e.projector.CoveredRect(part) is not { } c) return null;
        return CoveredPixels(c, e.canvasTexture.width, e.canvasTexture.height);
    }

    /// <summary>
    /// The pixels (y from the bottom) of a W × H canvas under a rectangle of texture coordinates,
    /// with <see cref="CommitMargin"/> around them, cut to the canvas; none when nothing is left.
    /// </summary>
    internal static RectF? CoveredPixels(RectF c, int W, int H)
    {
        int left = Math.Max(0, (int)MathF.Floor(c.x * W) - CommitMargin), bottom = Math.Max(0, (int)MathF.Floor(c.y * H) - CommitMargin);
        int right = Math.Min(W, (int)MathF.Ceiling((c.x + c.width) * W) + CommitMargin), top = Math.Min(H, (int)MathF.Ceiling((c.y + c.height) * H) + CommitMargin);
        if (!(right > left && top > bottom)) return null;
        return new RectF(left, bottom, right - left, top - bottom);
    }

    /// <summary>Pixels around what a commit reads, for the filtering of the decal's edges.</summary>
    public const int CommitMargin = 2;

    /// <summary>
    /// The canvas pixels (y from the bottom) that the live decal covers, with <see cref="CommitMargin"/>
    /// around them, cut to the canvas; none when anything else may have changed the canvas (the brush
    /// container holds objects) or the decal covers nothing of it.
    /// </summary>
    public RectF? DecalRect()
    {
        if (e.brushContainer.transform.childCount > 0 || !e.brushCursor.activeSelf) return null;
        var b = e.cursorRenderer.bounds;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var cx in new[] { b.min.X, b.max.X })
            foreach (var cy in new[] { b.min.Y, b.max.Y })
            {
                var p = e.canvasCam.WorldToScreenPoint(new Vector3(cx, cy, b.center.Z));
                x0 = Math.Min(x0, p.X); x1 = Math.Max(x1, p.X); y0 = Math.Min(y0, p.Y); y1 = Math.Max(y1, p.Y);
            }
        int W = e.canvasTexture.width, H = e.canvasTexture.height;
        int left = Math.Max(0, (int)MathF.Floor(x0) - CommitMargin), bottom = Math.Max(0, (int)MathF.Floor(y0) - CommitMargin);
        int right = Math.Min(W, (int)MathF.Ceiling(x1) + CommitMargin), top = Math.Min(H, (int)MathF.Ceiling(y1) + CommitMargin);
        if (!(right > left && top > bottom)) return null;
        return new RectF(left, bottom, right - left, top - bottom);
    }

    /// <summary>The largest picture a commit draws the canvas at (the graphics profile's texture limit).</summary>
    public const int MaxCommitSize = 4096;

    /// <summary>The size of the picture a commit makes: the larger of the part's own picture size and the canvas size in each direction.</summary>
    public (int width, int height) commitSize
    {
        get
        {
            var (sw, sh) = e.paint?.sourceSize ?? (0, 0);
            return (Math.Max(sw, e.canvasTexture.width), Math.Max(sh, e.canvasTexture.height));
        }
    }

    /// <summary>The picture's size (w, h) and the size the canvas is drawn at for it (dw, dh).</summary>
    public (int w, int h, int dw, int dh) CommitSizes()
    {
        var (w, h) = commitSize;
        return (w, h, Math.Min(w, MaxCommitSize), Math.Min(h, MaxCommitSize));
    }

    /// <summary>
    /// The canvas as the new picture of the active part: at the larger of the part's own picture
    /// size and the canvas size in each direction (drawn at up to <see cref="MaxCommitSize"/>, and
    /// brought up to a larger source's size), so a commit never makes a picture smaller than it was;
    /// read into <paramref name="into"/> (a picture of the drawn size and three channels) when given.
    /// </summary>
    public Texture2D CommitPicture(Texture2D? into = null)
    {
        var (w, h, dw, dh) = CommitSizes();
        if (dw == e.canvasTexture.width && dh == e.canvasTexture.height) return Upscaled(SaveTexture(e.canvasTexture, into), w, h);
        var target = new RenderTexture(dw, dh, 0) { name = "Commit", wrapMode = TextureWrapMode.Repeat };
        target.Create();
        var shown = e.canvasCam.targetTexture;
        e.canvasCam.targetTexture = target;
        // The canvas camera sees the unit square of canvas space, whatever the picture's shape.
        e.canvasCam.aspect = 1f;
        // The projected decal is laid out for the decal as it is now.
        e.projector.Refresh();
        try
        {
            e.canvasCam.Render();
            return Upscaled(SaveTexture(target, into), w, h);
        }
        finally
        {
            e.canvasCam.targetTexture = shown;
            e.canvasCam.ResetAspect();
            EngineObject.DestroyImmediate(target);
        }
    }

    /// <summary>A picture brought up to a larger size by bilinear sampling (itself when it has that size).</summary>
    static Texture2D Upscaled(Texture2D img, int w, int h)
    {
        if (img.width == w && img.height == h) return img;
        var big = new Texture2D(w, h, img.format, false) { name = img.name };
        var px = big.PixelSpan;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[(h - 1 - y) * w + x] = img.GetPixelBilinear((x + 0.5f) / w, (y + 0.5f) / h);
        big.Apply();
        EngineObject.DestroyImmediate(img);
        return big;
    }

    /// <summary>Reads a whole render target back into <paramref name="into"/> (three channels, the target's size) or, without it, a new picture.</summary>
    public Texture2D SaveTexture(RenderTexture renderTexture, Texture2D? into = null)
    {
        if (renderTexture == e.canvasTexture)
        {
            e.projector.Refresh();
            e.RenderCanvasIfChanged();
        }
        RenderTexture.active = renderTexture;
        var img = into ?? new Texture2D(renderTexture.width, renderTexture.height, TextureFormat.RGB24, false) { name = "Painted" };
        img.ReadPixels(new RectF(0, 0, renderTexture.width, renderTexture.height), 0, 0);
        img.Apply();
        RenderTexture.active = null;
        return img;
    }
}
