using System.Numerics;

namespace Stampwell.Engine.Input;

/// <summary>
/// What the input devices report for one frame; a host (the window, or a test) fills one per frame.
/// Pointer positions are screen pixels with the origin at the bottom-left corner.
/// </summary>
public sealed class InputFrame
{
    public Vector2 mousePosition;
    /// <summary>Held state of the mouse buttons: 0 primary, 1 secondary, 2 middle.</summary>
    public bool[] mouseButtons = new bool[3];
    /// <summary>Wheel movement in notches (positive away from the user).</summary>
    public float scrollDelta;
    public HashSet<Key> keys = new();
    public string text = "";
    public List<Touch> touches = new();
    /// <summary>Paste requests and the like go through the host; this is the clipboard text when asked.</summary>
    public bool hasFocus = true;

    /// <summary>The same held state without this frame's one-off events (wheel, text).</summary>
    public InputFrame WithoutEdges() { scrollDelta = 0; text = ""; return this; }

    public InputFrame Clone() => new()
    {
        mousePosition = mousePosition,
        mouseButtons = (bool[])mouseButtons.Clone(),
        scrollDelta = scrollDelta,
        keys = new HashSet<Key>(keys),
        text = text,
        touches = new List<Touch>(touches),
        hasFocus = hasFocus,
    };
}
