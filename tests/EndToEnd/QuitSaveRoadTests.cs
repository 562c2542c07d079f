using SkiaSharp;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// A quit whose autosave fails: the window stays and asks; after the cause is gone "Retry" saves
/// and quits, and "Quit without saving" quits at once.
/// </summary>
public sealed class QuitSaveRoadTests
{
    static int Count(string log, string text) => log.Split('\n').Count(l => l.Contains(text));

    /// <summary>
    /// The middle of the box's first button, the one in the accent colour, once the box is drawn; null
    /// before. Only the middle of the window is looked at: the box stands there, while the rail's chosen
    /// tile, in the same colour, stands at the left edge.
    /// </summary>
    static (int x, int y)? RetryButton(SKBitmap shot)
    {
        var xs = new List<int>();
        var ys = new List<int>();
        for (int y = shot.Height / 4; y < shot.Height * 3 / 4; y++)
            for (int x = shot.Width / 4; x < shot.Width * 3 / 4; x++)
            {
                var c = shot.GetPixel(x, y);
                if (Math.Abs(c.Red - 0x4C) < 12 && Math.Abs(c.Green - 0x8D) < 12 && Math.Abs(c.Blue - 0xFF) < 12) { xs.Add(x); ys.Add(y); }
            }
        // The button is the one large patch of that colour (beside the box's thin accent bar).
        if (xs.Count < 2000) return null;
        xs.Sort();
        ys.Sort();
        return (xs[xs.Count / 2], ys[ys.Count / 2]);
    }

    [Theory]
    [InlineData("window close", "Retry")]
    [InlineData("sigterm", "Quit without saving")]
    public void A_failing_autosave_at_quit_keeps_the_window_and_asks(string how, string choice)
    {
        using var app = AppProcess.Start();
        app.WaitForWindow();
        Assert.True(app.WaitForLog(l => l.Contains("first frame drawn") && EditorUi.CountShown(l) == 1), app.ReadLog() + app.Output);
        // The autosave's model folder cannot be made: a file has its name.
        var autosave = app.LibraryFolder + "autosave";
        File.WriteAllText(autosave, "in the way");

        // Sent away until an autosave was tried (the first seconds of a run do not save): it fails with a notice.
        while (!app.ReadLog().Contains("Unhandled error in routine autosave"))
        {
            int pauses = Count(app.ReadLog(), "paused: true"), resumes = Count(app.ReadLog(), "paused: false");
            app.Xdo("windowunmap", app.Window.ToString());
            Assert.True(app.WaitForLog(l => Count(l, "paused: true") > pauses), app.ReadLog());
            app.Xdo("windowmap", app.Window.ToString());
            app.Xdo("windowfocus", app.Window.ToString());
            Assert.True(app.WaitForLog(l => Count(l, "paused: false") > resumes), app.ReadLog());
        }

        int calledOff = Count(app.ReadLog(), "the close was called off");
        if (how == "sigterm") app.Terminate(); else app.CloseWindow();
        Assert.True(app.WaitForLog(l => Count(l, "the close was called off") > calledOff), app.ReadLog() + app.Output);
        Assert.Contains("quit: the autosave failed", app.ReadLog());
        Assert.False(app.HasExited, app.ReadLog());

        // The window goes on drawing, now with the box.
        (int x, int y)? retry = null;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (retry == null && DateTime.UtcNow < until && !app.HasExited)
        {
            using var shot = app.WindowShot("quit-save-box");
            retry = RetryButton(shot);
        }
        Assert.True(retry != null, "the box is not drawn:\n" + app.ReadLog());
        Assert.False(app.HasExited);

        if (choice == "Retry")
        {
            File.Delete(autosave);
            app.Click(retry.Value.x, retry.Value.y);
        }
        else
        {
            // Left of "Retry" and "Save elsewhere": 160 / 2 + 16 + 236 + 16 + 306 / 2 units of the
            // 1920-wide layout, drawn at two thirds.
            app.Click(retry.Value.x - (80 + 16 + 236 + 16 + 153) * 2 / 3, retry.Value.y);
        }

        Assert.Equal(0, app.WaitForExit());
        var log = app.ReadLog();
        Assert.Contains("Stampwell ended", log);
        if (choice == "Retry")
        {
            Assert.True(File.Exists(autosave + ".json"), log);
            Assert.Contains("quit: trying the autosave again", log);
        }
        else
        {
            Assert.False(File.Exists(autosave + ".json"), log);
            Assert.Contains("quit: quitting without saving, as chosen", log);
            Assert.Equal("in the way", File.ReadAllText(autosave));
        }
    }
}
