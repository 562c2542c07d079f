using System.Numerics;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>
/// Scales a canvas so that its layout is made for a reference resolution: the canvas is
/// referenceResolution-sized in the matched dimension whatever the window size.
/// </summary>
public class CanvasScaler : Behaviour
{
    public Vector2 referenceResolution { get; set; } = new(1920, 1080);
    /// <summary>0 matches the width, 1 the height, between them a blend (in log space).</summary>
    public float matchWidthOrHeight { get; set; } = 1f;
    /// <summary>Off: one canvas unit is one pixel.</summary>
    public bool scaleWithScreenSize { get; set; } = true;

    public float ScaleFactor(int screenWidth, int screenHeight)
    {
        if (!scaleWithScreenSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / referenceResolution.X), lh = MathF.Log2(screenHeight / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }
}
