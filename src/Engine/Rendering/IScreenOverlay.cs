namespace Stampwell.Engine.Rendering;

/// <summary>
/// A component drawn over the 3D view after every camera (user-interface canvases). The frame's
/// render pass finds these in the loaded screens and draws the enabled ones by sorting order.
/// </summary>
public interface IScreenOverlay
{
    int sortingOrder { get; }
    bool overlayEnabled { get; }
    void DrawOverlay(RenderDevice device, int screenWidth, int screenHeight);
}
