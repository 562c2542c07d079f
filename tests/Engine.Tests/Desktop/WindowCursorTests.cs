/*
 * Checks WindowCursor in two parts: the static Map, which turns a PointerCursor into a MonoGame
 * MouseCursor, and Show, which passes a mapped cursor to a callback when it differs from the
 * current one. The callback is given to the constructor, so the tests record or fail the calls
 * without a window. Shapes is the expected table and also the measure of whether each enum value
 * is covered.
 */
using Microsoft.Xna.Framework.Input;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Input;
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.Engine.Tests.Desktop;

/// <summary>The window's pointer cursor: each shape the runtime asks for is a system cursor, and the window system is told only of changes.</summary>
public sealed class WindowCursorTests
{
    /// <summary>
    /// The second value names a static property of MouseCursor, which the theory below looks up by
    /// reflection.
    /// </summary>
    public static TheoryData<PointerCursor, string> Shapes => new()
    {
        { PointerCursor.Arrow, nameof(MouseCursor.Arrow) },
        { PointerCursor.Crosshair, nameof(MouseCursor.Crosshair) },
        { PointerCursor.Hand, nameof(MouseCursor.Hand) },
        { PointerCursor.Move, nameof(MouseCursor.SizeAll) },
        { PointerCursor.ResizeVertical, nameof(MouseCursor.SizeNS) },
        { PointerCursor.ResizeHorizontal, nameof(MouseCursor.SizeWE) },
        { PointerCursor.ResizeDiagonalDown, nameof(MouseCursor.SizeNWSE) },
        { PointerCursor.ResizeDiagonalUp, nameof(MouseCursor.SizeNESW) },
        { PointerCursor.IBeam, nameof(MouseCursor.IBeam) },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Each_shape_is_the_system_cursor_of_that_shape(PointerCursor shape, string system)
    {
        var expected = (MouseCursor)typeof(MouseCursor).GetProperty(system)!.GetValue(null)!;
        // Same compares references: Map has to return the shared system cursor object, not an
        // equal one.
        Assert.Same(expected, WindowCursor.Map(shape));
    }

    [Fact]
    public void Every_shape_has_a_cursor_of_its_own()
    {
        var shapes = Enum.GetValues<PointerCursor>();
        // A value added to PointerCursor without a row in Shapes fails here, and one mapped to a
        // cursor already in use fails on the next line.
        Assert.Equal(shapes.Length, Shapes.Count);
        Assert.Equal(shapes.Length, shapes.Select(WindowCursor.Map).Distinct().Count());
    }

    [Fact]
    public void The_window_system_is_told_only_when_the_cursor_changes()
    {
        var told = new List<MouseCursor>();
        using var log = new Log(echoToConsole: false);
        var cursor = new WindowCursor(log, told.Add);
        // A new window shows the arrow: asking for it again changes nothing.
        foreach (var c in new[] { PointerCursor.Arrow, PointerCursor.Arrow, PointerCursor.Hand, PointerCursor.Hand, PointerCursor.Move, PointerCursor.Arrow, PointerCursor.Arrow, PointerCursor.Hand })
            cursor.Show(c);
        // Eight requests give four calls: the two opening arrows and the two repeats after them
        // are dropped.
        Assert.Equal(new[] { MouseCursor.Hand, MouseCursor.SizeAll, MouseCursor.Arrow, MouseCursor.Hand }, told);
        Assert.Equal(PointerCursor.Hand, cursor.current);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_window_system_that_cannot_show_a_cursor_is_written_to_the_log_once_and_the_window_runs_on()
    {
        int tries = 0;
        using var log = new Log(echoToConsole: false);
        var cursor = new WindowCursor(log, _ => { tries++; throw new InvalidOperationException("no cursors here"); });
        // Frames 0, 3, 6 and 9 ask for the arrow, the others for the crosshair. Frame 0 matches
        // the starting arrow, so the changes fall on frames 1, 3, 4, 6, 7 and 9. A failed cursor
        // still counts as current; otherwise frame 2 would try again.
        for (int frame = 0; frame < 10; frame++) cursor.Show(frame % 3 == 0 ? PointerCursor.Arrow : PointerCursor.Crosshair);
        // Asked on each change, not on each frame.
        Assert.Equal(6, tries);
        // Six failures leave a single entry, so a lasting fault does not fill the log.
        var entry = Assert.Single(log.Entries);
        Assert.Contains("no cursors here", entry.text);
    }
}
