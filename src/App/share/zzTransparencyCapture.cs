using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App;

/// <summary>
/// Pictures of a camera's view with a transparent background: the camera renders once over
/// black and once over white, and each pixel's opacity comes from the difference of the two
/// (the engine's <see cref="TransparentCapture"/> does the work). The picture returned belongs to
/// the caller.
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
        return TransparentCapture.Capture(lCamera, pRect);
    }

    /// <summary>
    /// A new four-channel picture without mipmaps of the rectangle's size holding that rectangle's
    /// pixels of the active render target; not uploaded.
    /// </summary>
    public static Texture2D captureView(RectF pRect) => TransparentCapture.ReadActive(pRect);

    /// <summary>Opacity from one channel over black and the same channel over white.</summary>
    public static float getAlpha(float pColorWhenZero, float pColorWhenOne) => TransparentCapture.Alpha(pColorWhenZero, pColorWhenOne);

    /// <summary>The colour over black divided by the opacity that the red channels give; no opacity gives clear black.</summary>
    public static Color getColor(Color pColorWhenBlack, Color pColorWhenWhite) => TransparentCapture.ColorOf(pColorWhenBlack, pColorWhenWhite);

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
    /// The per-pixel pass over whole pictures at once (same layout, same size); the results are
    /// those of <see cref="combinePerPixel"/>.
    /// </summary>
    public static void combine(ReadOnlySpan<Color32> overBlack, Span<Color32> overWhite) => TransparentCapture.Combine(overBlack, overWhite);
}
