using SkiaSharp;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>The real app opened on a file that the native importer (the bundled build) crashes on.</summary>
public sealed class HostileFileTests
{
    /// <summary>An OBJ whose material library sets a colour before it names a material.</summary>
    const string CrashingObj = "mtllib crash.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nusemtl m\nf 1 2 3\n";
    const string CrashingMtl = "Kd 1 0 0\n";

    /// <summary>The notice panel's colour (0.16, 0.18, 0.22) as the window shows it.</summary>
    static bool IsNoticePanel(SKColor c) => Math.Abs(c.Red - 41) < 6 && Math.Abs(c.Green - 46) < 6 && Math.Abs(c.Blue - 56) < 6;

    /// <summary>Light text pixels inside the notice panel.</summary>
    static bool IsText(SKColor c) => c.Red > 150 && c.Green > 150 && c.Blue > 150;

    [Fact]
    public void Opened_on_an_obj_that_crashes_the_importer_the_app_stays_up_and_says_that_the_file_cannot_be_read()
    {
        var folder = Directory.CreateTempSubdirectory("stampwell-crash-obj-").FullName;
        try
        {
            var obj = Path.Combine(folder, "crash.obj");
            File.WriteAllText(obj, CrashingObj);
            File.WriteAllText(Path.Combine(folder, "crash.mtl"), CrashingMtl);

            // the bundled assimp 4.1 build crashes on it (the system's assimp 5, read where it is installed, opens it)
            using var app = AppProcess.Start(new[] { obj }, new Dictionary<string, string> { ["STAMPWELL_SYSTEM_ASSIMP"] = "0" });
            app.WaitForWindow();
            Assert.True(app.WaitForLog($"Opening {obj} failed: ", TimeSpan.FromSeconds(60)), app.ReadLog() + app.Output);
            Assert.True(app.WaitForLog("first frame drawn"), app.ReadLog());
            Thread.Sleep(1000);

            Assert.False(app.HasExited, "the app ended:\n" + app.Output);
            Assert.Contains("crash.obj cannot be read: the importer stopped on it (it crashed).", app.ReadLog());
            using (var shot = app.WindowShot("crashing-obj-notice"))
            {
                // the notice (600 × 43 pixels) at the bottom of the 3D view, with its line of text
                var notice = new SKRectI(220, 620, 850, 690);
                Assert.True(EditorUi.CountPixels(shot, notice, IsNoticePanel) > 15_000, "no notice panel is shown");
                Assert.True(EditorUi.CountPixels(shot, notice, IsText) > 300, "the notice shows no text");
            }

            // still the app: it goes on and quits as always
            app.MoveTo(400, 300);
            Thread.Sleep(200);
            app.Key("ctrl+q");
            Assert.Equal(0, app.WaitForExit());
        }
        finally { Directory.Delete(folder, true); }
    }
}
