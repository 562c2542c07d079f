using Stampwell.App.Tests.Support;
using Stampwell.Engine;
using Stampwell.Engine.Rendering;

namespace Stampwell.App.Tests;

/// <summary>The app tests' shared real graphics device; bodies run on its thread with a fresh runtime.</summary>
public static class CaptureGpu
{
    public static void Scene(Action<Runtime, RenderSystem> body) => GpuSandbox.Device.RunScene(body);
}
