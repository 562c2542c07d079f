using Stampwell.Engine.Rendering;

namespace Stampwell.Engine.UI;

/// <summary>The tints of a control's states, multiplied into its target graphic's colour.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.92f, 0.94f, 1f, 1f),
        pressedColor = new Color(0.75f, 0.78f, 0.85f, 1f),
        disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.5f),
    };
}
