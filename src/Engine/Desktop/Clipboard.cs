using System.Runtime.InteropServices;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// The system clipboard through SDL (the window layer's library). Without a running SDL video
/// system (tests with no window) the text is kept in the process.
/// </summary>
public static class Clipboard
{
    const string Sdl = "libSDL2-2.0.so.0";
    const uint SDL_INIT_VIDEO = 0x20;
    static string local = "";

    [DllImport(Sdl)] static extern uint SDL_WasInit(uint flags);
    [DllImport(Sdl)] static extern IntPtr SDL_GetClipboardText();
    [DllImport(Sdl)] static extern int SDL_SetClipboardText([MarshalAs(UnmanagedType.LPUTF8Str)] string text);
    [DllImport(Sdl)] static extern void SDL_free(IntPtr p);

    static bool SdlReady()
    {
        try { return (SDL_WasInit(SDL_INIT_VIDEO) & SDL_INIT_VIDEO) != 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    public static string text
    {
        get
        {
            if (!SdlReady()) return local;
            var p = SDL_GetClipboardText();
            if (p == IntPtr.Zero) return "";
            try { return Marshal.PtrToStringUTF8(p) ?? ""; }
            finally { SDL_free(p); }
        }
        set
        {
            value ??= "";
            if (!SdlReady()) { local = value; return; }
            SDL_SetClipboardText(value);
        }
    }
}
