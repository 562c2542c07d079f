using System.Numerics;
using Stampwell.App.Tests.Library;
using Stampwell.App.Tests.Support;
using Stampwell.App.Tests.Painting;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.Screens;

/// <summary>
/// The editor screen laid out for windows from 1024 × 600 to 3840 × 2160 and from 4:3 to 21:9: no two
/// visible controls cover each other, none leaves the window, every text lies inside the control
/// (or panel) it belongs to, the windows' contents fit too, and the model stays fitted into the 3D
/// view as the window changes. In English as written and with every text translated by a
/// translation service on 127.0.0.1 into German (longer), Japanese and Arabic (laid out mirrored),
/// no text runs out of its control or over another.
/// </summary>
public class LayoutTests(ITestOutputHelper output)
{
    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 1024, 600 }, { 1280, 800 }, { 1366, 768 }, { 1280, 1024 }, { 1920, 1080 }, { 2560, 1080 }, { 3840, 2160 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_editor_screen_fits_the_window(int width, int height) => EditorRig.Run(rig =>
    {
        var model = rig.Load(LibraryScene.Mannequin);
        // Loaded at another size: the model is fitted again once the window has its shape.
        rig.Host.SetScreenSize(width, height);
        rig.Host.Step(3);
        var ui = GameObject.Find("Editor UI")!.transform;
        AssertNoFaults(Faults(ui, width, height));

        // The reminder's card in the window (no notification server) joins the screen and covers
        // none of its controls, here and in every check below.
        using var reminders = DesktopNotifications.Open(rig.App.Store, rig.App.Clock, "Stampwell", AppServices.IconFolder, busAddress: null);
        reminders.RegisterChannel(new NotificationChannel { Id = "skins", Name = "Free Skin codes" });
        int reminder = reminders.SendNotification(new LocalNotification
        {
            Title = "Your Skin Code is unlocked! Code:S1234", Text = "Come and claim it! your new skin unlocked! Code:S1234", SmallIcon = "icon_0", FireTime = rig.App.Clock.Now,
        }, "skins");
        for (int i = 0; i < 600 && reminders.BannerCard(reminder) == null; i++) rig.Host.Step();
        Assert.NotNull(reminders.BannerCard(reminder));
        rig.Host.Step(2);
        var card = (RectTransform)reminders.BannerCard(reminder)!.transform;
        output.WriteLine($"the reminder's card takes {card.ScreenRect()}");
        AssertNoFaults(Faults(ui, width, height));

        // The rail and the colour picker slid up tuck under the top bar, whose title and buttons
        // stay clear; they slide back.
        foreach (var (name, button) in new[] { ("Tool Rail", "Hide Tools"), ("Colour Panel", "Hide Colour") })
        {
            var panel = (RectTransform)Named(ui, name);
            var home = panel.ScreenRect();
            var slide = Named(panel, button).gameObject.GetComponent<Button>()!;
            Assert.True(EventSystem.SimulateClick(slide));
            rig.Host.Step(60);
            Assert.True(panel.ScreenRect().yMin > home.yMin + 100, $"the {name} went from {home} to {panel.ScreenRect()}");
            AssertNoFaults(Faults(ui, width, height));
            Assert.True(EventSystem.SimulateClick(slide));
            rig.Host.Step(60);
            Assert.Equal(home.yMin, panel.ScreenRect().yMin, 1);
        }

        // The controls that show up later (the decal tools once a decal is chosen, the way back to
        // a game, the free-models link) must fit as well.
        foreach (var path in new[] { "Rail Area/Tool Rail/Move", "Rail Area/Tool Rail/Rotate", "Rail Area/Tool Rail/Scale", "Top Bar/Back To Game", "Top Bar/Free Models" })
            ui.Find(path)!.gameObject.SetActive(true);
        rig.Host.Step(2);
        AssertNoFaults(Faults(ui, width, height));

        foreach (var window in new[] { "Keys Window", "Library Window" })
        {
            var w = ui.Find(window)!;
            w.gameObject.SetActive(true);
            rig.Host.Step(2);
            AssertNoFaults(Faults(w.Find("Window")!, width, height, cards: false));
            w.gameObject.SetActive(false);
        }

        var view = DrawnView.FreeView(ui);
        var cam = rig.MainCamera;
        var screen = DrawnView.Drawn(model).Select(p => cam.WorldToScreenPoint(p)).ToList();
        float x0 = screen.Min(p => p.X), x1 = screen.Max(p => p.X), y0 = screen.Min(p => p.Y), y1 = screen.Max(p => p.Y);
        string seen = $"at {width}x{height} the model is drawn over x {x0:0}..{x1:0}, y {y0:0}..{y1:0}; the 3D view is x {view.xMin:0}..{view.xMax:0}, y {view.yMin:0}..{view.yMax:0}";
        output.WriteLine(seen);
        Assert.True(x0 >= view.xMin && x1 <= view.xMax && y0 >= view.yMin && y1 <= view.yMax, seen);
        // Fitted, not just somewhere inside: it reaches the fit's margin on one side.
        float fit = SkinLoader.FitMargin * MathF.Min(view.width, view.height);
        float room = new[] { x0 - view.xMin, view.xMax - x1, y0 - view.yMin, view.yMax - y1 }.Min();
        Assert.True(room < fit + 3, seen + $" ({room:0} pixels of room on every side)");

        // A rigged, animated model with a chosen decal brings every tile onto the rail (and the clip
        // list beside it): it still fits at this size.
        var rigged = System.IO.Path.Combine(rig.App.Folder, "Rigged.glb");
        File.WriteAllBytes(rigged, new RiggedFixture(64).Glb());
        rig.Load(rigged);
        GameObject.FindObjectsOfType<SelectDecal>().First().SendDecal();
        rig.Host.Step(5);
        AssertEveryRailTileShown(ui);
        AssertNoFaults(Faults(ui, width, height));

        // The brush chosen: its panel of settings at the top right of the 3D view fits beside the clip
        // list, the mirror's switch its last row.
        var hint = Named(ui, "Hint").gameObject.GetComponent<Text>()!;
        string decalHint = hint.text;
        rig.Editor.SelectTool(LevelEditor.Tool.Brush);
        rig.Host.Step(3);
        var tools = Named(ui, "Tools Panel");
        var mirror = Named(tools, "Mirror");
        Assert.True(tools.gameObject.activeInHierarchy && mirror.gameObject.activeInHierarchy);
        AssertNoFaults(Faults(ui, width, height));

        // Fill has no settings: a shorter panel holds only the switch, and the hint line says what a click does.
        rig.Editor.SelectTool(LevelEditor.Tool.Fill);
        rig.Host.Step(3);
        Assert.True(tools.gameObject.activeInHierarchy && mirror.gameObject.activeInHierarchy);
        Assert.False(Named(tools, "Size").gameObject.activeInHierarchy);
        Assert.Equal(ToolsPanel.CompactSize, ((RectTransform)tools).sizeDelta);
        Assert.Equal(ToolsPanel.FillHint, hint.text);
        AssertNoFaults(Faults(ui, width, height));

        // Posing paints nothing: no panel, the hint line as it was; the key M still turns the mirror on.
        rig.Editor.SelectTool(LevelEditor.Tool.Pose);
        rig.Host.Step(2);
        Assert.False(tools.gameObject.activeInHierarchy);
        Assert.Equal(decalHint, hint.text);
        rig.Host.KeyDown(Stampwell.Engine.Input.Key.M);
        rig.Host.Step();
        rig.Host.KeyUp(Stampwell.Engine.Input.Key.M);
        Assert.True(rig.Editor.mirror.on);
        Assert.True(mirror.gameObject.GetComponent<Toggle>()!.isOn);
    }, 1280, 720);

    [Theory]
    [InlineData(1280, 720, "en")]
    [InlineData(1920, 1080, "en")]
    [InlineData(1280, 720, "de")]
    [InlineData(1920, 1080, "de")]
    [InlineData(1280, 720, "ja")]
    [InlineData(1920, 1080, "ja")]
    [InlineData(1280, 720, "ar")]
    [InlineData(1920, 1080, "ar")]
    public void No_two_visible_controls_of_the_editor_screen_overlap_and_no_text_leaves_its_control(int width, int height, string language) =>
        GpuSandbox.Device.Run(device => Check(device, width, height, language));

    void Check(RenderDevice device, int width, int height, string language)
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

    void Check(AppSandbox app, RenderDevice device, int width, int height, string language, TranslationServer server)
    {
        RenderSystem.Install(app.Runtime, device);
        app.Runtime.Display.SetSize(width, height);
        AppScreens.Register(app.Runtime);
        app.Runtime.Screens.LoadNow(EditorScreen.Index);
        for (int i = 0; i < 90 || (TranslationManager.walksRunning > 0 && i < 3000); i++) app.Runtime.Step(1 / 60f);
        Assert.Equal(0, TranslationManager.walksRunning);
        var ui = GameObject.Find("Editor UI")!.transform;
        var save = ui.Find("Top Bar/Quick Save/Text")!.gameObject.GetComponent<Text>()!;
        Assert.Equal(language == "en" ? "Save" : TranslationServer.Translate("Save", language) + " ", save.text);
        if (language != "en") Assert.Contains("Decals", server.Asked);
        AssertNoFaults(Faults(ui, width, height));

        // The controls that show up later must fit as well: with a rigged, animated model and a
        // chosen decal the rail holds every tile (the decal tools, the pose tool, the decal mode,
        // play) and the clip list stands beside it; the way back to a game and the free-models link
        // join the top bar.
        var loadSave = GameObject.FindObjectOfType<LoadSave>()!;
        var model = System.IO.Path.Combine(app.Folder, "Rigged.glb");
        File.WriteAllBytes(model, new RiggedFixture(64).Glb());
        var load = app.Runtime.Scheduler.Run(() => loadSave.Load(ModelFile.FromFile(model)), loadSave, "layout load");
        for (int i = 0; i < 600 && !load.IsCompleted; i++) app.Runtime.Step(1 / 60f);
        load.GetAwaiter().GetResult();
        GameObject.FindObjectsOfType<SelectDecal>().First().SendDecal();
        foreach (var path in new[] { "Top Bar/Back To Game", "Top Bar/Free Models" })
            ui.Find(path)!.gameObject.SetActive(true);
        for (int i = 0; i < 5; i++) app.Runtime.Step(1 / 60f);
        AssertEveryRailTileShown(ui);
        AssertNoFaults(Faults(ui, width, height));
    }

    [Theory]
    [InlineData(1024, 600)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    public void Buttons_added_one_call_each_to_the_top_bar_and_the_rail_find_room(int width, int height)
    {
        using var app = new AppSandbox();
        using var host = new Stampwell.Engine.Testing.TestHost(app.Runtime);
        host.SetScreenSize(width, height);
        host.Step();
        var ui = EditorPanels.Build();
        var added = new List<GameObject>();
        for (int i = 0; i < 10; i++)
            added.Add(ui.AddBarButton("Extra " + i, "sparkle", "Extra " + i, "An extra button " + i, group: 10 + i / 4).gameObject);
        for (int i = 0; i < 8; i++) added.Add(ui.AddRailButton("Rail Extra " + i, "sparkle", "An extra rail button " + i).gameObject);
        added.Add(ui.AddRailTile("Rail Tile", "sparkle", "Tile", "An extra rail tile").gameObject);
        foreach (var path in new[] { "Rail Area/Tool Rail/Move", "Rail Area/Tool Rail/Rotate", "Rail Area/Tool Rail/Scale", "Top Bar/Back To Game", "Top Bar/Free Models" })
            ui.canvas.transform.Find(path)!.gameObject.SetActive(true);
        host.Step(2);

        AssertNoFaults(Faults(ui.canvas.transform, width, height));
        Assert.All(added, go => Assert.True(go.activeInHierarchy));
        // The slide button stays the rail's last entry.
        Assert.Equal("Hide Tools", ui.rail.Children[^1].gameObject.name);
        var (left, _, top, _) = ui.layout.insets;
        Assert.Equal(ui.rail.ScreenRect().xMax, (left) * ui.canvas.scaleFactor, 0);
        Assert.Equal(height - ((RectTransform)ui.topBar.transform).ScreenRect().yMin, top * ui.canvas.scaleFactor, 0);
        if (width == 1024)
        {
            // So many do not fit even as icons: the bar takes a second row, the rail a second column.
            Assert.True(top > TopBarLayout.Height, $"the top bar is {top} high");
            Assert.True(ui.rail.rect.width > RailLayout.ColumnWidth, $"the rail is {ui.rail.rect.width} wide");
        }
    }

    [Fact]
    public void A_panel_slid_away_stays_slid_when_the_window_changes_and_slides_back_to_its_place() => EditorRig.Run(rig =>
    {
        var ui = GameObject.Find("Editor UI")!.transform;
        var decals = (RectTransform)ui.Find("Decal Panel")!;
        var home = decals.anchoredPosition;
        var slide = ui.Find("Decal Panel/Hide Decals")!.gameObject.GetComponent<Button>()!;
        Assert.True(EventSystem.SimulateClick(slide));
        rig.Host.Step(60);
        float moved = decals.anchoredPosition.Y - home.Y;
        Assert.True(moved < -100, $"the decal panel moved {moved}");

        rig.Host.SetScreenSize(1024, 600);
        rig.Host.Step(3);
        var laidOut = ui.gameObject.GetComponent<EditorLayout>()!;
        float top = laidOut.insets.top + EditorLayout.Gap + EditorLayout.PickerHeight + EditorLayout.Gap;
        Assert.Equal(-top + moved, decals.anchoredPosition.Y, 2);

        Assert.True(EventSystem.SimulateClick(slide));
        rig.Host.Step(60);
        Assert.Equal(-top, decals.anchoredPosition.Y, 1);
    });

    /// <summary>With a rigged, animated model and a chosen decal, every tile of the rail and the clip list are on screen.</summary>
    static void AssertEveryRailTileShown(Transform ui)
    {
        foreach (var path in new[] { "Rail Area/Tool Rail/Move", "Rail Area/Tool Rail/Rotate", "Rail Area/Tool Rail/Scale", "Rail Area/Tool Rail/Pose", "Rail Area/Tool Rail/Eyedropper", "Rail Area/Tool Rail/Decal Mode", "Rail Area/Tool Rail/Play", "Animations" })
        {
            var t = (RectTransform)ui.Find(path)!;
            Assert.True(t.gameObject.activeInHierarchy, path + " is not shown");
            Assert.True(Shown(t, out var rect) && rect.width > 20 && rect.height > 20, $"{path} takes {t.ScreenRect()}");
        }
    }

    void AssertNoFaults(List<string> faults)
    {
        foreach (var f in faults) output.WriteLine(f);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The faults of the interface under <paramref name="root"/>, with <paramref name="cards"/> together with the in-window notification cards over it.</summary>
    static List<string> Faults(Transform root, int width, int height, bool cards = true)
    {
        var roots = new List<Transform> { root };
        if (cards && GameObject.Find("Notification Banners") is { } banners && banners.activeInHierarchy) roots.Add(banners.transform);
        var controls = roots.SelectMany(VisibleControls).ToList();
        Assert.NotEmpty(controls);
        var screen = new RectF(0, 0, width, height);
        var faults = new List<string>();
        foreach (var c in controls)
            if (!Inside(c.rect, screen)) faults.Add($"{Path(c.go)} {c.rect} leaves the window");
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i], controls[j]);
                if (IsAncestor(a.go, b.go) || IsAncestor(b.go, a.go)) continue;
                if (Overlap(a.rect, b.rect) > 0.5f)
                    faults.Add($"{Path(a.go)} {a.rect} overlaps {Path(b.go)} {b.rect}");
            }
        foreach (var (text, box, shown) in roots.SelectMany(VisibleTexts))
            if (!Inside(shown, box.rect)) faults.Add($"the text \"{text.text}\" of {Path(text.gameObject)} takes {shown}, outside {Path(box.go)} {box.rect}");
        faults.AddRange(TextFaults(roots));
        return faults;
    }

    /// <summary>
    /// Shown text that leaves its label's rectangle or the control or panel that holds it, or that
    /// runs over another shown text.
    /// </summary>
    static IEnumerable<string> TextFaults(List<Transform> roots)
    {
        var texts = roots.SelectMany(Walk).Select(t => t.gameObject.GetComponent<Text>())
            .Where(t => t != null && t.isActiveAndEnabled && t.text.Trim().Length > 0 && t.color.a > 0.01f && t.canvas is { isActiveAndEnabled: true } && Shown(t.transform, out _))
            .Select(t => (t: t!, shown: t!.ShownScreenRect()))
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

    static bool Inside(RectF r, RectF box) =>
        r.xMin >= box.xMin - 0.5f && r.yMin >= box.yMin - 0.5f && r.xMax <= box.xMax + 0.5f && r.yMax <= box.yMax + 0.5f;

    /// <summary>
    /// Every shown control that takes the pointer (buttons, toggles, fields, pictures and labels that
    /// are raycast targets), with its screen rectangle cut to the scroll views that hold it; controls
    /// scrolled out of sight are left out.
    /// </summary>
    static IEnumerable<(GameObject go, RectF rect)> VisibleControls(Transform root)
    {
        foreach (var t in Walk(root))
        {
            var go = t.gameObject;
            if (!go.activeInHierarchy || t is not RectTransform || go.GetComponent<Canvas>() != null) continue;
            bool control = go.GetComponent<Selectable>() is { enabled: true }
                || go.GetComponent<Graphic>() is { enabled: true, raycastTarget: true } g && g.color.a > 0.01f;
            if (control && Shown(t, out var rect)) yield return (go, rect);
        }
    }

    /// <summary>
    /// Every shown text with what it is drawn over: the nearest picture above it (its button, field
    /// or panel) and the screen rectangle its lines take.
    /// </summary>
    static IEnumerable<(Text text, (GameObject go, RectF rect) box, RectF shown)> VisibleTexts(Transform root)
    {
        foreach (var t in Walk(root))
        {
            if (t.gameObject.GetComponent<Text>() is not { enabled: true } text || !t.gameObject.activeInHierarchy || text.text.Length == 0) continue;
            if (!Shown(t, out _)) continue;
            var box = t.parent;
            while (box != null && box.gameObject.GetComponent<Image>() is not { enabled: true }) box = box.parent;
            if (box is not RectTransform boxRect) continue;
            var b = text.shownRect;
            var c0 = text.transform.TransformPoint(new Vector3(b.xMin, b.yMin, 0));
            var c1 = text.transform.TransformPoint(new Vector3(b.xMax, b.yMax, 0));
            var shown = new RectF(MathF.Min(c0.X, c1.X), MathF.Min(c0.Y, c1.Y), MathF.Abs(c1.X - c0.X), MathF.Abs(c1.Y - c0.Y));
            yield return (text, (box.gameObject, boxRect.ScreenRect()), shown);
        }
    }

    /// <summary>The element's screen rectangle cut to the scroll views above it; false when nothing of it is in sight.</summary>
    static bool Shown(Transform t, out RectF rect)
    {
        rect = ((RectTransform)t).ScreenRect();
        for (var p = t.parent; p != null; p = p.parent)
            if (p.gameObject.GetComponent<RectMask2D>() is { enabled: true } && p is RectTransform clip)
            {
                rect = Intersect(rect, clip.ScreenRect());
                if (rect.width <= 0.5f || rect.height <= 0.5f) return false;
            }
        return rect.width > 0.5f && rect.height > 0.5f;
    }

    /// <summary>The first element of that name at or below <paramref name="root"/>.</summary>
    static Transform Named(Transform root, string name) => Walk(root).First(t => t.gameObject.name == name);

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
