using SkiaSharp;

namespace Stampwell.Tools.IconGen;

/// <summary>
/// Writes the app's icons into src/App/assets/icons: white line art on a transparent background,
/// NAME.png at 64 × 64 and NAME@2x.png at 128 × 128; and the app's own icon for the desktop,
/// stampwell.png at 256 × 256, into src/App/assets/app. Usage: IconGen [icon folder [app icon folder]].
/// "IconGen --hicolor FOLDER" writes only the app icon, at the usual sizes of an icon theme, into
/// FOLDER/NxN/apps (the package's hicolor theme).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--hicolor")
        {
            AppIcon.WriteTheme(Path.GetFullPath(args[1]));
            Console.WriteLine($"the app icon written at {string.Join(", ", AppIcon.ThemeSizes)} pixels to {args[1]}");
            return 0;
        }
        var assets = Path.Combine(TestRepository.Root, "src", "App", "assets");
        var outDir = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(assets, "icons");
        var appDir = args.Length > 1 ? Path.GetFullPath(args[1]) : Path.Combine(assets, "app");
        Directory.CreateDirectory(outDir);
        foreach (var (name, draw) in IconSet.All)
        {
            Write(Path.Combine(outDir, name + ".png"), 64, draw);
            Write(Path.Combine(outDir, name + "@2x.png"), 128, draw);
        }
        Console.WriteLine($"{IconSet.All.Count} icons written to {outDir}");
        Directory.CreateDirectory(appDir);
        AppIcon.Write(Path.Combine(appDir, AppIcon.FileName));
        Console.WriteLine($"the app icon written to {appDir}");
        return 0;
    }

    static void Write(string path, int size, Action<Pen> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var pen = new Pen(canvas, size);
            draw(pen);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = System.IO.File.Create(path);
        data.SaveTo(file);
    }
}
