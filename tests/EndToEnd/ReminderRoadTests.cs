using System.Text.RegularExpressions;
using SkiaSharp;
using Stampwell.Tests;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// The daily reminder on a desktop with a session bus and dunst: a first start schedules it for a
/// day later; a start with the clock moved a day on (libfaketime) shows it through dunst before
/// rescheduling; a click on dunst's popup raises the window, which shows the reward screen with the daily box. Screenshots
/// of the popup over the editor and of the reward screen are left in the test output.
/// </summary>
public sealed class ReminderRoadTests
{
    static bool Gold(SKColor c) => c.Red > 170 && c.Green > 110 && c.Blue < 110 && c.Red > c.Blue * 1.8;

    static string FakeTimeLibrary() =>
        new[] { "/usr/lib/x86_64-linux-gnu/faketime/libfaketime.so.1", "/usr/lib/aarch64-linux-gnu/faketime/libfaketime.so.1", "/usr/lib/faketime/libfaketime.so.1" }
            .FirstOrDefault(File.Exists) ?? throw new FileNotFoundException("libfaketime is not installed (tools/setup.sh installs faketime).");

    [Fact]
    public void A_start_a_day_later_shows_the_reminder_through_dunst_and_a_click_on_it_lands_on_the_daily_box()
    {
        using var desktop = new NotificationDesktop();
        var bus = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = desktop.Address };
        string folder;
        using (var first = AppProcess.Start(Array.Empty<string>(), bus, null, null, desktop.StartDunst))
        {
            first.KeepFolder = true;
            folder = first.Folder;
            first.WaitForWindow();
            Assert.True(first.WaitForLog("Notification 1 scheduled for"), first.ReadLog());
            // The server is asked on the bus while the reminder is scheduled: its answer may come after.
            Assert.True(first.WaitForLog("Notifications through dunst"), first.ReadLog());
            Thread.Sleep(1000);
            Assert.Equal(0, desktop.Displayed);
            first.CloseWindow();
            Assert.NotNull(first.WaitForExit());
        }
        desktop.StopDunst();

        // The same home and data a day and an hour later (the app's clock only; dunst keeps the real one).
        var later = new Dictionary<string, string>(bus)
        {
            ["LD_PRELOAD"] = FakeTimeLibrary(),
            ["FAKETIME"] = "+25h",
        };
        using var app = AppProcess.Start(Array.Empty<string>(), later, folder, null, desktop.StartDunst);
        app.WaitForWindow();
        Assert.True(app.WaitForLog("Notification 1 shown through dunst"), app.ReadLog());
        Assert.True(app.WaitForLog("Notification 2 scheduled for"), app.ReadLog());
        Assert.True(NotificationDesktop.WaitFor(() => desktop.Displayed == 1, TimeSpan.FromSeconds(10)), "dunst shows no reminder");
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) == 1), app.ReadLog());
        Thread.Sleep(1500);
        app.Screenshot("reminder-popup");

        var popup = Popup(app);
        app.Xdo("mousemove", popup.x.ToString(), popup.y.ToString());
        Thread.Sleep(100);
        app.Xdo("mousedown", "1");
        Thread.Sleep(AppProcess.HoldMilliseconds);
        app.Xdo("mouseup", "1");
        Assert.True(app.WaitForLog("Notification 1 clicked"), app.ReadLog());
        // The click brings the app forward, as a notification's click brings its app back.
        Assert.True(app.WaitForLog("window raised"), app.ReadLog());
        Thread.Sleep(3500);
        app.MoveTo(200, 640);
        using (var reward = app.WindowShot("reminder-reward"))
            Assert.True(EditorUi.CountPixels(reward, new SKRectI(300, 100, 980, 200), Gold) > 3000, "the daily label is not seen");
        Assert.Equal(0, desktop.Displayed);
        var (appName, summary, body, icon) = Assert.Single(desktop.History());
        Assert.Equal("Stampwell", appName);
        var code = Regex.Match(summary, @"^Your Skin Code is unlocked! Code:(S\d{4,5})$");
        Assert.True(code.Success, summary);
        Assert.Equal("Come and claim it! your new skin unlocked! Code:" + code.Groups[1].Value, body);
        Assert.EndsWith("assets/icons/icon_0@2x.png", icon);
    }

    /// <summary>The middle of dunst's popup on the display, from its window's geometry.</summary>
    static (int x, int y) Popup(AppProcess app)
    {
        foreach (var id in app.Xdo("search", "--onlyvisible", "--class", "Dunst").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var g = app.Xdo("getwindowgeometry", id);
            var pos = Regex.Match(g, @"Position: (\d+),(\d+)");
            var size = Regex.Match(g, @"Geometry: (\d+)x(\d+)");
            if (!pos.Success || !size.Success) continue;
            int w = int.Parse(size.Groups[1].Value), h = int.Parse(size.Groups[2].Value);
            if (w < 50 || h < 20) continue;
            return (int.Parse(pos.Groups[1].Value) + w / 2, int.Parse(pos.Groups[2].Value) + h / 2);
        }
        throw new InvalidOperationException("dunst's popup window is not on the display.");
    }
}
