using Stampwell.App.Tests.Support;
using Stampwell.Engine.Rendering;

namespace Stampwell.App.Tests.Library;

/// <summary>
/// Saving captures an icon, so these tests draw on the shared real graphics device: the body runs on
/// the device's thread with a fresh app sandbox whose runtime has rendering installed.
/// </summary>
public static class SaveGpu
{
    public static void Run(Action<AppSandbox> body) => GpuSandbox.Run(app =>
    {
        app.Runtime.Display.SetSize(640, 480);
        body(app);
    });
}
