using SkiaSharp;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// Editing in the real window: undoing a stamp, its move and its commit with Ctrl+Z and bringing
/// them back with Ctrl+Y; the window made as small as it may get and very wide.
/// </summary>
public sealed class EditingRoadTests
{
    static bool Red(SKColor c) => c.Red > 150 && c.Green < 90 && c.Blue < 90;

    static int RedNear(SKBitmap shot, (int x, int y) p, int r) =>
        EditorUi.CountPixels(shot, new SKRectI(p.x - r, p.y - r, p.x + r, p.y + r), Red);

    /// <summary>The 3D view of the 1280 × 720 window (right of the rail, left of the side panels, under the top bar, above the hint).</summary>
    static readonly SKRectI View = new(100, 60, 980, 680);

    /// <summary>Pixels of the area where any channel differs by more than 48 (software rendering rounds a little differently now and then).</summary>
    static int Differing(SKBitmap a, SKBitmap b, SKRectI area)
    {
        int n = 0;
        for (int y = area.Top; y < area.Bottom; y++)
            for (int x = area.Left; x < area.Right; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) > 48 || Math.Abs(p.Green - q.Green) > 48 || Math.Abs(p.Blue - q.Blue) > 48) n++;
            }
        return n;
    }

    static AppProcess OpenGreenman((int, int)? screen = null)
    {
        var greenman = SharedModels.Require("greenman.glb");
        var app = AppProcess.Start(Array.Empty<string>(), null, null, screen);
        app.OpenCopyFromDocuments(greenman);
        Thread.Sleep(500);
        return app;
    }

    /// <summary>The pointer where it changes nothing that is seen: over the empty 3D view, away from controls and tooltips.</summary>
    static void Rest(AppProcess app)
    {
        app.MoveTo(180, 640);
        Thread.Sleep(700);
    }

    [Fact]
    public void Three_undos_take_back_a_stamp_its_move_and_its_commit_and_redos_bring_them_back()
    {
        using var app = OpenGreenman();
        app.Click(EditorUi.SaturationValue(0.97f, 0.97f));
        app.Click(EditorUi.Decal(1, 0));
        Rest(app);
        using var before = app.WindowShot("undo-before");

        (int x, int y) chest = (640, 380);
        app.Click(chest);
        Thread.Sleep(300);
        app.Drag(chest.x, chest.y, 50, 30);
        (int x, int y) moved = (chest.x + 50, chest.y + 30);
        app.Click(EditorUi.Decal(2, 3));
        Rest(app);
        using var committed = app.WindowShot("undo-committed");
        Assert.True(RedNear(committed, moved, 40) > 2000, "the committed decal is not on the model");
        Assert.True(Differing(before, committed, View) > 2000, "stamping changed nothing in the view");

        for (int i = 0; i < 3; i++) app.Key("ctrl+z");
        Rest(app);
        using var undone = app.WindowShot("undo-undone");
        int differ = Differing(before, undone, View);
        Assert.True(differ < View.Width * View.Height / 200, $"{differ} pixels of the 3D view differ from before the stamp; see {AppProcess.ShotsFolder}/undo-undone.png");
        Assert.Equal(0, RedNear(undone, moved, 60));

        app.Key("ctrl+y");
        Rest(app);
        using (var stamped = app.WindowShot("undo-redone-stamp"))
            Assert.True(RedNear(stamped, chest, 40) > 1000, "one redo did not bring the stamp back where it was placed");
        app.Key("ctrl+y");
        app.Key("ctrl+shift+z");
        Rest(app);
        using var redone = app.WindowShot("undo-redone");
        differ = Differing(committed, redone, View);
        Assert.True(differ < View.Width * View.Height / 200, $"{differ} pixels of the 3D view differ from after the commit; see {AppProcess.ShotsFolder}/undo-redone.png");
        Assert.DoesNotContain(app.ReadLog().Split('\n'), l => l.Contains("[Exception]") || l.Contains("[Error]"));
    }

    [Fact]
    public void The_window_kept_to_its_least_size_and_made_very_wide_keeps_everything_in_place()
    {
        using var app = OpenGreenman((2600, 1120));
        var window = app.Window.ToString();
        // Smaller than the least size: the window goes back to 1024 x 600.
        app.Xdo("windowsize", window, "800", "500");
        Assert.True(app.WaitForLog("window size: 1024x600", TimeSpan.FromSeconds(10)), app.ReadLog());
        Assert.Contains("Geometry: 1024x600", app.Xdo("getwindowgeometry", window));
        foreach (var (w, h) in new[] { (1024, 600), (2560, 1080) })
        {
            app.Xdo("windowmove", window, "0", "0");
            app.Xdo("windowsize", window, w.ToString(), h.ToString());
            Assert.True(app.WaitForLog($"window size: {w}x{h}", TimeSpan.FromSeconds(10)), app.ReadLog());
            app.MoveTo(w / 2, h - 20);
            Thread.Sleep(1500);
            using var shot = app.WindowShot($"window-{w}x{h}", w, h);
            // The model is fitted into the 3D view: it is seen there, and not under the side panels.
            float k = MathF.Max(h / 1080f, MathF.Min(0.65f, MathF.Min(w / 1100f, h / 820f)));
            int railRight = (int)(120 * k), panelsLeft = (int)(w - 436 * k), barBottom = (int)(76 * k);
            var view = new SKRectI(railRight + 4, barBottom + 4, panelsLeft - 4, h - (int)(48 * k) - 4);
            Assert.True(EditorUi.ModelPixels(shot, view) > view.Width * view.Height / 50, $"no model in the 3D view at {w}x{h}");
            // The colour panel keeps its width at the right edge: its swatch is the light grey of the first colour.
            var swatch = shot.GetPixel(panelsLeft + (int)(60 * k), barBottom + (int)(98 * k));
            Assert.True(swatch.Red > 200 && swatch.Green > 200 && swatch.Blue > 200, $"no swatch where the colour panel should be at {w}x{h}: {swatch}");
        }
    }
}
