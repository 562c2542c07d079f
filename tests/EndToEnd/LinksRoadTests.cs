using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using SkiaSharp;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Services;
using Stampwell.Engine.Tests.Formats;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// Links from and to the game on a desktop: a second start on a skin:// link hands it to the
/// running window, going to the background writes the painted model back to the game's file, the
/// back-to-game button opens vexmoor:// through xdg-open, and the desktop entry makes Stampwell
/// the handler of skin:// links.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class LinksRoadTests
{
    static readonly TimeSpan Exit = AppProcess.ExitGuard;

    static bool Red(SKColor c) => c.Red > 150 && c.Green < 90 && c.Blue < 90;

    /// <summary>
    /// The back-to-game button (190 wide) at the right end of the top bar, the bar's margin (24) from
    /// the edge: with every button of the bar shown the version text gives way to it.
    /// </summary>
    static readonly (int x, int y) BackToGame = EditorUi.At(1920 - 24 - 95, 38);

    /// <summary>The game's model in the private home, as the game leaves it for Stampwell.</summary>
    static string GameModel(AppProcess app, string packaged = "Penguin.glb")
    {
        var folder = Path.Combine(app.DocumentsFolder, "Vexmoor", "Saved Skins");
        Directory.CreateDirectory(folder);
        var hero = Path.Combine(folder, "Hero.glb");
        File.Copy(Sandbox.PackagedModel(packaged), hero, overwrite: true);
        return hero;
    }

    /// <summary>The library's copy of the game's model, under a name of its own.</summary>
    static string LibraryCopy(AppProcess app, string hero) => app.LibraryFolder + ModelCopy.CopyName(UnixFiles.RealPath(hero)!);

    /// <summary>
    /// A stand-in for the game in the private XDG folders: the handler of vexmoor:// addresses,
    /// which writes each address it is given on a line of the returned file.
    /// </summary>
    static string RegisterGameHandler(AppProcess app)
    {
        var record = Path.Combine(app.Folder, "game-opened.txt");
        var script = Path.Combine(app.Folder, "game-handler.sh");
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> '" + record + "'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var applications = Path.Combine(app.DataHome, "applications");
        Directory.CreateDirectory(applications);
        File.WriteAllText(Path.Combine(applications, "vexmoor-test.desktop"),
            "[Desktop Entry]\nType=Application\nName=Vexmoor (test)\nExec=" + script + " %u\nMimeType=x-scheme-handler/vexmoor;\nNoDisplay=true\n");
        var (code, text) = Tool(app, "xdg-mime", "default", "vexmoor-test.desktop", "x-scheme-handler/vexmoor");
        Assert.True(code == 0, text);
        return record;
    }

    static (int? code, string output) Tool(AppProcess app, string program, params string[] args)
    {
        var output = new StringBuilder();
        using var p = app.StartBeside(program, args, output);
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(true); return (null, $"{program} did not end\n{output}"); }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString().Trim());
    }

    static int RedIn(string glb)
    {
        var file = GltfFile.Read(glb);
        return Enumerable.Range(0, file.List("images").Count).Sum(i =>
        {
            using var tex = SKBitmap.Decode(file.Image(i));
            return EditorUi.CountPixels(tex, new SKRectI(0, 0, tex.Width, tex.Height), Red);
        });
    }

    [Fact]
    public void A_second_start_on_a_link_hands_it_to_the_running_window_which_writes_the_painting_back_and_hands_the_game_its_link()
    {
        using var app = AppProcess.Start();
        var hero = GameModel(app);
        var heroBefore = File.ReadAllBytes(hero);
        int redBefore = RedIn(hero);
        var opened = RegisterGameHandler(app);
        app.WaitForWindow();
        app.MoveTo(640, 360);
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) == 1 && l.Contains("instance socket: ")), app.ReadLog());
        Thread.Sleep(1000);

        // A second start, as the game's link would make it: it hands the link over and ends.
        var second = new StringBuilder();
        using (var p = app.StartAppBeside(second, "skin://" + hero))
        {
            Assert.True(p.WaitForExit(AppProcess.ExitGuard), $"the second start did not end:\n{second}");
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"status {p.ExitCode}:\n{second}");
        }
        Assert.Contains("already running", second.ToString());
        Assert.False(app.HasExited);

        // The running window opens the game's model from its library copy.
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) == 2), app.ReadLog());
        var shown = EditorUi.LastShown(app.ReadLog());
        var copy = LibraryCopy(app, hero);
        Assert.Equal(copy, shown.Groups["file"].Value);
        Assert.Contains("another start handed over a link: skin://" + hero, app.ReadLog());
        Assert.True(app.WaitForLog("window raised"), app.ReadLog());
        Assert.Equal(heroBefore, File.ReadAllBytes(copy));
        Thread.Sleep(800);
        using (var shot = app.WindowShot("links-hero-handed-over"))
            Assert.True(EditorUi.ModelPixels(shot) > 5000, "no model in the view after the hand-over");

        // A red disc stamped on the middle of the model.
        app.Click(EditorUi.SaturationValue(0.97f, 0.97f));
        app.Click(EditorUi.Decal(1, 0));
        Thread.Sleep(300);
        app.Click((640, 380));
        Thread.Sleep(500);
        using (var shot = app.WindowShot("links-hero-painted"))
            Assert.True(EditorUi.CountPixels(shot, new SKRectI(560, 300, 720, 460), Red) > 150, "no red decal where the model was touched");

        // Sent away: the painted model goes back over the game's file, then the autosave.
        Thread.Sleep(2000);
        app.Xdo("windowunmap", app.Window.ToString());
        Assert.True(app.WaitForLog("autosave to "), app.ReadLog());
        Assert.Contains("autosave: writing the model back to " + hero, app.ReadLog());
        app.Xdo("windowmap", app.Window.ToString());
        app.Xdo("windowfocus", app.Window.ToString());
        Assert.NotEqual(heroBefore, File.ReadAllBytes(hero));
        Assert.True(RedIn(hero) > redBefore + 100, $"the game's file holds no more red than before ({redBefore})");

        // The back-to-game button hands the link back through the desktop's opener.
        Thread.Sleep(1000);
        app.Click(BackToGame);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until && !File.Exists(opened)) Thread.Sleep(100);
        Assert.True(File.Exists(opened), "the game's handler was not started\n" + app.ReadLog());
        Thread.Sleep(300);
        Assert.Equal(new[] { "vexmoor://" + hero }, File.ReadAllLines(opened));

        app.Terminate();
        Assert.Equal(0, app.WaitForExit(Exit));
        Assert.DoesNotContain("[Exception]", app.ReadLog());
        // The file the game gets back is a valid glTF model.
        GltfValidator.SkipUnlessAvailable();
        var (errors, report) = GltfValidator.Validate(hero);
        Assert.True(errors == 0, report);
    }

    [Fact]
    public void The_desktop_entry_makes_Stampwell_the_handler_of_skin_links_and_xdg_open_starts_it_on_the_file()
    {
        using var app = AppProcess.Start("--install-desktop");
        Assert.Equal(0, app.WaitForExit(Exit));
        Assert.Contains("desktop entry", app.Output);
        var entry = Path.Combine(app.DataHome, "applications", "stampwell.desktop");
        var text = File.ReadAllText(entry);
        Assert.Contains("MimeType=x-scheme-handler/skin;", text);
        Assert.Contains("\nX-GNOME-UsesNotifications=true\n", text);
        Assert.Contains("Exec=", text);
        Assert.Matches(@"\nIcon=.+stampwell\.png\n", text);
        Assert.Equal((0, "stampwell.desktop"), Tool(app, "xdg-mime", "query", "default", "x-scheme-handler/skin"));
        Assert.Equal((0, "stampwell.desktop"), Tool(app, "xdg-mime", "query", "default", "model/gltf-binary"));
        // Installing again changes nothing.
        var mimeapps = File.ReadAllText(Path.Combine(app.Folder, "config", "mimeapps.list"));
        var again = new StringBuilder();
        using (var p = app.StartAppBeside(again, "--install-desktop")) Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)) && p.ExitCode == 0, again.ToString());
        Assert.Equal(text, File.ReadAllText(entry));
        Assert.Equal(mimeapps, File.ReadAllText(Path.Combine(app.Folder, "config", "mimeapps.list")));

        // The desktop's opener starts Stampwell on a skin:// link.
        var hero = GameModel(app);
        var opener = new StringBuilder();
        using var open = app.StartBeside("xdg-open", new[] { "skin://" + hero }, opener);
        int? pid = null;
        try
        {
            // The app that --install-desktop ran has ended: this waits on the log alone.
            var until = DateTime.UtcNow.AddSeconds(60);
            bool Started(string log) => Regex.IsMatch(log, @"starting \(process \d+\)");
            bool HeroShown(string log) => EditorUi.Shown.Matches(log).Any(m => m.Groups["file"].Value == LibraryCopy(app, hero));
            while (DateTime.UtcNow < until && !(Started(app.ReadLog()) && HeroShown(app.ReadLog()))) Thread.Sleep(100);
            var log = app.ReadLog();
            if (Started(log)) pid = int.Parse(Regex.Match(log, @"starting \(process (\d+)\)").Groups[1].Value);
            Assert.True(HeroShown(log), log + opener);
            Assert.Contains("launch link: skin://" + hero, log);
        }
        finally
        {
            if (pid is { } id) try { Process.GetProcessById(id).Kill(); } catch (ArgumentException) { }
            if (!open.WaitForExit(TimeSpan.FromSeconds(20))) open.Kill(true);
        }

        // Removed again: no entry, no handler.
        var removed = new StringBuilder();
        using (var p = app.StartAppBeside(removed, "--uninstall-desktop")) Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)) && p.ExitCode == 0, removed.ToString());
        Assert.False(File.Exists(entry));
        Assert.Equal((0, ""), Tool(app, "xdg-mime", "query", "default", "x-scheme-handler/skin"));
    }
}
