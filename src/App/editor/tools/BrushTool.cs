namespace Stampwell.App;

/// <summary>The brush (B): a drag on the model paints a stroke in the picker's colour.</summary>
public sealed class BrushTool : StrokeTool
{
    public override ToolLook look { get; } = new("Brush", "brush", "Brush",
        "Brush (B): drag on the model to paint a stroke in the picker's colour; [ and ] change its size");

    public override bool erases => false;

    public override BrushSettings settings => UserSettings.instance.brush;
}
