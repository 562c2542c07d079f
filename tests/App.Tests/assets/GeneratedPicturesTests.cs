/*
 * Decodes the picture files found under the app's base directory and judges them by size, pixel
 * coverage and colour. Load opens a file, Coverage counts its clear, edge and solid pixels, and
 * AssertTintable checks that the visible part is neutral and bright enough to take a tint. One
 * test walks a fixed list of icon names in two sizes, the other takes whatever PNG files the decal
 * folder holds.
 */
using SkiaSharp;
using Xunit;

namespace Stampwell.App.Tests.assets;

/// <summary>The generated icons and decal pictures as the app ships them (copied next to the app).</summary>
public class GeneratedPicturesTests
{
    static string Assets(string kind) => Path.Combine(AppContext.BaseDirectory, "assets", kind);

    static readonly string[] Icons =
    {
        "move", "rotate", "scale", "pose", "save", "save-as", "load", "new", "share", "bug", "gift",
        "ortho", "perspective", "background", "back-to-game", "library", "close", "ok", "folder", "file",
        "up", "home", "documents", "desktop", "pictures", "drive", "palette", "decal", "sparkle",
        "undo", "redo", "keys", "eyedropper",
    };

    static SKBitmap Load(string path)
    {
        Assert.True(File.Exists(path), path + " is missing");
        // Decode returns null for data it cannot read, so a damaged file fails here with its path
        // and not later on a null bitmap.
        return SKBitmap.Decode(path) ?? throw new InvalidDataException(path);
    }

    /// <summary>Counts of transparent, partly covered (edge) and fully covered pixels.</summary>
    static (int clear, int edge, int solid) Coverage(SKBitmap b)
    {
        int clear = 0, edge = 0, solid = 0;
        for (int y = 0; y < b.Height; y++)
            for (int x = 0; x < b.Width; x++)
            {
                byte a = b.GetPixel(x, y).Alpha;
                if (a == 0) clear++; else if (a == 255) solid++; else edge++;
            }
        return (clear, edge, solid);
    }

    /// <summary>
    /// Samples one pixel in nine, and skips those under half covered. The channels may differ by 2
    /// from neighbour to neighbour, so (200, 201, 203) passes, while (170, 170, 170) is too dark.
    /// </summary>
    static void AssertTintable(SKBitmap b, string name)
    {
        for (int y = 0; y < b.Height; y += 3)
            for (int x = 0; x < b.Width; x += 3)
            {
                var c = b.GetPixel(x, y);
                if (c.Alpha < 128) continue;
                Assert.True(Math.Abs(c.Red - c.Green) <= 2 && Math.Abs(c.Green - c.Blue) <= 2 && c.Red >= 180,
                    $"{name}: pixel ({x}, {y}) is {c}, not white or light grey");
            }
    }

    [Fact]
    public void Every_icon_is_white_line_art_on_transparent_at_both_sizes()
    {
        foreach (var name in Icons)
            foreach (var (file, size) in new[] { (name + ".png", 64), (name + "@2x.png", 128) })
            {
                using var b = Load(Path.Combine(Assets("icons"), file));
                Assert.Equal((size, size), (b.Width, b.Height));
                var (clear, edge, solid) = Coverage(b);
                // Integer division: a 64 pixel icon needs more than 1365 clear pixels of its 4096.
                Assert.True(clear > size * size / 3, $"{file}: background not transparent");
                Assert.True(solid > 0 && edge > 0, $"{file}: no anti-aliased lines");
                Assert.Equal(0, b.GetPixel(0, 0).Alpha);
                AssertTintable(b, file);
            }
    }

    [Fact]
    public void Decals_are_tintable_pictures_and_the_eraser_is_named_DELETE()
    {
        var files = Directory.GetFiles(Assets("decals"), "*.png");
        var names = files.Select(Path.GetFileNameWithoutExtension).ToHashSet();
        Assert.Contains("DELETE", names);
        // DELETE is in the set, as asserted above, so taking one off counts the paintable decals;
        // the folder needs at least 17 names.
        Assert.True(names.Count - 1 >= 16, $"only {names.Count - 1} decal pictures");
        foreach (var f in files)
        {
            using var b = Load(f);
            var name = Path.GetFileNameWithoutExtension(f);
            Assert.Equal((256, 256), (b.Width, b.Height));
            var (clear, edge, solid) = Coverage(b);
            Assert.True(clear > 0 && solid > 0 && edge > 0, $"{name}: expected transparent, covered and anti-aliased edge pixels");
            // The eraser is red and would fail the grey test; its colour is checked after the
            // loop.
            if (name != "DELETE") AssertTintable(b, name);
        }
        using var eraser = Load(Path.Combine(Assets("decals"), "DELETE.png"));
        var mid = eraser.GetPixel(128, 60); // on the red disc, off the cross
        Assert.True(mid.Red > 180 && mid.Green < 100 && mid.Blue < 100, $"DELETE is not red: {mid}");
    }
}
