using System.Diagnostics;

namespace Stampwell.Engine.Services;

/// <summary>
/// The log: messages, warnings, errors and exceptions with their stack traces, written to the
/// terminal and to a log file, and kept as a list (identical consecutive entries counted in one).
/// </summary>
public sealed class Log : IDisposable
{
    readonly List<LogEntry> entries = new();
    readonly object gate = new();
    StreamWriter? file;

    public Log(string? filePath = null, bool echoToConsole = true)
    {
        EchoToConsole = echoToConsole;
        if (filePath != null) OpenFile(filePath);
    }

    public bool EchoToConsole { get; set; }
    public string? FilePath { get; private set; }

    /// <summary>Raised for every entry written (also for counted repeats).</summary>
    public event Action<LogEntry>? Logged;

    public void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Append keeps what earlier runs wrote, and AutoFlush hands each line to the system at
            // once, so it does not wait in the writer's buffer.
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (gate) return entries.ToArray(); } }

    public int MaxEntries { get; set; } = 2000;

    public void Info(string text) => Write(LogType.Log, text, new StackTrace(1, true).ToString());
    public void Warning(string text) => Write(LogType.Warning, text, new StackTrace(1, true).ToString());
    public void Error(string text) => Write(LogType.Error, text, new StackTrace(1, true).ToString());

    public void Exception(Exception e, string? context = null)
    {
        var text = context == null ? $"{e.GetType().Name}: {e.Message}" : $"{context}: {e.GetType().Name}: {e.Message}";
        Write(LogType.Exception, text, e.ToString());
    }

    public void Write(LogType type, string text, string stackTrace)
    {
        // one entry, one line: a line break in outside text (a link, a file name) cannot forge entries
        text = Escape(text);
        LogEntry entry;
        lock (gate)
        {
            var last = entries.Count > 0 ? entries[^1] : null;
            if (last != null && last.type == type && last.text == text && last.stackTrace == stackTrace)
            {
                last.count++;
                entry = last;
            }
            else
            {
                entry = new LogEntry(type, text, stackTrace, DateTime.Now);
                entries.Add(entry);
                if (entries.Count > MaxEntries) entries.RemoveRange(0, entries.Count - MaxEntries);
            }
            var line = $"{DateTime.Now:HH:mm:ss.fff} [{type}] {text}";
            if (EchoToConsole) (type == LogType.Log ? Console.Out : Console.Error).WriteLine(line);
            if (file != null)
            {
                file.WriteLine(line);
                if (type == LogType.Exception) file.WriteLine(Indented(stackTrace));
            }
        }
        Logged?.Invoke(entry);
    }

    /// <summary>
    /// The text with its control characters (line breaks, tabs, terminal escapes) and line
    /// separators written as escapes: "\n", "\r", "\t", "\u001b".
    /// </summary>
    public static string Escape(string text)
    {
        if (!text.Any(NeedsEscape)) return text;
        var b = new System.Text.StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            if (!NeedsEscape(c)) { b.Append(c); continue; }
            b.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => $"\\u{(int)c:x4}" });
        }
        return b.ToString();
    }

    static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    /// <summary>A stack trace as the file shows it: every line indented, its other control characters escaped, so that no line of it reads as an entry.</summary>
    static string Indented(string stackTrace) =>
        string.Join(Environment.NewLine, stackTrace.ReplaceLineEndings("\n").Split('\n').Select(l => "  " + Escape(l)));

    public void Dispose() { lock (gate) { file?.Dispose(); file = null; } }
}
