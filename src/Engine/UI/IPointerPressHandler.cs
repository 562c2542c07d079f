namespace Stampwell.Engine.UI;

/// <summary>Receives presses, releases and clicks (release over the pressed control).</summary>
public interface IPointerPressHandler
{
    void OnPointerDown(PointerEventData e) { }
    void OnPointerUp(PointerEventData e) { }
    void OnPointerClick(PointerEventData e) { }
}
