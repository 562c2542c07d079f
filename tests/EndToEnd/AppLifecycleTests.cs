using SkiaSharp;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>The app starts, shows its window, pauses when it loses focus and ends cleanly.</summary>
public sealed class AppLifecycleTests
{
    static readonly TimeSpan Exit = AppProcess.ExitGuard;

    [Theory]
    [InlineData("sigterm")]
    [InlineData("ctrl+q")]
    [InlineData("ctrl+q within one slow frame")]
    [InlineData("window close")]
    public void Ends_with_status_zero_after_the_pause_call(string how)
    {
        using var app = AppProcess.Start();
        app.WaitForWindow();
        // Keys reach the app once its window has the keyboard and its frame loop runs.
        Assert.True(app.WaitForLog(l => l.Contains("first frame drawn") && l.Contains("window has focus")), app.ReadLog() + app.Output);
        app.MoveTo(400, 300);
        Thread.Sleep(200);

        switch (how)
        {
            case "sigterm": app.Terminate(); break;
            case "ctrl+q": app.Key("ctrl+q"); break;
            case "ctrl+q within one slow frame":
                // Ctrl is seen held; then, while the app is held still in the middle of a frame,
                // Q goes down and both keys come up again before the next frame reads the keyboard.
                app.Xdo("keydown", "ctrl");
                Thread.Sleep(AppProcess.HoldMilliseconds);
                app.Suspend();
                try
                {
                    app.Xdo("keydown", "q");
                    app.Xdo("keyup", "ctrl");
                    app.Xdo("keyup", "q");
                }
                finally { app.Resume(); }
                break;
            case "window close": app.CloseWindow(); break;
        }

        var status = app.WaitForExit(Exit);
        Assert.True(status != null, $"the app did not end after {how}:\n{app.Output}");
        Assert.Equal(0, status);
        var lines = app.ReadLog().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        int lastPause = Array.FindLastIndex(lines, l => l.Contains("paused: true"));
        int ended = Array.FindLastIndex(lines, l => l.Contains("Stampwell ended"));
        Assert.True(lastPause >= 0 && lastPause < ended, string.Join('\n', lines));
        Assert.DoesNotContain(lines, l => l.Contains("[Exception]") || l.Contains("[Error]"));
    }

    [Fact]
    public void Shows_a_resizable_window_and_pauses_while_it_is_hidden()
    {
        using var app = AppProcess.Start();
        var window = app.WaitForWindow();
        var geometry = app.Xdo("getwindowgeometry", window.ToString());
        Assert.Contains("1280x720", geometry);
        app.MoveTo(400, 300);
        Assert.True(app.WaitForLog("starting"), app.Output);
        Thread.Sleep(1000);
        // Starting is no trip to the background.
        Assert.DoesNotContain("paused:", app.ReadLog());

        var shot = app.Screenshot("started");
        using (var bmp = SKBitmap.Decode(shot))
        {
            Assert.Equal(1600, bmp.Width);
            Assert.Equal(1000, bmp.Height);
        }

        Thread.Sleep(500);
        int paused = Count(app.ReadLog(), "paused: true"), resumed = Count(app.ReadLog(), "paused: false");
        app.Xdo("windowunmap", window.ToString());
        Assert.True(app.WaitForLog(l => Count(l, "paused: true") == paused + 1), app.ReadLog());
        app.Xdo("windowmap", window.ToString());
        app.Xdo("windowfocus", window.ToString());
        Assert.True(app.WaitForLog(l => Count(l, "paused: false") == resumed + 1), app.ReadLog());

        app.Xdo("windowsize", window.ToString(), "900", "600");
        Assert.True(app.WaitForLog("window size: 900x600"), app.ReadLog());

        app.Terminate();
        Assert.Equal(0, app.WaitForExit(Exit));
    }

    static int Count(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
