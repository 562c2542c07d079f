using System.Numerics;
using Stampwell.App.Tests.Painting;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.Library;

/// <summary>
/// A loaded model is shown whole, with a margin, in the part of the editor's window that the 3D
/// view shows (right of the tool rail, left of the side panels, under the top bar, above the hint
/// line), at two window sizes. Every vertex as it is drawn is projected through the real camera.
/// </summary>
public class FramingTests(ITestOutputHelper output)
{
    /// <summary>Room every vertex must keep from the view's edges, as a fraction of its shorter side.</summary>
    const float Margin = SkinLoader.FitMargin / 2;

    static string Write(EditorRig rig, string name, byte[] bytes)
    {
        var path = Path.Combine(rig.App.Folder, "models", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    static string ModelFile(EditorRig rig, string model) => model switch
    {
        "nested.gltf" => Write(rig, model, FramingModels.Nested()),
        "animated.gltf" => Write(rig, model, FramingModels.Animated()),
        "skinned.gltf" => Write(rig, model, FramingModels.Skinned()),
        "wide.gltf" => Write(rig, model, FramingModels.Wide()),
        "tower.stl" => Write(rig, model, Stampwell.Engine.Tests.Formats.TowerFiles.Stl()),
        "Mannequin.glb" => LibraryScene.Mannequin,
        _ => EditorRig.SharedModel(model),
    };

    [Theory]
    [InlineData("nested.gltf", 1280, 720)]
    [InlineData("nested.gltf", 1920, 1080)]
    [InlineData("animated.gltf", 1280, 720)]
    [InlineData("animated.gltf", 1920, 1080)]
    [InlineData("skinned.gltf", 1280, 720)]
    [InlineData("skinned.gltf", 1920, 1080)]
    [InlineData("wide.gltf", 1280, 720)]
    [InlineData("wide.gltf", 1920, 1080)]
    [InlineData("tower.stl", 1280, 720)]
    [InlineData("Mannequin.glb", 1280, 720)]
    [InlineData("Mannequin.glb", 1600, 1000)]
    [InlineData("robot.glb", 1280, 720)]
    [InlineData("robot.glb", 1920, 1080)]
    [InlineData("greenman.glb", 1280, 720)]
    [InlineData("greenman.glb", 1920, 1080)]
    [InlineData("RiggedFigure.glb", 1280, 720)]
    [InlineData("RiggedFigure.glb", 1920, 1080)]
    [InlineData("cube.obj", 1280, 720)]
    [InlineData("cube.obj", 1920, 1080)]
    [InlineData("plane.obj", 1280, 720)]
    [InlineData("plane.obj", 1920, 1080)]
    public void A_loaded_model_is_shown_whole_with_a_margin_inside_the_3D_view(string model, int width, int height) => EditorRig.Run(rig =>
    {
        var path = ModelFile(rig, model);
        var go = rig.Load(path);
        rig.Host.Step(5);

        var view = DrawnView.FreeView(GameObject.Find("Editor UI")!.transform);
        float margin = Margin * MathF.Min(view.width, view.height);
        var cam = rig.MainCamera;
        var screen = DrawnView.Drawn(go).Select(p => cam.WorldToScreenPoint(p)).ToList();
        float x0 = screen.Min(p => p.X), x1 = screen.Max(p => p.X), y0 = screen.Min(p => p.Y), y1 = screen.Max(p => p.Y);
        string seen = $"{model} at {width}x{height} is drawn over x {x0:0}..{x1:0}, y {y0:0}..{y1:0}; the 3D view is x {view.xMin:0}..{view.xMax:0}, y {view.yMin:0}..{view.yMax:0}";
        output.WriteLine(seen);

        Assert.True(screen.All(p => p.Z > cam.nearClipPlane), seen + " (some of it behind the near plane)");
        Assert.True(x0 >= view.xMin + margin && x1 <= view.xMax - margin && y0 >= view.yMin + margin && y1 <= view.yMax - margin, seen);
        // Not smaller than it needs to be either: on one side it reaches the fit's margin.
        float fit = SkinLoader.FitMargin * MathF.Min(view.width, view.height);
        float room = new[] { x0 - (view.xMin + fit), view.xMax - fit - x1, y0 - (view.yMin + fit), view.yMax - fit - y1 }.Min();
        Assert.True(room < 3f, seen + $" (too small: {room:0} pixels more room than the margin on every side)");
        // and it sits in the middle of the view, where the camera looks
        var pivot = cam.WorldToScreenPoint(go.transform.parent!.position);
        Assert.Equal(view.xMin + view.width / 2, pivot.X, 0);
        Assert.Equal(view.yMin + view.height / 2, pivot.Y, 0);
    }, width, height);
}
