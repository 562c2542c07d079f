namespace Stampwell.Engine.UI;

/// <summary>A component a canvas draws in hierarchy order besides graphics (a text field's caret).</summary>
internal interface ICanvasDrawable
{
    void Draw(UIRenderer r);
}
