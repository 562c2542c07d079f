using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// Where the editor screen's controls sit in a 1280 × 720 window (the interface is laid out on a
/// 1920 × 1080 canvas scaled by two thirds), and the steps a person takes with them.
/// </summary>
public static class EditorUi
{
    /// <summary>A point of the 1920 × 1080 layout (from the top-left) in window pixels.</summary>
    public static (int x, int y) At(float x, float y) => ((int)MathF.Round(x * 2 / 3f), (int)MathF.Round(y * 2 / 3f));

    public static readonly (int x, int y) Library = At(278, 38), Open = At(418, 38), Save = At(546, 38);
    /// <summary>The Rewards button of the top bar.</summary>
    public static readonly (int x, int y) Rewards = At(1493, 38);
    /// <summary>The first entry of the library window and the next ones (a grid of five per row).</summary>
    public static (int x, int y) LibraryEntry(int i) => At(472 + (i % 5) * 222, 332 + (i / 5) * 262);
    /// <summary>A cell of the decal panel's grid (four per row), counted from its first cell.</summary>
    public static (int x, int y) Cell(int i) => At(1544 + (i % 4) * 96, 648 + (i / 4) * 96);
    /// <summary>The cell of a packaged decal: where the packaged decals would be in rows of four, after the "Text" tile.</summary>
    public static (int x, int y) Decal(int column, int row) => Cell(row * 4 + column + 1);
    /// <summary>The "Text" tile, the grid's first cell, and the controls of the sheet it opens (to the left of the decal panel).</summary>
    public static readonly (int x, int y) TextTile = Cell(0);
    public static readonly (int x, int y) TextField = At(1256, 616), TextBold = At(1077, 716), TextOutlineMore = At(1263, 761), TextPlace = At(1256, 804);
    /// <summary>A point of the saturation/value square: (0, 0) grey-black corner, (1, 1) the pure hue.</summary>
    public static (int x, int y) SaturationValue(float s, float v) => At(1504 + s * 300, 508 - v * 300);
    public static (int x, int y) Tool(int i) => At(16 + 52, 92 + 12 + i * 104 + 48);
    /// <summary>A tool's tile on a rail gone compact (tiles 60 high) for want of room: a model with bones and clips, with a decal chosen.</summary>
    public static (int x, int y) CompactTool(int i) => At(16 + 52, 92 + 12 + i * 68 + 30);

    /// <summary>The heights of the rail's entries in full form: a tile with its label, and a button.</summary>
    public const float RailTile = 96, RailButton = 64;

    /// <summary>
    /// The middle of a rail entry <paramref name="height"/> high that stands below shown entries of
    /// the heights given: the rail starts below the top bar (76) and the gap (16), and stacks its
    /// entries from its padding (10) down with 8 between them, in one column 104 wide.
    /// </summary>
    public static (int x, int y) RailEntry(float height, params float[] above) =>
        At(16 + 104 / 2f, 76 + 16 + 10 + above.Sum(h => h + 8) + height / 2);

    // The file dialog
    static (int x, int y) QuickLink(int i) => At(284 + 8 + 106, 190 + 19 + i * 44);
    static (int x, int y) Row(int i) => At(900, 258 + i * 42);

    /// <summary>The log line the editor writes when it shows another model.</summary>
    public static readonly Regex Shown = new(@"Model shown: (?<name>.+) from (?<file>.+), turned \((?<x>-?\d+), (?<y>-?\d+), (?<z>-?\d+)\)");

    public static int CountShown(string log) => Shown.Matches(log).Count;

    public static Match LastShown(string log)
    {
        var all = Shown.Matches(log);
        return all.Count > 0 ? all[^1] : Match.Empty;
    }

    public static void Click(this AppProcess app, (int x, int y) p) => app.Click(p.x, p.y);

    /// <summary>
    /// Once the first model shows, copies <paramref name="source"/> into the private Documents folder
    /// and opens it from there through the load dialog.
    /// </summary>
    public static void OpenCopyFromDocuments(this AppProcess app, string source)
    {
        var name = Path.GetFileName(source);
        Directory.CreateDirectory(app.DocumentsFolder);
        File.Copy(source, Path.Combine(app.DocumentsFolder, name));
        app.WaitForWindow();
        app.MoveTo(640, 360);
        Assert.True(app.WaitForLog(l => CountShown(l) == 1), app.ReadLog());
        Thread.Sleep(1000);
        Assert.True(app.OpenFromDocuments(name).Success, app.ReadLog());
    }

    /// <summary>
    /// Opens a file of the sandbox's Documents folder through the Open dialog: the Documents quick
    /// link, a click on its row (folders first, then files by name), Enter. Waits for the next
    /// model to be shown and returns that log line (an empty match when none came).
    /// </summary>
    public static Match OpenFromDocuments(this AppProcess app, string fileName, TimeSpan? timeout = null)
    {
        var docs = new DirectoryInfo(app.DocumentsFolder);
        var rows = docs.EnumerateDirectories().Where(d => !d.Name.StartsWith('.')).OrderBy(d => d.Name, StringComparer.OrdinalIgnoreCase).Select(d => d.Name)
            .Concat(docs.EnumerateFiles().Where(f => !f.Name.StartsWith('.')).OrderBy(f => f.Name, StringComparer.OrdinalIgnoreCase).Select(f => f.Name))
            .ToList();
        int row = rows.IndexOf(fileName);
        if (row < 0) throw new ArgumentException($"{fileName} is not in {docs.FullName}");
        int before = CountShown(app.ReadLog());
        app.Click(Open);
        Thread.Sleep(700);
        // Home, then Documents (the sandbox has no Desktop folder).
        app.Click(QuickLink(1));
        Thread.Sleep(300);
        app.Click(Row(row));
        app.Key("Return");
        app.WaitForLog(l => CountShown(l) > before, timeout ?? TimeSpan.FromSeconds(30));
        var log = app.ReadLog();
        return CountShown(log) > before ? LastShown(log) : Match.Empty;
    }

    /// <summary>The record a save writes into the library (its name matching the pattern), once it is there; null when none came in the time.</summary>
    public static string? SavedRecord(this AppProcess app, string pattern, int seconds = 20)
    {
        string? record = null;
        for (var until = DateTime.UtcNow.AddSeconds(seconds); DateTime.UtcNow < until && record == null; Thread.Sleep(100))
            record = Directory.GetFiles(app.LibraryFolder, pattern).FirstOrDefault();
        return record;
    }

    /// <summary>Whether one of the pictures of a saved glTF file has more than <paramref name="least"/> pixels whose colour passes the test.</summary>
    public static bool SavedPictureHas(string gltf, Func<SKColor, bool> test, int least)
    {
        var saved = GltfFile.Read(gltf);
        return Enumerable.Range(0, saved.List("images").Count).Any(i =>
        {
            using var tex = SKBitmap.Decode(saved.Image(i));
            return CountPixels(tex, new SKRectI(0, 0, tex.Width, tex.Height), test) > least;
        });
    }

    /// <summary>The window's top-left corner on the screen.</summary>
    public static (int x, int y) WindowOrigin(this AppProcess app)
    {
        var g = app.Xdo("getwindowgeometry", app.Window.ToString());
        var m = Regex.Match(g, @"Position: (\d+),(\d+)");
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    /// <summary>A screenshot cut to the window (1280 × 720, or the size given), written beside the full one.</summary>
    public static SKBitmap WindowShot(this AppProcess app, string name, int width = 1280, int height = 720)
    {
        var path = app.Screenshot(name);
        var (ox, oy) = app.WindowOrigin();
        using var full = SKBitmap.Decode(path);
        var cut = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        full.ExtractSubset(cut, new SKRectI(ox, oy, ox + width, oy + height));
        var copy = cut.Copy();
        cut.Dispose();
        return copy;
    }

    /// <summary>Pixels of the 3D view that are brighter or more colourful than the dark backdrop.</summary>
    public static int ModelPixels(SKBitmap shot) => ModelPixels(shot, new SKRectI(100, 90, 980, 680));

    /// <summary>Pixels of an area that are brighter or more colourful than the dark backdrop.</summary>
    public static int ModelPixels(SKBitmap shot, SKRectI area) =>
        CountPixels(shot, area, c =>
            Math.Max(c.Red, Math.Max(c.Green, c.Blue)) > 110 || Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue)) > 40);

    /// <summary>Pixels within a window rectangle whose colour passes the test.</summary>
    public static int CountPixels(SKBitmap bmp, SKRectI area, Func<SKColor, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, area.Top); y < Math.Min(bmp.Height, area.Bottom); y++)
            for (int x = Math.Max(0, area.Left); x < Math.Min(bmp.Width, area.Right); x++)
                if (test(bmp.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>A strong red, as painted in the picker's red and seen through the lighting.</summary>
    public static bool Red(SKColor c) => c.Red > 150 && c.Green < 90 && c.Blue < 90;

    /// <summary>Pixels of the square of half-side <paramref name="r"/> around a window point whose colour passes the test.</summary>
    public static int CountNear(SKBitmap shot, (int x, int y) p, int r, Func<SKColor, bool> test) =>
        CountPixels(shot, new SKRectI(p.x - r, p.y - r, p.x + r, p.y + r), test);
}
