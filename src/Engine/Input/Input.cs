/*
 * Forwards to the input state of whichever runtime is current at each call; that state compares
 * this frame with the previous one.
 */
using System.Numerics;

namespace Stampwell.Engine.Input;

/// <summary>Static view of the current runtime's input.</summary>
public static class Input
{
    static InputState C => Runtime.Current.Input;
    public static Vector2 mousePosition => C.mousePosition;
    public static float mouseScrollDelta => C.mouseScrollDelta;
    /// <summary>
    /// An index past the button array gives false; a negative one throws.
    /// </summary>
    public static bool GetMouseButton(int b) => C.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => C.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => C.GetMouseButtonUp(b);
    public static bool GetKey(Key k) => C.GetKey(k);
    public static bool GetKeyDown(Key k) => C.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => C.GetKeyUp(k);
    public static string inputString => C.inputString;
    public static int touchCount => C.touchCount;
    /// <summary>
    /// Throws unless i is from 0 to touchCount - 1.
    /// </summary>
    public static Touch GetTouch(int i) => C.GetTouch(i);
    /// <summary>
    /// At the default sensitivity of 0.1, moving 20 pixels right gives 2 for "Mouse X"; unknown
    /// names throw.
    /// </summary>
    public static float GetAxis(string name) => C.GetAxis(name);
    /// <summary>The pointer cursor this frame asks for (<see cref="InputState.cursor"/>).</summary>
    public static PointerCursor cursor { get => C.cursor; set => C.cursor = value; }
}
