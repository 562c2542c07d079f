using System.Text.RegularExpressions;
using Stampwell.Tests;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// The app at home on the desktop: Open through the desktop's own file chooser (the real portal
/// with its GTK dialog on a private bus), and what the app remembers from one start to the next.
/// </summary>
public sealed class DesktopRoadTests
{
    [Fact]
    public void Open_asks_the_desktops_chooser_with_the_model_filters_keeps_drawing_and_shows_the_model_picked_there()
    {
        if (PortalDesktop.Missing is { } why) Assert.Skip(why);
        using var desktop = new PortalDesktop();
        var env = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = desktop.Address, ["STAMPWELL_LOG_FRAMES"] = "1" };
        using var app = AppProcess.Start(Array.Empty<string>(), env, null, null, desktop.Start);
        Directory.CreateDirectory(app.DocumentsFolder);
        var fox = Path.Combine(app.DocumentsFolder, "fox.glb");
        File.Copy(Sandbox.PackagedModel("Fox.glb"), fox);
        app.WaitForWindow();
        app.MoveTo(640, 360);
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) == 1), app.ReadLog());

        app.Click(EditorUi.Open);
        var dialog = desktop.WaitForDialog("Load", TimeSpan.FromSeconds(60));
        Assert.True(dialog != 0, "no chooser came up:\n" + app.ReadLog());
        var call = desktop.Calls;
        Assert.Contains("member=OpenFile", call);
        // Over the app's window: the parent is named.
        Assert.Matches(@"member=OpenFile\s+string ""x11:[0-9a-f]+""", call);
        // The model formats (each in either case), all files, and the library as the folder to start in.
        foreach (var part in new[] { "\"3D models\"", "\"*.[gG][lL][bB]\"", "\"*.[gG][lL][tT][fF]\"", "\"*.[oO][bB][jJ]\"", "\"*.[zZ][iI][pP]\"", "\"All Files\"", $"\"{app.LibraryFolder}\" + \\0" })
            Assert.Contains(part, call);
        // The window goes on drawing while the chooser is up.
        int frames = Regex.Matches(app.ReadLog(), "frames: ").Count;
        Assert.True(app.WaitForLog(l => Regex.Matches(l, "frames: ").Count >= frames + 2), "no frames drawn while the chooser is up:\n" + app.ReadLog());
        app.Screenshot("desktop-chooser-open");

        Assert.True(desktop.Choose(dialog, fox, () => app.ReadLog().Contains("the desktop's portal chose")), app.ReadLog());
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) == 2), app.ReadLog());
        Assert.Contains($"Model shown: Fox from {fox}", app.ReadLog());
        Thread.Sleep(500);
        using var shot = app.WindowShot("desktop-chooser-fox");
        Assert.True(EditorUi.ModelPixels(shot) > 2000, "the model picked in the chooser is not seen");
    }

    [Fact]
    public void The_window_place_and_size_the_open_folder_and_the_recent_models_are_kept_across_two_starts()
    {
        var folder = Directory.CreateTempSubdirectory("stampwell-e2e-").FullName;
        var docs = Path.Combine(folder, "home", "Documents");
        Directory.CreateDirectory(docs);
        var fox = Path.Combine(docs, "fox.glb");
        File.Copy(Sandbox.PackagedModel("Fox.glb"), fox);
        using (var first = AppProcess.Start(new[] { fox }, null, folder))
        {
            first.KeepFolder = true;
            var w = first.WaitForWindow().ToString();
            Assert.True(first.WaitForLog($"Model shown: Fox from {fox}"), first.ReadLog());
            first.Xdo("windowsize", w, "1100", "650");
            Assert.True(first.WaitForLog("window size: 1100x650"), first.ReadLog());
            first.Xdo("windowmove", w, "230", "170");
            Assert.True(NotificationDesktop.WaitFor(() => first.Xdo("getwindowgeometry", w).Contains("Position: 230,170"), TimeSpan.FromSeconds(10)));
            // A few frames for the window to see where it stands.
            Thread.Sleep(1000);
            first.CloseWindow();
            Assert.NotNull(first.WaitForExit());
        }
        var xbel = File.ReadAllText(Path.Combine(folder, "data", "recently-used.xbel"));
        Assert.Contains(new Uri(fox).AbsoluteUri, xbel);
        Assert.Contains("name=\"Stampwell\"", xbel);

        using var app = AppProcess.Start(Array.Empty<string>(), null, folder);
        var win = app.WaitForWindow().ToString();
        Assert.True(app.WaitForLog("window placed at 230,170 1100x650"), app.ReadLog());
        var geometry = app.Xdo("getwindowgeometry", win);
        Assert.Contains("Position: 230,170", geometry);
        Assert.Contains("Geometry: 1100x650", geometry);

        // Back to the size the clicks are measured for: the Open dialog lists the model under Recent.
        app.Xdo("windowsize", win, "1280", "720");
        Assert.True(app.WaitForLog("window size: 1280x720"), app.ReadLog());
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) >= 1), app.ReadLog());
        int before = EditorUi.CountShown(app.ReadLog());
        app.Click(EditorUi.Open);
        Thread.Sleep(700);
        app.Click(EditorUi.At(398, 831));
        Thread.Sleep(300);
        app.Screenshot("open-dialog-recent");
        app.Click(EditorUi.At(900, 258));
        app.Key("Return");
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) > before), app.ReadLog());
        Assert.Equal(fox, EditorUi.LastShown(app.ReadLog()).Groups["file"].Value);
    }
}
