using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// The graphics device that a render system draws with: a window's, or a headless one in tests.
/// Hosts make it; everything else only hands it on.
/// </summary>
public sealed class RenderDevice
{
    const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;
    string? renderer, version, vendor;

    internal RenderDevice(GraphicsDevice gpu) => Gpu = gpu;

    internal GraphicsDevice Gpu { get; }

    /// <summary>Width in pixels of the device's screen (the window's drawing area).</summary>
    public int ScreenWidth => Gpu.PresentationParameters.BackBufferWidth;

    /// <summary>Height in pixels of the device's screen.</summary>
    public int ScreenHeight => Gpu.PresentationParameters.BackBufferHeight;

    /// <summary>The OpenGL renderer's name, for example "llvmpipe (LLVM 15.0.6, 256 bits)"; "" when it cannot be asked.</summary>
    public string RendererName => Ask(ref renderer, GL_RENDERER);

    /// <summary>The OpenGL version text of the device, for example "4.5 (Core Profile) Mesa 22.3.6"; "" when it cannot be asked.</summary>
    public string GLVersion => Ask(ref version, GL_VERSION);

    /// <summary>The OpenGL vendor's name; "" when it cannot be asked.</summary>
    public string Vendor => Ask(ref vendor, GL_VENDOR);

    static string Ask(ref string? known, uint name) => known is { Length: > 0 } ? known : known = GlString(name) ?? "";

    [DllImport("libGL.so.1", EntryPoint = "glGetString")] static extern IntPtr glGetString(uint name);

    /// <summary>
    /// Asks the context of the calling thread (the thread that draws with this device). A thread
    /// without a context gets nothing, and is not remembered: the drawing thread can ask later.
    /// </summary>
    static string? GlString(uint name)
    {
        try
        {
            var p = glGetString(name);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }
}
