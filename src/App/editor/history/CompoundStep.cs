namespace Stampwell.App;

/// <summary>Several changes made by one action (choosing a decal commits the last one and hides it): undone last first, redone in order.</summary>
public sealed class CompoundStep : HistoryItem
{
    readonly List<HistoryItem> parts;
    bool done = true;

    public CompoundStep(string name, IEnumerable<HistoryItem> parts) : base(name) => this.parts = parts.ToList();

    public override long bytes => 64 + parts.Sum(p => p.bytes);

    public override void Swap()
    {
        if (done) for (int i = parts.Count - 1; i >= 0; i--) parts[i].Swap();
        else foreach (var p in parts) p.Swap();
        done = !done;
    }

    public override void Release()
    {
        foreach (var p in parts) p.Release();
    }
}
