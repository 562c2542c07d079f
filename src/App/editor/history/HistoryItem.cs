namespace Stampwell.App;

/// <summary>
/// One step of the undo history. Each step keeps the state on the other side of the change, and
/// undoing and redoing are the same operation: <see cref="Swap"/> puts the kept state in place and
/// keeps the one it replaced.
/// </summary>
public abstract class HistoryItem
{
    protected HistoryItem(string name) => this.name = name;

    /// <summary>What the step did, as the Undo and Redo buttons name it ("move decal").</summary>
    public string name { get; }

    /// <summary>
    /// A step the user did not take themselves (a save bakes the live decal into the texture): it is
    /// undone together with the step after it, and redone with the step before it.
    /// </summary>
    public bool silent { get; init; }

    /// <summary>About how much memory the step holds, in bytes.</summary>
    public virtual long bytes => 256;

    /// <summary>Exchanges the kept state with the state in the editor.</summary>
    public abstract void Swap();

    /// <summary>Lets go of what the step holds once the history drops it.</summary>
    public virtual void Release() { }
}
