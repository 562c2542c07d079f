using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App;

/// <summary>
/// Pictures of a camera's view with a transparent background: the camera renders once over
/// black and once over white, and each pixel's opacity comes from the difference of the two.
/// The picture returned belongs to the caller.
/// </summary>
public static class zzTransparencyCapture
{
    /// <summary>The camera's whole view, (pixel width × supersize) by (pixel height × supersize).</summary>
    public static Texture2D captureScreenshot(Camera LCamera, float supersize = 1f)
    {
        if (!EngineObject.Exists(LCamera)) throw new ArgumentNullException(nameof(LCamera), "There is no camera to capture.");
        var rect = new RectF(0, 0, LCamera.pixelWidth, LCamera.pixelHeight);
        rect.width *= supersize;
        rect.height *= supersize;
        return capture(rect, LCamera);
    }

    /// <summary>
    /// A new picture of the rectangle's size (truncated to whole pixels) with a transparent
    /// background. The camera's clear mode, background colour and target, and the active render
    /// target, are as before afterwards, also when drawing fails.
    /// </summary>
    public static Texture2D capture(RectF pRect, Camera lCamera)
    {
        if (!EngineObject.Exists(lCamera)) throw new ArgumentNullException(nameof(lCamera), "There is no camera to capture.");
        int w = (int)pRect.width, h = (int)pRect.height;
        if (w < 1 || h < 1) throw new ArgumentException($"A capture needs a positive size, not {pRect.width} x {pRect.height}.", nameof(pRect));

        var oldFlags = lCamera.clearFlags;
        var oldBackground = lCamera.backgroundColor;
        var oldTarget = lCamera.targetTexture;
        var oldActive = RenderTexture.active;
        RenderTexture? temp = null;
        Texture2D? overBlack = null, overWhite = null;
        try
        {
            lCamera.clearFlags = CameraClearFlags.SolidColor;
            lCamera.backgroundColor = new Color(0, 0, 0, 1);
            temp = RenderTexture.GetTemporary(w, h, 16);
            RenderTexture.active = temp;
            lCamera.targetTexture = temp;
            lCamera.Render();
            overBlack = captureView(pRect);
            lCamera.backgroundColor = new Color(1, 1, 1, 1);
            lCamera.Render();
            overWhite = captureView(pRect);
        }
        catch
        {
            EngineObject.DestroyImmediate(overBlack);
            EngineObject.DestroyImmediate(overWhite);
            throw;
        }
        finally
        {
            lCamera.targetTexture = oldTarget;
            RenderTexture.active = oldActive;
            RenderTexture.ReleaseTemporary(temp);
            lCamera.backgroundColor = oldBackground;
            lCamera.clearFlags = oldFlags;
        }

        combine(overBlack.PixelSpan, overWhite.PixelSpan);
        overWhite.Apply(false);
        EngineObject.DestroyImmediate(overBlack);
        return overWhite;
    }

    /// <summary>
    /// A new four-channel picture without mipmaps of the rectangle's size holding that rectangle's
    /// pixels of the active render target; not uploaded.
    /// </summary>
    public static Texture2D captureView(RectF pRect)
    {
        var tex = new Texture2D((int)pRect.width, (int)pRect.height, TextureFormat.ARGB32, false);
        tex.ReadPixels(pRect, 0, 0, false);
        return tex;
    }

    /// <summary>Opacity from one channel over black and the same channel over white.</summary>
    public static float getAlpha(float pColorWhenZero, float pColorWhenOne) => 1 + pColorWhenZero - pColorWhenOne;

    /// <summary>The colour over black divided by the opacity that the red channels give; no opacity gives clear black.</summary>
    public static Color getColor(Color pColorWhenBlack, Color pColorWhenWhite)
    {
        float alpha = getAlpha(pColorWhenBlack.r, pColorWhenWhite.r);
        if (alpha == 0) return new Color(0, 0, 0, 0);
        return new Color(pColorWhenBlack.r / alpha, pColorWhenBlack.g / alpha, pColorWhenBlack.b / alpha, alpha);
    }

    /// <summary>
    /// The per-pixel pass, one pixel at a time through <see cref="getColor"/>, x outer and y
    /// inner: every pixel over black that is not exactly (0, 0, 0, 0) turns the pixel over white
    /// into its worked-out colour. The reference that <see cref="combine"/> must equal.
    /// </summary>
    public static void combinePerPixel(Texture2D overBlack, Texture2D overWhite)
    {
        for (int x = 0; x < overWhite.width; x++)
            for (int y = 0; y < overWhite.height; y++)
            {
                Color b = overBlack.GetPixel(x, y);
                Color wc = overWhite.GetPixel(x, y);
                if (b.r != 0 || b.g != 0 || b.b != 0 || b.a != 0)
                    overWhite.SetPixel(x, y, getColor(b, wc));
            }
    }

    /// <summary>
    /// The per-pixel pass over whole pictures at once (same layout, same size), eight pixels at a
    /// time where the processor allows; the results are those of <see cref="combinePerPixel"/>.
    /// </summary>
    public static void combine(ReadOnlySpan<Color32> overBlack, Span<Color32> overWhite)
    {
        if (overBlack.Length != overWhite.Length) throw new ArgumentException("The two pictures differ in size.");
        var b = MemoryMarshal.Cast<Color32, uint>(overBlack);
        var wt = MemoryMarshal.Cast<Color32, uint>(overWhite);
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var mask = Vector256.Create(0xFFu);
            var k255 = Vector256.Create(255f);
            var one = Vector256.Create(1f);
            var zeroI = Vector256<int>.Zero;
            var maxI = Vector256.Create(255);
            for (; i + 8 <= b.Length; i += 8)
            {
                var vb = Vector256.Create(b.Slice(i, 8));
                var vw = Vector256.Create(wt.Slice(i, 8));
                var skip = Vector256.Equals(vb, Vector256<uint>.Zero);
                if (skip == Vector256<uint>.AllBitsSet) continue;
                // Background (red 0 over black, 255 over white: opacity exactly 0) and opaque pixels
                // (the same over both, when that keeps every value exactly) need no arithmetic.
                var clearBg = Vector256.Equals(vb & mask, Vector256<uint>.Zero) & Vector256.Equals(vw & mask, mask);
                var same = OpaqueKeepsColour ? Vector256.Equals(vb, vw) : Vector256<uint>.Zero;
                if ((skip | clearBg | same) == Vector256<uint>.AllBitsSet)
                {
                    var easy = Vector256.ConditionalSelect(clearBg, Vector256<uint>.Zero, vb | Vector256.Create(0xFF000000u));
                    Vector256.ConditionalSelect(skip, vw, easy).CopyTo(wt.Slice(i, 8));
                    continue;
                }
                // Same float steps as the single-pixel pass: c / 255, then (1 + black.r) - white.r.
                var br = Vector256.ConvertToSingle((vb & mask).AsInt32()) / k255;
                var bg = Vector256.ConvertToSingle((Vector256.ShiftRightLogical(vb, 8) & mask).AsInt32()) / k255;
                var bb = Vector256.ConvertToSingle((Vector256.ShiftRightLogical(vb, 16) & mask).AsInt32()) / k255;
                var wr = Vector256.ConvertToSingle((vw & mask).AsInt32()) / k255;
                var alpha = (one + br) - wr;
                var r = To8(br / alpha, k255, zeroI, maxI);
                var g = To8(bg / alpha, k255, zeroI, maxI);
                var bl = To8(bb / alpha, k255, zeroI, maxI);
                var a = To8(alpha, k255, zeroI, maxI);
                var packed = (r | Vector256.ShiftLeft(g, 8) | Vector256.ShiftLeft(bl, 16) | Vector256.ShiftLeft(a, 24)).AsUInt32();
                var clear = Vector256.Equals(alpha, Vector256<float>.Zero).AsUInt32();
                packed = Vector256.ConditionalSelect(clear, Vector256<uint>.Zero, packed);
                Vector256.ConditionalSelect(skip, vw, packed).CopyTo(wt.Slice(i, 8));
            }
        }
        for (; i < b.Length; i++)
        {
            uint pb = b[i];
            if (pb == 0) continue;
            float br = (pb & 0xFF) / 255f, bg = ((pb >> 8) & 0xFF) / 255f, bb = ((pb >> 16) & 0xFF) / 255f;
            float wr = (wt[i] & 0xFF) / 255f;
            float alpha = getAlpha(br, wr);
            if (alpha == 0) { wt[i] = 0; continue; }
            wt[i] = To8(br / alpha) | To8(bg / alpha) << 8 | To8(bb / alpha) << 16 | To8(alpha) << 24;
        }
    }

    /// <summary>
    /// Whether a pixel that is the same over black and over white comes out of the arithmetic
    /// exactly as it went in, with full opacity, for every channel value (checked once).
    /// </summary>
    static readonly bool OpaqueKeepsColour = CheckOpaqueKeepsColour();

    static bool CheckOpaqueKeepsColour()
    {
        for (int v = 0; v < 256; v++)
        {
            float f = v / 255f;
            float alpha = getAlpha(f, f);
            if (To8(alpha) != 255 || alpha == 0) return false;
            for (int c = 0; c < 256; c++)
                if (To8(c / 255f / alpha) != c) return false;
        }
        return true;
    }

    static uint To8(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static Vector256<int> To8(Vector256<float> v, Vector256<float> k255, Vector256<int> lo, Vector256<int> hi) =>
        Vector256.Min(Vector256.Max(Vector256.ConvertToInt32Native(Vector256.Round(v * k255)), lo), hi);
}
