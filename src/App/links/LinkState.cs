using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>The state of a trip away from the editor screen in one runtime: what the editor screen built on the way back opens.</summary>
public sealed class LinkState
{
    /// <summary>What the next editor screen opens: none, the autosave record, or the record the model was opened from.</summary>
    internal ModelFile? reopen;
    internal bool reopenAutosave;
    /// <summary>The model that was left when it was the linked model (the one that may be written back to the game's file).</summary>
    internal GameObject? linkedLeft;
}
