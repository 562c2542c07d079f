using SkiaSharp;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// Painting freely in the real window: a red brush stroke dragged across the Mannequin's chest and
/// back round its side over the texture's seam, erased in the middle, then with the mirror on a
/// stroke down one arm showing on the other too, saved into the library.
/// </summary>
public sealed class StrokeRoadTests
{
    static int RedNear(SKBitmap shot, (int x, int y) p, int r) => EditorUi.CountNear(shot, p, r, EditorUi.Red);

    /// <summary>
    /// A drag with the button held through the points (window pixels), in small relative moves paced
    /// as a hand moves (the window reads the pointer once a frame; while a button is held it follows
    /// the pointer's motion, not jumps to a place).
    /// </summary>
    static void DragThrough(AppProcess app, params (int x, int y)[] points)
    {
        app.MoveTo(points[0].x, points[0].y);
        Thread.Sleep(100);
        app.Xdo("mousedown", "1");
        Thread.Sleep(100);
        var at = points[0];
        foreach (var p in points.Skip(1))
        {
            int doneX = 0, doneY = 0;
            for (int i = 1; i <= 12; i++)
            {
                int tx = (p.x - at.x) * i / 12, ty = (p.y - at.y) * i / 12;
                app.Xdo("mousemove_relative", "--", (tx - doneX).ToString(), (ty - doneY).ToString());
                (doneX, doneY) = (tx, ty);
                Thread.Sleep(40);
            }
            // A turn is held a moment, as a hand does, so that a slow frame sees it.
            Thread.Sleep(300);
            at = p;
        }
        Thread.Sleep(100);
        app.Xdo("mouseup", "1");
    }

    /// <summary>Takes window shots until one passes the test (the frame after a change may not be on screen yet); the last one is kept.</summary>
    static SKBitmap ShotWhen(AppProcess app, string name, Func<SKBitmap, bool> test)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            var shot = app.WindowShot(name);
            if (test(shot) || DateTime.UtcNow > until) return shot;
            shot.Dispose();
        }
    }

    [Fact]
    public void A_red_stroke_across_the_chest_and_over_the_seam_erased_in_the_middle_and_a_mirrored_one_down_an_arm_are_saved()
    {
        using var app = AppProcess.Start();
        app.WaitForWindow();
        Assert.True(app.WaitForLog(l => EditorUi.Shown.Match(l) is { Success: true } m && m.Groups["name"].Value == "Mannequin"), app.ReadLog());
        app.Click(EditorUi.SaturationValue(0.97f, 0.97f));
        app.Key("b");
        // Across the chest, then back lower down and round the side, where the texture's seam runs.
        (int x, int y) left = (512, 232), right = (584, 238), side = (505, 268);
        DragThrough(app, left, right, side);
        Assert.True(app.WaitForLog("Stroke committed: brush stroke"), app.ReadLog());
        (int x, int y) middle = ((left.x + right.x) / 2, (left.y + right.y) / 2);
        using (var stroked = ShotWhen(app, "stroke-painted", s => RedNear(s, middle, 6) > 60))
        {
            Assert.True(RedNear(stroked, middle, 6) > 60, "no red where the stroke crossed the chest");
            Assert.True(RedNear(stroked, side, 8) > 60, "the stroke did not go on round the side");
        }

        app.Key("e");
        DragThrough(app, (middle.x, middle.y - 6), (middle.x, middle.y + 6));
        Assert.True(app.WaitForLog("Stroke committed: erase"), app.ReadLog());
        using (var erased = ShotWhen(app, "stroke-erased", s => RedNear(s, middle, 4) == 0))
        {
            Assert.Equal(0, RedNear(erased, middle, 4));
            Assert.True(RedNear(erased, (left.x + 6, left.y), 5) > 20, "the eraser took the stroke's start too");
            Assert.True(RedNear(erased, side, 8) > 60, "the eraser took the stroke's end too");
        }

        MirroredStroke(app);

        app.Click(EditorUi.Save);
        var savedLine = new System.Text.RegularExpressions.Regex(@"saved (?<json>\S+\.json)");
        Assert.True(app.WaitForLog(l => savedLine.IsMatch(l), TimeSpan.FromSeconds(60)), app.ReadLog());
        var b = savedLine.Match(app.ReadLog()).Groups["json"].Value[..^".json".Length];
        var saved = GltfFile.Read(Directory.GetFiles(b + "/gltf", "*.gltf").Single());
        Assert.Contains(Enumerable.Range(0, saved.List("images").Count), i =>
        {
            using var tex = SKBitmap.Decode(saved.Image(i));
            return EditorUi.CountPixels(tex, new SKRectI(0, 0, tex.Width, tex.Height), EditorUi.Red) > 500;
        });
        app.WindowShot("stroke-saved").Dispose();
        Assert.DoesNotContain(app.ReadLog().Split('\n'), l => l.Contains("[Exception]") || l.Contains("[Error]"));
    }

    /// <summary>
    /// With the mirror on (key M), a brush stroke down the arm on the left of the first start's view
    /// (from above the elbow to below it) shows on the other arm too, round its elbow.
    /// </summary>
    static void MirroredStroke(AppProcess app)
    {
        (int x, int y) upper = (495, 252), lower = (466, 300), otherElbow = (630, 251);
        using (var before = app.WindowShot("stroke-before-mirror"))
            Assert.True(RedNear(before, otherElbow, 10) < 10, "the other arm is red before the mirrored stroke");
        app.Key("m");
        Assert.True(app.WaitForLog("Mirrored painting on"), app.ReadLog());
        app.Key("b");
        DragThrough(app, upper, lower);
        // The second brush stroke of the run.
        Assert.True(app.WaitForLog(log => log.Split('\n').Count(l => l.Contains("Stroke committed: brush stroke")) >= 2), app.ReadLog());
        using var mirrored = ShotWhen(app, "stroke-mirrored", s => RedNear(s, otherElbow, 10) > 60);
        Assert.True(RedNear(mirrored, (479, 279), 8) > 60, "the stroke down the arm does not show");
        Assert.True(RedNear(mirrored, otherElbow, 10) > 60, "the mirrored stroke does not show on the other arm");
    }
}
