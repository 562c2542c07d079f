/*
 * Drives the static `Input` class as a game would see it. A test queues pointer, key, wheel, text
 * or touch events on its `TestHost`, and they become visible only once a frame has been stepped,
 * so the order is event, step, then assertion. Edges such as a press or release, and amounts such
 * as scroll and typed text, last for a single frame, while held state stays until it is changed.
 * Two small behaviours at the end look at input, or set the cursor, from inside the frame's own
 * update calls.
 */
using System.Numerics;
using Stampwell.Engine.Frames;
using Stampwell.Engine.Input;
using Xunit;
using EngineInput = Stampwell.Engine.Input.Input;

namespace Stampwell.Engine.Tests;

public sealed class InputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so held buttons and keys do not
    /// carry over from one test to the next.
    /// </summary>
    readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_button_is_pressed_held_and_released_on_the_right_frames()
    {
        var seen = new List<string>();
        // Records down/held/up for the left button as one string per frame, so the whole sequence
        // is compared at once.
        void Look() => seen.Add($"{EngineInput.GetMouseButtonDown(0)}/{EngineInput.GetMouseButton(0)}/{EngineInput.GetMouseButtonUp(0)}");
        host.Press();
        host.Step(); Look();
        host.Step(); Look();
        host.Release();
        host.Step(); Look();
        host.Step(); Look();
        Assert.Equal(new[] { "True/True/False", "False/True/False", "False/False/True", "False/False/False" }, seen);
        // Button 1 was not touched, so pressing button 0 must not show there.
        Assert.False(EngineInput.GetMouseButton(1));
    }

    [Fact]
    public void A_key_is_pressed_held_and_released_on_the_right_frames()
    {
        host.KeyDown(Key.A);
        host.Step();
        Assert.True(EngineInput.GetKeyDown(Key.A) && EngineInput.GetKey(Key.A));
        host.Step();
        Assert.True(!EngineInput.GetKeyDown(Key.A) && EngineInput.GetKey(Key.A));
        host.KeyUp(Key.A);
        host.Step();
        Assert.True(EngineInput.GetKeyUp(Key.A) && !EngineInput.GetKey(Key.A));
        host.Step();
        Assert.False(EngineInput.GetKeyUp(Key.A));
    }

    [Fact]
    public void A_frame_without_new_input_keeps_held_state_and_drops_the_edges()
    {
        host.Press();
        host.KeyDown(Key.B);
        host.Scroll(1);
        host.Type("x");
        host.Step();
        // Steps the runtime directly instead of through the host, so this frame is given no new
        // input.
        host.Runtime.Step(1f / 60f);
        Assert.True(EngineInput.GetMouseButton(0));
        Assert.False(EngineInput.GetMouseButtonDown(0));
        Assert.True(EngineInput.GetKey(Key.B));
        Assert.False(EngineInput.GetKeyDown(Key.B));
        Assert.Equal(0f, EngineInput.mouseScrollDelta);
        Assert.Equal("", EngineInput.inputString);
    }

    [Fact]
    public void The_mouse_axes_follow_the_pointer_and_the_wheel_for_one_frame()
    {
        host.MovePointer(10, 20);
        host.Step();
        host.MovePointer(30, -10);
        host.Scroll(2);
        host.Step();
        // The axes are scaled by a tenth: 10 to 30 is 20 pixels, giving 2; 20 to -10 is -30,
        // giving -3; two wheel notches give 0.2.
        Assert.Equal(2f, EngineInput.GetAxis("Mouse X"), 4);
        Assert.Equal(-3f, EngineInput.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, EngineInput.GetAxis("Mouse ScrollWheel"), 4);
        Assert.Equal(new Vector2(30, -10), EngineInput.mousePosition);
        host.Step();
        Assert.Equal(0f, EngineInput.GetAxis("Mouse X"));
        Assert.Equal(0f, EngineInput.GetAxis("Mouse Y"));
        Assert.Equal(0f, EngineInput.GetAxis("Mouse ScrollWheel"));
        // An unknown axis name throws rather than reading as zero.
        Assert.Throws<ArgumentException>(() => EngineInput.GetAxis("Jump"));
    }

    [Fact]
    public void Typed_text_lasts_one_frame_without_control_characters()
    {
        host.Type("ab\b\r");
        // Both calls fall before the same step, so their text is joined in order, with the
        // backspace and carriage return dropped.
        host.Type("c");
        host.Step();
        Assert.Equal("abc", EngineInput.inputString);
        host.Step();
        Assert.Equal("", EngineInput.inputString);
    }

    [Fact]
    public void Touches_report_positions_and_movement()
    {
        host.SetTouches(
            new Touch { fingerId = 0, position = new Vector2(5, 6), deltaPosition = new Vector2(1, 0), phase = TouchPhase.Moved },
            new Touch { fingerId = 3, position = new Vector2(50, 60), phase = TouchPhase.Began });
        host.Step();
        Assert.Equal(2, EngineInput.touchCount);
        Assert.Equal(new Vector2(1, 0), EngineInput.GetTouch(0).deltaPosition);
        // `GetTouch` takes a position in the list, not a finger id: index 1 holds finger 3, and
        // index 2 is already out of range.
        Assert.Equal(3, EngineInput.GetTouch(1).fingerId);
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineInput.GetTouch(2));
        // An empty set lifts the fingers; without it the test would not show that the count
        // returns to zero.
        host.SetTouches();
        host.Step();
        Assert.Equal(0, EngineInput.touchCount);
    }

    [Fact]
    public void A_click_is_seen_by_a_behaviour_at_the_pointer_position()
    {
        var c = new Scenes.GameObject("c").AddComponent<ClickCatcher>();
        host.SetScreenSize(800, 600);
        // `Click` steps the frames itself, so both press and release have reached the catcher when
        // it returns.
        host.Click(120, 80);
        Assert.Equal(new[] { new Vector2(120, 80) }, c.downs);
        Assert.Equal(1, c.ups);
        Assert.Equal(800, Stampwell.Engine.Rendering.Screen.width);
    }

    [Fact]
    public void A_drag_holds_the_button_while_the_pointer_travels_and_run_until_stops_at_the_condition()
    {
        var c = new Scenes.GameObject("c").AddComponent<ClickCatcher>();
        host.Drag(new Vector2(0, 0), new Vector2(100, 50), frames: 4);
        Assert.Equal(new[] { Vector2.Zero }, c.downs);
        // Four frames split the way into steps of (25, 12.5). The starting point is missing
        // because the catcher leaves the frame of the press out of `heldMoves`.
        Assert.Equal(new[] { new Vector2(25, 12.5f), new Vector2(50, 25), new Vector2(75, 37.5f), new Vector2(100, 50) }, c.heldMoves);
        Assert.Equal(1, c.ups);
        int start = Time.frameCount;
        // Ends on the seventh of at most ten frames, as soon as the condition holds.
        Assert.True(host.RunUntil(() => Time.frameCount == start + 7, maxFrames: 10));
        Assert.Equal(start + 7, Time.frameCount);
        Assert.False(host.RunUntil(() => false, maxFrames: 3));
        // The failed wait used up all three of its frames: 7 + 3 = 10.
        Assert.Equal(start + 10, Time.frameCount);
    }

    [Fact]
    public void The_cursor_asked_for_holds_for_its_frame_only_and_the_last_to_ask_wins()
    {
        var asker = new Scenes.GameObject("asker").AddComponent<CursorAsker>();
        var input = host.Runtime.Input;
        host.Step();
        Assert.Equal(PointerCursor.Arrow, input.cursor);
        asker.inUpdate = PointerCursor.Hand;
        // Two frames, because the request is made anew in each `Update` and must hold for as long
        // as it is repeated.
        host.Step(2);
        Assert.Equal(PointerCursor.Hand, input.cursor);
        // `inUpdate` still asks for the hand, but `LateUpdate` runs after `Update`, so the
        // crosshair is set last and wins.
        asker.inLateUpdate = PointerCursor.Crosshair;
        host.Step();
        Assert.Equal(PointerCursor.Crosshair, input.cursor);
        // Nobody asks: the next frame is back to the arrow.
        asker.inUpdate = asker.inLateUpdate = null;
        host.Step();
        Assert.Equal(PointerCursor.Arrow, input.cursor);
    }

    /// <summary>
    /// Asks for a cursor from either update call; a null field means no request, leaving the cursor
    /// alone.
    /// </summary>
    sealed class CursorAsker : Scenes.Behaviour
    {
        public PointerCursor? inUpdate, inLateUpdate;
        protected internal override void Update() { if (inUpdate is { } c) EngineInput.cursor = c; }
        protected internal override void LateUpdate() { if (inLateUpdate is { } c) EngineInput.cursor = c; }
    }

    sealed class ClickCatcher : Scenes.Behaviour
    {
        public readonly List<Vector2> downs = new();
        public int ups;
        public readonly List<Vector2> heldMoves = new();
        protected internal override void Update()
        {
            // The frame of the press goes to `downs` only, and on the release frame the button no
            // longer reads as held, so `heldMoves` has just the frames between.
            if (EngineInput.GetMouseButton(0) && !EngineInput.GetMouseButtonDown(0)) heldMoves.Add(EngineInput.mousePosition);
            if (EngineInput.GetMouseButtonDown(0)) downs.Add(EngineInput.mousePosition);
            if (EngineInput.GetMouseButtonUp(0)) ups++;
        }
    }
}
