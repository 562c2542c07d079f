using System.Runtime.InteropServices;

namespace Stampwell.Engine.Desktop;

/// <summary>Brings an SDL window (MonoGame's window layer) to the front: shown, restored when minimised, raised.</summary>
internal static class WindowRaiser
{
    const uint Hidden = 0x00000008, Minimized = 0x00000040;

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_GetWindowFlags")]
    static extern uint GetWindowFlags(IntPtr window);

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_ShowWindow")]
    static extern void ShowWindow(IntPtr window);

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_RestoreWindow")]
    static extern void RestoreWindow(IntPtr window);

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_RaiseWindow")]
    static extern void RaiseWindow(IntPtr window);

    /// <summary>Raises the window; false when SDL is not there to do it. Main thread only.</summary>
    public static bool Raise(IntPtr sdlWindow)
    {
        if (sdlWindow == IntPtr.Zero) return false;
        try
        {
            uint flags = GetWindowFlags(sdlWindow);
            if ((flags & Hidden) != 0) ShowWindow(sdlWindow);
            if ((flags & Minimized) != 0) RestoreWindow(sdlWindow);
            RaiseWindow(sdlWindow);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
