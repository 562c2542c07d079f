namespace Stampwell.App;

/// <summary>
/// The undo history of the editing: the steps done, and after an undo the steps that can be done
/// again. A new step drops the ones that could be redone. The steps' memory is bounded: past
/// <see cref="limitBytes"/> the oldest are dropped (the newest always stays).
/// </summary>
public sealed class EditHistory
{
    readonly List<HistoryItem> items = new();
    int done;

    public EditHistory(long limitBytes) => this.limitBytes = limitBytes;

    /// <summary>The most memory the steps may hold together.</summary>
    public long limitBytes { get; set; }

    /// <summary>The memory the steps hold now.</summary>
    public long bytes { get; private set; }

    /// <summary>How many steps are kept (done and undone, silent ones included).</summary>
    public int count => items.Count;

    /// <summary>The steps kept, oldest first.</summary>
    public IReadOnlyList<HistoryItem> steps => items;

    /// <summary>How many of <see cref="steps"/> are done (the rest can be redone).</summary>
    public int doneCount => done;

    /// <summary>True while a step is being undone or redone.</summary>
    public bool applying { get; private set; }

    /// <summary>Raised after every change of the history.</summary>
    public event Action? Changed;

    public bool canUndo => NextUndo() >= 0;
    public bool canRedo => NextRedo() >= 0;

    /// <summary>The name of the step an undo would undo, or none.</summary>
    public string? undoName => NextUndo() is var i and >= 0 ? items[i].name : null;

    /// <summary>The name of the step a redo would redo, or none.</summary>
    public string? redoName => NextRedo() is var i and >= 0 ? items[i].name : null;

    int NextUndo()
    {
        for (int i = done - 1; i >= 0; i--) if (!items[i].silent) return i;
        return -1;
    }

    int NextRedo()
    {
        for (int i = done; i < items.Count; i++) if (!items[i].silent) return i;
        return -1;
    }

    /// <summary>Adds a step that has just been done; the steps that could have been redone are dropped.</summary>
    public void Push(HistoryItem item)
    {
        for (int i = items.Count - 1; i >= done; i--) Drop(i);
        items.Add(item);
        bytes += item.bytes;
        done = items.Count;
        while (bytes > limitBytes && items.Count > 1)
        {
            Drop(0);
            done--;
        }
        Changed?.Invoke();
    }

    /// <summary>Undoes the last step (with the silent steps after it); false when there is none.</summary>
    public bool Undo()
    {
        int target = NextUndo();
        if (target < 0) return false;
        Apply(() => { while (done > target) items[--done].Swap(); });
        return true;
    }

    /// <summary>Redoes the next step (with the silent steps that follow it); false when there is none.</summary>
    public bool Redo()
    {
        int target = NextRedo();
        if (target < 0) return false;
        Apply(() =>
        {
            while (done <= target) items[done++].Swap();
            while (done < items.Count && items[done].silent) items[done++].Swap();
        });
        return true;
    }

    void Apply(Action swaps)
    {
        applying = true;
        try { swaps(); }
        finally
        {
            applying = false;
            // A step keeps the other side of its change now, which may take more or less room.
            bytes = items.Sum(i => i.bytes);
        }
        Changed?.Invoke();
    }

    /// <summary>Forgets every step (another model was loaded).</summary>
    public void Clear()
    {
        if (items.Count == 0) return;
        for (int i = items.Count - 1; i >= 0; i--) Drop(i);
        done = 0;
        Changed?.Invoke();
    }

    void Drop(int i)
    {
        var item = items[i];
        items.RemoveAt(i);
        bytes -= item.bytes;
        item.Release();
    }
}
