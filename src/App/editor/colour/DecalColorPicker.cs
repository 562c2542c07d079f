using System.Numerics;
using Stampwell.Engine.Input;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The brush colour picker: a hue bar and a saturation/value area drawn from tiny pictures that the
/// GPU stretches bilinearly, with the result computed by the same blend.
/// </summary>
public class DecalColorPicker : Behaviour
{
    Color _color = new(1, 0, 0, 1);
    public Color resultColor;
    Action<Color>? _onValueChange;
    Action? _update;
    Action idle = () => { };

    public RectTransform satvalGO = null!;
    public RectTransform satvalKnob = null!;
    public RectTransform hueGO = null!;
    public RectTransform hueKnob = null!;
    public RectTransform result = null!;
    public RectTransform hueKnobImg = null!;
    public RectTransform hexCode = null!;
    /// <summary>The undo history a drag on the picker pushes its step on (none: nothing is kept).</summary>
    [NonCopied] public HistoryRecorder? recorder;
    /// <summary>The colour at the press of the drag under way.</summary>
    Color dragStart;

    // Working state of the last Setup (shared by the actions it made).
    [NonCopied] Color[] hueColors = Array.Empty<Color>();
    [NonCopied] Color[] satvalColors = Array.Empty<Color>();
    [NonCopied] Texture2D? satvalTex;
    [NonCopied] Texture2D? hueTex;
    public float Hue, Saturation, Value;
    Vector2 hueSz, satvalSz;
    [NonCopied] Action? resetSatValTexture, applyHue, applySaturationValue, dragH, dragSV;

    public Color Color { get => _color; set => Setup(value); }

    public void SetOnValueChangeCallback(Action<Color> onValueChange) => _onValueChange = onValueChange;

    /// <summary>
    /// Makes a colour the result exactly, as it is (a colour taken off the model, a typed code, an
    /// undo): the knobs go where its hue, saturation and value put them, and the swatch, the hue
    /// knob and the hex code show it. The next drag takes the colour from the knobs again.
    /// </summary>
    public void ShowColor(Color c)
    {
        var before = _color;
        var report = _onValueChange;
        _onValueChange = null;
        try { Setup(c); }
        finally { _onValueChange = report; }
        resultColor = c;
        ImageOf(result).color = c;
        ImageOf(hueKnobImg).color = c;
        SetText(hexCode, Hex(c));
        _color = c;
        if (c != before) _onValueChange?.Invoke(c);
    }

    protected override void Awake() => Setup(new Color(1, 1, 1, 1));

    protected override void Update() => _update?.Invoke();

    public RectTransform GO(string name) => (RectTransform)(transform.Find(name) ?? throw new InvalidOperationException($"No child {name} under the colour picker."));

    public void Init()
    {
        satvalGO = GO("SaturationValue");
        satvalKnob = GO("SaturationValue/Knob");
        hueGO = GO("Hue");
        hueKnob = GO("Hue/Knob");
        result = GO("Result");
        hueKnobImg = GO("Hue/Knob/Image");
        hexCode = GO("HEX CODE");
    }

    /// <summary>
    /// Builds a fresh working state for <paramref name="inputColor"/>: the stops, the two pictures,
    /// the actions that apply hue, saturation and value, the knobs' places and the input states.
    /// </summary>
    void Setup(Color inputColor)
    {
        MakeStops();
        BuildHueBar();
        BuildSatValArea();
        MakeApplyActions(satvalTex!);
        RGBToHSV(inputColor, out Hue, out Saturation, out Value);
        applyHue!();
        applySaturationValue!();
        PlaceKnobs();
        MakeInputStates();
    }

    /// <summary>The hue stops and the area's corners (the upper right one the pure hue, at first red).</summary>
    void MakeStops()
    {
        hueColors = new[]
        {
            new Color(1, 0, 0, 1),
            new Color(1, 0.92156863f, 0.015686275f, 1),
            new Color(0, 1, 0, 1),
            new Color(0, 1, 1, 1),
            new Color(0, 0, 1, 1),
            new Color(1, 0, 1, 1),
        };
        satvalColors = new[]
        {
            new Color(0.05f, 0.05f, 0.05f, 1),
            new Color(0.05f, 0.05f, 0.05f, 1),
            new Color(0.95f, 0.95f, 0.95f, 1),
            hueColors[0],
        };
    }

    /// <summary>The hue bar: a 1 × 7 picture, row i from the bottom holding hueColors[i mod 6], cut from pixel centre to pixel centre.</summary>
    void BuildHueBar()
    {
        if (hueTex != null) EngineObject.Destroy(hueTex);
        hueTex = new Texture2D(1, 7, TextureFormat.RGBA32, false) { name = "Hue", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        for (int i = 0; i < 7; i++) hueTex.SetPixel(0, i, hueColors[i % 6]);
        hueTex.Apply();
        ImageOf(hueGO).sprite = Sprite.Create(hueTex, new RectF(0, 0.5f, 1, 6), new Vector2(0.5f, 0.5f));
        hueSz = GetWidgetSize(hueGO);
    }

    /// <summary>The area: a 2 × 2 picture of the four corners, cut from pixel centre to pixel centre (filled by the hue).</summary>
    void BuildSatValArea()
    {
        if (satvalTex != null) EngineObject.Destroy(satvalTex);
        satvalTex = new Texture2D(2, 2, TextureFormat.RGBA32, false) { name = "SatVal", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        ImageOf(satvalGO).sprite = Sprite.Create(satvalTex, new RectF(0.5f, 0.5f, 1, 1), new Vector2(0.5f, 0.5f));
        satvalSz = GetWidgetSize(satvalGO);
    }

    /// <summary>The actions that write the area's picture, apply the hue to its corner and compute, show and report the result.</summary>
    void MakeApplyActions(Texture2D tex)
    {
        resetSatValTexture = () =>
        {
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 2; x++)
                    tex.SetPixel(x, y, satvalColors[y * 2 + x]);
            tex.Apply();
        };
        applyHue = () =>
        {
            int i = Math.Clamp((int)Hue, 0, 5);
            satvalColors[3] = Color.Lerp(hueColors[i], hueColors[(i + 1) % 6], Hue - i);
            resetSatValTexture();
        };
        applySaturationValue = () =>
        {
            float S = Saturation, V = Value;
            resultColor = satvalColors[0] * ((1 - S) * (1 - V)) + satvalColors[1] * (S * (1 - V)) + satvalColors[2] * ((1 - S) * V) + satvalColors[3] * (S * V);
            ImageOf(result).color = resultColor;
            ImageOf(hueKnobImg).color = resultColor;
            SetText(hexCode, Hex(resultColor));
            if (resultColor != _color)
            {
                _onValueChange?.Invoke(resultColor);
                _color = resultColor;
            }
        };
    }

    /// <summary>The area's knob at (saturation, value) of its size, the hue knob at the hue's height.</summary>
    void PlaceKnobs()
    {
        satvalKnob.localPosition = new Vector3(Saturation * satvalSz.X, Value * satvalSz.Y, 0);
        hueKnob.localPosition = new Vector3(hueKnob.localPosition.X, Hue / 6 * hueSz.Y, 0);
    }

    /// <summary>The idle, hue-drag and area-drag states; the picker starts idle.</summary>
    void MakeInputStates()
    {
        dragH = () =>
        {
            GetLocalMouse(hueGO, out var p);
            Hue = p.Y / hueSz.Y * 6;
            applyHue!();
            applySaturationValue!();
            hueKnob.localPosition = new Vector3(hueKnob.localPosition.X, p.Y, 0);
            if (Input.GetMouseButtonUp(0)) EndDrag();
        };
        dragSV = () =>
        {
            GetLocalMouse(satvalGO, out var p);
            Saturation = p.X / satvalSz.X;
            Value = p.Y / satvalSz.Y;
            applySaturationValue!();
            satvalKnob.localPosition = new Vector3(p.X, p.Y, 0);
            if (Input.GetMouseButtonUp(0)) EndDrag();
        };
        idle = () =>
        {
            if (!Input.GetMouseButtonDown(0)) return;
            dragStart = resultColor;
            if (GetLocalMouse(hueGO, out _)) _update = dragH;
            else if (GetLocalMouse(satvalGO, out _)) _update = dragSV;
        };
        _update = idle;
    }

    /// <summary>The release of a drag on the picker: the change of colour is one step of the history.</summary>
    void EndDrag()
    {
        _update = idle;
        if (recorder != null && resultColor != dragStart) recorder.history.Push(new ColourStep(this, dragStart));
    }

    static Image ImageOf(RectTransform t) => t.gameObject.GetComponent<Image>() ?? throw new InvalidOperationException($"{t.gameObject.name} has no image.");

    static void SetText(RectTransform t, string s)
    {
        var label = t.gameObject.GetComponent<Text>();
        if (label != null) label.text = s;
    }

    /// <summary>Eight upper-case hexadecimal digits RRGGBBAA.</summary>
    public static string Hex(Color c) =>
        $"{To255(c.r):X2}{To255(c.g):X2}{To255(c.b):X2}{To255(c.a):X2}";

    static int To255(float v) => Math.Clamp((int)MathF.Round(v * 255f, MidpointRounding.AwayFromZero), 0, 255);

    public static void RGBToHSV(Color color, out float h, out float s, out float v)
    {
        float r = color.r, g = color.g, b = color.b;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        float d = max - min;
        if (d == 0) h = 0;
        else if (max == r) { float t = (g - b) / d; h = t - MathF.Floor(t / 6) * 6; }
        else if (max == g) h = (b - r) / d + 2;
        else h = (r - g) / d + 4;
        s = max == 0 ? 0 : d / max;
        v = max;
    }

    /// <summary>The pointer in the element's local coordinates, clamped into its rectangle; true when inside.</summary>
    public static bool GetLocalMouse(RectTransform go, out Vector2 result)
    {
        var m = Input.mousePosition;
        var local = go.InverseTransformPoint(new Vector3(m.X, m.Y, 0));
        var r = go.rect;
        result = new Vector2(Math.Clamp(local.X, r.xMin, r.xMax), Math.Clamp(local.Y, r.yMin, r.yMax));
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    public static Vector2 GetWidgetSize(RectTransform go) => new(go.rect.width, go.rect.height);
}
