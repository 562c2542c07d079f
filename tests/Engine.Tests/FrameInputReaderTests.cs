using Microsoft.Xna.Framework.Input;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Input;
using Xunit;

namespace Stampwell.Engine.Tests;

/// <summary>
/// The window's input reader over key events that fall between frames: a slow frame must not
/// lose a key, nor the modifier that was down when it was pressed.
/// </summary>
public sealed class FrameInputReaderTests
{
    // Scripts of key events; "|" is a frame read. "+ctrl" presses Left Control, "-q" releases Q.
    [Theory]
    [InlineData("+ctrl | +q -ctrl -q |", 1)]            // Ctrl seen held, then Q and both releases inside one slow frame
    [InlineData("+ctrl +q -ctrl -q |", 1)]              // the whole chord between two frames
    [InlineData("+ctrl +q | | -q | -ctrl |", 1)]        // held over several frames: one press
    [InlineData("+ctrl | -ctrl +q -q |", 0)]            // Ctrl let go before Q went down: no chord
    [InlineData("+q -q | +ctrl | -ctrl |", 0)]          // Q before Ctrl
    public void Ctrl_q_is_seen_exactly_when_q_went_down_while_ctrl_was_held(string script, int chords)
    {
        var reader = new FrameInputReader();
        var state = new InputState();
        var held = new List<Keys>();
        int seen = 0;
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "|")
            {
                state.BeginFrame(reader.Read(new MouseState(), held.ToArray(), 720, true));
                if (state.GetKey(Key.LeftControl) && state.GetKeyDown(Key.Q)) seen++;
                continue;
            }
            var key = step[1..] == "ctrl" ? Keys.LeftControl : Keys.Q;
            if (step[0] == '+')
            {
                // As the platform does: the key joins the held state, then the event is raised.
                held.Add(key);
                reader.KeyDown(key, held.ToArray());
            }
            else held.Remove(key);
        }
        Assert.Equal(chords, seen);

        // Nothing stays down once every key is up.
        state.BeginFrame(reader.Read(new MouseState(), held.ToArray(), 720, true));
        Assert.Empty(state.Current.keys);
    }

    [Theory]
    [InlineData(Keys.A, Key.A)]
    [InlineData(Keys.Z, Key.Z)]
    [InlineData(Keys.D7, Key.D7)]
    [InlineData(Keys.F12, Key.F12)]
    [InlineData(Keys.NumPad3, Key.NumPad3)]
    [InlineData(Keys.Back, Key.Backspace)]
    [InlineData(Keys.OemQuestion, Key.Slash)]
    [InlineData(Keys.RightControl, Key.RightControl)]
    [InlineData(Keys.BrowserBack, Key.None)]
    public void Window_keys_arrive_as_engine_keys_and_unknown_ones_not_at_all(Keys pressed, Key expected)
    {
        var reader = new FrameInputReader();
        reader.KeyDown(pressed, new[] { pressed });
        var frame = reader.Read(new MouseState(), new[] { pressed }, 720, true);
        Assert.Equal(expected == Key.None ? Array.Empty<Key>() : new[] { expected }, frame.keys.ToArray());
    }

    [Fact]
    public void A_read_allocates_nothing_and_leaves_the_frame_before_it_as_it_was()
    {
        var reader = new FrameInputReader();
        var state = new InputState();
        Keys[] none = [], ctrl = [Keys.LeftControl];
        // Held on even frames, let go on odd ones; the pointer one pixel further right each frame.
        bool seen = true;
        void Frame(int i)
        {
            var mouse = new MouseState(i, 100, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
            state.BeginFrame(reader.Read(mouse, i % 2 == 0 ? ctrl : none, 720, true));
            seen &= (i % 2 == 0 ? state.GetKeyDown(Key.LeftControl) : state.GetKeyUp(Key.LeftControl)) && state.mouseDelta.X == 1;
        }
        for (int i = 0; i < 10; i++) Frame(i);
        seen = true; // the first frame has nothing before it

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 10; i < 110; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(seen, "a frame lost the press, the release or the pointer's move against the frame before it");
    }
}
