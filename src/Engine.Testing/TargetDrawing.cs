using Stampwell.Engine.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Stampwell.Engine.Testing;

/// <summary>
/// GPU steps that tests and benchmarks take beside the engine's own frame: clearing a render
/// texture and drawing overlays (canvases) into one as the frame draws them onto the screen, with
/// the current runtime's render system. Neither allocates, so that a benchmark's frame counts only
/// what the app allocates.
/// </summary>
public static class TargetDrawing
{
    /// <summary>Fills a render texture with one colour.</summary>
    public static void Clear(RenderTexture target, Color colour)
    {
        var gpu = Begin(target).Gpu;
        try { gpu.Clear(new XnaColor(colour.r, colour.g, colour.b, colour.a)); }
        finally { gpu.SetRenderTarget(null); }
    }

    /// <summary>Draws overlays over what a render texture holds, in the order given, at its size.</summary>
    public static void DrawOverlays(RenderTexture target, IReadOnlyList<IScreenOverlay> overlays)
    {
        var device = Begin(target);
        try
        {
            for (int i = 0; i < overlays.Count; i++) overlays[i].DrawOverlay(device, target.width, target.height);
        }
        finally { device.Gpu.SetRenderTarget(null); }
    }

    /// <summary>Sets the render texture as the current runtime's device's target; returns that device.</summary>
    static RenderDevice Begin(RenderTexture target)
    {
        var device = RenderSystem.Of(Runtime.Current).device;
        var gpu = device.Gpu;
        gpu.SetRenderTarget(target.GetRenderTarget(gpu));
        return device;
    }
}
