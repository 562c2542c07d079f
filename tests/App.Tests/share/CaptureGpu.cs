using Stampwell.Engine;
using Stampwell.Engine.Rendering;

namespace Stampwell.App.Tests;

/// <summary>The shared real graphics device (Xvfb :94 when no display is set); bodies run on its thread with a fresh runtime.</summary>
public static class CaptureGpu
{
    public static void Scene(Action<Runtime, RenderSystem> body) => HeadlessGraphics.Shared(":94").Run(device =>
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        var rs = RenderSystem.Install(rt, device);
        try { body(rt, rs); }
        finally { rt.FlushDestroyed(); }
    });
}
