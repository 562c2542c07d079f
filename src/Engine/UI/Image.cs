using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>
/// A user-interface picture: a sprite or a texture, tinted by a colour, filtered as its texture
/// says. Sliced images draw a sprite's nine-slice borders unstretched; filled images show a part.
/// </summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical }

    public Sprite? sprite { get; set; }
    public Texture? texture { get; set; }
    public Type type { get; set; } = Type.Simple;
    /// <summary>Keeps the picture's width to height ratio inside the rectangle (simple images).</summary>
    public bool preserveAspect { get; set; }
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>The shown part of a filled image, 0 to 1, from the left (or bottom).</summary>
    public float fillAmount { get; set; } = 1f;
    /// <summary>Screen units per border pixel of a sliced sprite.</summary>
    public float borderScale { get; set; } = 1f;

    Texture? source => sprite != null && Exists(sprite) ? sprite.texture : texture != null && Exists(texture) ? texture : null;

    /// <summary>The picture's size in pixels (the sprite's rectangle or the texture).</summary>
    public Vector2 nativeSize => sprite != null ? sprite.rect.size : texture != null ? new Vector2(texture.width, texture.height) : Vector2.Zero;

    /// <summary>Sizes the rectangle to the picture's pixels.</summary>
    public void SetNativeSize()
    {
        var n = nativeSize;
        if (n != Vector2.Zero) rectTransform.sizeDelta = n;
    }

    internal override void Draw(UIRenderer r)
    {
        var rt = rectTransform;
        var rect = rt.rect;
        var tex = source;
        // Texture coordinates in the engine's convention (v up).
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
        if (sprite != null && Exists(sprite)) (uv0, uv1) = sprite.uvRect;
        var c = drawColor;
        var m = rt.localToWorldMatrix;

        if (type == Type.Sliced && sprite != null && sprite.border != Vector4.Zero)
        {
            DrawSliced(r, tex, rect, uv0, uv1, c, m);
            return;
        }
        if (preserveAspect && nativeSize.X > 0 && nativeSize.Y > 0)
        {
            float a = nativeSize.X / nativeSize.Y;
            if (rect.width / rect.height > a) { float w = rect.height * a; rect = new RectF(rect.x + (rect.width - w) * rt.pivot.X, rect.y, w, rect.height); }
            else { float h = rect.width / a; rect = new RectF(rect.x, rect.y + (rect.height - h) * rt.pivot.Y, rect.width, h); }
        }
        if (type == Type.Filled)
        {
            float f = Math.Clamp(fillAmount, 0f, 1f);
            if (f <= 0) return;
            if (fillMethod == FillMethod.Horizontal) { rect.width *= f; uv1.X = uv0.X + (uv1.X - uv0.X) * f; }
            else { rect.height *= f; uv1.Y = uv0.Y + (uv1.Y - uv0.Y) * f; }
        }
        r.Quad(tex, m, rect, uv0, uv1, c);
    }

    void DrawSliced(UIRenderer r, Texture? tex, RectF rect, Vector2 uv0, Vector2 uv1, Color c, Matrix4x4 m)
    {
        var s = sprite!;
        var b = s.border; // left, bottom, right, top in pixels
        float tw = s.texture.width, th = s.texture.height;
        float l = b.X * borderScale, bo = b.Y * borderScale, ri = b.Z * borderScale, to = b.W * borderScale;
        // Borders shrink together when the rectangle is smaller than they are.
        float kx = l + ri > rect.width && l + ri > 0 ? rect.width / (l + ri) : 1f;
        float ky = bo + to > rect.height && bo + to > 0 ? rect.height / (bo + to) : 1f;
        l *= kx; ri *= kx; bo *= ky; to *= ky;
        ReadOnlySpan<float> xs = stackalloc float[] { rect.xMin, rect.xMin + l, rect.xMax - ri, rect.xMax };
        ReadOnlySpan<float> ys = stackalloc float[] { rect.yMin, rect.yMin + bo, rect.yMax - to, rect.yMax };
        ReadOnlySpan<float> us = stackalloc float[] { uv0.X, uv0.X + b.X / tw, uv1.X - b.Z / tw, uv1.X };
        ReadOnlySpan<float> vs = stackalloc float[] { uv0.Y, uv0.Y + b.Y / th, uv1.Y - b.W / th, uv1.Y };
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (xs[ix + 1] <= xs[ix] || ys[iy + 1] <= ys[iy]) continue;
                r.Quad(tex, m, new RectF(xs[ix], ys[iy], xs[ix + 1] - xs[ix], ys[iy + 1] - ys[iy]),
                    new Vector2(us[ix], vs[iy]), new Vector2(us[ix + 1], vs[iy + 1]), c);
            }
    }
}
