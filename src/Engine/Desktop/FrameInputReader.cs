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

    readonly HashSet<Keys> pressedSinceLastFrame = new();

    /// <summary>
    /// A key went down. Held keys are polled each frame; a key pressed and released between two
    /// frames (a slow frame) would be missed, so every press is also kept until the next read.
    /// </summary>
    public void KeyDown(Keys k)
    {
        lock (gate) pressedSinceLastFrame.Add(k);
    }

    public void AddText(char c)
    {
        if (char.IsControl(c)) return;
        lock (gate) text.Append(c);
    }

    /// <summary>This frame's input from the devices of the window.</summary>
    public InputFrame Read(int screenHeight, bool hasFocus) => Read(Mouse.GetState(), Keyboard.GetState(), screenHeight, hasFocus);

    /// <summary>This frame's input from given device states (the window's, or a test's).</summary>
    public InputFrame Read(MouseState m, KeyboardState keyboard, int screenHeight, bool hasFocus)
    {
        int wheel = m.ScrollWheelValue;
        float notches = lastWheel is int w ? (wheel - w) / WheelNotch : 0f;
        lastWheel = wheel;
        string typed;
        var keys = new HashSet<Keys>(keyboard.GetPressedKeys());
        lock (gate)
        {
            typed = text.ToString();
            text.Clear();
            keys.UnionWith(pressedSinceLastFrame);
            pressedSinceLastFrame.Clear();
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
