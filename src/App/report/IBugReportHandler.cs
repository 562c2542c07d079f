namespace Stampwell.App;

/// <summary>What the bug-report sheet hands a submitted report to.</summary>
public interface IBugReportHandler
{
    /// <summary>Whether the sheet offers submission through this handler.</summary>
    bool IsUsable { get; }

    /// <summary>
    /// Takes a submitted report and returns at once; <paramref name="onComplete"/> is called later,
    /// on the main thread, with the outcome. An error raised here means that nothing was sent.
    /// </summary>
    void Submit(BugReport report, Action<BugReportResult>? onComplete, IProgress<float>? progress);
}
