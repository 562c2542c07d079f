using Stampwell.Engine.Rendering;

namespace Stampwell.App.Tests.Support;

/// <summary>
/// The real graphics device the app's tests share (on <see cref="Display"/>, an Xvfb started for
/// them, when no display is set), and app sandboxes whose runtime draws on it.
/// </summary>
public static class GpuSandbox
{
    public const string Display = ":94";

    public static HeadlessGraphics Device => HeadlessGraphics.Shared(Display);

    /// <summary>Runs a body on the device's thread in a fresh app sandbox whose runtime has rendering installed.</summary>
    public static void Run(Action<AppSandbox> body, bool developmentMode = false) => Device.Run(device =>
    {
        using var app = new AppSandbox(developmentMode);
        RenderSystem.Install(app.Runtime, device);
        try { body(app); }
        finally { app.Runtime.FlushDestroyed(); }
    });
}
