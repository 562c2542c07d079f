/*
 * Checks the undo history without an editor, on a shared list that holds one number. Made builds a
 * new history and list for each test, and Do changes the number and pushes a Counter that
 * remembers the value before it. Undo and Redo then reach the number through Counter.Swap, so the
 * tests read the outcome from the list, the step names and the released flags.
 */
using Xunit;

namespace Stampwell.App.Tests.Editor;

/// <summary>The history's own rules, with steps that only count: redo dropped by a new step, silent steps, the memory bound.</summary>
public class EditHistoryTests
{
    /// <summary>A step that swaps a number in a shared list of values.</summary>
    sealed class Counter(string name, List<int> state, int before, long size) : HistoryItem(name)
    {
        /// <summary>
        /// Holds the value that is not showing: the old one while the step is done, the new one
        /// while it is undone. Swap exchanges the two, so the same method serves undo and redo.
        /// </summary>
        int kept = before;
        public bool released;
        public override long bytes => size;
        public override void Swap() => (kept, state[0]) = (state[0], kept);
        public override void Release() => released = true;
    }

    static (EditHistory h, List<int> state) Made(long limit = 10_000) => (new EditHistory(limit), new List<int> { 0 });

    /// <summary>Sets the shared value and records the step that did it.</summary>
    static Counter Do(EditHistory h, List<int> state, string name, int value, long size = 100, bool silent = false)
    {
        // The step must take the old value before the next line overwrites it, or undoing would
        // bring back the new value.
        var step = new Counter(name, state, state[0], size) { silent = silent };
        state[0] = value;
        h.Push(step);
        return step;
    }

    [Fact]
    public void Undo_and_redo_walk_the_steps_and_a_new_step_drops_the_redo_ones()
    {
        var (h, state) = Made();
        Do(h, state, "one", 1);
        Do(h, state, "two", 2);
        var three = Do(h, state, "three", 3);
        Assert.True(h.Undo());
        Assert.True(h.Undo());
        Assert.Equal(1, state[0]);
        Assert.Equal("two", h.redoName);
        Assert.True(h.Redo());
        Assert.Equal(2, state[0]);

        Do(h, state, "four", 4);
        Assert.True(three.released);
        Assert.False(h.canRedo);
        Assert.Equal(new[] { "one", "two", "four" }, h.steps.Select(s => s.name));
        Assert.True(h.Undo());
        Assert.True(h.Undo());
        Assert.True(h.Undo());
        Assert.Equal(0, state[0]);
        Assert.False(h.Undo());
        Assert.Null(h.undoName);
    }

    [Fact]
    public void A_silent_step_goes_with_the_step_before_it()
    {
        var (h, state) = Made();
        Do(h, state, "one", 1);
        Do(h, state, "save", 11, silent: true);
        Assert.Equal("one", h.undoName);
        // One call crosses both steps, newest first: 11 goes to 1, then to 0. Redo runs them the
        // other way, 1 then 11.
        Assert.True(h.Undo());
        Assert.Equal(0, state[0]);
        Assert.False(h.canUndo);
        Assert.True(h.Redo());
        Assert.Equal(11, state[0]);
        Assert.False(h.canRedo);
    }

    [Theory]
    // limit, step sizes -> the steps kept
    [InlineData(250, new long[] { 100, 100, 100, 100 }, new[] { "s3", "s4" })]
    [InlineData(1000, new long[] { 100, 100, 100 }, new[] { "s1", "s2", "s3" })]
    [InlineData(250, new long[] { 100, 400 }, new[] { "s2" })]
    [InlineData(300, new long[] { 200, 50, 50, 150 }, new[] { "s2", "s3", "s4" })]
    public void Past_the_memory_bound_the_oldest_steps_are_dropped_and_the_newest_stays(long limit, long[] sizes, string[] kept)
    {
        var (h, state) = Made(limit);
        var steps = sizes.Select((size, i) => Do(h, state, "s" + (i + 1), i + 1, size)).ToList();
        Assert.Equal(kept, h.steps.Select(s => s.name));
        // A single step may exceed the limit: with sizes 100 and 400 under 250, s2 stays alone at
        // 400. A total equal to the limit is kept, as 200 + 50 + 50 is under 300, until the 150
        // arrives.
        Assert.True(h.bytes <= limit || h.count == 1);
        Assert.All(steps.Where(s => !kept.Contains(s.name)), s => Assert.True(s.released));
        // Undo goes back as far as the kept steps reach.
        while (h.Undo()) { }
        // Step n sets the value n, so what remains equals the number of dropped steps: four steps
        // with two kept end at 2.
        Assert.Equal(sizes.Length - kept.Length, state[0]);
    }

    [Fact]
    public void Clearing_forgets_every_step()
    {
        var (h, state) = Made();
        var one = Do(h, state, "one", 1);
        Do(h, state, "two", 2);
        h.Undo();
        h.Clear();
        Assert.True(one.released);
        Assert.Equal(0, h.count);
        Assert.Equal(0, h.bytes);
        Assert.False(h.canUndo || h.canRedo);
    }
}
