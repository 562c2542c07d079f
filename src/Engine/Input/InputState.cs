using System.Numerics;

namespace Stampwell.Engine.Input;

/// <summary>
/// The input of one runtime: the current frame compared with the previous one gives the
/// pressed-this-frame and released-this-frame tests.
/// </summary>
public sealed class InputState
{
    InputFrame cur = new(), prev = new();

    /// <summary>Gain of the "Mouse X" and "Mouse Y" axes per pixel of movement.</summary>
    public float mouseAxisSensitivity = 0.1f;

    /// <summary>Takes this frame's device state (phase 1 of the frame); the pointer cursor goes back to the arrow.</summary>
    public void BeginFrame(InputFrame frame)
    {
        prev = cur;
        cur = frame;
        cursor = PointerCursor.Arrow;
    }

    /// <summary>
    /// The pointer cursor this frame asks the window for: the arrow unless something asked for
    /// another since the frame began (the last to ask wins). The window shows it after the step.
    /// </summary>
    public PointerCursor cursor { get; set; }

    public InputFrame Current => cur;

    public Vector2 mousePosition => cur.mousePosition;
    public Vector2 mouseDelta => cur.mousePosition - prev.mousePosition;
    public float mouseScrollDelta => cur.scrollDelta;

    public bool GetMouseButton(int b) => b < cur.mouseButtons.Length && cur.mouseButtons[b];
    public bool GetMouseButtonDown(int b) => GetMouseButton(b) && !(b < prev.mouseButtons.Length && prev.mouseButtons[b]);
    public bool GetMouseButtonUp(int b) => !GetMouseButton(b) && b < prev.mouseButtons.Length && prev.mouseButtons[b];

    public bool GetKey(Key k) => cur.keys.Contains(k);
    public bool GetKeyDown(Key k) => cur.keys.Contains(k) && !prev.keys.Contains(k);
    public bool GetKeyUp(Key k) => !cur.keys.Contains(k) && prev.keys.Contains(k);
    public bool anyKeyDown => cur.keys.Any(k => !prev.keys.Contains(k)) || Enumerable.Range(0, 3).Any(GetMouseButtonDown);

    /// <summary>Text typed this frame, control characters removed.</summary>
    public string inputString => cur.text;

    public int touchCount => cur.touches.Count;
    public Touch GetTouch(int i) => i >= 0 && i < cur.touches.Count ? cur.touches[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public bool hasFocus => cur.hasFocus;

    /// <summary>The axes "Mouse X", "Mouse Y" and "Mouse ScrollWheel".</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => mouseDelta.X * mouseAxisSensitivity,
        "Mouse Y" => mouseDelta.Y * mouseAxisSensitivity,
        "Mouse ScrollWheel" => cur.scrollDelta * 0.1f,
        _ => throw new ArgumentException($"Input axis {name} is not set up."),
    };
}
