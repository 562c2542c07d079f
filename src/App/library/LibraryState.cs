namespace Stampwell.App;

/// <summary>
/// The library's state in one runtime: whether the last autosave failed, whether the user chose to
/// quit without it, whether the file handed over at start was opened, and the tests' hold on the
/// preparation's worker.
/// </summary>
public sealed class LibraryState
{
    /// <summary>Whether the last autosave of this run failed (the next trip to the background tries again).</summary>
    public bool lastFailed;
    /// <summary>Set once the user chose to quit without the autosave (or saved the painting elsewhere instead).</summary>
    internal bool quitUnsaved;
    /// <summary>Set once the file handed over at start was opened: coming back to the editor screen does not open it again.</summary>
    internal bool launchFileOpened;
    /// <summary>Tests hold the preparation's worker at its start with this until they let it go.</summary>
    internal ManualResetEventSlim? holdWork;
}
