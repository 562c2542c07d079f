using System.Numerics;
using System.Text;
using Microsoft.Xna.Framework.Input;
using Stampwell.Engine.Input;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// Turns MonoGame's device state into one <see cref="InputFrame"/> per frame: the pointer with its
/// origin at the bottom-left, the wheel in notches, the held keys and the text typed since the
/// last frame without control characters (Backspace and Enter come as keys).
/// </summary>
public sealed class FrameInputReader
{
    /// <summary>Wheel units of one notch.</summary>
    public const float WheelNotch = 120f;

    readonly StringBuilder text = new();
    readonly object gate = new();
    int? lastWheel;

    readonly HashSet<Keys> downSinceLastFrame = new();

    /// <summary>
    /// A key went down while <paramref name="heldNow"/> were held (the key itself among them or not).
    /// Held keys are polled each frame, so a key pressed and released between two frames (a slow
    /// frame) would be missed, and so would the modifier of a chord released in that gap: Ctrl held
    /// on one frame, then Q pressed and both let go before the next. So every press is kept until
    /// the next read, together with the keys that were down at that moment.
    /// </summary>
    public void KeyDown(Keys k, IEnumerable<Keys> heldNow)
    {
        lock (gate)
        {
            downSinceLastFrame.Add(k);
            downSinceLastFrame.UnionWith(heldNow);
        }
    }

    public void AddText(char c)
    {
        if (char.IsControl(c)) return;
        lock (gate) text.Append(c);
    }

    /// <summary>This frame's input from the devices as they are now.</summary>
    public InputFrame Read(int screenHeight, bool hasFocus) =>
        Read(Mouse.GetState(), Keyboard.GetState().GetPressedKeys(), screenHeight, hasFocus);

    /// <summary>This frame's input from the given device state (the keys held at this moment).</summary>
    public InputFrame Read(MouseState m, IEnumerable<Keys> held, int screenHeight, bool hasFocus)
    {
        int wheel = m.ScrollWheelValue;
        float notches = lastWheel is int w ? (wheel - w) / WheelNotch : 0f;
        lastWheel = wheel;
        string typed;
        var keys = new HashSet<Keys>(held);
        lock (gate)
        {
            typed = text.ToString();
            text.Clear();
            keys.UnionWith(downSinceLastFrame);
            downSinceLastFrame.Clear();
        }
        return new InputFrame
        {
            mousePosition = new Vector2(m.X, screenHeight - 1 - m.Y),
            mouseButtons = new[]
            {
                m.LeftButton == ButtonState.Pressed,
                m.RightButton == ButtonState.Pressed,
                m.MiddleButton == ButtonState.Pressed,
            },
            scrollDelta = notches,
            keys = keys,
            text = typed,
            hasFocus = hasFocus,
        };
    }
}
