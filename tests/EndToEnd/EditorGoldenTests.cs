using SkiaSharp;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// The editor screen of a first run at 1280 × 720 against a stored picture. A missing picture fails
/// and leaves the shot beside it as a candidate; STAMPWELL_UPDATE_GOLDEN=1 rewrites it (see <see cref="GoldenPicture"/>).
/// </summary>
public sealed class EditorGoldenTests
{
    const string GoldenName = "editor-1280x720.png";

    [Fact]
    public void The_editor_screen_of_a_first_run_looks_as_stored()
    {
        using var app = AppProcess.Start();
        app.WaitForWindow();
        // Over the empty view beside the model: no tooltip, no hover.
        app.MoveTo(250, 600);
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) == 1), app.ReadLog());
        // The fade-in takes a second; the first frames of the model settle after it.
        Thread.Sleep(3000);
        using var shot = app.WindowShot("editor-first-run");

        var golden = Path.Combine(TestRepository.Root, "tests", "EndToEnd", "Golden", GoldenName);
        GoldenPicture.RequireGolden(golden, file =>
        {
            using var data = shot.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(file, data.ToArray());
        });

        using var expected = SKBitmap.Decode(golden);
        Assert.Equal((expected.Width, expected.Height), (shot.Width, shot.Height));
        // Software rendering may round a little differently from run to run: a pixel differs when a
        // channel is off by more than 48, and up to 0.5 % of the pixels may differ.
        int differing = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                var a = shot.GetPixel(x, y);
                var b = expected.GetPixel(x, y);
                if (Math.Abs(a.Red - b.Red) > 48 || Math.Abs(a.Green - b.Green) > 48 || Math.Abs(a.Blue - b.Blue) > 48) differing++;
            }
        double share = differing / (double)(shot.Width * shot.Height);
        Assert.True(share < 0.005, $"{share:P2} of the pixels differ from {golden}; see {AppProcess.ShotsFolder}/editor-first-run.png");
    }
}
