using System.Diagnostics;
using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// The daily reward as a person takes it: the Rewards button, the box, two clicks, the burst with
/// the won model in its middle, and the editor again with that model shown and saved in the library.
/// Screenshots of the closed box, the burst and the revealed model are left in the test output.
/// </summary>
public sealed class RewardBoxRoadTests
{
    /// <summary>The middle of the closed box in the 1280 × 720 window.</summary>
    static readonly (int x, int y) Box = (640, 435);

    static bool Violet(SKColor c) => c.Blue > 110 && c.Red > 60 && c.Green < c.Red * 0.75 && c.Blue > c.Green * 1.6;
    static bool Gold(SKColor c) => c.Red > 170 && c.Green > 110 && c.Blue < 110 && c.Red > c.Blue * 1.8;

    [Fact]
    public void Two_clicks_open_the_box_and_the_won_model_comes_back_to_the_editor_and_into_the_library()
    {
        using var app = AppProcess.Start();
        app.WaitForWindow();
        app.MoveTo(640, 360);
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) == 1), app.ReadLog());
        Thread.Sleep(1500);

        app.Click(EditorUi.Rewards);
        Thread.Sleep(3500);
        app.MoveTo(200, 640);
        using (var closed = app.WindowShot("reward-closed"))
        {
            int violet = EditorUi.CountPixels(closed, new SKRectI(440, 300, 840, 560), Violet);
            int gold = EditorUi.CountPixels(closed, new SKRectI(440, 300, 840, 560), Gold);
            Assert.True(violet > 20000 && gold > 3000, $"the closed box is not seen ({violet} violet, {gold} gold pixels)");
            // The daily label above it.
            Assert.True(EditorUi.CountPixels(closed, new SKRectI(300, 100, 980, 200), Gold) > 3000, "the daily label is not seen");
        }

        int shownBefore = EditorUi.CountShown(app.ReadLog());
        app.Click(Box.x, Box.y);
        Thread.Sleep(500);
        app.Click(Box.x, Box.y);
        var opened = Stopwatch.StartNew();
        // The click went down about 0.3 s ago; the box bursts 1.25 s after it: the pieces are in the air.
        Thread.Sleep(1150);
        app.WindowShot("reward-burst");
        Thread.Sleep(2000);
        using (var revealed = app.WindowShot("reward-revealed"))
        {
            // The box is gone from its place: its violet lies scattered over the floor, the won model stands there.
            int centre = EditorUi.CountPixels(revealed, new SKRectI(500, 330, 780, 540), Violet);
            Assert.True(centre < 15000, $"the box still stands ({centre} violet pixels in its place)");
        }

        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) > shownBefore, TimeSpan.FromSeconds(20)), app.ReadLog());
        var back = opened.Elapsed.TotalSeconds;
        var shown = EditorUi.LastShown(app.ReadLog());
        var file = shown.Groups["file"].Value;
        var name = Path.GetFileNameWithoutExtension(file);
        Assert.Equal(app.LibraryFolder + name + ".glb", file);
        Assert.Matches(new Regex(@"saved .*/" + Regex.Escape(name) + @"\.json"), app.ReadLog());
        // Five seconds, the fades and the load: about seven seconds after the opening click.
        Assert.InRange(back, 5.5, 14);

        var record = app.LibraryFolder + name + ".json";
        Assert.True(File.Exists(record), record);
        Assert.True(File.Exists(app.LibraryFolder + name + "/icon.png"), "the record has no icon");
        Thread.Sleep(2000);
        using (var editor = app.WindowShot("reward-editor"))
            Assert.True(EditorUi.ModelPixels(editor) > 20000, "the won model is not seen in the editor");

        app.Click(EditorUi.Library);
        Thread.Sleep(800);
        using (var library = app.WindowShot("reward-library"))
        {
            var (x, y) = EditorUi.LibraryEntry(1);
            var (bx, by) = EditorUi.At(1500, 860);
            var bg = library.GetPixel(bx, by);
            int drawn = EditorUi.CountPixels(library, new SKRectI(x - 60, y - 60, x + 60, y + 60), c =>
                Math.Abs(c.Red - bg.Red) + Math.Abs(c.Green - bg.Green) + Math.Abs(c.Blue - bg.Blue) > 24);
            Assert.True(drawn > 400, "the won model's record with its icon is not listed");
        }
        Assert.DoesNotContain(app.ReadLog().Split('\n'), l => l.Contains("[Exception]") || l.Contains("[Error]"));
    }
}
