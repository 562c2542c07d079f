using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The tools panel, at the top right of the 3D view while a stroke tool is chosen: the settings of
/// that tool (size, hardness, opacity, spacing as sliders with typed values, and the tip: round or
/// the chosen decal picture), kept in the user settings between starts; a row below them is left for
/// a further toggle. The hint line says what a drag does with the chosen tool.
/// </summary>
public class ToolsPanel : Behaviour
{
    /// <summary>The panel's size on the reference canvas.</summary>
    public static readonly Vector2 Size = new(340, 338);

    public const string StrokeHint = "Drag on the model to paint · drag beside it to orbit · [ and ] change the size · wheel to zoom · right-drag to pan";
    public const string EraseHint = "Drag on the model to erase back to how it was opened · drag beside it to orbit · [ and ] change the size · wheel to zoom";

    public LevelEditor editor = null!;
    public GameObject panel = null!;
    public Text title = null!;
    public SettingSlider size = null!, hardness = null!, opacity = null!, spacing = null!;
    public Toggle roundTip = null!, pictureTip = null!;
    /// <summary>The hint line's text; what it said for the other tools is put back when they are chosen.</summary>
    public Text? hint;

    StrokeTool? shown;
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
        var tool = editor.chosen as StrokeTool;
        if (tool == shown) return;
        shown = tool;
        panel.SetActive(tool != null);
        if (hint != null)
        {
            if (tool != null && otherHint == null) otherHint = hint.text;
            hint.text = tool == null ? otherHint ?? hint.text : tool.erases ? EraseHint : StrokeHint;
            if (tool == null) otherHint = null;
        }
        if (tool != null) Show(tool);
    }

    /// <summary>The panel shows a tool's settings (bound in a method of its own: the closures are made only here, not every frame).</summary>
    void Show(StrokeTool tool)
    {
        title.text = tool.look.label == "Erase" ? "Eraser" : tool.look.label;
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
        if (shown == null) return;
        shown.settings.pictureTip = picture;
        Save();
    }

    static void Save() => UserSettings.instance.Save();

    /// <summary>Builds the panel on the interface's canvas (the layout places it) and the behaviour that fills it.</summary>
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
