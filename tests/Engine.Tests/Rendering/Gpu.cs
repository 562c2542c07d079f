using Stampwell.Engine;
using Stampwell.Engine.Rendering;

namespace Stampwell.Engine.Tests.Rendering;

/// <summary>
/// The one real graphics device shared by every rendering test (Mesa under Xvfb :94 when no display
/// is set). Test bodies run on the device's thread; each gets a fresh runtime with rendering installed.
/// </summary>
public static class Gpu
{
    public static HeadlessGraphics Host => HeadlessGraphics.Shared(":94");

    /// <summary>Runs a test body with a new runtime drawing on the shared device.</summary>
    public static void Scene(Action<Runtime, RenderSystem> body) => Host.RunScene(body);

    public static T Scene<T>(Func<Runtime, RenderSystem, T> body) => Host.RunScene(body);

    /// <summary>Renders a camera into a new render target of the given size and reads it back.</summary>
    public static Stampwell.Engine.Rendering.Texture2D RenderOffscreen(Camera cam, int width, int height, int depth = 24)
    {
        var rt = new RenderTexture(width, height, depth);
        var oldTarget = cam.targetTexture;
        var oldActive = RenderTexture.active;
        try
        {
            cam.targetTexture = rt;
            cam.Render();
            return ReadBack(rt);
        }
        finally
        {
            cam.targetTexture = oldTarget;
            RenderTexture.active = oldActive;
            Stampwell.Engine.Scenes.EngineObject.DestroyImmediate(rt);
        }
    }

    /// <summary>The whole render target as a picture.</summary>
    public static Stampwell.Engine.Rendering.Texture2D ReadBack(RenderTexture rt)
    {
        var old = RenderTexture.active;
        RenderTexture.active = rt;
        var tex = new Stampwell.Engine.Rendering.Texture2D(rt.width, rt.height);
        tex.ReadPixels(new RectF(0, 0, rt.width, rt.height), 0, 0);
        RenderTexture.active = old;
        return tex;
    }
}
