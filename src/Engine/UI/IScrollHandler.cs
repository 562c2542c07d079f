namespace Stampwell.Engine.UI;

/// <summary>Receives the mouse wheel over a control.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}
