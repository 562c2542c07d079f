using System.Diagnostics;
using SkiaSharp;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// The user's own picture as a decal, as a person brings it: a PNG logo with transparency dropped
/// on the window from outside, stamped on the Mannequin's chest in its own colours, committed,
/// saved and reopened from the library; then a picture pasted from the clipboard with Ctrl+V.
/// </summary>
public sealed class PictureDecalRoadTests
{
    // The tabs of the decal panel's title row.
    static readonly (int x, int y) StampwellTab = EditorUi.At(1686, 572), MineTab = EditorUi.At(1796, 572);

    // The picker's swatch of the colour chosen.
    static readonly (int x, int y) Swatch = EditorUi.At(1564, 174);

    static (int x, int y) HueBar(float up) => EditorUi.At(1504 + 340, 508 - up * 300);

    static bool Red(SKColor c) => c.Red > 150 && c.Green < 90 && c.Blue < 90;
    static bool Blue(SKColor c) => c.Blue > 150 && c.Red < 90 && c.Green < 120;

    [Fact]
    public void A_dropped_logo_is_stamped_in_its_colours_saved_and_reopened_and_a_pasted_picture_is_added()
    {
        using var app = AppProcess.Start();
        app.WaitForWindow();
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) == 1), app.ReadLog());
        // The screen's fade-in from black takes every press until it is done: the decal panel's first tile shows at full brightness then.
        var first = EditorUi.Decal(0, 0);
        Assert.True(WaitForShot(app, "picdecal-start", s => Near(s, first, 20, c => Math.Min(c.Red, Math.Min(c.Green, c.Blue)) >= 215) > 20), "the screen did not fade in");
        var logo = Path.Combine(app.Folder, "clan logo.png");
        File.WriteAllBytes(logo, Logo(400, 300));

        // Dropped in the middle of the window: it is kept, shown under "Mine" and chosen.
        var (ox, oy) = app.WindowOrigin();
        X11Drop.Files(app.DisplayName, app.Window, ox + 640, oy + 360, new[] { logo });
        Assert.True(app.WaitForLog("decal imported: clan logo (PNG, 400 x 300, coloured, transparent)"), app.ReadLog());
        Assert.True(File.Exists(Path.Combine(app.LibraryFolder, "decals", "clan logo.png")));
        app.WindowShot("picdecal-dropped").Dispose();

        // A green in the picker (the hue bar a third of the way up): the logo keeps its own red and blue all the same.
        app.Click(EditorUi.SaturationValue(0.9f, 0.9f));
        ClickUntil(app, HueBar(1 / 3f), "picdecal-green", s => Near(s, Swatch, 10, c => c.Green > 150 && c.Red < 100) > 50);
        (int x, int y) chest = (545, 262);
        ClickUntil(app, chest, "picdecal-stamped", s => Near(s, chest, 90, Red) > 300 && Near(s, chest, 90, Blue) > 100);

        // Choosing one of Stampwell's decals commits it; saved and reopened, the chest still shows it.
        var star = EditorUi.Decal(2, 3);
        ClickUntil(app, StampwellTab, "picdecal-ours", s => Near(s, star, 20, c => Math.Min(c.Red, Math.Min(c.Green, c.Blue)) >= 215) > 20);
        ClickUntil(app, star, "picdecal-star", s => Near(s, star, 32, c => c.Blue > 200 && c.Red < 130) > 40);
        int before = EditorUi.CountShown(app.ReadLog());
        ClickUntil(app, EditorUi.Save, "picdecal-saved", _ => app.ReadLog().Contains("quick save to"));
        Assert.True(WaitFor(() => Directory.GetFiles(app.LibraryFolder, "Mannequin*.json").Length > 0), app.ReadLog());
        // The saved model's picture holds the logo's red and blue.
        var record = Directory.GetFiles(app.LibraryFolder, "Mannequin*.json").Single();
        Assert.True(WaitFor(() => Directory.Exists(record[..^".json".Length] + "/gltf")), app.ReadLog());
        var saved = GltfFile.Read(Directory.GetFiles(record[..^".json".Length] + "/gltf", "*.gltf").Single());
        Assert.Contains(Enumerable.Range(0, saved.List("images").Count), i =>
        {
            using var tex = SKBitmap.Decode(saved.Image(i));
            var all = new SKRectI(0, 0, tex.Width, tex.Height);
            return EditorUi.CountPixels(tex, all, Red) > 200 && EditorUi.CountPixels(tex, all, Blue) > 50;
        });
        ClickUntil(app, EditorUi.Library, "picdecal-library", s => EditorUi.ModelPixels(s, new SKRectI(300, 180, 1000, 560)) > 0);
        ClickUntil(app, EditorUi.LibraryEntry(1), "picdecal-opening", _ => EditorUi.CountShown(app.ReadLog()) > before);
        Assert.True(WaitForShot(app, "picdecal-reopened", s => Near(s, chest, 120, Red) > 300 && Near(s, chest, 120, Blue) > 100),
            "the reopened model does not show the logo");

        // A picture on the clipboard, pasted with Ctrl+V, is the next decal of the user's.
        PutOnClipboard(app.DisplayName, Logo(64, 64));
        for (int i = 0; i < 3 && !app.ReadLog().Contains("decal imported: Pasted"); i++)
        {
            app.Key("ctrl+v");
            app.WaitForLog("decal imported: Pasted", TimeSpan.FromSeconds(10));
        }
        Assert.True(app.WaitForLog("decal imported: Pasted (PNG, 64 x 64"), app.ReadLog());
        app.Click(MineTab);
        app.WindowShot("picdecal-mine").Dispose();
        Assert.DoesNotContain(app.ReadLog().Split('\n'), l => l.Contains("[Exception]") || l.Contains("[Error]"));
    }

    /// <summary>A red disc with a blue bar across it on a clear background.</summary>
    static byte[] Logo(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var red = new SKPaint { Color = new SKColor(224, 32, 24), IsAntialias = true };
            using var blue = new SKPaint { Color = new SKColor(24, 64, 230), IsAntialias = true };
            canvas.DrawCircle(width / 2f, height / 2f, Math.Min(width, height) * 0.45f, red);
            canvas.DrawRect(width * 0.25f, height * 0.4f, width * 0.5f, height * 0.2f, blue);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    static void PutOnClipboard(string display, byte[] png)
    {
        var psi = new ProcessStartInfo("xclip") { UseShellExecute = false, RedirectStandardInput = true };
        foreach (var a in new[] { "-selection", "clipboard", "-t", "image/png", "-i" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        p.StandardInput.BaseStream.Write(png);
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(20_000) && p.ExitCode == 0, "xclip did not take the picture");
    }

    static int Near(SKBitmap shot, (int x, int y) p, int r, Func<SKColor, bool> test) =>
        EditorUi.CountPixels(shot, new SKRectI(p.x - r, p.y - r, p.x + r, p.y + r), test);

    static bool WaitFor(Func<bool> holds, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (holds()) return true;
            Thread.Sleep(200);
        }
        return holds();
    }

    /// <summary>
    /// Clicks until what the click does shows: a loaded machine draws a frame so slowly that a
    /// press and its release can both fall between two frames, and the window sees neither.
    /// </summary>
    static void ClickUntil(AppProcess app, (int x, int y) at, string name, Func<SKBitmap, bool> done)
    {
        for (int i = 0; i < 3; i++)
        {
            app.Click(at);
            if (WaitForShot(app, name, done, 10)) return;
        }
        Assert.Fail($"the click at {at} did not take (see {name}.png): {app.ReadLog()}");
    }

    /// <summary>Takes window shots until one passes (the last is kept under the name).</summary>
    static bool WaitForShot(AppProcess app, string name, Func<SKBitmap, bool> holds, int seconds = 30) => WaitFor(() =>
    {
        using var shot = app.WindowShot(name);
        return holds(shot);
    }, seconds);
}
