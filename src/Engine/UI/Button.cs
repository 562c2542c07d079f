namespace Stampwell.Engine.UI;

/// <summary>A control that raises <see cref="onClick"/> when clicked (pressed and released over it) or tapped.</summary>
public class Button : Selectable
{
    public UIEvent onClick { get; set; } = new();

    public override void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
