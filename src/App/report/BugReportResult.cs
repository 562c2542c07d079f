namespace Stampwell.App;

/// <summary>How a submitted bug report ended: sent, or an error with its message.</summary>
public sealed class BugReportResult
{
    BugReportResult(bool success, string message) { this.success = success; this.message = message; }

    public bool success { get; }
    /// <summary>What went wrong; empty for a success.</summary>
    public string message { get; }

    public static BugReportResult Success { get; } = new(true, "");

    public static BugReportResult Error(string message) => new(false, string.IsNullOrWhiteSpace(message) ? "unknown error" : message);

    public override string ToString() => success ? "sent" : "error: " + message;
}
