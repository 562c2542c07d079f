using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App.Tests.Share;

/// <summary>
/// The transparent capture as its steps read: two renders, a new picture read from each, the
/// single-pixel loop. What the capture must give byte for byte, and what its speed is measured against.
/// </summary>
public static class LiteralCapture
{
    /// <summary>The camera's view drawn over black and over white, each read into a new picture; the camera is left as it was.</summary>
    public static (Texture2D overBlack, Texture2D overWhite) TwoRenders(RectF rect, Camera cam)
    {
        var pictures = new List<Texture2D>(2);
        OverBlackAndWhite(rect, cam, () => pictures.Add(zzTransparencyCapture.captureView(rect)));
        return (pictures[0], pictures[1]);
    }

    /// <summary>
    /// The camera renders into a temporary target of the rectangle's size, made active, over opaque
    /// black and then over opaque white; <paramref name="afterEach"/> runs after each render.
    /// </summary>
    public static void OverBlackAndWhite(RectF rect, Camera cam, Action afterEach)
    {
        var flags = cam.clearFlags;
        var background = cam.backgroundColor;
        var active = RenderTexture.active;
        var temp = RenderTexture.GetTemporary((int)rect.width, (int)rect.height, 16);
        try
        {
            RenderTexture.active = temp;
            cam.targetTexture = temp;
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0, 0, 0, 1);
            cam.Render();
            afterEach();
            cam.backgroundColor = new Color(1, 1, 1, 1);
            cam.Render();
            afterEach();
        }
        finally
        {
            cam.targetTexture = null;
            RenderTexture.active = active;
            RenderTexture.ReleaseTemporary(temp);
            cam.backgroundColor = background;
            cam.clearFlags = flags;
        }
    }

    /// <summary>The whole capture step by step: the two renders, the single-pixel pass into the picture over white, uploaded; the one over black destroyed.</summary>
    public static Texture2D Capture(RectF rect, Camera cam)
    {
        var (overBlack, overWhite) = TwoRenders(rect, cam);
        zzTransparencyCapture.combinePerPixel(overBlack, overWhite);
        overWhite.Apply(false);
        EngineObject.DestroyImmediate(overBlack);
        return overWhite;
    }
}
