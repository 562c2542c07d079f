namespace Stampwell.App;

/// <summary>
/// The editor's tools, in the order of their tiles on the rail: first the tool group, at the indices
/// of the <see cref="LevelEditor.Tool"/> values (they index <see cref="LevelEditor.toolButtons"/>),
/// then the tools standing alone. A new tool is its own file and a line here.
/// </summary>
public static class EditorTools
{
    /// <summary>A new set of the tools (each keeps the state of its press, so each editor screen has its own).</summary>
    public static IReadOnlyList<ITool> Make()
    {
        ITool[] tools =
        {
            new MoveTool(),
            new RotateTool(),
            new ScaleTool(),
            new PoseTool(),
            new BrushTool(),
            new EraserTool(),
            new FillTool(),
            new PickTool(),
        };
        return tools;
    }
}
