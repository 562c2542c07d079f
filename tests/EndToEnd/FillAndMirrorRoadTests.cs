using SkiaSharp;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// Filling and mirrored painting as a person does it on the Mannequin: a red fill of a leg (key
/// G), the mirror on (key M), a star stamped on one arm showing on the other too once committed,
/// and the saved model's texture holding both.
/// </summary>
public sealed class FillAndMirrorRoadTests
{
    static bool Red(SKColor c) => c.Red > 150 && c.Green < 90 && c.Blue < 90;

    /// <summary>The colour's swatch at the top of the picker.</summary>
    static readonly (int x, int y) Swatch = EditorUi.At(1565, 172);

    static int RedNear(SKBitmap shot, (int x, int y) p, int r) =>
        EditorUi.CountPixels(shot, new SKRectI(p.x - r, p.y - r, p.x + r, p.y + r), Red);

    [Fact]
    public void A_filled_leg_and_a_mirrored_stamp_show_on_the_model_and_are_saved()
    {
        using var app = AppProcess.Start();
        app.WaitForWindow();
        app.MoveTo(640, 360);
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) > 0), app.ReadLog());
        // The Mannequin as the first start shows it: a leg, the arm on the left and its mirror image on the right.
        (int x, int y) leg = (525, 505), arm = (464, 280), otherArm = (635, 252);

        PickRed(app);
        app.Key("g");
        app.Click(leg);
        Assert.True(app.WaitForLog("Filled 1 of"), app.ReadLog());
        app.Key("m");
        Assert.True(app.WaitForLog("Mirrored painting on"), app.ReadLog());
        using (var filled = app.WindowShot("fill-leg"))
        {
            Assert.True(RedNear(filled, leg, 30) > 1500, "the leg is not filled");
            Assert.True(RedNear(filled, arm, 40) == 0 && RedNear(filled, otherArm, 40) == 0, "the fill reached the arms");
        }

        // The star, stamped on one arm and committed by choosing another decal.
        // (The window takes the clicks in turn, each held over several frames.)
        app.Click(EditorUi.Decal(2, 3));
        app.Click(arm);
        app.Click(EditorUi.Decal(1, 0));
        var until = DateTime.UtcNow.AddSeconds(20);
        bool both = false;
        while (!both && DateTime.UtcNow < until)
        {
            using var shot = app.WindowShot("mirror-stamp");
            both = RedNear(shot, arm, 30) > 100 && RedNear(shot, otherArm, 30) > 100;
            if (!both) Thread.Sleep(200);
        }
        Assert.True(both, "the stamp does not show on both arms");

        // Saved: the texture holds the filled leg and the two stars.
        int red = SavedRedTexels(app);
        Assert.True(red > 20000, $"the saved texture has only {red} red texels");
        Assert.DoesNotContain(app.ReadLog().Split('\n'), l => l.Contains("[Exception]") || l.Contains("[Error]"));
    }

    /// <summary>A strong red, clicked again until the colour's swatch shows it (the screen's fade-in takes the first clicks).</summary>
    static void PickRed(AppProcess app)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        bool picked = false;
        while (!picked && DateTime.UtcNow < until)
        {
            app.Click(EditorUi.SaturationValue(0.97f, 0.97f));
            using var shot = app.WindowShot("fill-colour");
            picked = RedNear(shot, Swatch, 8) > 100;
        }
        Assert.True(picked, "the colour picker did not take the red");
    }

    /// <summary>Saves into the library and counts the red texels of the saved model's texture.</summary>
    static int SavedRedTexels(AppProcess app)
    {
        app.Click(EditorUi.Save);
        string? record = null;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until && record == null)
        {
            record = Directory.GetFiles(app.LibraryFolder, "Mannequin*.json").FirstOrDefault();
            if (record == null) Thread.Sleep(100);
        }
        Assert.True(record != null, app.ReadLog());
        var folder = record![..^".json".Length] + "/gltf";
        GltfFile? saved = null;
        until = DateTime.UtcNow.AddSeconds(30);
        while (saved == null && DateTime.UtcNow < until)
        {
            try { saved = GltfFile.Read(Directory.GetFiles(folder, "*.gltf").Single()); }
            catch (Exception e) when (e is IOException or InvalidOperationException or DirectoryNotFoundException or System.Text.Json.JsonException) { Thread.Sleep(200); }
        }
        Assert.NotNull(saved);
        return Enumerable.Range(0, saved!.List("images").Count).Max(i =>
        {
            using var tex = SKBitmap.Decode(saved.Image(i));
            return EditorUi.CountPixels(tex, new SKRectI(0, 0, tex.Width, tex.Height), Red);
        });
    }
}
