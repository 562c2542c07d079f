using System.Numerics;
using Stampwell.Engine.Input;

namespace Stampwell.Engine.Testing;

/// <summary>
/// Runs a <see cref="Engine.Runtime"/> without a window: a test steps frames of a fixed length and
/// scripts the input through a virtual pointer, keyboard and touch screen. Positions are screen
/// pixels with the origin at the bottom-left, as everywhere in the engine. A behaviour that throws
/// fails the test. Keep tests that use it synchronous: the runtime owns the thread's
/// synchronization context, so an await in the test itself would wait for a frame that never comes.
/// </summary>
public sealed class TestHost : IDisposable
{
    readonly bool ownsRuntime;
    readonly bool[] buttons = new bool[3];
    readonly HashSet<Key> keys = new();
    readonly List<Touch> touches = new();
    readonly InputFrame[] inputFrames = { new(), new() };
    InputFrame? given;
    Vector2 pointer;
    float scroll;
    string text = "";

    public TestHost(Runtime? runtime = null, float frameTime = 1f / 60f)
    {
        ownsRuntime = runtime == null;
        Runtime = runtime ?? new Runtime(new Services.Log(echoToConsole: false));
        Runtime.RethrowBehaviourErrors = true;
        FrameTime = frameTime;
    }

    public Runtime Runtime { get; }

    /// <summary>Length of every frame in seconds (unscaled).</summary>
    public float FrameTime { get; set; }

    public Vector2 PointerPosition => pointer;

    public void SetScreenSize(int width, int height) => Runtime.Display.SetSize(width, height);

    /// <summary>Runs <paramref name="frames"/> frames with the scripted input.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            var frame = NextFrame();
            frame.mousePosition = pointer;
            buttons.CopyTo(frame.mouseButtons, 0);
            frame.scrollDelta = scroll;
            frame.keys.Clear();
            foreach (var k in keys) frame.keys.Add(k);
            frame.text = text;
            frame.touches.Clear();
            frame.touches.AddRange(touches);
            scroll = 0;
            text = "";
            Runtime.Step(FrameTime, frame);
        }
    }

    /// <summary>
    /// The frame to fill for the next step. The runtime's input holds the frame it was given last
    /// and the one before it (to tell presses), and the one given last becomes the one before: so
    /// the host takes turns with two frames and a step allocates nothing.
    /// </summary>
    InputFrame NextFrame()
    {
        given = given == inputFrames[0] ? inputFrames[1] : inputFrames[0];
        return given;
    }

    /// <summary>Steps until the condition holds (checked before each frame); false when it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void MovePointer(float x, float y) => pointer = new Vector2(x, y);
    public void MovePointer(Vector2 p) => pointer = p;

    public void Press(int button = 0) => buttons[button] = true;
    public void Release(int button = 0) => buttons[button] = false;

    /// <summary>Moves there, presses, steps a frame, releases and steps a frame.</summary>
    public void Click(float x, float y, int button = 0)
    {
        MovePointer(x, y);
        Press(button);
        Step();
        Release(button);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over the given frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, int button = 0)
    {
        MovePointer(from);
        Press(button);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            MovePointer(Vector2.Lerp(from, to, i / (float)Math.Max(1, frames)));
            Step();
        }
        Release(button);
        Step();
    }

    /// <summary>Wheel movement in notches for the next frame (positive away from the user).</summary>
    public void Scroll(float notches) => scroll += notches;

    public void KeyDown(Key k) => keys.Add(k);
    public void KeyUp(Key k) => keys.Remove(k);

    /// <summary>Holds the key for one frame, then lets it go and steps once more.</summary>
    public void PressKey(Key k)
    {
        KeyDown(k);
        Step();
        KeyUp(k);
        Step();
    }

    /// <summary>Text typed before the next frame (control characters dropped, as the window does).</summary>
    public void Type(string typed) => text += new string(typed.Where(c => !char.IsControl(c)).ToArray());

    /// <summary>The fingers on the screen for the following frames (none clears them).</summary>
    public void SetTouches(params Touch[] fingers)
    {
        touches.Clear();
        touches.AddRange(fingers);
    }

    public void Dispose()
    {
        if (ownsRuntime) Runtime.Dispose();
    }
}
