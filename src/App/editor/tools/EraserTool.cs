namespace Stampwell.App;

/// <summary>The eraser (E): a drag on the model paints back what the part showed when it was opened.</summary>
public sealed class EraserTool : StrokeTool
{
    public override ToolLook look { get; } = new("Eraser", "eraser", "Erase",
        "Eraser (E): drag on the model to paint back what it showed when it was opened; [ and ] change its size");

    public override bool erases => true;

    public override BrushSettings settings => UserSettings.instance.eraser;
}
