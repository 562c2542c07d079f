namespace Stampwell.Engine.UI;

/// <summary>A component that places its children (layout groups); canvases run these before drawing.</summary>
public interface ILayoutController
{
    void SetLayout();
}
