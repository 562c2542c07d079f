using System.Numerics;
using System.Text;
using Microsoft.Xna.Framework.Input;
using Stampwell.Engine.Input;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// Turns MonoGame's device state into one <see cref="InputFrame"/> per frame: the pointer with its
/// origin at the bottom-left, the wheel in notches, the held keys as engine keys and the text typed
/// since the last frame without control characters (Backspace and Enter come as keys).
/// </summary>
internal sealed class FrameInputReader
{
    /// <summary>Wheel units of one notch.</summary>
    public const float WheelNotch = 120f;

    readonly StringBuilder text = new();
    readonly object gate = new();
    int? lastWheel;

    readonly HashSet<Key> downSinceLastFrame = new();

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
            AddMapped(downSinceLastFrame, k);
            foreach (var h in heldNow) AddMapped(downSinceLastFrame, h);
        }
    }

    public void AddText(char c)
    {
        if (char.IsControl(c)) return;
        lock (gate) text.Append(c);
    }

    /// <summary>The keys held, as the keyboard reports them (grown when more are held).</summary>
    Keys[] held = new Keys[16];

    /// <summary>
    /// The frames handed out, in turns. The runtime's input keeps the frame it was given last and
    /// the one before it, and the one given last becomes the one before at the next frame: so the
    /// frame filled is never one it still reads, and a frame allocates nothing.
    /// </summary>
    readonly InputFrame[] frames = { new(), new() };
    int next;

    /// <summary>This frame's input from the devices as they are now.</summary>
    public InputFrame Read(int screenHeight, bool hasFocus)
    {
        var keyboard = Keyboard.GetState();
        int count = keyboard.GetPressedKeyCount();
        if (held.Length < count) held = new Keys[Math.Max(count, 2 * held.Length)];
        keyboard.GetPressedKeys(held);
        return Read(Mouse.GetState(), held.AsSpan(0, count), screenHeight, hasFocus);
    }

    /// <summary>This frame's input from the given device state (the keys held at this moment).</summary>
    public InputFrame Read(MouseState m, ReadOnlySpan<Keys> held, int screenHeight, bool hasFocus)
    {
        int wheel = m.ScrollWheelValue;
        float notches = lastWheel is int w ? (wheel - w) / WheelNotch : 0f;
        lastWheel = wheel;
        var frame = frames[next];
        next = 1 - next;
        var keys = frame.keys;
        keys.Clear();
        foreach (var k in held) AddMapped(keys, k);
        lock (gate)
        {
            frame.text = text.Length == 0 ? "" : text.ToString();
            text.Clear();
            foreach (var k in downSinceLastFrame) keys.Add(k);
            downSinceLastFrame.Clear();
        }
        frame.mousePosition = new Vector2(m.X, screenHeight - 1 - m.Y);
        frame.mouseButtons[0] = m.LeftButton == ButtonState.Pressed;
        frame.mouseButtons[1] = m.RightButton == ButtonState.Pressed;
        frame.mouseButtons[2] = m.MiddleButton == ButtonState.Pressed;
        frame.scrollDelta = notches;
        frame.touches.Clear();
        frame.hasFocus = hasFocus;
        return frame;
    }

    static void AddMapped(HashSet<Key> into, Keys k)
    {
        var key = Map(k);
        if (key != Key.None) into.Add(key);
    }

    /// <summary>The engine key of a MonoGame key; <see cref="Key.None"/> for the keys the engine does not know.</summary>
    internal static Key Map(Keys k) => k switch
    {
        >= Keys.A and <= Keys.Z => Key.A + (k - Keys.A),
        >= Keys.D0 and <= Keys.D9 => Key.D0 + (k - Keys.D0),
        >= Keys.F1 and <= Keys.F12 => Key.F1 + (k - Keys.F1),
        >= Keys.NumPad0 and <= Keys.NumPad9 => Key.NumPad0 + (k - Keys.NumPad0),
        Keys.Add => Key.NumPadAdd,
        Keys.Subtract => Key.NumPadSubtract,
        Keys.Multiply => Key.NumPadMultiply,
        Keys.Divide => Key.NumPadDivide,
        Keys.Decimal => Key.NumPadDecimal,
        Keys.Space => Key.Space,
        Keys.Enter => Key.Enter,
        Keys.Escape => Key.Escape,
        Keys.Back => Key.Backspace,
        Keys.Tab => Key.Tab,
        Keys.Delete => Key.Delete,
        Keys.Insert => Key.Insert,
        Keys.Home => Key.Home,
        Keys.End => Key.End,
        Keys.PageUp => Key.PageUp,
        Keys.PageDown => Key.PageDown,
        Keys.Left => Key.Left,
        Keys.Right => Key.Right,
        Keys.Up => Key.Up,
        Keys.Down => Key.Down,
        Keys.LeftShift => Key.LeftShift,
        Keys.RightShift => Key.RightShift,
        Keys.LeftControl => Key.LeftControl,
        Keys.RightControl => Key.RightControl,
        Keys.LeftAlt => Key.LeftAlt,
        Keys.RightAlt => Key.RightAlt,
        Keys.LeftWindows => Key.LeftSuper,
        Keys.RightWindows => Key.RightSuper,
        Keys.Apps => Key.Menu,
        Keys.CapsLock => Key.CapsLock,
        Keys.NumLock => Key.NumLock,
        Keys.Scroll => Key.ScrollLock,
        Keys.PrintScreen => Key.PrintScreen,
        Keys.Pause => Key.Pause,
        Keys.OemMinus => Key.Minus,
        Keys.OemPlus => Key.Equals,
        Keys.OemOpenBrackets => Key.LeftBracket,
        Keys.OemCloseBrackets => Key.RightBracket,
        Keys.OemPipe => Key.Backslash,
        Keys.OemSemicolon => Key.Semicolon,
        Keys.OemQuotes => Key.Quote,
        Keys.OemTilde => Key.Grave,
        Keys.OemComma => Key.Comma,
        Keys.OemPeriod => Key.Period,
        Keys.OemQuestion => Key.Slash,
        Keys.OemBackslash => Key.IntlBackslash,
        _ => Key.None,
    };
}
