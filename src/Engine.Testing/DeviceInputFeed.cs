using Microsoft.Xna.Framework.Input;
using Stampwell.Engine.Input;
using Stampwell.Engine.Desktop;

namespace Stampwell.Engine.Testing;

/// <summary>
/// The window's input reader fed with mouse states that a test makes up, as the window layer
/// reports them: pixels from the top-left corner, an absolute wheel value (120 a notch) and the
/// held buttons. Each read gives the frame's input as the window would hand it to the runtime.
/// </summary>
public sealed class DeviceInputFeed
{
    readonly FrameInputReader reader = new();

    /// <summary>This frame's input for the mouse at (x, y) from the top-left with that wheel value and left button.</summary>
    public InputFrame Read(int x, int yFromTop, int wheelValue, bool leftHeld, int screenHeight, bool hasFocus = true)
    {
        var left = leftHeld ? ButtonState.Pressed : ButtonState.Released;
        var mouse = new MouseState(x, yFromTop, wheelValue, left, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        return reader.Read(mouse, Array.Empty<Keys>(), screenHeight, hasFocus);
    }
}
