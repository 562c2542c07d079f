using SkiaSharp;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// A name typed as a text decal, as a person does it: the view turned to the Mannequin's back, a
/// red colour, the "Text" tile, the name typed, bold, "Place", a touch on the back; then saved,
/// reopened from the library, and the name is there again.
/// </summary>
public sealed class TextDecalRoadTests
{
    static bool Red(SKColor c) => c.Red > 150 && c.Green < 90 && c.Blue < 90;

    /// <summary>The 3D view of the 1280 × 720 window, left of the text sheet.</summary>
    static readonly SKRectI View = new(100, 60, 740, 680);

    /// <summary>Middle of the Mannequin's upper body in the window, the view turned either way.</summary>
    static readonly (int x, int y) Back = (543, 250);

    /// <summary>Turns the view by about <paramref name="eighths"/> eighths of a round with drags beside the model, and waits for it to settle.</summary>
    static void Turn(AppProcess app, int eighths)
    {
        for (int i = 0; i < eighths; i++) app.Drag(160, 560, 260, 0, steps: 13);
        Thread.Sleep(1000);
    }

    [Fact]
    public void A_name_typed_as_a_text_decal_on_the_Mannequins_back_is_saved_and_reopened()
    {
        using var app = AppProcess.Start();
        app.WaitForWindow();
        app.MoveTo(640, 360);
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) == 1), app.ReadLog());
        Thread.Sleep(1000);
        Turn(app, 4);
        app.Click(EditorUi.SaturationValue(0.97f, 0.97f));

        app.Click(EditorUi.TextTile);
        Thread.Sleep(300);
        app.Type("ROBIN 7");
        app.Click(EditorUi.TextBold);
        app.Click(EditorUi.TextPlace);
        Assert.True(app.WaitForLog("Text decal made: 7 characters"), app.ReadLog());
        app.Click(Back);
        Thread.Sleep(500);
        int stamped;
        using (var shot = app.WindowShot("text-decal-on-back"))
            stamped = EditorUi.CountPixels(shot, View, Red);
        Assert.True(stamped > 400, $"{stamped} red pixels: no text where the back was touched");

        // Saved (the live decal is baked into the picture), and the texture holds the red name.
        app.Click(EditorUi.Save);
        var record = app.SavedRecord("*.json", 30);
        Assert.True(record != null, app.ReadLog());
        var folder = record![..^".json".Length];
        Assert.True(app.WaitForLog(_ => Directory.Exists(folder + "/gltf") && Directory.GetFiles(folder + "/gltf", "*.gltf").Length == 1), app.ReadLog());
        Thread.Sleep(1000);
        Assert.True(EditorUi.SavedPictureHas(Directory.GetFiles(folder + "/gltf", "*.gltf").Single(), Red, 500), "no saved picture holds the red name");

        // Reopened from the library, the name shows as the view goes round (how far a drag turns
        // it depends on the frame rate, so the view is turned an eighth at a time).
        int before = EditorUi.CountShown(app.ReadLog());
        app.Click(EditorUi.Library);
        Thread.Sleep(800);
        app.Click(EditorUi.LibraryEntry(1));
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) > before), app.ReadLog());
        Assert.StartsWith(folder + "/gltf/", EditorUi.LastShown(app.ReadLog()).Groups["file"].Value);
        Thread.Sleep(1000);
        int shown = 0;
        for (int i = 0; i < 10 && shown <= stamped / 3; i++)
        {
            Turn(app, 1);
            using var shot = app.WindowShot("text-decal-reopened");
            shown = EditorUi.CountPixels(shot, View, Red);
        }
        Assert.True(shown > stamped / 3, $"{shown} red pixels on the reopened model at best, {stamped} when stamped");
        Assert.DoesNotContain(app.ReadLog().Split('\n'), l => l.Contains("[Exception]") || l.Contains("[Error]"));
    }
}
