using Stampwell.Engine;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// The bug-report overlay: it keeps the log of the run (the runtime's log), gathers system
/// information, takes a screenshot and shows the report sheet, whose submitted reports go to the
/// registered handler. The app adds facts of its own to the system information. A report typed
/// and not sent (the sheet closed, or its send failed) is kept: the sheet opens with it again until
/// it is sent or cleared.
/// </summary>
public static class BugReportOverlay
{
    /// <summary>A runtime's handler, the facts added to its system information and its open sheet.</summary>
    sealed class State
    {
        public IBugReportHandler? handler;
        public readonly List<(string category, string key, Func<object?> value)> facts = new();
        public BugReportSheet? sheet;
        public string keptEmail = "", keptDescription = "";
    }

    static State Current => Runtime.Current.GetOrAdd<State>();

    /// <summary>Makes submitted reports go to this handler (none: the sheet cannot send).</summary>
    public static void SetHandler(IBugReportHandler? handler) => Current.handler = handler;

    /// <summary>The handler of the current runtime, if one is registered.</summary>
    public static IBugReportHandler? Handler => Runtime.CurrentOrNull?.Get<State>()?.handler;

    /// <summary>
    /// Adds a fact to the system information of every report: its value is read when a sheet
    /// opens. Categories come in the order they were first named, before the machine's own.
    /// A key added again replaces the earlier one.
    /// </summary>
    public static void AddInformation(string category, string key, Func<object?> value)
    {
        var facts = Current.facts;
        facts.RemoveAll(f => f.category == category && f.key == key);
        facts.Add((category, key, value));
    }

    /// <summary>The open sheet of the current runtime, if any.</summary>
    public static BugReportSheet? Sheet => Runtime.CurrentOrNull?.Get<State>()?.sheet is { } s && EngineObject.Exists(s) ? s : null;

    public static bool IsOpen => Sheet != null;

    /// <summary>
    /// Opens the report sheet (or returns the open one). With <paramref name="takeScreenshot"/> the
    /// sheet shows once the screen as it is now has been captured; the description may be preset;
    /// <paramref name="onComplete"/> hears the outcome of every submission made from the sheet.
    /// </summary>
    public static BugReportSheet Show(bool takeScreenshot = true, string? description = null, Action<BugReportResult>? onComplete = null)
    {
        if (Sheet is { } open) return open;
        var state = Current;
        var sheet = BugReportSheet.Create(takeScreenshot, state.keptEmail, string.IsNullOrEmpty(description) ? state.keptDescription : description, onComplete);
        state.sheet = sheet;
        return sheet;
    }

    /// <summary>Keeps what the sheet holds typed for the next sheet (an empty report: nothing is kept).</summary>
    internal static void Keep(string email, string description)
    {
        var state = Current;
        (state.keptEmail, state.keptDescription) = (email, description);
    }

    /// <summary>The system information as a sheet opened now would gather it.</summary>
    public static OrderedDictionary<string, OrderedDictionary<string, object?>> GatherSystemInformation()
    {
        var runtime = Runtime.Current;
        var info = new OrderedDictionary<string, OrderedDictionary<string, object?>>();
        foreach (var (category, key, value) in Current.facts.ToArray())
        {
            object? v;
            try { v = value(); }
            catch (Exception e) { v = "(" + e.Message + ")"; }
            SystemInformation.Category(info, category)[key] = v;
        }
        SystemInformation.AddTo(info, runtime);
        return info;
    }

    /// <summary>The log of the run as it is now: copies of the entries, which no later repeat changes.</summary>
    public static List<LogEntry> LogSnapshot() =>
        Runtime.Current.Log.Entries.Select(e => new LogEntry(e.type, e.text, e.stackTrace, e.time, e.count)).ToList();
}
