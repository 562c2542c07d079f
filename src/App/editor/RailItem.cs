using System.Numerics;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// One entry of the tool rail: a tool tile or a button, with its size in full and in compact form
/// (a short rail shows tiles without their labels, the icon in the middle).
/// </summary>
public class RailItem : Behaviour
{
    public Vector2 fullSize = new(72, 64);
    public Vector2 compactSize = new(72, 52);
    public Text? label;
    public Image? icon;
    /// <summary>The icon's size and its offset from the top in full form (a tile's icon sits above its label).</summary>
    public Vector2 iconSize = new(44, 44);
    public float iconTop = 10;

    bool _compact;

    public Vector2 size => _compact ? compactSize : fullSize;

    public bool compact
    {
        get => _compact;
        set
        {
            if (_compact == value) return;
            _compact = value;
            if (label != null) label.gameObject.SetActive(!value);
            if (icon == null || label == null) return;
            if (value) UIFactory.Place(icon.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, iconSize * 0.9f, new Vector2(0.5f, 0.5f));
            else UIFactory.Place(icon.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -iconTop), iconSize, new Vector2(0.5f, 1));
        }
    }
}
