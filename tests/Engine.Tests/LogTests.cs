/*
 * Checks that Log merges equal neighbouring entries in memory while writing each one to its file.
 */
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.Engine.Tests;

public sealed class LogTests
{
    [Fact]
    public void Identical_consecutive_entries_are_counted_and_everything_reaches_the_file()
    {
        // The "sub" folder does not exist yet; the log has to create it.
        var path = Path.Combine(Directory.CreateTempSubdirectory("stampwell-log-").FullName, "sub", "app.log");
        using (var log = new Log(path, echoToConsole: false))
        {
            for (int i = 0; i < 3; i++) log.Write(LogType.Warning, "same", "trace");
            log.Write(LogType.Warning, "other", "trace");
            log.Write(LogType.Warning, "same", "trace");
            log.Exception(new InvalidOperationException("bad"), "while testing");
            var e = log.Entries;
            // The last "same" starts a new entry because "other" stands between.
            Assert.Equal(new[] { 3, 1, 1, 1 }, e.Select(x => x.count));
            Assert.Equal(LogType.Exception, e[3].type);
            Assert.Equal("while testing: InvalidOperationException: bad", e[3].text);
            Assert.Contains("InvalidOperationException", e[3].stackTrace);
        }
        // Read after disposal, when the file is complete: 3 + 1 + 1 warnings, unmerged.
        var text = File.ReadAllText(path);
        Assert.Equal(5, text.Split('\n').Count(l => l.Contains("[Warning]")));
        Assert.Contains("[Exception] while testing", text);
    }
}
