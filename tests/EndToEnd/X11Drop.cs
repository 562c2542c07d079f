/*
 * Plays the source side of an X11 drag, so that a test can drop files on a real window. Files
 * opens a display connection of its own and closes it again, and Drop runs the whole exchange on
 * it with one deadline for every wait. The steps must keep their order: own the selection, send
 * enter and position, wait for the status, send the drop, then serve the file list until the
 * window reports that it finished. Message builds what goes out, WaitFor reads what comes in, and
 * Answer hands over the data.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Stampwell.EndToEnd;

/// <summary>
/// Drops files on a window as a file manager does: the XDND protocol (version 5) spoken from a
/// window of this process, handing the files over as text/uri-list (xdotool has no command for it).
/// </summary>
public static class X11Drop
{
    const string X = "libX11.so.6";
    /// <summary>
    /// Event type numbers as the X protocol defines them; they stand in the first slot of an event.
    /// </summary>
    const int SelectionRequest = 30, SelectionNotify = 31, ClientMessage = 33;
    const int PropModeReplace = 0;

    [DllImport(X)] static extern IntPtr XOpenDisplay(string name);
    [DllImport(X)] static extern int XCloseDisplay(IntPtr d);
    [DllImport(X)] static extern ulong XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [DllImport(X)] static extern ulong XDefaultRootWindow(IntPtr d);
    [DllImport(X)] static extern ulong XCreateSimpleWindow(IntPtr d, ulong parent, int x, int y, uint w, uint h, uint border, ulong borderColour, ulong background);
    [DllImport(X)] static extern int XDestroyWindow(IntPtr d, ulong w);
    [DllImport(X)] static extern int XSetSelectionOwner(IntPtr d, ulong selection, ulong owner, ulong time);
    /// <summary>
    /// An event is passed as 24 longs, the size of Xlib's XEvent where a long has 64 bits. Each
    /// field of the events used here then fills one slot.
    /// </summary>
    [DllImport(X)] static extern int XSendEvent(IntPtr d, ulong w, bool propagate, long mask, long[] ev);
    [DllImport(X)] static extern int XChangeProperty(IntPtr d, ulong w, ulong property, ulong type, int format, int mode, byte[] data, int count);
    [DllImport(X)] static extern int XPending(IntPtr d);
    [DllImport(X)] static extern int XNextEvent(IntPtr d, long[] ev);
    [DllImport(X)] static extern int XFlush(IntPtr d);

    /// <summary>Drops the files on the window at (x, y) of the screen; returns once the window said it finished (or fails).</summary>
    public static void Files(string displayName, ulong target, int x, int y, IEnumerable<string> paths, TimeSpan? timeout = null)
    {
        var d = XOpenDisplay(displayName);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"Cannot open display {displayName}.");
        // The deadline is fixed once here, so the waits share the 60 seconds and do not get 60
        // each.
        try { Drop(d, target, x, y, paths, DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(60))); }
        finally { XCloseDisplay(d); }
    }

    static void Drop(IntPtr d, ulong target, int x, int y, IEnumerable<string> paths, DateTime until)
    {
        ulong Atom(string n) => XInternAtom(d, n, false);
        // This window is never mapped. It exists to own the selection and to be the address the
        // target sends its replies to.
        ulong source = XCreateSimpleWindow(d, XDefaultRootWindow(d), 0, 0, 1, 1, 0, 0, 0);
        var uriList = Atom("text/uri-list");
        var selection = Atom("XdndSelection");
        var list = Encoding.UTF8.GetBytes(string.Concat(paths.Select(p => new Uri(Path.GetFullPath(p)).AbsoluteUri + "\r\n")));
        try
        {
            // Ownership comes first because the target asks the selection's owner for the data.
            // Time 0 is X's CurrentTime.
            XSetSelectionOwner(d, selection, source, 0);
            // The protocol version sits in the top byte of the second value. Its lowest bit stays
            // clear, which says that the offered types are all in the three slots that follow.
            Message(d, target, Atom("XdndEnter"), (long)source, 5L << 24, (long)uriList, 0, 0);
            // The screen position is packed into one value, x above y: (300, 200) becomes 300 *
            // 65536 + 200 = 19661000.
            Message(d, target, Atom("XdndPosition"), (long)source, 0, ((long)x << 16) | (uint)y, 0, (long)Atom("XdndActionCopy"));
            WaitFor(d, until, ev => (int)ev[0] == ClientMessage && (ulong)ev[5] == Atom("XdndStatus"), "the window's XdndStatus");
            Message(d, target, Atom("XdndDrop"), (long)source, 0, 0, 0, 0);
            // The target asks for the data between the drop and its finished message, so the
            // condition also serves requests on the way. It returns false for them, which keeps
            // the loop waiting.
            WaitFor(d, until, ev =>
            {
                if ((int)ev[0] == SelectionRequest) Answer(d, ev, list);
                return (int)ev[0] == ClientMessage && (ulong)ev[5] == Atom("XdndFinished");
            }, "the window's XdndFinished");
        }
        finally { XDestroyWindow(d, source); XFlush(d); }
    }

    static void Message(IntPtr d, ulong to, ulong type, long l0, long l1, long l2, long l3, long l4)
    {
        // Slots follow XClientMessageEvent: 0 type, 2 send_event, 4 window, 5 message type, 6
        // format, 7 to 11 the five values. Format 32 marks the data as longs.
        var ev = new long[24];
        ev[0] = ClientMessage;
        ev[2] = 1;
        ev[4] = (long)to;
        ev[5] = (long)type;
        ev[6] = 32;
        (ev[7], ev[8], ev[9], ev[10], ev[11]) = (l0, l1, l2, l3, l4);
        if (XSendEvent(d, to, false, 0, ev) == 0) throw new InvalidOperationException("XSendEvent failed.");
        XFlush(d);
    }

    /// <summary>Hands the list over to the window that asked for the selection.</summary>
    static void Answer(IntPtr d, long[] request, byte[] list)
    {
        // Slots of XSelectionRequestEvent; slot 4 holds the owner, so the requestor starts at 5
        // and the time is at 9.
        ulong requestor = (ulong)request[5], selection = (ulong)request[6], type = (ulong)request[7], property = (ulong)request[8];
        // The data must be in the property before the notify goes out, since the requestor reads
        // it on that event. With format 8 the count is in bytes.
        XChangeProperty(d, requestor, property, type, 8, PropModeReplace, list, list.Length);
        var ev = new long[24];
        ev[0] = SelectionNotify;
        ev[2] = 1;
        (ev[4], ev[5], ev[6], ev[7], ev[8]) = ((long)requestor, (long)selection, (long)type, (long)property, request[9]);
        // The notify has no owner field, so the copied values sit one slot earlier than in the
        // request.
        XSendEvent(d, requestor, false, 0, ev);
        XFlush(d);
    }

    static void WaitFor(IntPtr d, DateTime until, Func<long[], bool> done, string what)
    {
        var ev = new long[24];
        while (DateTime.UtcNow < until)
        {
            // XNextEvent blocks while the queue is empty, so it is called only when something is
            // pending; otherwise the deadline could pass unnoticed.
            if (XPending(d) == 0) { Thread.Sleep(5); continue; }
            XNextEvent(d, ev);
            if (done(ev)) return;
        }
        throw new TimeoutException($"No answer from the window: {what} did not come.");
    }
}
