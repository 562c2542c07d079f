namespace Stampwell.App;

/// <summary>
/// The editor's tools, in the order of their tiles on the rail: first the tool group, at the indices
/// of the <see cref="LevelEditor.Tool"/> values (they index <see cref="LevelEditor.toolButtons"/>),
/// then the tools standing alone. A new tool is its own file and a line here.
/// </summary>
public static class EditorTools
{
    public static IReadOnlyList<ITool> Make()
    {
        ITool[] tools =
        {
            new MoveTool(),
            new RotateTool(),
            new ScaleTool(),
            new PoseTool(),
            new PickTool(),
        };
        return tools;
    }

    /// <summary>The tools of the group (the ones <see cref="LevelEditor.tool"/> chooses), by index.</summary>
    public static IReadOnlyList<ITool> Group(IReadOnlyList<ITool> tools) => tools.Where(t => !t.look.standsAlone).ToArray();

    /// <summary>The tools standing alone, in rail order.</summary>
    public static IReadOnlyList<ITool> Alone(IReadOnlyList<ITool> tools) => tools.Where(t => t.look.standsAlone).ToArray();
}
