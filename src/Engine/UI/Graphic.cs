using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>A drawn user-interface element (picture or text) on a rect transform below a canvas.</summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;
    /// <summary>Whether the picture catches pointer presses.</summary>
    public bool raycastTarget { get; set; } = true;
    /// <summary>The look of a control's state (normal, hover, pressed, disabled) multiplied into the colour.</summary>
    [NonCopied] internal Color stateTint = Color.white;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"{gameObject.name} needs a rect transform to be a user-interface element.");

    /// <summary>The canvas that draws this element (the nearest one above it).</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour it is drawn with: its own, tinted by the look of its control's state.</summary>
    public Color drawColor => color * stateTint;

    /// <summary>Draws the element in world (screen pixel) space.</summary>
    internal abstract void Draw(UIRenderer r);

    /// <summary>Whether a screen point hits this element (its rectangle by default).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.RectangleContainsScreenPoint(rectTransform, screenPoint);
}
