using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// Pictures of a camera's view with a transparent background: the camera renders into a temporary
/// render target once over opaque black and once over opaque white, and each pixel's opacity comes
/// from the difference of the two (only the red channel decides it). The picture returned belongs to
/// the caller.
/// </summary>
public static class TransparentCapture
{
    /// <summary>
    /// A new picture of the rectangle's size (truncated to whole pixels) with a transparent
    /// background, uploaded. The camera renders into a temporary target of that size with a 16-bit
    /// depth buffer. The camera's clear mode, background colour and target, and the active render
    /// target, are as before afterwards, also when drawing fails.
    /// </summary>
    public static Texture2D Capture(Camera camera, RectF rect)
    {
        if (!EngineObject.Exists(camera)) throw new ArgumentNullException(nameof(camera), "There is no camera to capture.");
        int w = (int)rect.width, h = (int)rect.height;
        if (w < 1 || h < 1) throw new ArgumentException($"A capture needs a positive size, not {rect.width} x {rect.height}.", nameof(rect));

        // The picture over white becomes the result; the one over black is read into a buffer that
        // the runtime keeps for the next capture, and the alpha pass works in place.
        var overWhite = new Texture2D(w, h, TextureFormat.ARGB32, false);
        var overBlack = Runtime.Current.GetOrAdd<Scratch>().Take(w * h);
        try
        {
            RenderOverBlackAndWhite(camera, rect, w, h, overBlack, overWhite);
            Combine(overBlack.AsSpan(0, w * h), overWhite.PixelSpan);
        }
        catch
        {
            EngineObject.DestroyImmediate(overWhite);
            throw;
        }
        overWhite.Apply(false);
        return overWhite;
    }

    /// <summary>
    /// The reused pixel buffer of a runtime's captures (the render over black). Buffers up to
    /// <see cref="KeptPixels"/> are kept for the next capture; a bigger one (a supersized share) serves once.
    /// </summary>
    sealed class Scratch
    {
        const int KeptPixels = 2048 * 2048;
        Color32[] buffer = Array.Empty<Color32>();

        public Color32[] Take(int count)
        {
            if (buffer.Length >= count) return buffer;
            var fresh = new Color32[count];
            if (count <= KeptPixels) buffer = fresh;
            return fresh;
        }
    }

    /// <summary>
    /// The two renders of the view, each read back once: over opaque black into
    /// <paramref name="overBlack"/> (w × h pixels, rows top-down), then over opaque white into the
    /// pixels of <paramref name="overWhite"/>.
    /// </summary>
    static void RenderOverBlackAndWhite(Camera camera, RectF rect, int w, int h, Color32[] overBlack, Texture2D overWhite)
    {
        var oldFlags = camera.clearFlags;
        var oldBackground = camera.backgroundColor;
        var oldTarget = camera.targetTexture;
        var oldActive = RenderTexture.active;
        RenderTexture? temp = null;
        try
        {
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = new Color(0, 0, 0, 1);
            temp = RenderTexture.GetTemporary(w, h, 16);
            RenderTexture.active = temp;
            camera.targetTexture = temp;
            camera.Render();
            // A rectangle that starts off the target's corner leaves part of the picture unread: it stays clear.
            if ((int)rect.x != 0 || (int)rect.y != 0) overBlack.AsSpan(0, w * h).Clear();
            Texture2D.ReadActive(rect, overBlack, w, h, 0, 0, opaque: false);
            camera.backgroundColor = new Color(1, 1, 1, 1);
            camera.Render();
            overWhite.ReadPixels(rect, 0, 0, false);
        }
        finally
        {
            camera.targetTexture = oldTarget;
            RenderTexture.active = oldActive;
            RenderTexture.ReleaseTemporary(temp);
            camera.backgroundColor = oldBackground;
            camera.clearFlags = oldFlags;
        }
    }

    /// <summary>
    /// A new four-channel picture without mipmaps of the rectangle's size holding that rectangle's
    /// pixels of the active render target; not uploaded.
    /// </summary>
    public static Texture2D ReadActive(RectF rect)
    {
        var tex = new Texture2D((int)rect.width, (int)rect.height, TextureFormat.ARGB32, false);
        tex.ReadPixels(rect, 0, 0, false);
        return tex;
    }

    /// <summary>Opacity from one channel over black and the same channel over white: 1 + over black − over white.</summary>
    public static float Alpha(float overBlack, float overWhite) => 1 + overBlack - overWhite;

    /// <summary>The colour over black divided by the opacity that the red channels give; no opacity gives clear black.</summary>
    public static Color ColorOf(Color overBlack, Color overWhite)
    {
        float alpha = Alpha(overBlack.r, overWhite.r);
        if (alpha == 0) return new Color(0, 0, 0, 0);
        return new Color(overBlack.r / alpha, overBlack.g / alpha, overBlack.b / alpha, alpha);
    }

    /// <summary>
    /// The per-pixel pass over whole pictures at once (same layout, same size), eight pixels at a
    /// time where the processor allows: every pixel over black that is not exactly (0, 0, 0, 0)
    /// turns the pixel over white into <see cref="ColorOf"/> of the two; the others keep the
    /// pixel over white.
    /// </summary>
    public static void Combine(ReadOnlySpan<Color32> overBlack, Span<Color32> overWhite)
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
            float alpha = Alpha(br, wr);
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
            float alpha = Alpha(f, f);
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
