using Stampwell.Engine.Input;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The eyedropper's state on the editor screen, for the pick tool (<see cref="PickTool"/>, which
/// takes the colours): whether it is on (its rail tile, key I, or Alt held) and whether the next
/// click takes a colour off the screen, with the cover that takes that click. While it is on the
/// tool tiles light up less; choosing a tool turns it off.
/// </summary>
public class Eyedropper : Behaviour
{
    public LevelEditor editor = null!;
    public DecalColorPicker picker = null!;
    public HistoryRecorder? history;
    public Toggle button = null!;
    public ScreenColourProbe probe = null!;
    /// <summary>A see-through cover over the whole window that takes the click of a pick off the screen, so no control under it acts.</summary>
    public GameObject screenCover = null!;
    /// <summary>How strongly the tool tiles stay lit while the eyedropper is on.</summary>
    public float toolTileDim = 0.35f;

    bool toScreen;

    /// <summary>Whether a click now takes a colour off the model (the tile is on, or Alt is held).</summary>
    public bool active => (EngineObject.Exists(button) && button.isOn) || Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);

    /// <summary>Whether the next click takes a colour off the screen.</summary>
    public bool onScreen { get => toScreen; internal set => toScreen = value; }

    protected override void Awake()
    {
        button.onValueChanged.AddListener(on => { if (!on) toScreen = false; });
        foreach (var t in editor.toolButtons) t.onValueChanged.AddListener(on => { if (on) Off(); });
    }

    public void Toggle() { if (button.isOn) Off(); else button.isOn = true; }

    public void Off()
    {
        toScreen = false;
        if (EngineObject.Exists(button)) button.isOn = false;
    }

    protected override void Update()
    {
        screenCover.SetActive(toScreen);
        DimToolTiles(button.isOn ? toolTileDim : 1f);
    }

    /// <summary>The tool tiles light up less while the eyedropper is the tool in use.</summary>
    void DimToolTiles(float alpha)
    {
        foreach (var t in editor.toolButtons)
            if (t.graphic is { } g && MathF.Abs(g.color.a - alpha) > 1e-3f) g.color = new Color(g.color.r, g.color.g, g.color.b, alpha);
    }
}
