namespace Stampwell.Engine.UI;

/// <summary>Receives a held pointer's movement once it moved past the drag threshold.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData e) { }
    void OnDrag(PointerEventData e);
    void OnEndDrag(PointerEventData e) { }
}
