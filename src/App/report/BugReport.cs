using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// What the bug-report sheet hands to its handler: the log of this run, the e-mail address and the
/// description the user typed, the screenshot as PNG bytes and the system information by category.
/// The handler may change the description (the sheet sees the changed text afterwards).
/// </summary>
public sealed class BugReport
{
    /// <summary>The log entries of this run, oldest first, each with its type, stack trace and repeat count.</summary>
    public List<LogEntry> logs { get; } = new();

    /// <summary>The e-mail address the user typed; possibly empty.</summary>
    public string email { get; set; } = "";

    /// <summary>The screenshot as PNG bytes; empty when there is none.</summary>
    public byte[] screenshot { get; set; } = Array.Empty<byte>();

    /// <summary>System information: categories in order, each an ordered map from a key to a value (which may be absent).</summary>
    public OrderedDictionary<string, OrderedDictionary<string, object?>> systemInformation { get; } = new();

    /// <summary>The user's description.</summary>
    public string description { get; set; } = "";
}
