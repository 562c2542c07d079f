using Microsoft.Xna.Framework.Input;
using Stampwell.Engine.Input;
using Stampwell.Engine.Services;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// The pointer cursor of a <see cref="WindowGame"/>: shows the cursor the runtime asks for, telling
/// the window system only when it changes. A window system that cannot show one (none to make, no
/// display) keeps its own: that is written to the log once, and the app runs on.
/// </summary>
internal sealed class WindowCursor
{
    readonly Action<MouseCursor> set;
    readonly Log log;
    // A new window shows the system's arrow.
    PointerCursor shown = PointerCursor.Arrow;
    bool failed;

    /// <param name="log">Where a failure to show a cursor goes.</param>
    /// <param name="set">What shows a cursor (the platform's <see cref="Mouse.SetCursor"/> unless given).</param>
    public WindowCursor(Log log, Action<MouseCursor>? set = null)
    {
        this.log = log;
        this.set = set ?? Mouse.SetCursor;
    }

    /// <summary>The cursor shown last (or the arrow of a new window).</summary>
    public PointerCursor current => shown;

    /// <summary>Shows a cursor, unless it is the one shown.</summary>
    public void Show(PointerCursor cursor)
    {
        if (cursor == shown) return;
        // Taken as shown even when it fails, so that a failing platform is not asked every frame.
        shown = cursor;
        try { set(Map(cursor)); }
        catch (Exception e)
        {
            if (failed) return;
            failed = true;
            log.Warning($"the window keeps its pointer cursor: {e.Message}");
        }
    }

    /// <summary>The platform's system cursor of each shape.</summary>
    internal static MouseCursor Map(PointerCursor cursor) => cursor switch
    {
        PointerCursor.Crosshair => MouseCursor.Crosshair,
        PointerCursor.Hand => MouseCursor.Hand,
        PointerCursor.Move => MouseCursor.SizeAll,
        PointerCursor.ResizeVertical => MouseCursor.SizeNS,
        PointerCursor.ResizeHorizontal => MouseCursor.SizeWE,
        PointerCursor.ResizeDiagonalDown => MouseCursor.SizeNWSE,
        PointerCursor.ResizeDiagonalUp => MouseCursor.SizeNESW,
        PointerCursor.IBeam => MouseCursor.IBeam,
        _ => MouseCursor.Arrow,
    };
}
