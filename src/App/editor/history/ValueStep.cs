namespace Stampwell.App;

/// <summary>
/// A step that keeps one value of the editor (a colour, a joint's turn): swapping puts the kept
/// value in place and keeps the one it replaced; nothing happens once what holds it is gone.
/// </summary>
public abstract class ValueStep<T> : HistoryItem
{
    T kept;

    /// <param name="before">The value before the change; the editor holds the value after it.</param>
    protected ValueStep(string name, T before) : base(name) => kept = before;

    /// <summary>Whether what holds the value still exists.</summary>
    protected abstract bool alive { get; }

    /// <summary>The value as the editor holds it now.</summary>
    protected abstract T value { get; set; }

    public override void Swap()
    {
        if (!alive) return;
        var now = value;
        value = kept;
        kept = now;
    }
}
