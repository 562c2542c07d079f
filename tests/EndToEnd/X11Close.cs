/*
 * Sends the close request over a short-lived X connection of its own, separate from the connection
 * of the app that owns the window. Send opens the display, fills a ClientMessageEvent, sends it to
 * the window and closes the connection again, even when sending fails.
 */
using System.Runtime.InteropServices;

namespace Stampwell.EndToEnd;

/// <summary>
/// Closes a window as a window manager's close button does: a WM_DELETE_WINDOW message to the
/// window's client (xdotool has no command for it).
/// </summary>
public static class X11Close
{
    /// <summary>
    /// Mirrors Xlib's XClientMessageEvent on 64-bit Linux, where long and pointers take 8 bytes.
    /// The size is that of the whole XEvent union, 24 longs of 8 bytes, because Xlib takes a
    /// pointer to the union.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct ClientMessageEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(8)] public ulong serial;
        [FieldOffset(16)] public int sendEvent;
        [FieldOffset(24)] public IntPtr display;
        [FieldOffset(32)] public ulong window;
        [FieldOffset(40)] public ulong messageType;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public long l0;
        [FieldOffset(64)] public long l1;
    }

    const int ClientMessage = 33;

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref ClientMessageEvent ev);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    public static void Send(string displayName, ulong window)
    {
        var d = XOpenDisplay(displayName);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"Cannot open display {displayName}.");
        try
        {
            var ev = new ClientMessageEvent
            {
                type = ClientMessage,
                sendEvent = 1,
                display = d,
                window = window,
                messageType = XInternAtom(d, "WM_PROTOCOLS", false),
                format = 32,
                l0 = (long)XInternAtom(d, "WM_DELETE_WINDOW", false),
                l1 = 0,
            };
            // With an event mask of 0 the event goes to the client that created the window. A
            // result of 0 means failure.
            if (XSendEvent(d, window, false, 0, ref ev) == 0) throw new InvalidOperationException("XSendEvent failed.");
            // Xlib buffers requests on the client side, and this writes them out.
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }
}
