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

    [DllImport(Sdl)] static extern int SDL_GetWindowWMInfo(IntPtr window, IntPtr info);

    /// <summary>
    /// The window system's handle of a window as the desktop's portals name a parent ("x11:4a00007");
    /// empty where there is none to give (Wayland would need an exported handle).
    /// </summary>
    public static string PortalHandle(IntPtr window)
    {
        if (window == IntPtr.Zero) return "";
        // SDL_SysWMinfo: the version asked for (3 bytes), the subsystem (int), then for X11 the display and the window.
        var info = Marshal.AllocHGlobal(256);
        try
        {
            for (int i = 0; i < 256; i++) Marshal.WriteByte(info, i, 0);
            Marshal.WriteByte(info, 0, 2);
            Marshal.WriteByte(info, 1, 0);
            Marshal.WriteByte(info, 2, 16);
            const int X11 = 2;
            if (SDL_GetWindowWMInfo(window, info) == 0 || Marshal.ReadInt32(info, 4) != X11) return "";
            var xid = (ulong)Marshal.ReadInt64(info, 8 + IntPtr.Size);
            return xid == 0 ? "" : "x11:" + xid.ToString("x");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
        finally { Marshal.FreeHGlobal(info); }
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
