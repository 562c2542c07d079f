using System.Runtime.InteropServices;

namespace Stampwell.Engine.Desktop;

/// <summary>What SDL (MonoGame's window layer) says of the screens and of a window's maximised state.</summary>
internal static class SdlScreens
{
    const string Sdl = "libSDL2-2.0.so.0";
    const uint Hidden = 0x00000008, Minimized = 0x00000040, Maximized = 0x00000080;

    [StructLayout(LayoutKind.Sequential)]
    struct Rect { public int x, y, w, h; }

    [DllImport(Sdl)] static extern int SDL_GetNumVideoDisplays();
    [DllImport(Sdl)] static extern int SDL_GetDisplayUsableBounds(int displayIndex, out Rect rect);
    [DllImport(Sdl)] static extern void SDL_MaximizeWindow(IntPtr window);
    [DllImport(Sdl)] static extern uint SDL_GetWindowFlags(IntPtr window);

    /// <summary>The usable area of each screen (none when SDL cannot say).</summary>
    public static IReadOnlyList<ScreenArea> Usable()
    {
        var list = new List<ScreenArea>();
        try
        {
            for (int i = 0, n = SDL_GetNumVideoDisplays(); i < n; i++)
                if (SDL_GetDisplayUsableBounds(i, out var r) == 0 && r.w > 0 && r.h > 0) list.Add(new ScreenArea(r.x, r.y, r.w, r.h));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return list;
    }

    public static void Maximize(IntPtr window)
    {
        try { SDL_MaximizeWindow(window); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>(shown: neither hidden nor minimised, maximised) of a window.</summary>
    public static (bool shown, bool maximized) State(IntPtr window)
    {
        try
        {
            var flags = SDL_GetWindowFlags(window);
            return ((flags & (Hidden | Minimized)) == 0, (flags & Maximized) != 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return (false, false); }
    }
}
