namespace Stampwell.Engine.Input;

/// <summary>
/// The shapes of the pointer that a runtime can ask its window for (<see cref="InputState.cursor"/>):
/// the system's own cursors of those shapes.
/// </summary>
public enum PointerCursor
{
    /// <summary>The ordinary pointer, shown when nothing asks for another.</summary>
    Arrow,
    /// <summary>A thin cross, for picking a point.</summary>
    Crosshair,
    /// <summary>A hand, for something that can be grabbed and turned.</summary>
    Hand,
    /// <summary>Four arrows, for something that can be moved about.</summary>
    Move,
    /// <summary>Up and down arrows.</summary>
    ResizeVertical,
    /// <summary>Left and right arrows.</summary>
    ResizeHorizontal,
    /// <summary>Arrows to the top left and the bottom right.</summary>
    ResizeDiagonalDown,
    /// <summary>Arrows to the top right and the bottom left.</summary>
    ResizeDiagonalUp,
    /// <summary>The text cursor, over text that can be edited.</summary>
    IBeam,
}
