/*
 * Checks how a log merges, stores and escapes what it is given, both in its in-memory entries and
 * in the file it writes. Each test logs into a fresh temporary directory and inspects Entries
 * while the log is open. The file is read after the using block has disposed the log, so the two
 * views are compared on the same writes.
 */
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.Engine.Tests;

public sealed class LogTests
{
    [Fact]
    public void Identical_consecutive_entries_are_counted_and_everything_reaches_the_file()
    {
        // The "sub" folder does not exist yet, so the log has to create it.
        var path = Path.Combine(Directory.CreateTempSubdirectory("stampwell-log-").FullName, "sub", "app.log");
        using (var log = new Log(path, echoToConsole: false))
        {
            // Only neighbours merge: three "same" give a count of 3, "other" ends that run, and
            // the next "same" starts a new entry with count 1.
            for (int i = 0; i < 3; i++) log.Write(LogType.Warning, "same", "trace");
            log.Write(LogType.Warning, "other", "trace");
            log.Write(LogType.Warning, "same", "trace");
            log.Exception(new InvalidOperationException("bad"), "while testing");
            var e = log.Entries;
            Assert.Equal(new[] { 3, 1, 1, 1 }, e.Select(x => x.count));
            Assert.Equal(LogType.Exception, e[3].type);
            Assert.Equal("while testing: InvalidOperationException: bad", e[3].text);
            // The exception was never thrown, so its own StackTrace is null; the entry's trace
            // must name the type regardless.
            Assert.Contains("InvalidOperationException", e[3].stackTrace);
        }
        var text = File.ReadAllText(path);
        // Merging does not reach the file: 3 + 1 + 1 warnings make five lines.
        Assert.Equal(5, text.Split('\n').Count(l => l.Contains("[Warning]")));
        Assert.Contains("[Exception] while testing", text);
    }

    /// <summary>A line that outside text might carry to pass for an entry of its own.</summary>
    const string Forged = "12:00:00.000 [Error] forged";

    [Theory]
    [InlineData("link: skin://a.glb\n" + Forged, "link: skin://a.glb\\n" + Forged)]
    [InlineData("link: skin://a.glb\r\n" + Forged, "link: skin://a.glb\\r\\n" + Forged)]
    [InlineData("name\u2028" + Forged, "name\\u2028" + Forged)]
    [InlineData("red \u001b[31mtext\u001b[0m, tab\t.", "red \\u001b[31mtext\\u001b[0m, tab\\t.")]
    [InlineData("plain text stays as it is", "plain text stays as it is")]
    public void Outside_text_is_logged_on_one_line_with_its_control_characters_escaped(string outside, string logged)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("stampwell-log-").FullName, "app.log");
        using (var log = new Log(path, echoToConsole: false))
        {
            log.Info(outside);
            log.Exception(new InvalidOperationException(outside), "while opening");
            Assert.Equal(new[] { logged, "while opening: InvalidOperationException: " + logged }, log.Entries.Select(e => e.text));
        }
        // ReadAllLines does not split at U+2028, so for that row the exact text comparisons prove
        // the escaping, not the line count.
        var lines = File.ReadAllLines(path);
        // the two entries' lines, and the exception's stack trace indented below its own
        Assert.Equal(2, lines.Count(l => l.Length > 0 && !l.StartsWith(' ')));
        Assert.DoesNotContain(lines, l => l.StartsWith(Forged, StringComparison.Ordinal));
        Assert.EndsWith("[Log] " + logged, lines[0]);
    }
}
