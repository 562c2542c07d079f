namespace Stampwell.Engine.Rendering;

/// <summary>
/// A behaviour drawn over the 3D view after every camera (user-interface canvases). While it is
/// enabled on an active object the frame draws it, by sorting order (equal orders in hierarchy order).
/// </summary>
public interface IScreenOverlay
{
    int sortingOrder { get; }
    bool overlayEnabled { get; }
    void DrawOverlay(RenderDevice device, int screenWidth, int screenHeight);
}
