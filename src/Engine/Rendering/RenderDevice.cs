using Microsoft.Xna.Framework.Graphics;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// The graphics device that a render system draws with: a window's, or a headless one in tests.
/// Hosts make it; everything else only hands it on.
/// </summary>
public sealed class RenderDevice
{
    internal RenderDevice(GraphicsDevice gpu) => Gpu = gpu;

    internal GraphicsDevice Gpu { get; }

    /// <summary>Width in pixels of the device's screen (the window's drawing area).</summary>
    public int ScreenWidth => Gpu.PresentationParameters.BackBufferWidth;

    /// <summary>Height in pixels of the device's screen.</summary>
    public int ScreenHeight => Gpu.PresentationParameters.BackBufferHeight;
}
