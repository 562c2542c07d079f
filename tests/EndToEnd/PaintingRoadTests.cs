using SkiaSharp;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// Painting as a person does it: open a model, choose a colour and a decal, stamp it on the chest,
/// move it, scale it, commit it by choosing another decal, save, and reopen the saved model.
/// </summary>
public sealed class PaintingRoadTests
{
    static bool Red(SKColor c) => c.Red > 150 && c.Green < 90 && c.Blue < 90;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stamped_moved_and_scaled_decal_is_on_the_saved_model_when_it_is_reopened(bool saveAndReopen)
    {
        var greenman = SharedModels.Require("greenman.glb");
        using var app = AppProcess.Start();
        app.OpenCopyFromDocuments(greenman);
        Thread.Sleep(500);

        // A strong red from the saturation/value square (the hue starts at red), then the disc decal.
        app.Click(EditorUi.SaturationValue(0.97f, 0.97f));
        app.Click(EditorUi.Decal(1, 0));
        Thread.Sleep(300);
        // Stamp on the chest, then drag the decal itself: it follows.
        (int x, int y) chest = (640, 380);
        app.Click(chest);
        Thread.Sleep(300);
        using (var stamped = app.WindowShot("paint-stamped"))
            Assert.True(RedNear(stamped, chest, 80) > 150, "no red decal where the chest was touched");
        app.Drag(chest.x, chest.y, 50, 30);
        (int x, int y) moved = (chest.x + 50, chest.y + 30);
        Thread.Sleep(300);
        int redBeforeScale;
        using (var shot = app.WindowShot("paint-moved"))
        {
            Assert.True(RedNear(shot, moved, 40) > RedNear(shot, chest, 20), "the decal did not follow the drag");
            redBeforeScale = RedNear(shot, moved, 200);
        }
        // The Scale tool (key 3: the rail's tiles go compact or not with the tools it offers): a drag right and down grows it.
        app.Key("3");
        app.Drag(moved.x, moved.y, 25, 25);
        Thread.Sleep(300);
        using (var shot = app.WindowShot("paint-scaled"))
            Assert.True(RedNear(shot, moved, 200) > redBeforeScale * 1.2, $"the decal did not grow ({redBeforeScale} red pixels before)");

        // Choosing another decal commits the painted one: it stays on the model.
        app.Click(EditorUi.Decal(2, 3));
        Thread.Sleep(500);
        using (var shot = app.WindowShot("paint-committed"))
            Assert.True(RedNear(shot, moved, 40) > 2000, "the committed decal is gone");
        if (!saveAndReopen) return;

        // A quick save, and the saved model reopened from the library.
        app.Click(EditorUi.Save);
        var record = app.SavedRecord("greenman.glb*.json");
        Assert.True(record != null, app.ReadLog());
        Thread.Sleep(1000);
        var b = record![..^".json".Length];
        // The exported texture holds the decal's colour (greenman keeps its picture in its buffer).
        Assert.True(EditorUi.SavedPictureHas(Directory.GetFiles(b + "/gltf", "*.gltf").Single(), Red, 500), "no saved picture holds the decal's colour");

        // Reopened from the library, the saved model shows the decal where it was stamped.
        int before = EditorUi.CountShown(app.ReadLog());
        app.Click(EditorUi.Library);
        Thread.Sleep(800);
        app.WindowShot("paint-library").Dispose();
        app.Click(EditorUi.LibraryEntry(1));
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) > before), app.ReadLog());
        var shown = EditorUi.LastShown(app.ReadLog());
        Assert.StartsWith(b + "/gltf//", shown.Groups["file"].Value);
        Thread.Sleep(1000);
        using (var reopened = app.WindowShot("paint-reopened"))
            Assert.True(RedNear(reopened, moved, 200) > 300, "the reopened model shows no decal");
        Assert.DoesNotContain(app.ReadLog().Split('\n'), l => l.Contains("[Exception]") || l.Contains("[Error]"));
    }

    static int RedNear(SKBitmap shot, (int x, int y) p, int r) =>
        EditorUi.CountPixels(shot, new SKRectI(p.x - r, p.y - r, p.x + r, p.y + r), Red);
}
