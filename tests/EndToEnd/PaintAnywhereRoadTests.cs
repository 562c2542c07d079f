using SkiaSharp;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// Painting where the texture would not let a flat stamp go: a model without texture coordinates
/// opened from the load dialog, stamped, saved and reopened from the library; a big decal across a
/// shoulder that goes on over the arm.
/// </summary>
public sealed class PaintAnywhereRoadTests
{
    static bool Red(SKColor c) => c.Red > 150 && c.Green < 90 && c.Blue < 90;

    /// <summary>Pixels around a point that are red in the second shot and were not in the first.</summary>
    static int TurnedRed(SKBitmap before, SKBitmap after, (int x, int y) p, int r)
    {
        int n = 0;
        for (int y = p.y - r; y < p.y + r; y++)
            for (int x = p.x - r; x < p.x + r; x++)
                if (Red(after.GetPixel(x, y)) && !Red(before.GetPixel(x, y))) n++;
        return n;
    }

    static string? RecordOf(AppProcess app, string prefix)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        string? record = null;
        while (DateTime.UtcNow < until && record == null)
        {
            record = Directory.GetFiles(app.LibraryFolder, prefix + "*.json").FirstOrDefault();
            Thread.Sleep(100);
        }
        return record;
    }

    [Fact]
    public void A_model_without_texture_coordinates_opened_from_the_load_dialog_is_painted_saved_and_reopened_painted()
    {
        var robot = SharedModels.Require("robot.glb");
        using var app = AppProcess.Start();
        app.OpenCopyFromDocuments(robot);
        Assert.Contains("made texture coordinates for Torso", app.ReadLog());
        Thread.Sleep(800);

        // Red, the disc, and a touch on the chest.
        app.Click(EditorUi.SaturationValue(0.97f, 0.97f));
        app.Click(EditorUi.Decal(1, 0));
        Thread.Sleep(300);
        (int x, int y) chest = (525, 395);
        using var before = app.WindowShot("robot-before");
        app.Click(chest);
        Thread.Sleep(500);
        int stamped;
        using (var shot = app.WindowShot("robot-stamped"))
            stamped = TurnedRed(before, shot, chest, 60);
        Assert.True(stamped > 1000, $"{stamped} pixels of the robot's chest turned red");
        Assert.DoesNotContain(LevelEditorNotice, app.ReadLog());

        app.Click(EditorUi.Save);
        var record = RecordOf(app, "robot.glb");
        Assert.True(record != null, app.ReadLog());
        Thread.Sleep(1000);
        int shownBefore = EditorUi.CountShown(app.ReadLog());
        app.Click(EditorUi.Library);
        Thread.Sleep(800);
        app.WindowShot("robot-library").Dispose();
        app.Click(EditorUi.LibraryEntry(1));
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) > shownBefore), app.ReadLog());
        Assert.StartsWith(record![..^".json".Length] + "/gltf//", EditorUi.LastShown(app.ReadLog()).Groups["file"].Value);
        Thread.Sleep(1000);
        using (var reopened = app.WindowShot("robot-reopened"))
        {
            int shown = TurnedRed(before, reopened, chest, 60);
            Assert.True(shown > 0.8 * stamped, $"the reopened robot shows {shown} red pixels on its chest, the painted one {stamped}");
        }
        Assert.DoesNotContain(app.ReadLog().Split('\n'), l => l.Contains("[Exception]") || l.Contains("[Error]"));
    }

    const string LevelEditorNotice = "has no texture coordinates";

    [Fact]
    public void A_big_decal_across_the_shoulder_goes_on_over_the_arm()
    {
        var greenman = SharedModels.Require("greenman.glb");
        using var app = AppProcess.Start();
        app.OpenCopyFromDocuments(greenman);
        Thread.Sleep(800);

        app.Click(EditorUi.SaturationValue(0.97f, 0.97f));
        app.Click(EditorUi.Decal(1, 0));
        Thread.Sleep(300);
        using var before = app.WindowShot("shoulder-before");
        // Seen from the front left, the right arm stands out to the right of the body.
        (int x, int y) shoulder = (690, 420);
        app.Click(shoulder);
        Thread.Sleep(300);
        // The scale tool: a drag to the right makes the decal twice as big.
        app.Click(EditorUi.CompactTool(2));
        app.Drag(shoulder.x, shoulder.y, 100, 0);
        Thread.Sleep(300);
        // Committed by choosing the next decal.
        app.Click(EditorUi.Decal(2, 3));
        Thread.Sleep(500);
        using var after = app.WindowShot("shoulder-arm");
        (int x, int y) body = (662, 420), arm = (735, 425);
        int onBody = TurnedRed(before, after, body, 18), onArm = TurnedRed(before, after, arm, 18);
        Assert.True(onBody > 600, $"{onBody} pixels of the shoulder turned red");
        Assert.True(onArm > 600, $"{onArm} pixels of the arm turned red");
        Assert.DoesNotContain(app.ReadLog().Split('\n'), l => l.Contains("[Exception]") || l.Contains("[Error]"));
    }
}
