using Stampwell.App.Tests.Library;
using Stampwell.App.Tests.Painting;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.Screens;

/// <summary>
/// The editor at interface scale 1, 1.5 and 2 in a window that many times as large looks as at
/// scale 1: every control's rectangle and the bone lines and joints over the 3D view are exactly
/// that many times as large. In a small window (1024 × 600, where the interface's smallest scale
/// holds) as in a large one.
/// </summary>
public class EditorInterfaceScaleTests
{
    [Theory]
    [InlineData(1024, 600)]
    [InlineData(1920, 1080)]
    public void The_editor_at_scale_s_in_a_window_s_times_as_large_is_the_same_editor_s_times_as_large(int width, int height) => EditorRig.Run(r =>
    {
        r.Load(LibraryScene.Mannequin);
        var one = Measure(r, width, height, 1f);
        foreach (var s in new[] { 1.5f, 2f })
        {
            var scaled = Measure(r, (int)(width * s), (int)(height * s), s);
            Assert.Equal(one.rects.Keys.Order(), scaled.rects.Keys.Order());
            foreach (var (name, rect) in one.rects)
            {
                var at = scaled.rects[name];
                // Half a pixel of the larger window: positions are rounded to pixels no finer than that.
                Assert.True(Near(rect.x * s, at.x) && Near(rect.y * s, at.y) && Near(rect.width * s, at.width) && Near(rect.height * s, at.height),
                    $"at scale {s} {name} is {at}, not {rect} times {s}");
            }
            Assert.Equal(one.line * s, scaled.line, 3);
            Assert.Equal(one.joints.Select(j => j * s), scaled.joints, (a, b) => MathF.Abs(a - b) < 1e-3f);
        }
    }, width, height);

    static bool Near(float want, float got) => MathF.Abs(want - got) <= 0.5f;

    /// <summary>The visible controls of the editor's interface by their path, and the bone overlay's line width and joint radii.</summary>
    static (Dictionary<string, RectF> rects, float line, float[] joints) Measure(EditorRig r, int width, int height, float scale)
    {
        r.Host.Runtime.Display.interfaceScale = scale;
        r.Host.SetScreenSize(width, height);
        r.Host.Step(3);
        var ui = GameObject.Find("Editor UI")!.transform;
        var rects = new Dictionary<string, RectF>();
        foreach (var t in ui.SelfAndDescendants())
            if (t is RectTransform rt && t.gameObject.activeInHierarchy && t.gameObject.GetComponent<Graphic>() != null)
                rects[Path(t, ui)] = rt.ScreenRect();
        var overlay = GameObject.FindObjectOfType<BoneLines>()!.overlay;
        Assert.True(overlay.segmentCount > 0, "no bone lines are drawn");
        return (rects, overlay.width, overlay.dotRadii.ToArray());
    }

    static string Path(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var at = t; at != null && at != root; at = at.parent) parts.Add(at.name + "#" + at.GetSiblingIndex());
        parts.Reverse();
        return string.Join('/', parts);
    }
}
