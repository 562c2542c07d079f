using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>
/// Scales a canvas so that its layout is made for a reference resolution: the canvas is
/// referenceResolution-sized in the matched dimension whatever the window size. A small window
/// may get a larger scale than the match gives (<see cref="minScaleFactor"/>), as far as the canvas
/// then keeps <see cref="minCanvasSize"/>: its text stays readable while the layout still has room.
/// The interface scale of the desktop (<see cref="DisplayInfo.interfaceScale"/>, 1 to 3) multiplies
/// what is measured in pixels, that smallest scale among them: a window <c>s</c> times as large at
/// scale <c>s</c> gets exactly <c>s</c> times the scale, and looks the same.
/// </summary>
public class CanvasScaler : Behaviour
{
    public Vector2 referenceResolution { get; set; } = new(1920, 1080);
    /// <summary>0 matches the width, 1 the height, between them a blend (in log space).</summary>
    public float matchWidthOrHeight { get; set; } = 1f;
    /// <summary>Off: one canvas unit is one pixel.</summary>
    public bool scaleWithScreenSize { get; set; } = true;
    /// <summary>The smallest scale wanted (0: none); it never makes the canvas smaller than <see cref="minCanvasSize"/>.</summary>
    public float minScaleFactor { get; set; }
    /// <summary>The size in canvas units below which <see cref="minScaleFactor"/> gives way (0: no bound on that axis).</summary>
    public Vector2 minCanvasSize { get; set; }

    /// <summary>The scale at the interface scale of the current runtime's display.</summary>
    public float ScaleFactor(int screenWidth, int screenHeight) => ScaleFactor(screenWidth, screenHeight, DisplayScale);

    /// <summary>The interface scale of the current runtime's display (1 without one).</summary>
    public static float DisplayScale => Runtime.CurrentOrNull?.Display.interfaceScale ?? 1f;

    public float ScaleFactor(int screenWidth, int screenHeight, float interfaceScale)
    {
        if (!scaleWithScreenSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return interfaceScale;
        float lw = MathF.Log2(screenWidth / referenceResolution.X), lh = MathF.Log2(screenHeight / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float k = MathF.Pow(2, lw + (lh - lw) * m);
        float least = minScaleFactor * interfaceScale;
        if (least <= k) return k;
        float raised = least;
        if (minCanvasSize.X > 0) raised = MathF.Min(raised, screenWidth / minCanvasSize.X);
        if (minCanvasSize.Y > 0) raised = MathF.Min(raised, screenHeight / minCanvasSize.Y);
        return MathF.Max(k, raised);
    }
}
