namespace Stampwell.Engine.UI;

/// <summary>Told when the pointer comes over and leaves a control.</summary>
public interface IPointerHoverHandler
{
    void OnPointerEnter(PointerEventData e);
    void OnPointerExit(PointerEventData e);
}
