namespace Stampwell.Engine.Services;

/// <summary>One entry of the log; identical consecutive entries are counted in one.</summary>
public sealed class LogEntry
{
    public LogEntry(LogType type, string text, string stackTrace, DateTime time, int count = 1)
    { this.type = type; this.text = text; this.stackTrace = stackTrace; this.time = time; this.count = count; }

    public LogType type { get; }
    public string text { get; }
    public string stackTrace { get; }
    public DateTime time { get; }
    public int count { get; internal set; }

    public override string ToString() => count > 1 ? $"[{type}] {text} (x{count})" : $"[{type}] {text}";
}
