/*
 * Tests a window's current SDL flags on each query, and answers false from then on once the native
 * call cannot be bound.
 */
using System.Runtime.InteropServices;

namespace Stampwell.Engine.Desktop;

/// <summary>Asks SDL (MonoGame's window layer) whether a window is minimised or hidden.</summary>
public sealed class WindowStateProbe
{
    const uint Hidden = 0x00000008, Minimized = 0x00000040;
    bool unavailable;

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_GetWindowFlags")]
    static extern uint GetWindowFlags(IntPtr window);

    public bool IsMinimized(IntPtr sdlWindow)
    {
        // A zero handle does not set the field, so a later call with a real handle still asks SDL.
        if (unavailable || sdlWindow == IntPtr.Zero) return false;
        // Either bit is enough: flags of 0x40 alone give true.
        try { return (GetWindowFlags(sdlWindow) & (Hidden | Minimized)) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; return false; }
    }
}
