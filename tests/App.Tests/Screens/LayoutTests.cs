using Stampwell.App.Tests.Support;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.Screens;

/// <summary>No two visible controls of the editor screen cover each other, at either window size.</summary>
public class LayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void No_two_visible_controls_of_the_editor_screen_overlap(int width, int height) =>
        GpuSandbox.Run(app => Check(app, width, height));

    static void Check(AppSandbox app, int width, int height)
    {
        app.Runtime.Display.SetSize(width, height);
        AppScreens.Register(app.Runtime.Screens);
        app.Runtime.Screens.LoadNow(EditorScreen.Index);
        for (int i = 0; i < 90; i++) app.Runtime.Step(1 / 60f);
        var faults = Faults(width, height);
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        // The controls that show up later (the decal tools once a decal is chosen, the way back to
        // a game, the free-models link) must fit as well.
        var ui = GameObject.Find("Editor UI")!.transform;
        foreach (var path in new[] { "Tool Rail/Move", "Tool Rail/Rotate", "Tool Rail/Scale", "Top Bar/Back To Game", "Top Bar/Free Models" })
            ui.Find(path)!.gameObject.SetActive(true);
        app.Runtime.Step(1 / 60f);
        faults = Faults(width, height);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    static List<string> Faults(int width, int height)
    {
        var controls = VisibleControls().ToList();
        Assert.Contains(controls, c => c.go.name == "Quick Save");
        Assert.Contains(controls, c => c.go.name == "Decal Panel");
        var screen = new RectF(0, 0, width, height);
        var faults = new List<string>();
        foreach (var c in controls)
            if (c.rect.xMin < screen.xMin - 0.5f || c.rect.yMin < screen.yMin - 0.5f || c.rect.xMax > screen.xMax + 0.5f || c.rect.yMax > screen.yMax + 0.5f)
                faults.Add($"{Path(c.go)} {c.rect} leaves the window");
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i], controls[j]);
                if (IsAncestor(a.go, b.go) || IsAncestor(b.go, a.go)) continue;
                if (Overlap(a.rect, b.rect) > 0.5f)
                    faults.Add($"{Path(a.go)} {a.rect} overlaps {Path(b.go)} {b.rect}");
            }
        return faults;
    }

    /// <summary>
    /// Every shown control that takes the pointer (buttons, toggles, fields, pictures and labels that
    /// are raycast targets), with its screen rectangle cut to the scroll views that hold it; controls
    /// scrolled out of sight are left out.
    /// </summary>
    static IEnumerable<(GameObject go, RectF rect)> VisibleControls()
    {
        foreach (var canvas in GameObject.FindObjectsOfType<Canvas>().Where(c => c.enabled && c.gameObject.activeInHierarchy))
            foreach (var t in Walk(canvas.transform))
            {
                var go = t.gameObject;
                if (!go.activeInHierarchy || t is not RectTransform rt || t == canvas.transform) continue;
                bool control = go.GetComponent<Selectable>() is { enabled: true }
                    || go.GetComponent<Graphic>() is { enabled: true, raycastTarget: true } g && g.color.a > 0.01f;
                if (!control) continue;
                var rect = rt.ScreenRect();
                bool shown = true;
                for (var p = t.parent; p != null; p = p.parent)
                    if (p.gameObject.GetComponent<RectMask2D>() is { enabled: true } && p is RectTransform clip)
                    {
                        rect = Intersect(rect, clip.ScreenRect());
                        if (rect.width <= 0.5f || rect.height <= 0.5f) { shown = false; break; }
                    }
                if (shown && rect.width > 0.5f && rect.height > 0.5f) yield return (go, rect);
            }
    }

    static IEnumerable<Transform> Walk(Transform t)
    {
        yield return t;
        foreach (var c in t.Children)
            foreach (var d in Walk(c)) yield return d;
    }

    static bool IsAncestor(GameObject a, GameObject b)
    {
        for (var p = b.transform.parent; p != null; p = p.parent)
            if (p == a.transform) return true;
        return false;
    }

    static RectF Intersect(RectF a, RectF b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static float Overlap(RectF a, RectF b)
    {
        var r = Intersect(a, b);
        return Math.Min(r.width, r.height);
    }

    static string Path(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
