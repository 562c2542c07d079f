using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// One app per library: a quit lets go of the library before its last teardown and ends even when
/// that teardown blocks; a start while the app closes waits for its end and opens its link itself;
/// a second start reaches the running app past clients that send nothing, and a link too long to
/// hand over opens no second window.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SingleInstanceTests
{
    /// <summary>How long a test waits at most for a start to get so far: only a guard, far beyond what a loaded machine takes.</summary>
    static readonly TimeSpan StartGuard = TimeSpan.FromMinutes(2);

    /// <summary>The app started again beside <paramref name="app"/>: its status once it ended (null when it did not) and its terminal output.</summary>
    static (int? code, string output) StartBeside(AppProcess app, params string[] args)
    {
        var output = new StringBuilder();
        using var p = app.StartAppBeside(output, args);
        if (!p.WaitForExit(AppProcess.ExitGuard)) { p.Kill(true); p.WaitForExit(); return (null, $"it did not end:\n{output}"); }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }

    [Fact]
    public void A_quit_whose_teardown_blocks_lets_the_next_start_open_a_window_and_still_ends()
    {
        using var first = AppProcess.Start(Array.Empty<string>(), new Dictionary<string, string> { ["STAMPWELL_DEV"] = "1", ["STAMPWELL_TEST_TEARDOWN_BLOCKS"] = "1" });
        first.KeepFolder = true;
        first.WaitForWindow();
        Assert.True(first.WaitForLog(l => l.Contains("first frame drawn") && l.Contains("instance socket: ")), first.ReadLog() + first.Output);

        first.Terminate();
        Assert.True(first.WaitForLog("the teardown blocks"), first.ReadLog() + first.Output);

        // Started while the first hangs at its end (or once it has been ended): a start of its own.
        using var second = AppProcess.Start(Array.Empty<string>(), null, first.Folder);
        second.WaitForWindow();
        Assert.True(second.WaitForLog("instance socket: "), second.ReadLog() + second.Output);

        Assert.Equal(0, first.WaitForExit());
        Assert.Contains("ending the process", first.Output);
        Assert.False(second.HasExited);
        second.Terminate();
        Assert.Equal(0, second.WaitForExit());
    }

    [Fact]
    public void A_link_handed_over_while_the_app_closes_is_not_lost_the_start_waits_for_the_end_and_opens_it_itself()
    {
        var hold = Directory.CreateTempSubdirectory("stampwell-close-hold-").FullName;
        var release = Path.Combine(hold, "release");
        try
        {
            using var first = AppProcess.Start(Array.Empty<string>(), new Dictionary<string, string> { ["STAMPWELL_DEV"] = "1", ["STAMPWELL_TEST_CLOSE_HOLDS_UNTIL"] = release });
            first.KeepFolder = true;
            try
            {
                first.WaitForWindow();
                Assert.True(first.WaitForLog(l => l.Contains("first frame drawn") && l.Contains("instance socket: ")), first.ReadLog() + first.Output);
                first.Terminate();
                // Closing, as in a long quit autosave: the socket and the library are still held.
                Assert.True(first.WaitForLog("the close holds until"), first.ReadLog() + first.Output);

                const string link = "skin:///while-closing.glb";
                using var second = AppProcess.Start(new[] { link }, null, first.Folder);
                Assert.True(first.WaitForLog("while this instance is closing", StartGuard), first.ReadLog() + first.Output + second.Output);
                Assert.False(second.HasExited, second.Output);
                File.WriteAllText(release, "");

                Assert.Equal(0, first.WaitForExit());
                second.WaitForWindow(StartGuard);
                Assert.True(second.WaitForLog(l => l.Contains("launch link: " + link) && l.Contains("instance socket: "), StartGuard), second.ReadLog() + second.Output);
                Assert.Contains("is closing; this start waits", second.Output);
                var firstLog = File.ReadAllText(Path.Combine(first.AppDataFolder, "stampwell.prev.log"));
                Assert.DoesNotContain("another start handed over", firstLog);
                Assert.Contains("Stampwell ended", firstLog);
                second.Terminate();
                Assert.Equal(0, second.WaitForExit());
            }
            // Whatever failed: the first is let go of its close.
            finally { File.WriteAllText(release, ""); }
        }
        finally { Directory.Delete(hold, recursive: true); }
    }

    [Fact]
    public void A_second_start_gets_past_clients_that_send_nothing_and_a_link_too_long_to_hand_over_opens_no_second_window()
    {
        using var app = AppProcess.Start();
        app.WaitForWindow();
        Assert.True(app.WaitForLog(l => l.Contains("first frame drawn") && l.Contains("instance socket: ")), app.ReadLog() + app.Output);
        var socket = Regex.Match(app.ReadLog(), @"instance socket: (.+)$", RegexOptions.Multiline).Groups[1].Value.Trim();

        var silent = Enumerable.Range(0, 4).Select(_ =>
        {
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(socket));
            return s;
        }).ToList();
        try
        {
            var (code, output) = StartBeside(app);
            Assert.True(code == 0, $"status {code}:\n{output}");
            Assert.Contains("already running; handed", output);
            Assert.True(app.WaitForLog("another start asked for this window"), app.ReadLog());
        }
        finally { foreach (var s in silent) s.Dispose(); }

        var (longCode, longOutput) = StartBeside(app, "skin:///" + new string('a', 20 * 1024) + ".glb");
        Assert.True(longCode == 1, $"status {longCode}:\n{longOutput}");
        Assert.Contains("already running", longOutput);
        Assert.DoesNotContain("starting", longOutput);

        Assert.False(app.HasExited);
        app.Terminate();
        Assert.Equal(0, app.WaitForExit());
    }
}
