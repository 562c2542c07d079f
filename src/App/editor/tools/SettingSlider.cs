using System.Globalization;
using System.Numerics;
using Stampwell.Engine.Input;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// A setting on the tools panel: its name, a bar to drag (the knob follows the pointer while the
/// button is held after a press on the bar) and the value as a field that can be typed into (Enter
/// or leaving the field takes it, brought into the range; what is not a number is refused). The
/// value shows as <see cref="shownScale"/> times the setting, with its <see cref="unit"/>.
/// </summary>
public class SettingSlider : Behaviour
{
    public RectTransform bar = null!;
    public RectTransform fill = null!;
    public RectTransform knob = null!;
    public InputField field = null!;
    public float min, max = 1, shownScale = 1;
    public string unit = "";
    /// <summary>Reads the setting.</summary>
    public Func<float> get = () => 0;
    /// <summary>Writes the setting (in its own range).</summary>
    public Action<float> set = _ => { };
    /// <summary>Raised when a change is done: a drag let go, a value typed.</summary>
    public event Action? Changed;

    public bool dragging { get; private set; }
    string? shownText;
    float shownNumber;

    protected override void Awake() => field.onEndEdit.AddListener(Enter);

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && bar.gameObject.activeInHierarchy && DecalColorPicker.GetLocalMouse(bar, out _)) dragging = true;
        if (dragging)
        {
            DecalColorPicker.GetLocalMouse(bar, out var p);
            var r = bar.rect;
            set(min + (max - min) * Math.Clamp((p.X - r.xMin) / MathF.Max(r.width, 1), 0, 1));
            if (!Input.GetMouseButton(0))
            {
                dragging = false;
                Changed?.Invoke();
            }
        }
        Show();
    }

    /// <summary>Takes a typed value: a number (a unit after it is let be) becomes the setting, brought into its range.</summary>
    public void Enter(string text)
    {
        if (TryParse(text, out var v))
        {
            set(Math.Clamp(v / shownScale, min, max));
            Changed?.Invoke();
        }
        shownText = null;
        field.DeactivateInputField();
        Show();
    }

    /// <summary>The number a typed text begins with ("40", "40 px", "80%", "0.5").</summary>
    public static bool TryParse(string text, out float value)
    {
        var t = text.Trim();
        int end = 0;
        while (end < t.Length && (char.IsDigit(t[end]) || t[end] == '.' || t[end] == ',' || (end == 0 && t[end] == '-'))) end++;
        return float.TryParse(t[..end].Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    /// <summary>The bar and the field show the setting (the field not while it is typed into).</summary>
    void Show()
    {
        float v = get(), k = max > min ? Math.Clamp((v - min) / (max - min), 0, 1) : 0;
        fill.anchorMax = new Vector2(k, 1);
        knob.anchorMin = knob.anchorMax = new Vector2(k, 0.5f);
        knob.anchoredPosition = Vector2.Zero;
        if (field.isFocused) return;
        // Made again only when the shown number changes: a still frame allocates nothing.
        float number = MathF.Round(v * shownScale);
        if (shownText != null && number == shownNumber) return;
        shownNumber = number;
        field.SetTextWithoutNotify(shownText = number.ToString(CultureInfo.InvariantCulture) + unit);
    }

    /// <summary>A slider row under <paramref name="parent"/>, <paramref name="y"/> below its top: the name, the bar and the field.</summary>
    public static SettingSlider Build(Transform parent, string name, string tooltip, float y)
    {
        var row = UIFactory.Element(parent, name);
        UIFactory.Place(row, new Vector2(0, 1), new Vector2(16, -y), new Vector2(308, 40), new Vector2(0, 1));
        row.gameObject.AddComponent<Tooltip>().text = tooltip;
        var label = UIFactory.Text(row, "Label", name, 18, TextAnchor.MiddleLeft, UITheme.textDim);
        UIFactory.Place(label.rectTransform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(92, 40), new Vector2(0, 0.5f));
        var hit = UIFactory.Image(row, "Bar", new Color(0, 0, 0, 0));
        UIFactory.Place(hit.rectTransform, new Vector2(0, 0.5f), new Vector2(96, 0), new Vector2(132, 32), new Vector2(0, 0.5f));
        var track = UIFactory.Panel(hit.transform, "Track", UITheme.field, 4);
        track.raycastTarget = false;
        UIFactory.Stretch(track.rectTransform, 0, 12, 0, 12);
        var fill = UIFactory.Panel(track.transform, "Fill", UITheme.accent, 4);
        fill.raycastTarget = false;
        UIFactory.Stretch(fill.rectTransform);
        var knob = UIFactory.Image(hit.transform, "Knob", UITheme.text, UITheme.Rounded(8));
        knob.type = Image.Type.Sliced;
        knob.raycastTarget = false;
        UIFactory.Place(knob.rectTransform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(16, 16), new Vector2(0.5f, 0.5f));
        var box = UIFactory.Panel(row, "Value", UITheme.field, 6);
        UIFactory.Place(box.rectTransform, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(72, 34), new Vector2(1, 0.5f));
        var text = UIFactory.Text(box.transform, "Text", "", 17, TextAnchor.MiddleCenter, UITheme.text, translatable: false);
        UIFactory.Stretch(text.rectTransform, 4, 0, 4, 0);
        text.wrap = false;
        var field = box.gameObject.AddComponent<InputField>();
        field.targetGraphic = box;
        field.textComponent = text;
        field.characterLimit = 8;
        row.gameObject.SetActive(false);
        var s = row.gameObject.AddComponent<SettingSlider>();
        s.bar = hit.rectTransform;
        s.fill = fill.rectTransform;
        s.knob = knob.rectTransform;
        s.field = field;
        row.gameObject.SetActive(true);
        return s;
    }
}
