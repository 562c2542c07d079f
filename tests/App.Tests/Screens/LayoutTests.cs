using Stampwell.App.Tests.Support;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.Screens;

/// <summary>
/// No two visible controls of the editor screen cover each other and no text runs out of its
/// control or over another, at either window size, in English as written and with every text
/// translated by a translation service on 127.0.0.1 into German (longer) and Japanese.
/// </summary>
public class LayoutTests
{
    [Theory]
    [InlineData(1280, 720, "en")]
    [InlineData(1920, 1080, "en")]
    [InlineData(1280, 720, "de")]
    [InlineData(1920, 1080, "de")]
    [InlineData(1280, 720, "ja")]
    [InlineData(1920, 1080, "ja")]
    public void No_two_visible_controls_of_the_editor_screen_overlap_and_no_text_leaves_its_control(int width, int height, string language) =>
        GpuSandbox.Device.Run(device => Check(device, width, height, language));

    static void Check(RenderDevice device, int width, int height, string language)
    {
        using var app = new AppSandbox();
        using var server = new TranslationServer();
        if (language != "en")
        {
            AppServices.Settings = new DeploymentSettings { TranslationHost = server.Host };
            CountryCode.Reset(name => name == "LANG" ? language + "_" + language.ToUpperInvariant() + ".UTF-8" : null);
        }
        // The loader moves the working directory into the sandbox, which goes at the end.
        Directory.SetCurrentDirectory(app.Folder);
        try { Check(app, device, width, height, language, server); }
        finally { Directory.SetCurrentDirectory(AppContext.BaseDirectory); }
    }

    static void Check(AppSandbox app, RenderDevice device, int width, int height, string language, TranslationServer server)
    {
        RenderSystem.Install(app.Runtime, device);
        app.Runtime.Display.SetSize(width, height);
        AppScreens.Register(app.Runtime.Screens);
        app.Runtime.Screens.LoadNow(EditorScreen.Index);
        for (int i = 0; i < 90 || (TranslationManager.walksRunning > 0 && i < 3000); i++) app.Runtime.Step(1 / 60f);
        Assert.Equal(0, TranslationManager.walksRunning);
        var ui = GameObject.Find("Editor UI")!.transform;
        var save = ui.Find("Top Bar/Quick Save/Text")!.gameObject.GetComponent<Text>()!;
        Assert.Equal(language == "en" ? "Save" : TranslationServer.Translate("Save", language) + " ", save.text);
        if (language != "en") Assert.Contains("Decals", server.Asked);
        var faults = Faults(width, height);
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        // The controls that show up later (the decal tools once a decal is chosen, the way back to
        // a game, the free-models link) must fit as well.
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
        faults.AddRange(TextFaults());
        return faults;
    }

    /// <summary>
    /// Shown text that leaves its label's rectangle or the control or panel that holds it, or that
    /// runs over another shown text.
    /// </summary>
    static IEnumerable<string> TextFaults()
    {
        var texts = GameObject.FindObjectsOfType<Text>()
            .Where(t => t.isActiveAndEnabled && t.text.Trim().Length > 0 && t.color.a > 0.01f && t.canvas is { isActiveAndEnabled: true })
            .Select(t => (t, shown: t.ShownScreenRect()))
            .ToList();
        foreach (var (t, shown) in texts)
        {
            if (!Inside(shown, t.rectTransform.ScreenRect()))
                yield return $"the text of {Path(t.gameObject)} {shown} leaves its rectangle {t.rectTransform.ScreenRect()}: \"{t.text}\"";
            var holder = t.transform.parent?.gameObject.GetComponentInParent<Graphic>();
            if (holder != null && !Inside(shown, holder.rectTransform.ScreenRect()))
                yield return $"the text of {Path(t.gameObject)} {shown} leaves {Path(holder.gameObject)} {holder.rectTransform.ScreenRect()}";
        }
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
                if (Overlap(texts[i].shown, texts[j].shown) > 0.5f)
                    yield return $"the text of {Path(texts[i].t.gameObject)} {texts[i].shown} runs over {Path(texts[j].t.gameObject)} {texts[j].shown}";
    }

    static bool Inside(RectF inner, RectF outer) =>
        inner.xMin >= outer.xMin - 1 && inner.yMin >= outer.yMin - 1 && inner.xMax <= outer.xMax + 1 && inner.yMax <= outer.yMax + 1;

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
