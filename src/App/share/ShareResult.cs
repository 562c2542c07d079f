namespace Stampwell.App;

/// <summary>How a share ended: it is logged by name.</summary>
public enum ShareResult
{
    /// <summary>The sheet went away without the user choosing anything.</summary>
    Unknown = 0,
    /// <summary>The picture went to the chosen target.</summary>
    Shared = 1,
    /// <summary>The user cancelled.</summary>
    NotShared = 2,
}
