using System.Text.Json.Nodes;
using SkiaSharp;
using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>
/// A game's animated model in the editor: its clips are listed beside the tool rail, one plays and
/// is paused, a joint is posed on the paused pose, and the saved model still has all its clips.
/// </summary>
public sealed class AnimationRoadTests
{
    /// <summary>
    /// The play/pause button on the rail of a skinned model without a decal: below the pose, brush,
    /// eraser, eyedropper and decal mode tiles and the projection and backdrop buttons.
    /// </summary>
    static readonly (int x, int y) PlayPause = EditorUi.RailEntry(EditorUi.RailButton,
        EditorUi.RailTile, EditorUi.RailTile, EditorUi.RailTile, EditorUi.RailTile, EditorUi.RailTile, EditorUi.RailButton, EditorUi.RailButton);

    /// <summary>Entry <paramref name="i"/> of the clip list beside the rail.</summary>
    static (int x, int y) Clip(int i) => EditorUi.At(276, 164 + i * 46);

    [Fact]
    public void A_played_paused_and_posed_robot_is_saved_with_all_its_clips()
    {
        var robot = SharedModels.Require("robot.glb");
        using var app = AppProcess.Start();
        app.OpenCopyFromDocuments(robot);
        Thread.Sleep(800);

        app.Click(Clip(0));
        Assert.True(app.WaitForLog("animation: playing Robot_Dance"), app.ReadLog());
        app.MoveTo(1200, 700);
        Thread.Sleep(600);
        using var early = app.WindowShot("animation-early");
        Thread.Sleep(700);
        using var late = app.WindowShot("animation-late");
        Assert.True(Differing(early, late) > 2000, "the model did not move while the clip played");

        app.Click(PlayPause);
        Assert.True(app.WaitForLog("animation: paused Robot_Dance"), app.ReadLog());
        Thread.Sleep(500);
        using var paused = app.WindowShot("animation-paused");
        Thread.Sleep(500);
        using (var still = app.WindowShot("animation-still"))
            Assert.True(Differing(paused, still) < 200, "the model moved while paused");

        // Pose: drag on the paused model (the pose tool is chosen for a skinned model).
        var (x, y) = ModelPixel(still: paused);
        app.Drag(x, y, 60, 40);
        Thread.Sleep(500);
        using (var posed = app.WindowShot("animation-posed"))
            Assert.True(Differing(paused, posed) > 200, "the drag posed nothing");

        app.Click(EditorUi.Save);
        string? record = null;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until && record == null)
        {
            record = Directory.GetFiles(app.LibraryFolder, "robot.glb*.json").FirstOrDefault();
            Thread.Sleep(100);
        }
        Assert.True(record != null, app.ReadLog());
        Thread.Sleep(1000);
        var gltf = JsonNode.Parse(File.ReadAllText(record!))!["gltf"]!.GetValue<string>();
        var saved = GltfFile.Read(gltf);
        var source = GltfFile.Read(robot);
        Assert.Equal(14, saved.List("animations").Count);
        Assert.True(JsonNode.DeepEquals(source.List("animations"), saved.List("animations")));
        Assert.Single(saved.List("skins"));
        // The posed joint is saved turned; the joints the paused clip moved are saved as the file had them.
        int changed = Enumerable.Range(0, source.List("nodes").Count).Count(i => !JsonNode.DeepEquals(source.List("nodes")[i], saved.List("nodes")[i]));
        Assert.Equal(1, changed);
        Assert.DoesNotContain(app.ReadLog().Split('\n'), l => l.Contains("[Exception]") || l.Contains("[Error]"));
    }

    /// <summary>A window pixel on the model near the middle of the 3D view.</summary>
    static (int x, int y) ModelPixel(SKBitmap still)
    {
        for (int r = 0; r < 200; r += 4)
            for (int dx = -r; dx <= r; dx += 4)
            {
                int px = 560 + dx, py = 330 + r / 2;
                var c = still.GetPixel(px, py);
                if (c.Red > 150 && c.Green > 60 && c.Blue < 80) return (px, py);
            }
        return (560, 330);
    }

    static int Differing(SKBitmap a, SKBitmap b)
    {
        int n = 0;
        for (int y = 90; y < 680; y += 2)
            for (int x = 280; x < 980; x += 2)
            {
                var p = a.GetPixel(x, y); var q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) n++;
            }
        return n;
    }
}
