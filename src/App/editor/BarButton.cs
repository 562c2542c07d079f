using System.Numerics;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// A button of the editor's top bar: an icon with a label beside it, or only the icon when the bar
/// is short of room. Collapsed, its tooltip names it as well as saying what it does. In a
/// right-to-left interface the icon stands to the right of the label.
/// </summary>
public class BarButton : Behaviour
{
    public Text label = null!;
    public Image icon = null!;
    public Tooltip tooltip = null!;
    /// <summary>Width with the label, in canvas units.</summary>
    public float fullWidth = 120;
    /// <summary>Buttons with a lower value lose their labels first (among equals, the later ones).</summary>
    public int keepLabel;
    /// <summary>Buttons of the same group stand closer together than buttons of different groups.</summary>
    public int group;
    /// <summary>Laid out from the right end of the bar instead of after the title.</summary>
    public bool right;
    /// <summary>What the button does, shown as its tooltip.</summary>
    public string tip = "";

    bool _collapsed, mirrored;

    /// <summary>The width of the icon alone.</summary>
    public const float IconWidth = 52;

    public float width => _collapsed ? IconWidth : fullWidth;

    public bool collapsed
    {
        get => _collapsed;
        set
        {
            if (_collapsed == value) return;
            _collapsed = value;
            label.gameObject.SetActive(!value);
            var at = value ? new Vector2(0.5f, 0.5f) : new Vector2(0, 0.5f);
            UIFactory.Place(icon.rectTransform, at, value ? Vector2.Zero : new Vector2(12, 0), new Vector2(28, 28), at);
            if (mirrored) InterfaceLanguage.Mirror(icon.rectTransform);
            ShowTip();
        }
    }

    /// <summary>The tooltip: what it does, and with only the icon shown, its name too.</summary>
    public string tooltipText => _collapsed && !tip.StartsWith(label.text, StringComparison.OrdinalIgnoreCase) ? label.text + ": " + tip : tip;

    protected override void Update()
    {
        ShowTip();
        Mirror();
    }

    /// <summary>Puts the icon and the label on the sides the interface's direction wants.</summary>
    void Mirror()
    {
        bool rtl = InterfaceLanguage.currentRightToLeft;
        if (rtl == mirrored) return;
        mirrored = rtl;
        InterfaceLanguage.Mirror(icon.rectTransform);
        InterfaceLanguage.Mirror(label.rectTransform);
        label.alignment = label.alignment switch
        {
            TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
            TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
            var a => a,
        };
    }

    void ShowTip() { if (tooltip.text != tooltipText) tooltip.text = tooltipText; }
}
