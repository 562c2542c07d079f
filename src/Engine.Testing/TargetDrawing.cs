using Stampwell.Engine.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Stampwell.Engine.Testing;

/// <summary>
/// GPU steps that tests and benchmarks take beside the engine's own frame: clearing a render
/// texture and drawing overlays (canvases) into one as the frame draws them onto the screen, with
/// the current runtime's render system.
/// </summary>
public static class TargetDrawing
{
    /// <summary>Fills a render texture with one colour.</summary>
    public static void Clear(RenderTexture target, Color colour) => Into(target, (gpu, _) =>
        gpu.Clear(new XnaColor(colour.r, colour.g, colour.b, colour.a)));

    /// <summary>Draws overlays over what a render texture holds, in the order given, at its size.</summary>
    public static void DrawOverlays(RenderTexture target, IEnumerable<IScreenOverlay> overlays) => Into(target, (_, device) =>
    {
        foreach (var o in overlays) o.DrawOverlay(device, target.width, target.height);
    });

    static void Into(RenderTexture target, Action<Microsoft.Xna.Framework.Graphics.GraphicsDevice, RenderDevice> draw)
    {
        var device = RenderSystem.Of(Runtime.Current).device;
        var gpu = device.Gpu;
        gpu.SetRenderTarget(target.GetRenderTarget(gpu));
        try { draw(gpu, device); }
        finally { gpu.SetRenderTarget(null); }
    }
}
