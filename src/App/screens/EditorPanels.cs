/*
 * Builds the editor's whole canvas in code and returns an object whose public fields point at the
 * parts that other code wires up. Build is the way in: it makes the canvas, then runs one method
 * per area, each filling its own fields, and adds the hint bar last. Apart from the library
 * template's own click, no button action is attached here; EditorScreen.Build reads the fields and
 * connects them. Positions are in canvas units and share the size constants, so the panels and
 * ViewInsets move together. Some child names matter too, because the picker's parts are later
 * looked up by path.
 */
using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The editor screen's interface on a 1920 × 1080 reference canvas: the top bar with the file and
/// sharing buttons, the tool rail on the left, the colour picker and decal panel on the right,
/// the library window, the notice toast and the hint line.
/// </summary>
internal sealed class EditorPanels
{
    /// <summary>
    /// The rail, both side panels and ViewInsets measure from this height, so a change moves them
    /// all. The bar's buttons are a fixed 52 high and must still fit inside it.
    /// </summary>
    public const float TopBar = 76;
    /// <summary>
    /// Also sets where the hint bar starts and where the toast is centred. Tiles are a fixed 84
    /// wide, which leaves 10 on each side.
    /// </summary>
    public const float RailWidth = 104;
    /// <summary>
    /// The picker widget inside has fixed sizes reaching 360 across, and its root is SideWidth - 40
    /// = 380 wide, so a panel more than 20 narrower would no longer hold it.
    /// </summary>
    public const float SideWidth = 420;
    /// <summary>
    /// The margin between a panel and the window's edge, and also between the colour and decal
    /// panels.
    /// </summary>
    public const float Gap = 16;
    /// <summary>The hint line over the bottom of the 3D view: its distance from the bottom and its height.</summary>
    public const float HintBottom = 12, HintHeight = 36;

    /// <summary>
    /// What the interface covers of the window on each side, in canvas units: the 3D view is seen
    /// in the rest (right of the tool rail, left of the side panels, below the top bar, above the hint).
    /// </summary>
    public static (float left, float right, float top, float bottom) ViewInsets => (Gap + RailWidth, SideWidth + Gap, TopBar, HintBottom + HintHeight);

    /// <summary>
    /// These fields start as null! and are filled in during Build, so only an instance that Build
    /// returned can be used.
    /// </summary>
    public Canvas canvas = null!;
    /// <summary>
    /// The index is the tool: 0 move, 1 rotate, 2 scale, 3 pose. The array goes to LevelEditor in
    /// this order.
    /// </summary>
    public Toggle[] toolButtons = Array.Empty<Toggle>();
    /// <summary>
    /// Sits inside pickerPanel: this root carries the picker component and its lookup paths, while
    /// the panel around it is what slides.
    /// </summary>
    public RectTransform pickerRoot = null!;
    public RectTransform rail = null!, decalPanel = null!, pickerPanel = null!;
    public RectTransform decalGrid = null!;
    public Button libraryButton = null!, loadButton = null!, saveButton = null!, saveAsButton = null!, newButton = null!;
    public Button shareButton = null!, bugButton = null!, rewardButton = null!, backToGame = null!, freeModels = null!;
    public Button orthoButton = null!, backgroundButton = null!;
    public Button railToggle = null!, decalToggle = null!, pickerToggle = null!;
    public Text versionText = null!;
    public Text pathText = null!;
    public GameObject libraryWindow = null!;
    public ModelDataUI template = null!;
    public Button libraryClose = null!;
    public GameObject toastPanel = null!;
    public Text toastText = null!;
    /// <summary>
    /// Filled in the order of AppAssets.Decals. The button sits on the decal picture itself, not on
    /// the cell around it.
    /// </summary>
    public readonly List<(Button button, Sprite sprite)> decalButtons = new();

    /// <summary>
    /// Keeps the colour's red, green and blue and replaces its alpha, whatever alpha it had before.
    /// </summary>
    static Color Dim(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>
    /// The only place that fills an instance. The Build methods depend on the canvas root and not
    /// on each other's fields; the caller must still attach the listeners and give the picker root
    /// its component.
    /// </summary>
    public static EditorPanels Build()
    {
        var p = new EditorPanels();
        p.canvas = UIFactory.Canvas("Editor UI", 10);
        var root = p.canvas.transform;
        p.BuildTopBar(root);
        p.BuildRail(root);
        p.BuildSide(root);
        p.BuildLibrary(root);
        p.BuildToast(root);
        // The hint sits over the 3D view: a dark strip keeps it readable over a light model.
        var hintBack = UIFactory.Panel(root, "Hint Bar", Dim(UITheme.panel, 0.82f), 8);
        // The strip lies over the 3D view, so it must not catch drags meant for the model or the
        // camera.
        hintBack.raycastTarget = false;
        // Starts at 104 + 2 × 16 = 136, one gap to the right of the rail, and ends at 1156. With
        // its top at 12 + 36 = 48 it fills exactly the bottom inset that ViewInsets reports.
        UIFactory.Place(hintBack.rectTransform, new Vector2(0, 0), new Vector2(RailWidth + Gap * 2, HintBottom), new Vector2(1020, HintHeight));
        var hint = UIFactory.Text(hintBack.transform, "Hint", "Drag on the model to place the decal · drag beside it to orbit · wheel to zoom · right-drag to pan · O: orthographic",
            18, TextAnchor.MiddleLeft, UITheme.textDim);
        // Stretch takes its margins as left, bottom, right, top, unlike RectOffset here, which
        // takes left, right, top, bottom.
        UIFactory.Stretch(hint.rectTransform, 14, 0, 10, 0);
        hint.gameObject.AddComponent<ModelBuildHint>();
        return p;
    }

    /// <summary>
    /// Makes a top bar button from the factory's plain one by adding an icon and moving the label
    /// beside it. The caller places it, since the left group and the right-hand button use
    /// different anchors.
    /// </summary>
    static Button Bar(Transform parent, string name, string icon, string label, string tooltip)
    {
        var b = UIFactory.Button(parent, name, label, null, UITheme.panelRaised);
        // Relies on the factory naming its label child "Text"; under another name the lookup gives
        // null and this line throws.
        var text = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        text.fontSize = 20;
        // One line: a longer label shrinks, then ends in "…" with the whole text in the tooltip.
        text.wrap = false;
        var img = UIFactory.Image(b.transform, "Icon", UITheme.text, AppAssets.Icon(icon));
        UIFactory.Place(img.rectTransform, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(28, 28), new Vector2(0, 0.5f));
        img.preserveAspect = true;
        img.raycastTarget = false;
        // The icon ends at 12 + 28 = 40, so a left margin of 46 keeps the label 6 clear of it.
        UIFactory.Stretch(text.rectTransform, 46, 0, 10, 0);
        text.alignment = TextAnchor.MiddleLeft;
        b.gameObject.AddComponent<Tooltip>().text = tooltip;
        return b;
    }

    /// <summary>
    /// Fills the bar from both ends: the title and a running row from the left, the version and the
    /// back button from the right. The row's widths are fixed, so a wider button pushes the later
    /// ones towards the back button.
    /// </summary>
    void BuildTopBar(Transform root)
    {
        var bar = UIFactory.Image(root, "Top Bar", UITheme.panel);
        var rt = bar.rectTransform;
        // Anchored to both top corners with the pivot on the top edge, so the bar spans any canvas
        // width; the sizeDelta width of 0 means no wider or narrower than the parent.
        rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, TopBar); rt.anchoredPosition = Vector2.Zero;
        var title = UIFactory.Text(bar.transform, "Title", "Stampwell", 30, TextAnchor.MiddleLeft, UITheme.text, translatable: false);
        title.bold = true;
        UIFactory.Place(title.rectTransform, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(170, 48), new Vector2(0, 0.5f));

        // Left edge of the next button, moved on by each Add call. The title covers 24 to 194, so
        // the row starts 16 after it.
        float x = 210;
        // Uses and advances x, so the order of the calls is the order on screen. Example: Library
        // takes 210 to 346, then x = 210 + 136 + 10 = 356 for Open.
        Button Add(string name, string icon, string label, string tip, float w)
        {
            var b = Bar(bar.transform, name, icon, label, tip);
            UIFactory.Place((RectTransform)b.transform, new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(w, 52), new Vector2(0, 0.5f));
            x += w + 10;
            return b;
        }
        libraryButton = Add("Library", "library", "Library", "Your saved models", 136);
        loadButton = Add("Open", "load", "Open…", "Open a model file (glTF, GLB, zip, packed scene, OBJ, FBX, …)", 124);
        saveButton = Add("Quick Save", "save", "Save", "Save into the library under the model's name and the time", 112);
        saveAsButton = Add("Save As", "save-as", "Save as…", "Save to a file of your choice (.json with glTF, or .glb)", 148);
        // Labelled "Clear" for the user, although the field and the object are called new.
        newButton = Add("New", "new", "Clear", "Take the live decal off without committing it", 112);
        // Widens the space between the file group and the sharing group from 10 to 34: Clear ends
        // at 882 and Share starts at 916.
        x += 24;
        shareButton = Add("Share", "share", "Share", "Share a picture of the model", 116);
        bugButton = Add("Bug Report", "bug", "Report", "Send a bug report", 122);
        rewardButton = Add("Rewards", "gift", "Rewards", "Daily reward box (coming soon)", 134);
        // Runs from 1318 to 1486 and closes the left row. On a canvas 1920 wide the back button
        // begins at 1494, so only 8 units are left for wider labels.
        freeModels = Add("Free Models", "sparkle", "Free models", "Browse free models online", 168);

        versionText = UIFactory.Text(bar.transform, "Version", "Stampwell", 18, TextAnchor.MiddleRight, UITheme.textDim, translatable: false);
        UIFactory.Place(versionText.rectTransform, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(200, 40), new Vector2(1, 0.5f));
        // Measured from the right edge: 236 in from 1920 gives a right end of 1684, which stays 12
        // clear of the version text starting at 1696.
        backToGame = Bar(bar.transform, "Back To Game", "back-to-game", "Back to game", "Hand the painted model back to the game");
        UIFactory.Place((RectTransform)backToGame.transform, new Vector2(1, 0.5f), new Vector2(-236, 0), new Vector2(190, 52), new Vector2(1, 0.5f));
    }

    void BuildRail(Transform root)
    {
        var panel = UIFactory.Panel(root, "Tool Rail", UITheme.panel, 12);
        rail = panel.rectTransform;
        // The top left corner is the pivot, so when the height changes with the tiles shown, the
        // rail grows or shrinks downwards and its top stays put. The starting height adds up to
        // 656.
        UIFactory.Place(rail, new Vector2(0, 1), new Vector2(Gap, -(TopBar + Gap)), new Vector2(RailWidth, 4 * 96 + 3 * 8 + 2 * 72 + 64 + 40), new Vector2(0, 1));
        // The rail stacks what is shown: the move, rotate and scale tiles appear only with a decal.
        var stack = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        stack.padding = new RectOffset { left = 0, right = 0, top = 10, bottom = 10 };
        stack.spacing = 8;
        stack.childAlignment = TextAnchor.UpperCenter;
        // Children keep the widths they were given, 84 for the tiles and 72 for the icon buttons,
        // and are centred in the rail.
        stack.childControlWidth = false;
        stack.fitContentHeight = true;
        // One group shared by the four tiles, so that choosing a tool switches the previous one
        // off.
        var group = UIFactory.ToggleGroup(panel.transform);
        // Names, icons and tips are parallel arrays read by the same index. Reordering one means
        // reordering all three, and the tool order that toolButtons hands on.
        string[] names = { "Move", "Rotate", "Scale", "Pose" };
        string[] icons = { "move", "rotate", "scale", "pose" };
        string[] tips =
        {
            "Move: touch the model to place the decal, drag it to move it",
            "Rotate: drag the decal to turn it",
            "Scale: drag the decal to grow (right/down) or shrink it (left/up)",
            "Pose: drag a bone line to turn the joint",
        };
        toolButtons = new Toggle[4];
        for (int i = 0; i < 4; i++) toolButtons[i] = ToolTile(panel.transform, group, i, names[i], icons[i], tips[i]);
        float y = -(12 + 4 * 104 + 12);
        orthoButton = UIFactory.IconButton(panel.transform, "Orthographic", AppAssets.Icon("ortho"), "Blend between perspective and orthographic view (O)");
        UIFactory.Place((RectTransform)orthoButton.transform, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(72, 64), new Vector2(0.5f, 1));
        backgroundButton = UIFactory.IconButton(panel.transform, "Background", AppAssets.Icon("background"), "Next background");
        UIFactory.Place((RectTransform)backgroundButton.transform, new Vector2(0.5f, 1), new Vector2(0, y - 72), new Vector2(72, 64), new Vector2(0.5f, 1));
        railToggle = UIFactory.IconButton(panel.transform, "Hide Tools", AppAssets.Icon("up"), "Slide the tools up or back");
        UIFactory.Place((RectTransform)railToggle.transform, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(72, 40), new Vector2(0.5f, 0));
    }

    /// <summary>A tile of the rail: a toggle of the tool group with its icon and label, lit while on (the first one at start).</summary>
    static Toggle ToolTile(Transform rail, ToggleGroup group, int i, string name, string iconName, string tip)
    {
        var tile = UIFactory.Panel(rail, name, UITheme.panelRaised, 10);
        // The step of 104 is the tile's height of 96 plus the stack's spacing of 8; tile 2, for
        // example, starts at -(12 + 208) = -220.
        UIFactory.Place(tile.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -(12 + i * 104)), new Vector2(84, 96), new Vector2(0.5f, 1));
        var on = UIFactory.Panel(tile.transform, "Selected", UITheme.accent, 10);
        // The lit panel covers the whole tile and would otherwise take the press that the tile's
        // toggle needs.
        on.raycastTarget = false;
        var icon = UIFactory.Image(tile.transform, "Icon", UITheme.text, AppAssets.Icon(iconName));
        UIFactory.Place(icon.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(44, 44), new Vector2(0.5f, 1));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var label = UIFactory.Text(tile.transform, "Label", name, 17, TextAnchor.MiddleCenter);
        UIFactory.Place(label.rectTransform, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(84, 28), new Vector2(0.5f, 0));
        var t = tile.gameObject.AddComponent<Toggle>();
        t.targetGraphic = tile;
        t.graphic = on;
        t.group = group;
        // Sets the starting tool without raising the change event, so nothing reacts to it as if
        // the user had tapped.
        t.SetIsOnWithoutNotify(i == 0);
        tile.gameObject.AddComponent<Tooltip>().text = tip;
        return t;
    }

    void BuildSide(Transform root)
    {
        BuildPickerPanel(root);
        BuildDecalPanel(root);
    }

    /// <summary>The colour panel at the top right, holding the picker's widget.</summary>
    void BuildPickerPanel(Transform root)
    {
        var picker = UIFactory.Panel(root, "Colour Panel", UITheme.panel, 12);
        pickerPanel = picker.rectTransform;
        // Its top is 76 + 16 = 92 below the canvas top and its bottom at 528. The height of 436 is
        // written again in BuildDecalPanel, and the two must change together.
        UIFactory.Place(pickerPanel, new Vector2(1, 1), new Vector2(-Gap, -(TopBar + Gap)), new Vector2(SideWidth, 436), new Vector2(1, 1));
        var title = UIFactory.Text(picker.transform, "Title", "Colour", 22, TextAnchor.MiddleLeft);
        title.bold = true;
        UIFactory.Place(title.rectTransform, new Vector2(0, 1), new Vector2(20, -10), new Vector2(200, 36), new Vector2(0, 1));
        pickerToggle = UIFactory.IconButton(picker.transform, "Hide Colour", AppAssets.Icon("palette"), "Slide the colour picker up or back");
        UIFactory.Place((RectTransform)pickerToggle.transform, new Vector2(1, 1), new Vector2(-14, -8), new Vector2(44, 40), new Vector2(1, 1));

        // The root is an element of its own, so it can be switched off while the picker component
        // is added and wired, with the panel left active.
        pickerRoot = UIFactory.Element(picker.transform, "Color Picker");
        UIFactory.Place(pickerRoot, new Vector2(0, 0), new Vector2(20, 20), new Vector2(SideWidth - 40, 360), new Vector2(0, 0));
        BuildPickerWidget(pickerRoot);
    }

    /// <summary>
    /// The picker's parts under its root, by the paths the picker knows them by: the saturation/value
    /// area and the hue bar with their knobs (pivots at their lower left corners), the result swatch and the hex code.
    /// </summary>
    static void BuildPickerWidget(RectTransform pickerRoot)
    {
        // A square of 300 whose lower left corner is the origin, so a knob's position inside it
        // can be read directly as saturation across and value up.
        var sv = UIFactory.Image(pickerRoot, "SaturationValue", Color.white);
        UIFactory.Place(sv.rectTransform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(300, 300), new Vector2(0, 0));
        var svKnob = UIFactory.Image(sv.transform, "Knob", Color.white, UITheme.Rounded(9));
        svKnob.type = Image.Type.Sliced;
        svKnob.raycastTarget = false;
        // The knob is centred on its own position and can therefore reach the area's edges, where
        // half of it hangs over.
        UIFactory.Place(svKnob.rectTransform, new Vector2(0, 0), Vector2.Zero, new Vector2(20, 20), new Vector2(0.5f, 0.5f));
        var hue = UIFactory.Image(pickerRoot, "Hue", Color.white);
        UIFactory.Place(hue.rectTransform, new Vector2(0, 0), new Vector2(320, 0), new Vector2(40, 300), new Vector2(0, 0));
        var hueKnob = UIFactory.Image(hue.transform, "Knob", Color.white, UITheme.Rounded(5));
        hueKnob.type = Image.Type.Sliced;
        hueKnob.raycastTarget = false;
        // At x = 20 the knob sits on the middle of the 40 wide bar; being 52 wide, it sticks out 6
        // on each side.
        UIFactory.Place(hueKnob.rectTransform, new Vector2(0, 0), new Vector2(20, 0), new Vector2(52, 16), new Vector2(0.5f, 0.5f));
        var hueKnobImg = UIFactory.Image(hueKnob.transform, "Image", Color.white, UITheme.Rounded(3));
        hueKnobImg.type = Image.Type.Sliced;
        hueKnobImg.raycastTarget = false;
        UIFactory.Stretch(hueKnobImg.rectTransform, 3, 3, 3, 3);
        var result = UIFactory.Panel(pickerRoot, "Result", Color.white, 8);
        // Sits 14 above the 300 high colour area and ends at 354, within the root's 360. The hex
        // code starts 16 to its right.
        UIFactory.Place(result.rectTransform, new Vector2(0, 0), new Vector2(0, 314), new Vector2(120, 40), new Vector2(0, 0));
        var hex = UIFactory.Text(pickerRoot, "HEX CODE", "", 20, TextAnchor.MiddleLeft, UITheme.textDim, translatable: false);
        UIFactory.Place(hex.rectTransform, new Vector2(0, 0), new Vector2(136, 314), new Vector2(224, 40), new Vector2(0, 0));
    }

    /// <summary>The decal panel below the colour panel: a scrolling grid with one button per decal picture.</summary>
    void BuildDecalPanel(Transform root)
    {
        var decals = UIFactory.Panel(root, "Decal Panel", UITheme.panel, 12);
        decalPanel = decals.rectTransform;
        // Anchored along the right edge from bottom to top, so this panel takes up the change when
        // the canvas height differs, while the colour panel keeps its size.
        decalPanel.anchorMin = new Vector2(1, 0); decalPanel.anchorMax = new Vector2(1, 1); decalPanel.pivot = new Vector2(1, 1);
        // The negative height is what is taken off the canvas: 76 + 16 + 436 + 16 + 16 = 560. On
        // 1080 that leaves 520, from 544 down to 1064, one gap above the bottom.
        decalPanel.sizeDelta = new Vector2(SideWidth, -(TopBar + Gap + 436 + Gap + Gap));
        decalPanel.anchoredPosition = new Vector2(-Gap, -(TopBar + Gap + 436 + Gap));
        var dTitle = UIFactory.Text(decals.transform, "Title", "Decals", 22, TextAnchor.MiddleLeft);
        dTitle.bold = true;
        UIFactory.Place(dTitle.rectTransform, new Vector2(0, 1), new Vector2(20, -10), new Vector2(200, 36), new Vector2(0, 1));
        decalToggle = UIFactory.IconButton(decals.transform, "Hide Decals", AppAssets.Icon("decal"), "Slide the decal panel down or back");
        UIFactory.Place((RectTransform)decalToggle.transform, new Vector2(1, 1), new Vector2(-14, -8), new Vector2(44, 40), new Vector2(1, 1));
        // The top margin of 56 clears the title and the toggle. The list is 420 - 24 = 396 wide,
        // less 8 of padding, which fits four cells: 4 × 88 + 3 × 8 = 376.
        var content = ScrollGrid(decals.transform, "Decal List", new RectOffset(12, 12, 56, 12), new Vector2(88, 88), 8);
        decalGrid = content;
        foreach (var sprite in AppAssets.Decals())
        {
            var cell = UIFactory.Panel(content, "Decal " + sprite.name, UITheme.panelRaised, 10);
            // Presses go to the picture, which carries the button; the cell only shows the
            // button's state as its target graphic.
            cell.raycastTarget = false;
            // The button's own picture is the decal it chooses.
            var pic = UIFactory.Image(cell.transform, "Decal", UITheme.text, sprite);
            UIFactory.Stretch(pic.rectTransform, 10, 10, 10, 10);
            pic.preserveAspect = true;
            var b = pic.gameObject.AddComponent<Button>();
            b.targetGraphic = cell;
            // The sprite name "DELETE" is matched exactly, including case, to give that entry its
            // instructions; other decals show their plain name.
            pic.gameObject.AddComponent<Tooltip>().text = sprite.name == "DELETE" ? "DELETE: choose it, touch a part, then choose any decal to remove that part" : sprite.name;
            decalButtons.Add((b, sprite));
        }
    }

    /// <summary>A scroll list inside a parent (margins left, right, top, bottom) whose content is a grid of cells.</summary>
    static RectTransform ScrollGrid(Transform parent, string name, RectOffset margin, Vector2 cell, float spacing)
    {
        var scroll = UIFactory.ScrollView(parent, name, out var content);
        UIFactory.Stretch((RectTransform)scroll.transform, margin.left, margin.bottom, margin.right, margin.top);
        var vl = content.gameObject.GetComponent<VerticalLayoutGroup>();
        // The factory's scroll content may already have a vertical layout, which is switched off
        // so that two layouts do not place the same cells.
        if (vl != null) vl.enabled = false;
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = cell;
        grid.spacing = new Vector2(spacing, spacing);
        grid.padding = new RectOffset(4, 4, 4, 4);
        // The content grows with its rows, which gives the scroll view something to scroll.
        grid.fitContentHeight = true;
        return content;
    }

    void BuildLibrary(Transform root)
    {
        // The dimming layer is the window's root, so hiding this one object hides both the dimmed
        // background and the window on it.
        var dim = UIFactory.Image(root, "Library Window", UITheme.overlayDim);
        libraryWindow = dim.gameObject;
        var win = UIFactory.Panel(dim.transform, "Window", UITheme.panel, 14);
        UIFactory.Place(win.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1240, 800), new Vector2(0.5f, 0.5f));
        var title = UIFactory.Text(win.transform, "Title", "Library", UITheme.titleSize, TextAnchor.MiddleLeft);
        title.bold = true;
        UIFactory.Place(title.rectTransform, new Vector2(0, 1), new Vector2(28, -16), new Vector2(400, 44), new Vector2(0, 1));
        libraryClose = UIFactory.IconButton(win.transform, "Close", AppAssets.Icon("close"), "Close the library");
        UIFactory.Place((RectTransform)libraryClose.transform, new Vector2(1, 1), new Vector2(-16, -14), new Vector2(48, 48), new Vector2(1, 1));
        // Leaves 76 at the top for the title and 64 at the bottom for the path line, which reaches
        // up to 16 + 36 = 52.
        var content = ScrollGrid(win.transform, "Entries", new RectOffset(24, 24, 76, 64), new Vector2(208, 248), 14);
        pathText = UIFactory.Text(win.transform, "Path", "", 18, TextAnchor.MiddleLeft, UITheme.textDim, translatable: false);
        UIFactory.Place(pathText.rectTransform, new Vector2(0, 0), new Vector2(28, 16), new Vector2(1180, 36), new Vector2(0, 0));

        template = TemplateEntry(content);
        // Hidden only after the contents are built; the library opens later through LibraryWindow.
        libraryWindow.SetActive(false);
    }

    /// <summary>The template entry: hidden; every entry is a copy of it under the same parent.</summary>
    static ModelDataUI TemplateEntry(RectTransform content)
    {
        var cell = UIFactory.Panel(content, "Entry", UITheme.panelRaised, 12);
        // Switched off before its components are added, so the template does not wake up as if it
        // were a real entry.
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
        // Belongs to the template, so the copies answer clicks too. EditorScreen adds a second
        // listener to the same button, which closes the window.
        b.onClick.AddListener(entry.OnClick);
        return entry;
    }

    /// <summary>
    /// Builds the panel and its text only; NoticeToast receives both and decides when they are
    /// shown.
    /// </summary>
    void BuildToast(Transform root)
    {
        var panel = UIFactory.Panel(root, "Notice", new Color(0.16f, 0.18f, 0.22f, 0.96f), 12);
        // The offset of -(420 - 104) / 2 = -158 puts the centre at 802 on a 1920 canvas, the
        // middle of the view between rail and side panels. At 64 from the bottom it clears the
        // hint bar, which ends at 48.
        UIFactory.Place(panel.rectTransform, new Vector2(0.5f, 0), new Vector2(-(SideWidth - RailWidth) / 2, 64), new Vector2(900, 64), new Vector2(0.5f, 0));
        panel.raycastTarget = false;
        toastText = UIFactory.Text(panel.transform, "Text", "", 20, TextAnchor.MiddleCenter);
        UIFactory.Stretch(toastText.rectTransform, 20, 0, 20, 0);
        toastText.wrap = true;
        toastPanel = panel.gameObject;
    }
}
