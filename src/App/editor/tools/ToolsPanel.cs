using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The tools panel, at the top right of the 3D view while a painting tool is chosen. For the brush
/// and the eraser it holds the tool's settings (size, hardness, opacity, spacing as sliders with
/// typed values, and the tip: round or the chosen decal picture), kept in the user settings between
/// starts; for every painting tool (those two, Fill, and the decal tools while a decal is chosen) its
/// last row is the switch of mirrored painting (<see cref="MirrorToggle"/>), the panel as short as
/// that row needs where the tool has no settings. The hint line says what a drag does with the
/// brush, the eraser and the fill.
/// </summary>
public class ToolsPanel : Behaviour
{
    /// <summary>The panel's size on the reference canvas.</summary>
    public static readonly Vector2 Size = new(340, 338);
    /// <summary>The panel's size when it holds only its title and the mirror's switch (Fill, the decal tools).</summary>
    public static readonly Vector2 CompactSize = new(340, 104);
    /// <summary>The top of the mirror's row below the panel's top, under the settings or right under the title.</summary>
    const float MirrorRow = 284, CompactMirrorRow = 52;

    public const string StrokeHint = "Drag on the model to paint · drag beside it to orbit · [ and ] change the size · wheel to zoom · right-drag to pan";
    public const string EraseHint = "Drag on the model to erase back to how it was opened · drag beside it to orbit · [ and ] change the size · wheel to zoom";
    public const string FillHint = "Click on the model to fill a piece of its texture · Shift+click fills the whole part · drag beside it to orbit · wheel to zoom";

    public LevelEditor editor = null!;
    public GameObject panel = null!;
    public Text title = null!;
    public SettingSlider size = null!, hardness = null!, opacity = null!, spacing = null!;
    public Toggle roundTip = null!, pictureTip = null!;
    /// <summary>The switch of mirrored painting and the words beside it, the panel's last row.</summary>
    public MirrorToggle? mirror;
    public Text? mirrorCaption;
    /// <summary>The hint line's text; what it said for the other tools is put back when they are chosen.</summary>
    public Text? hint;

    ITool? shown;
    string? otherHint;

    protected override void Awake()
    {
        foreach (var s in new[] { size, hardness, opacity, spacing }) s.Changed += Save;
        roundTip.onValueChanged.AddListener(on => { if (on) SetTip(false); });
        pictureTip.onValueChanged.AddListener(on => { if (on) SetTip(true); });
        panel.SetActive(false);
    }

    protected override void Update()
    {
        var chosen = editor.chosen;
        var tool = Paints(chosen) ? chosen : null;
        if (tool == shown) return;
        shown = tool;
        panel.SetActive(tool != null);
        ShowHint(HintFor(chosen));
        if (tool is StrokeTool stroke) Show(stroke);
        else if (tool != null) Arrange(tool is DecalTool ? "Decal" : tool.look.label, settings: false);
    }

    /// <summary>Whether the panel shows for a tool: one that paints (the decal tools while a decal is chosen).</summary>
    bool Paints(ITool? tool) => tool is StrokeTool or FillTool || (tool is DecalTool && tool.Offered(editor));

    /// <summary>What the hint line says for a tool; none: what it says for the others.</summary>
    static string? HintFor(ITool? tool) => tool switch
    {
        StrokeTool { erases: true } => EraseHint,
        StrokeTool => StrokeHint,
        FillTool => FillHint,
        _ => null,
    };

    void ShowHint(string? text)
    {
        if (hint == null) return;
        if (text != null && otherHint == null) otherHint = hint.text;
        hint.text = text ?? otherHint ?? hint.text;
        if (text == null) otherHint = null;
    }

    /// <summary>The panel's title, its settings shown or not, its height and the mirror's row under what it shows.</summary>
    void Arrange(string name, bool settings)
    {
        title.text = name;
        foreach (var s in new[] { size, hardness, opacity, spacing }) s.gameObject.SetActive(settings);
        roundTip.gameObject.SetActive(settings);
        pictureTip.gameObject.SetActive(settings);
        ((RectTransform)panel.transform).sizeDelta = settings ? Size : CompactSize;
        float row = settings ? MirrorRow : CompactMirrorRow;
        if (mirror != null) ((RectTransform)mirror.transform).anchoredPosition = new Vector2(16, -row);
        if (mirrorCaption != null) mirrorCaption.rectTransform.anchoredPosition = new Vector2(168, -row);
    }

    /// <summary>The panel shows a tool's settings (bound in a method of its own: the closures are made only here, not every frame).</summary>
    void Show(StrokeTool tool)
    {
        Arrange(tool.look.label == "Erase" ? "Eraser" : tool.look.label, settings: true);
        Bind(size, () => tool.settings.size, v => tool.settings.size = MathF.Round(v));
        Bind(hardness, () => tool.settings.hardness, v => tool.settings.hardness = v);
        Bind(opacity, () => tool.settings.opacity, v => tool.settings.opacity = v);
        Bind(spacing, () => tool.settings.spacing, v => tool.settings.spacing = v);
        roundTip.SetIsOnWithoutNotify(!tool.settings.pictureTip);
        pictureTip.SetIsOnWithoutNotify(tool.settings.pictureTip);
    }

    static void Bind(SettingSlider s, Func<float> get, Action<float> set) => (s.get, s.set) = (get, set);

    void SetTip(bool picture)
    {
        if (shown is not StrokeTool tool) return;
        tool.settings.pictureTip = picture;
        Save();
    }

    static void Save() => UserSettings.instance.Save();

    /// <summary>Builds the panel on the interface's canvas (the layout places it) with the mirror's switch, and the behaviour that fills it.</summary>
    internal static ToolsPanel Build(EditorPanels ui, LevelEditor editor)
    {
        var back = UIFactory.Panel(ui.canvas.transform, "Tools Panel", UITheme.panel, 12);
        UIFactory.Place(back.rectTransform, new Vector2(1, 1), Vector2.Zero, Size, new Vector2(1, 1));
        ui.layout.toolsPanel = back.rectTransform;
        var title = UIFactory.Text(back.transform, "Title", "Brush", 22, TextAnchor.MiddleLeft);
        title.bold = true;
        UIFactory.Place(title.rectTransform, new Vector2(0, 1), new Vector2(20, -8), new Vector2(200, 36), new Vector2(0, 1));
        var go = new GameObject("Tools Settings");
        go.SetActive(false);
        var p = go.AddComponent<ToolsPanel>();
        p.editor = editor;
        p.panel = back.gameObject;
        p.title = title;
        p.size = Slider(back.transform, "Size", "The brush's width on the screen where it touches", 48, BrushSettings.MinSize, BrushSettings.MaxSize, 1, " px");
        p.hardness = Slider(back.transform, "Hardness", "How sharp its edge is: 100 % hard, lower fades it out towards the rim", 92, 0, 1, 100, " %");
        p.opacity = Slider(back.transform, "Opacity", "How strongly the whole stroke covers what is under it (dabs within a stroke do not add up)", 136, 0, 1, 100, " %");
        p.spacing = Slider(back.transform, "Spacing", "How far apart the dabs are, as a share of the size", 180, BrushSettings.MinSpacing, BrushSettings.MaxSpacing, 100, " %");
        var group = UIFactory.ToggleGroup(back.transform);
        p.roundTip = TipToggle(back.transform, "Round", "A round tip", 16, group);
        p.pictureTip = TipToggle(back.transform, "Decal", "The decal picture chosen on the decal panel as the tip (its shape, in the stroke's colour)", 168, group);
        p.hint = ui.layout.hint?.Find("Hint")?.gameObject.GetComponent<Text>();
        p.mirror = MirrorToggle.Build(back.transform, editor);
        p.mirrorCaption = UIFactory.Text(back.transform, "Mirror Caption", "Both sides at once", 16, TextAnchor.MiddleLeft, UITheme.textDim);
        UIFactory.Place(p.mirrorCaption.rectTransform, new Vector2(0, 1), Vector2.Zero, new Vector2(156, EditorLayout.HintHeight), new Vector2(0, 1));
        p.mirrorCaption.raycastTarget = false;
        go.SetActive(true);
        return p;
    }

    static SettingSlider Slider(Transform parent, string name, string tip, float y, float min, float max, float scale, string unit)
    {
        var s = SettingSlider.Build(parent, name, tip, y);
        (s.min, s.max, s.shownScale, s.unit) = (min, max, scale, unit);
        return s;
    }

    static Toggle TipToggle(Transform parent, string name, string tip, float x, ToggleGroup group)
    {
        var t = UIFactory.Toggle(parent, name + " Tip", name, group: group);
        UIFactory.Place((RectTransform)t.transform, new Vector2(0, 1), new Vector2(x, -232), new Vector2(140, 36), new Vector2(0, 1));
        t.gameObject.AddComponent<Tooltip>().text = tip;
        return t;
    }
}
