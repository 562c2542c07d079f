using SkiaSharp;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// The app started in a German, a Japanese and an Arabic desktop, against a translation service on
/// 127.0.0.1, shows the editor in that language: every text was asked for, none failed, and the
/// top bar's labels are drawn differently in each language and from the English editor; the Arabic
/// editor is mirrored, its title on the right and its tool rail on the right.
/// </summary>
public sealed class TranslationRoadTests
{
    const string Hint = "Drag on the model to place the decal · drag beside it to orbit · wheel to zoom · right-drag to pan · O: orthographic";

    [Fact]
    public void The_editor_comes_up_in_the_desktops_language()
    {
        using var german = Run("de_DE.UTF-8", "de");
        using var japanese = Run("ja_JP.UTF-8", "ja");
        using var arabic = Run("ar_EG.UTF-8", "ar");

        // The labels of the top bar (Library to Free models) and the hint line.
        var topBar = new SKRectI(140, 8, 980, 44);
        var hint = new SKRectI(100, 690, 760, 714);
        Assert.True(Differing(german, japanese, topBar) > 400, "the German and Japanese top bars look alike");
        Assert.True(Differing(german, japanese, hint) > 400, "the German and Japanese hint lines look alike");
        var golden = Path.Combine(TestRepository.Root, "tests", "EndToEnd", "Golden", "editor-1280x720.png");
        if (File.Exists(golden))
        {
            using var english = SKBitmap.Decode(golden);
            Assert.True(Differing(german, english, topBar) > 400, "the German top bar looks like the English one");
            Assert.True(Differing(japanese, english, topBar) > 400, "the Japanese top bar looks like the English one");
            // Mirrored: where the English title and rail are, the Arabic editor has none, and the other way round.
            var title = new SKRectI(12, 10, 120, 40);
            var mirroredTitle = new SKRectI(1280 - 120, 10, 1280 - 12, 40);
            var rail = new SKRectI(16, 70, 74, 400);
            var mirroredRail = new SKRectI(1280 - 74, 70, 1280 - 16, 400);
            Assert.True(Bright(english, title) > 150 && Bright(arabic, title) < 20, "the Arabic title is not moved from the left");
            Assert.True(Bright(arabic, mirroredTitle) > 150, "the Arabic title is not on the right");
            Assert.True(Differing(arabic, english, rail) > 400 && Differing(arabic, english, mirroredRail) > 400, "the Arabic tool rail is not on the right");
        }
    }

    /// <summary>How many pixels of an area are near white (the title's letters).</summary>
    static int Bright(SKBitmap a, SKRectI area)
    {
        int n = 0;
        for (int y = area.Top; y < area.Bottom; y++)
            for (int x = area.Left; x < area.Right; x++)
            {
                var p = a.GetPixel(x, y);
                if (p.Red > 200 && p.Green > 200 && p.Blue > 200) n++;
            }
        return n;
    }

    /// <summary>Starts the app in a locale, waits until the editor's texts are all translated and takes a shot.</summary>
    static SKBitmap Run(string locale, string code)
    {
        using var server = new TranslationServer();
        var env = new Dictionary<string, string>
        {
            ["LANG"] = locale,
            ["LC_ALL"] = "",
            ["LC_MESSAGES"] = "",
            ["STAMPWELL_LANGUAGE"] = "",
            ["STAMPWELL_TRANSLATION_HOST"] = server.Host,
        };
        using var app = AppProcess.Start(Array.Empty<string>(), env);
        app.WaitForWindow();
        app.MoveTo(250, 600);
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) == 1), app.ReadLog());
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!server.Asked.Contains(Hint) && DateTime.UtcNow < until) Thread.Sleep(100);
        Assert.Contains(Hint, server.Asked);
        // The last answer is put on its label, the fade-in is over and the frame is drawn.
        Thread.Sleep(3000);
        var shot = app.WindowShot("editor-translated-" + code);

        var log = app.ReadLog();
        Assert.Contains($"({code})", log);
        Assert.DoesNotContain("Translate error", log);
        Assert.All(server.Requests, r => Assert.Equal((code, "en", "gtx", "t"), (r.tl, r.sl, r.client, r.dt)));
        foreach (var text in new[] { "Library", "Open…", "Save", "Save as…", "Clear", "Colour", "Decals", "Move", "Pose" })
            Assert.Contains(text, server.Asked);
        Assert.DoesNotContain("Stampwell", server.Asked);
        return shot;
    }

    static int Differing(SKBitmap a, SKBitmap b, SKRectI area)
    {
        int n = 0;
        for (int y = area.Top; y < area.Bottom; y++)
            for (int x = area.Left; x < area.Right; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 90) n++;
            }
        return n;
    }
}
