using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The editor screen's interface, made on a 1920 × 1080 reference canvas and laid out for any
/// window from 1024 × 600 up by <see cref="EditorLayout"/>: the top bar with the file, history and
/// sharing buttons, the tool rail on the left, the colour picker and decal panel on the right,
/// the library and keys windows, the notice toast and the hint line. Buttons are added to the top
/// bar with <see cref="AddBarButton"/> and to the rail with <see cref="AddRailButton"/> or
/// <see cref="AddRailTile"/>, one call each; the layout makes room for them.
/// </summary>
internal sealed class EditorPanels
{
    public const float TopBar = TopBarLayout.Height;
    public const float RailWidth = RailLayout.ColumnWidth;
    public const float SideWidth = EditorLayout.SideWidth;
    public const float Gap = EditorLayout.Gap;
    /// <summary>The hint line over the bottom of the 3D view: its distance from the bottom and its height.</summary>
    public const float HintBottom = EditorLayout.HintBottom, HintHeight = EditorLayout.HintHeight;
    /// <summary>Small windows draw the interface at least this large, as long as it keeps the canvas size below.</summary>
    public const float MinScale = 0.65f;
    public static readonly Vector2 MinCanvas = new(1100, 820);

    /// <summary>
    /// What the interface covers of the window on each side, in canvas units, at the reference size:
    /// the 3D view is seen in the rest (right of the tool rail, left of the side panels, below the
    /// top bar, above the hint). The layout keeps the view area current as the window changes.
    /// </summary>
    public static (float left, float right, float top, float bottom) ViewInsets => (Gap + RailWidth, SideWidth + Gap, TopBar, HintBottom + HintHeight);

    public Canvas canvas = null!;
    public EditorLayout layout = null!;
    public TopBarLayout topBar = null!;
    /// <summary>The tools the rail has a tile for, in rail order (<see cref="EditorTools"/>).</summary>
    public IReadOnlyList<ITool> tools = Array.Empty<ITool>();
    /// <summary>The tiles of the tool group, at the indices of the <see cref="LevelEditor.Tool"/> values.</summary>
    public Toggle[] toolButtons = Array.Empty<Toggle>();
    readonly Dictionary<ITool, Toggle> tiles = new(ReferenceEqualityComparer.Instance);
    public RectTransform pickerRoot = null!;
    public InputField hexField = null!;
    public RectTransform rail = null!, decalPanel = null!, pickerPanel = null!;
    /// <summary>What holds the rail: the part of the window below the top bar where the rail is seen.</summary>
    public RectTransform railArea = null!;
    /// <summary>What holds the colour panel: the part of the window below the top bar where the panel is seen.</summary>
    public RectTransform pickerArea = null!;
    public RectTransform decalGrid = null!;
    /// <summary>The "Text" tile of the decal grid and the sheet it opens.</summary>
    public TextDecalControls textDecal = null!;
    public Button libraryButton = null!, loadButton = null!, saveButton = null!, saveAsButton = null!, newButton = null!;
    public Button undoButton = null!, redoButton = null!, keysButton = null!;
    public Button shareButton = null!, bugButton = null!, rewardButton = null!, backToGame = null!, freeModels = null!;
    public Button orthoButton = null!, backgroundButton = null!;
    public Button railToggle = null!, decalToggle = null!, pickerToggle = null!;
    public DecalModeSwitch decalMode = null!;
    /// <summary>The decal panel's sections: Stampwell's decals and the user's own ("Mine").</summary>
    public MyDecalsPanel myDecals = null!;
    public Text versionText = null!;
    public Text pathText = null!;
    public GameObject libraryWindow = null!;
    public ModelDataUI template = null!;
    public Button libraryClose = null!;
    public GameObject keysWindow = null!;
    public Button keysClose = null!;
    public Text keysVersion = null!;
    public GameObject toastPanel = null!;
    public Text toastText = null!;
    public readonly List<(Button button, DecalEntry decal)> decalButtons = new();
    /// <summary>The outline of each decal cell, shown around the chosen decal.</summary>
    public readonly List<(Image outline, Sprite sprite)> decalOutlines = new();

    /// <summary>The group the next top-bar button joins unless it names one.</summary>
    int barGroup;

    static Color Dim(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>The interface with a rail tile for each of the <paramref name="tools"/> (none given: the editor's own).</summary>
    public static EditorPanels Build(IReadOnlyList<ITool>? tools = null)
    {
        var p = new EditorPanels { tools = tools ?? EditorTools.Make() };
        p.canvas = UIFactory.Canvas("Editor UI", 10);
        var scaler = p.canvas.gameObject.GetComponent<CanvasScaler>()!;
        scaler.minScaleFactor = MinScale;
        scaler.minCanvasSize = MinCanvas;
        var root = p.canvas.transform;
        p.BuildTopBar(root);
        p.BuildRail(root);
        p.BuildSide(root);
        var hint = BuildHint(root);
        p.BuildLibrary(root);
        p.BuildKeys(root);
        p.BuildToast(root);
        p.layout = root.gameObject.AddComponent<EditorLayout>();
        p.layout.topBar = p.topBar;
        p.layout.rail = p.rail.gameObject.GetComponent<RailLayout>()!;
        p.layout.railArea = p.railArea;
        p.layout.pickerPanel = p.pickerPanel;
        p.layout.pickerArea = p.pickerArea;
        p.layout.decalPanel = p.decalPanel;
        p.layout.hint = hint;
        p.layout.toast = (RectTransform)p.toastPanel.transform;
        p.layout.libraryWindow = (RectTransform)p.libraryWindow.transform.Find("Window")!;
        p.layout.keysWindow = (RectTransform)p.keysWindow.transform.Find("Window")!;
        p.canvas.UpdateLayout();
        return p;
    }

    /// <summary>The hint over the 3D view: a dark strip keeps it readable over a light model.</summary>
    static RectTransform BuildHint(Transform root)
    {
        var hintBack = UIFactory.Panel(root, "Hint Bar", Dim(UITheme.panel, 0.82f), 8);
        hintBack.raycastTarget = false;
        UIFactory.Place(hintBack.rectTransform, new Vector2(0, 0), new Vector2(RailWidth + Gap * 2, HintBottom), new Vector2(1020, HintHeight));
        var hint = UIFactory.Text(hintBack.transform, "Hint", "Drag on the model to place the decal · drag beside it to orbit · wheel to zoom · right-drag to pan · O: orthographic",
            18, TextAnchor.MiddleLeft, UITheme.textDim);
        UIFactory.Stretch(hint.rectTransform, 14, 0, 10, 0);
        hint.wrap = false;
        hint.gameObject.AddComponent<ModelBuildHint>();
        return hintBack.rectTransform;
    }

    /// <summary>
    /// Adds a button to the top bar, after the ones there: an icon with a label, and the tooltip.
    /// <paramref name="width"/> is its width with the label (0: as the label needs). When the bar
    /// is short of room, buttons with a lower <paramref name="keepLabel"/> show only their icons
    /// first. <paramref name="group"/> puts it with the buttons of that group (a wider gap stands
    /// between groups; none: the group of the button before); <paramref name="right"/> puts it at the
    /// right end of the bar instead.
    /// </summary>
    public Button AddBarButton(string name, string icon, string label, string tooltip, float width = 0, int keepLabel = 1, int? group = null, bool right = false)
    {
        var b = Bar((RectTransform)topBar.transform, name, icon, label, tooltip);
        var bb = b.gameObject.GetComponent<BarButton>()!;
        if (width <= 0) width = MathF.Ceiling(46 + bb.label.preferredWidth + 16);
        bb.fullWidth = width;
        bb.keepLabel = keepLabel;
        bb.group = barGroup = group ?? barGroup;
        bb.right = right;
        topBar.items.Add(bb);
        return b;
    }

    /// <summary>The first of the tools of that type.</summary>
    public T Tool<T>() where T : ITool => tools.OfType<T>().First();

    /// <summary>The rail tile of a tool.</summary>
    public Toggle TileOf(ITool tool) => tiles[tool];

    /// <summary>Adds a square icon button with a tooltip to the tool rail, after its other buttons (above the slide button).</summary>
    public Button AddRailButton(string name, string icon, string tooltip)
    {
        var b = UIFactory.IconButton(rail, name, AppAssets.Icon(icon), tooltip);
        var item = b.gameObject.AddComponent<RailItem>();
        item.fullSize = new Vector2(72, 64);
        item.compactSize = new Vector2(72, 52);
        KeepSlideButtonLast(b.transform);
        return b;
    }

    /// <summary>
    /// Adds a tile with an icon and a label to the tool rail (a toggle, lit while on), after its other
    /// entries (above the slide button); with a group it is one of the tools, else it stands alone.
    /// </summary>
    public Toggle AddRailTile(string name, string icon, string label, string tooltip, ToggleGroup? group = null)
    {
        var t = ToolTile(rail, group, name, icon, label, tooltip, on: false);
        KeepSlideButtonLast(t.transform);
        return t;
    }

    void KeepSlideButtonLast(Transform added)
    {
        if (railToggle != null && EngineObject.Exists(railToggle)) railToggle.transform.SetAsLastSibling();
        else added.SetAsLastSibling();
    }

    static Button Bar(RectTransform parent, string name, string icon, string label, string tooltip)
    {
        var b = UIFactory.Button(parent, name, label, null, UITheme.panelRaised);
        var text = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        text.fontSize = 20;
        // One line: a longer label shrinks, then ends in "…" with the whole text in the tooltip.
        text.wrap = false;
        var img = UIFactory.Image(b.transform, "Icon", UITheme.text, AppAssets.Icon(icon));
        UIFactory.Place(img.rectTransform, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(28, 28), new Vector2(0, 0.5f));
        img.preserveAspect = true;
        img.raycastTarget = false;
        UIFactory.Stretch(text.rectTransform, 46, 0, 10, 0);
        text.alignment = TextAnchor.MiddleLeft;
        var tip = b.gameObject.AddComponent<Tooltip>();
        tip.text = tooltip;
        var bb = b.gameObject.AddComponent<BarButton>();
        bb.label = text;
        bb.icon = img;
        bb.tooltip = tip;
        bb.tip = tooltip;
        return b;
    }

    void BuildTopBar(Transform root)
    {
        var bar = UIFactory.Image(root, "Top Bar", UITheme.panel);
        var rt = bar.rectTransform;
        rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, TopBar); rt.anchoredPosition = Vector2.Zero;
        topBar = bar.gameObject.AddComponent<TopBarLayout>();
        var title = UIFactory.Text(bar.transform, "Title", "Stampwell", 30, TextAnchor.MiddleLeft, UITheme.text, translatable: false);
        title.bold = true;
        topBar.title = title;

        libraryButton = AddBarButton("Library", "library", "Library", "Your saved models", 136, keepLabel: 3, group: 0);
        loadButton = AddBarButton("Open", "load", "Open…", "Open a model file (glTF, GLB, zip, packed scene, OBJ, FBX, …) (Ctrl+O)", 124, keepLabel: 3);
        saveButton = AddBarButton("Quick Save", "save", "Save", "Save into the library under the model's name and the time (Ctrl+S)", 112, keepLabel: 3);
        saveAsButton = AddBarButton("Save As", "save-as", "Save as…", "Save to a file of your choice (.json with glTF, or .glb) (Ctrl+Shift+S)", 148, keepLabel: 3);
        newButton = AddBarButton("New", "new", "Clear", "Take the live decal off without committing it (Delete)", 112, keepLabel: 3);
        undoButton = AddBarButton("Undo", "undo", "Undo", "Nothing to undo", 104, keepLabel: 0, group: 1);
        redoButton = AddBarButton("Redo", "redo", "Redo", "Nothing to redo", 104, keepLabel: 0);
        shareButton = AddBarButton("Share", "share", "Share", "Share a picture of the model", 116, keepLabel: 1, group: 2);
        bugButton = AddBarButton("Bug Report", "bug", "Report", "Send a bug report", 122, keepLabel: 1);
        rewardButton = AddBarButton("Rewards", "gift", "Rewards", "Open the reward box: a new model every day, or with a skin code", 134, keepLabel: 1);
        RewardLook(rewardButton);
        freeModels = AddBarButton("Free Models", "sparkle", "Free models", "Browse free models online", 168, keepLabel: 1);
        keysButton = AddBarButton("Keys", "keys", "Keys", "The keyboard shortcuts", 100, keepLabel: 2, group: 3);

        versionText = UIFactory.Text(bar.transform, "Version", "Stampwell", 18, TextAnchor.MiddleRight, UITheme.textDim, translatable: false);
        topBar.version = versionText;
        backToGame = AddBarButton("Back To Game", "back-to-game", "Back to game", "Hand the painted model back to the game", 190, keepLabel: 4, group: 4, right: true);
    }

    /// <summary>The reward button stands out: a violet face and a gold gift.</summary>
    static void RewardLook(Button b)
    {
        if (b.targetGraphic is Image face) face.color = new Color(0.38f, 0.22f, 0.66f);
        var icon = b.transform.Find("Icon")?.gameObject.GetComponent<Image>();
        if (icon != null) icon.color = new Color(1f, 0.8f, 0.32f);
    }

    /// <summary>
    /// An element along the window's left (<paramref name="side"/> 0) or right (1) edge below the top
    /// bar, as wide as a panel and its gap, that shows what it holds only there: a panel in it slid
    /// up goes under the bar, never over the bar's title and buttons.
    /// </summary>
    static RectTransform BelowTopBar(Transform root, string name, float side, float panelWidth)
    {
        var area = UIFactory.Element(root, name);
        UIFactory.Place(area, new Vector2(side, 1), new Vector2(0, -TopBar), new Vector2(Gap + panelWidth, 1080 - TopBar), new Vector2(side, 1));
        area.gameObject.AddComponent<RectMask2D>();
        return area;
    }

    void BuildRail(Transform root)
    {
        railArea = BelowTopBar(root, "Rail Area", 0, RailWidth);
        var panel = UIFactory.Panel(railArea, "Tool Rail", UITheme.panel, 12);
        rail = panel.rectTransform;
        UIFactory.Place(rail, new Vector2(0, 1), new Vector2(Gap, -Gap), new Vector2(RailWidth, 4 * 96 + 3 * 8 + 2 * 72 + 64 + 40), new Vector2(0, 1));
        // The rail stacks what is shown: the move, rotate and scale tiles appear only with a decal.
        panel.gameObject.AddComponent<RailLayout>();
        var toolGroup = UIFactory.ToggleGroup(panel.transform);
        var group = new List<Toggle>();
        foreach (var tool in tools)
        {
            var look = tool.look;
            // The first tool of the group is the one chosen at the start (Move).
            var tile = ToolTile(panel.transform, look.standsAlone ? null : toolGroup, look.name, look.icon, look.label, look.hint, on: !look.standsAlone && group.Count == 0);
            tiles[tool] = tile;
            if (!look.standsAlone) group.Add(tile);
        }
        toolButtons = group.ToArray();
        decalMode = DecalModeTile.Build(panel.transform);
        orthoButton = AddRailButton("Orthographic", "ortho", "Orthographic: blend between perspective and orthographic view (O)");
        backgroundButton = AddRailButton("Background", "background", "Background: show the next backdrop");
        railToggle = UIFactory.IconButton(panel.transform, "Hide Tools", AppAssets.Icon("up"), "Slide the tools up or back");
        var slide = railToggle.gameObject.AddComponent<RailItem>();
        slide.fullSize = slide.compactSize = new Vector2(72, 40);
    }

    /// <summary>A tile of the rail: a toggle with its icon and label, lit while on; in a group it is one of the tools.</summary>
    static Toggle ToolTile(Transform rail, ToggleGroup? group, string name, string iconName, string labelText, string tip, bool on)
    {
        var tile = UIFactory.Panel(rail, name, UITheme.panelRaised, 10);
        UIFactory.Place(tile.rectTransform, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(84, 96), new Vector2(0.5f, 1));
        var lit = UIFactory.Panel(tile.transform, "Selected", UITheme.accent, 10);
        lit.raycastTarget = false;
        var icon = UIFactory.Image(tile.transform, "Icon", UITheme.text, AppAssets.Icon(iconName));
        UIFactory.Place(icon.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(44, 44), new Vector2(0.5f, 1));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var label = UIFactory.Text(tile.transform, "Label", labelText, 17, TextAnchor.MiddleCenter);
        UIFactory.Place(label.rectTransform, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(84, 28), new Vector2(0.5f, 0));
        var t = tile.gameObject.AddComponent<Toggle>();
        t.targetGraphic = tile;
        t.graphic = lit;
        if (group != null) t.group = group;
        t.SetIsOnWithoutNotify(on);
        tile.gameObject.AddComponent<Tooltip>().text = tip;
        var item = tile.gameObject.AddComponent<RailItem>();
        item.fullSize = new Vector2(84, 96);
        item.compactSize = new Vector2(84, 60);
        item.label = label;
        item.icon = icon;
        return t;
    }

    void BuildSide(Transform root)
    {
        BuildPickerPanel(root);
        BuildDecalPanel(root);
    }

    /// <summary>The colour panel at the top right, holding the picker's widget; slid up, it goes under the top bar.</summary>
    void BuildPickerPanel(Transform root)
    {
        pickerArea = BelowTopBar(root, "Picker Area", 1, SideWidth);
        var picker = UIFactory.Panel(pickerArea, "Colour Panel", UITheme.panel, 12);
        pickerPanel = picker.rectTransform;
        UIFactory.Place(pickerPanel, new Vector2(1, 1), new Vector2(-Gap, -Gap), new Vector2(SideWidth, 436), new Vector2(1, 1));
        var title = UIFactory.Text(picker.transform, "Title", "Colour", 22, TextAnchor.MiddleLeft);
        title.bold = true;
        UIFactory.Place(title.rectTransform, new Vector2(0, 1), new Vector2(20, -10), new Vector2(200, 36), new Vector2(0, 1));
        pickerToggle = UIFactory.IconButton(picker.transform, "Hide Colour", AppAssets.Icon("palette"), "Slide the colour picker up or back");
        UIFactory.Place((RectTransform)pickerToggle.transform, new Vector2(1, 1), new Vector2(-14, -8), new Vector2(44, 40), new Vector2(1, 1));

        pickerRoot = UIFactory.Element(picker.transform, "Color Picker");
        UIFactory.Place(pickerRoot, new Vector2(0, 0), new Vector2(20, 20), new Vector2(SideWidth - 40, 360), new Vector2(0, 0));
        BuildPickerWidget(pickerRoot);
    }

    /// <summary>
    /// The picker's parts under its root, by the paths the picker knows them by: the saturation/value
    /// area and the hue bar with their knobs (pivots at their lower left corners), the result swatch and the hex code.
    /// </summary>
    void BuildPickerWidget(RectTransform pickerRoot)
    {
        var sv = UIFactory.Image(pickerRoot, "SaturationValue", Color.white);
        UIFactory.Place(sv.rectTransform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(300, 300), new Vector2(0, 0));
        var svKnob = UIFactory.Image(sv.transform, "Knob", Color.white, UITheme.Rounded(9));
        svKnob.type = Image.Type.Sliced;
        svKnob.raycastTarget = false;
        UIFactory.Place(svKnob.rectTransform, new Vector2(0, 0), Vector2.Zero, new Vector2(20, 20), new Vector2(0.5f, 0.5f));
        var hue = UIFactory.Image(pickerRoot, "Hue", Color.white);
        UIFactory.Place(hue.rectTransform, new Vector2(0, 0), new Vector2(320, 0), new Vector2(40, 300), new Vector2(0, 0));
        var hueKnob = UIFactory.Image(hue.transform, "Knob", Color.white, UITheme.Rounded(5));
        hueKnob.type = Image.Type.Sliced;
        hueKnob.raycastTarget = false;
        UIFactory.Place(hueKnob.rectTransform, new Vector2(0, 0), new Vector2(20, 0), new Vector2(52, 16), new Vector2(0.5f, 0.5f));
        var hueKnobImg = UIFactory.Image(hueKnob.transform, "Image", Color.white, UITheme.Rounded(3));
        hueKnobImg.type = Image.Type.Sliced;
        hueKnobImg.raycastTarget = false;
        UIFactory.Stretch(hueKnobImg.rectTransform, 3, 3, 3, 3);
        var result = UIFactory.Panel(pickerRoot, "Result", Color.white, 8);
        UIFactory.Place(result.rectTransform, new Vector2(0, 0), new Vector2(0, 314), new Vector2(120, 40), new Vector2(0, 0));
        // The hex code is typed into a field behind it; the picker writes the code into the text.
        var field = UIFactory.Panel(pickerRoot, "Hex Field", UITheme.field, 6);
        UIFactory.Place(field.rectTransform, new Vector2(0, 0), new Vector2(132, 314), new Vector2(228, 40), new Vector2(0, 0));
        field.gameObject.AddComponent<Tooltip>().text = "Type a colour code (RRGGBB or RRGGBBAA, with or without #) and press Enter";
        var hex = UIFactory.Text(pickerRoot, "HEX CODE", "", 20, TextAnchor.MiddleLeft, UITheme.textDim, translatable: false);
        UIFactory.Place(hex.rectTransform, new Vector2(0, 0), new Vector2(144, 314), new Vector2(208, 40), new Vector2(0, 0));
        hex.wrap = false;
        hexField = field.gameObject.AddComponent<InputField>();
        hexField.targetGraphic = field;
        hexField.textComponent = hex;
        hexField.characterLimit = 9;
    }

    /// <summary>The decal panel below the colour panel: a scrolling grid with one button per decal picture.</summary>
    void BuildDecalPanel(Transform root)
    {
        var decals = UIFactory.Panel(root, "Decal Panel", UITheme.panel, 12);
        decalPanel = decals.rectTransform;
        decalPanel.anchorMin = new Vector2(1, 0); decalPanel.anchorMax = new Vector2(1, 1); decalPanel.pivot = new Vector2(1, 1);
        decalPanel.sizeDelta = new Vector2(SideWidth, -(TopBar + Gap + 436 + Gap + Gap));
        decalPanel.anchoredPosition = new Vector2(-Gap, -(TopBar + Gap + 436 + Gap));
        var dTitle = UIFactory.Text(decals.transform, "Title", "Decals", 22, TextAnchor.MiddleLeft);
        dTitle.bold = true;
        UIFactory.Place(dTitle.rectTransform, new Vector2(0, 1), new Vector2(20, -10), new Vector2(110, 36), new Vector2(0, 1));
        decalToggle = UIFactory.IconButton(decals.transform, "Hide Decals", AppAssets.Icon("decal"), "Slide the decal panel down or back");
        UIFactory.Place((RectTransform)decalToggle.transform, new Vector2(1, 1), new Vector2(-14, -8), new Vector2(44, 40), new Vector2(1, 1));
        var content = ScrollGrid(decals.transform, "Decal List", new RectOffset(12, 12, 56, 12), new Vector2(88, 88), 8);
        decalGrid = content;
        textDecal = TextDecalControls.Build(decalPanel, content);
        foreach (var decal in AppAssets.Decals())
        {
            var sprite = decal.sprite;
            var cell = UIFactory.Panel(content, "Decal " + sprite.name, UITheme.panelRaised, 10);
            cell.raycastTarget = false;
            // The button's own picture is the decal it chooses.
            var pic = UIFactory.Image(cell.transform, "Decal", UITheme.text, sprite);
            UIFactory.Stretch(pic.rectTransform, 10, 10, 10, 10);
            pic.preserveAspect = true;
            var b = pic.gameObject.AddComponent<Button>();
            b.targetGraphic = cell;
            pic.gameObject.AddComponent<Tooltip>().text = decal.kind == DecalKind.PartRemover ? sprite.name + ": choose it, touch a part, then choose any decal to remove that part" : sprite.name;
            decalButtons.Add((b, decal));
            var outline = UIFactory.Image(cell.transform, "Outline", UITheme.accent, UITheme.Ring(12, 3));
            outline.type = Image.Type.Sliced;
            outline.raycastTarget = false;
            outline.enabled = false;
            decalOutlines.Add((outline, sprite));
        }
        myDecals = MyDecalsPanel.Build(decals.transform, decals.transform.Find("Decal List")!.gameObject);
    }

    /// <summary>A scroll list inside a parent (margins left, right, top, bottom) whose content is a grid of cells.</summary>
    internal static RectTransform ScrollGrid(Transform parent, string name, RectOffset margin, Vector2 cell, float spacing)
    {
        var scroll = UIFactory.ScrollView(parent, name, out var content);
        UIFactory.Stretch((RectTransform)scroll.transform, margin.left, margin.bottom, margin.right, margin.top);
        var vl = content.gameObject.GetComponent<VerticalLayoutGroup>();
        if (vl != null) vl.enabled = false;
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = cell;
        grid.spacing = new Vector2(spacing, spacing);
        grid.padding = new RectOffset(4, 4, 4, 4);
        grid.fitContentHeight = true;
        return content;
    }

    void BuildLibrary(Transform root)
    {
        var win = ModalWindow(root, "Library Window", "Library", new Vector2(1240, 800), "Close the library", out libraryWindow, out libraryClose);
        var content = ScrollGrid(win.transform, "Entries", new RectOffset(24, 24, 76, 64), new Vector2(208, 248), 14);
        pathText = FootLine(win, "Path", 16);

        template = TemplateEntry(content);
        libraryWindow.SetActive(false);
    }

    /// <summary>
    /// A window over a dimmed screen (<paramref name="screen"/>, the object to show and hide): a
    /// panel of the given size in the middle with its title at the top left and a close button
    /// at the top right. Returns the panel.
    /// </summary>
    static Image ModalWindow(Transform root, string name, string titleText, Vector2 size, string closeTip, out GameObject screen, out Button close)
    {
        var dim = UIFactory.Image(root, name, UITheme.overlayDim);
        screen = dim.gameObject;
        // Tab, Shift+Tab and the arrows move the focus between its controls.
        screen.AddComponent<FocusScope>().arrowsMoveFocus = true;
        var win = UIFactory.Panel(dim.transform, "Window", UITheme.panel, 14);
        UIFactory.Place(win.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        var title = UIFactory.Text(win.transform, "Title", titleText, UITheme.titleSize, TextAnchor.MiddleLeft);
        title.bold = true;
        UIFactory.Place(title.rectTransform, new Vector2(0, 1), new Vector2(28, -16), new Vector2(400, 44), new Vector2(0, 1));
        close = UIFactory.IconButton(win.transform, "Close", AppAssets.Icon("close"), closeTip);
        UIFactory.Place((RectTransform)close.transform, new Vector2(1, 1), new Vector2(-16, -14), new Vector2(48, 48), new Vector2(1, 1));
        return win;
    }

    /// <summary>A dim, untranslated line of text along the bottom of a window, <paramref name="fromBottom"/> pixels up.</summary>
    static Text FootLine(Image win, string name, float fromBottom)
    {
        var text = UIFactory.Text(win.transform, name, "", 18, TextAnchor.MiddleLeft, UITheme.textDim, translatable: false);
        var rt = text.rectTransform;
        rt.anchorMin = Vector2.Zero; rt.anchorMax = new Vector2(1, 0); rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(-56, 36); rt.anchoredPosition = new Vector2(28, fromBottom);
        return text;
    }

    /// <summary>The template entry: hidden; every entry is a copy of it under the same parent.</summary>
    static ModelDataUI TemplateEntry(RectTransform content)
    {
        var cell = UIFactory.Panel(content, "Entry", UITheme.panelRaised, 12);
        cell.gameObject.SetActive(false);
        var b = cell.gameObject.AddComponent<Button>();
        b.targetGraphic = cell;
        var icon = UIFactory.Image(cell.transform, "Icon", Color.white, AppAssets.Icon("file"));
        UIFactory.Place(icon.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(184, 184), new Vector2(0.5f, 1));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var name = UIFactory.Text(cell.transform, "Name", "", 19, TextAnchor.MiddleCenter, translatable: false);
        UIFactory.Place(name.rectTransform, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(196, 40), new Vector2(0.5f, 0));
        var entry = cell.gameObject.AddComponent<ModelDataUI>();
        entry.image = icon;
        entry.name = name;
        entry.button = b;
        b.onClick.AddListener(entry.OnClick);
        return entry;
    }

    /// <summary>The window that lists the keyboard shortcuts, opened by "Keys" in the top bar.</summary>
    void BuildKeys(Transform root)
    {
        var win = ModalWindow(root, "Keys Window", "Keys", new Vector2(760, 720), "Close (Escape)", out keysWindow, out keysClose);
        var list = UIFactory.Element(win.transform, "List");
        UIFactory.Stretch(list, 28, 56, 28, 76);
        var rows = EditorShortcuts.List;
        // Rows 42 apart while they fit the window's list (720 - 56 - 76 high), closer when there are more.
        float pitch = MathF.Min(42, MathF.Floor(588f / rows.Count));
        for (int i = 0; i < rows.Count; i++)
        {
            var (keys, what) = rows[i];
            var row = UIFactory.Element(list, "Row " + (i + 1));
            row.anchorMin = new Vector2(0, 1); row.anchorMax = new Vector2(1, 1); row.pivot = new Vector2(0.5f, 1);
            row.sizeDelta = new Vector2(0, pitch - 2); row.anchoredPosition = new Vector2(0, -i * pitch);
            var k = UIFactory.Text(row, "Keys", keys, 20, TextAnchor.MiddleLeft, UITheme.accent);
            k.bold = true;
            UIFactory.Stretch(k.rectTransform, 0, 0, 0, 0);
            k.rectTransform.anchorMin = Vector2.Zero; k.rectTransform.anchorMax = new Vector2(0.38f, 1);
            var w = UIFactory.Text(row, "What", what, 20, TextAnchor.MiddleLeft);
            UIFactory.Stretch(w.rectTransform, 0, 0, 0, 0);
            w.rectTransform.anchorMin = new Vector2(0.38f, 0); w.rectTransform.anchorMax = Vector2.One;
        }
        keysVersion = FootLine(win, "Version", 14);
        keysWindow.SetActive(false);
    }

    void BuildToast(Transform root)
    {
        var panel = UIFactory.Panel(root, "Notice", new Color(0.16f, 0.18f, 0.22f, 0.96f), 12);
        UIFactory.Place(panel.rectTransform, new Vector2(0.5f, 0), new Vector2(-(SideWidth - RailWidth) / 2, 64), new Vector2(900, 64), new Vector2(0.5f, 0));
        panel.raycastTarget = false;
        toastText = UIFactory.Text(panel.transform, "Text", "", 20, TextAnchor.MiddleCenter);
        UIFactory.Stretch(toastText.rectTransform, 20, 0, 20, 0);
        toastText.wrap = true;
        toastPanel = panel.gameObject;
    }
}
