using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// Reads a rectangle of a render target straight into a pixel array: the target is bound for
/// drawing and the rectangle read from it, so only its pixels cross over (the graphics library's
/// own read fetches the whole picture into a new array first, whatever the rectangle).
/// Rows come in the order the target holds them, as the library's read gives them.
/// </summary>
internal static class TargetReader
{
    const uint GL_RGBA = 0x1908, GL_UNSIGNED_BYTE = 0x1401;

    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    static extern unsafe void glReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);

    [DllImport("libGL.so.1", EntryPoint = "glGetError")]
    static extern uint glGetError();

    static bool? available;

    /// <summary>Reads <paramref name="rect"/> (in the target's rows) into <paramref name="into"/> from <paramref name="start"/>; false when the direct read is not to be had here.</summary>
    public static unsafe bool TryRead(GraphicsDevice device, RenderTarget2D target, Microsoft.Xna.Framework.Rectangle rect, Color32[] into, int start)
    {
        if (available == false || target.Format != SurfaceFormat.Color) return false;
        if (start < 0 || into.Length - start < rect.Width * rect.Height) throw new ArgumentException("The pixel array is too small for the rectangle.");
        var bound = device.GetRenderTargets();
        try
        {
            device.SetRenderTarget(target);
            try
            {
                while (glGetError() != 0) { }
                fixed (Color32* p = &into[start]) glReadPixels(rect.X, rect.Y, rect.Width, rect.Height, GL_RGBA, GL_UNSIGNED_BYTE, p);
                if (glGetError() != 0) return false;
            }
            catch (DllNotFoundException) { available = false; return false; }
            catch (EntryPointNotFoundException) { available = false; return false; }
            available = true;
            return true;
        }
        finally
        {
            if (bound.Length == 0) device.SetRenderTarget(null);
            else device.SetRenderTargets(bound);
        }
    }
}
