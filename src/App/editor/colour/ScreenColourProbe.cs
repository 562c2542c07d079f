using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// Reads the colour of one pixel of the finished frame, the 3D view and the interface as the window
/// shows them: it is drawn after every other overlay and reads the pixel then.
/// </summary>
public class ScreenColourProbe : Behaviour, IScreenOverlay
{
    (Vector2 at, Action<Color> then)? wanted;

    public int sortingOrder => int.MaxValue;
    public bool overlayEnabled => isActiveAndEnabled && wanted != null;

    /// <summary>Asks for the colour at a screen pixel (origin bottom-left) of the next frame drawn.</summary>
    public void Request(Vector2 screenPixel, Action<Color> then) => wanted = (screenPixel, then);

    public bool pending => wanted != null;

    public void DrawOverlay(RenderDevice device, int screenWidth, int screenHeight)
    {
        if (wanted is not var (at, then)) return;
        wanted = null;
        var px = new Texture2D(1, 1, TextureFormat.RGB24, false);
        try
        {
            RenderTexture.active = null;
            px.ReadPixels(new RectF(MathF.Floor(Math.Clamp(at.X, 0, screenWidth - 1)), MathF.Floor(Math.Clamp(at.Y, 0, screenHeight - 1)), 1, 1), 0, 0);
            then(px.GetPixel(0, 0));
        }
        finally { Destroy(px); }
    }
}
