using Stampwell.Engine.Input;

namespace Stampwell.App;

/// <summary>
/// A tool of the editor: what a press on the 3D view does with the model. The painting editor hands
/// the press, every frame of the drag that follows and the release to the tool that took the press
/// (the chosen tool, or a tool standing alone that takes it first), and the frames between presses
/// to the chosen tool's <see cref="Hover"/>. A tool pushes its own undo step when what it did is
/// done, at the release. The rail shows a tile for each tool, made from its <see cref="look"/>;
/// the pointer shows its <see cref="cursor"/> where a press would go to it and act
/// (<see cref="ActsAt"/>), and during its drag (<see cref="ToolCursor"/>).
/// </summary>
public interface ITool
{
    /// <summary>Its tile on the rail: name, icon, label and the hint its tooltip shows.</summary>
    ToolLook look { get; }

    /// <summary>The pointer cursor it shows where it would act and while its drag acts.</summary>
    PointerCursor cursor => PointerCursor.Arrow;

    /// <summary>
    /// Between presses: whether a press at the pointer would act on the model (it then shows its
    /// cursor). The pointer comes with the touch ray's hit, except over the interface, where
    /// nothing is cast. By default, over a paintable part of the model.
    /// </summary>
    bool ActsAt(ToolPointer pointer) => pointer.found;

    /// <summary>Whether the rail offers the tool now (the decal tools only with a decal chosen, posing only for a model with bones).</summary>
    bool Offered(LevelEditor editor);

    /// <summary>
    /// For a tool standing alone (<see cref="ToolLook.standsAlone"/>): whether it takes this frame's
    /// press, before the chosen tool and the interface. Such a press counts as one on the interface
    /// for everything else (the camera keeps still, the chosen tool is not told).
    /// </summary>
    bool Takes(ToolPointer pointer) => false;

    /// <summary>The primary button went down.</summary>
    void Press(ToolPointer pointer);

    /// <summary>A frame of the drag after the press, the button held.</summary>
    void Drag(ToolPointer pointer);

    /// <summary>The button went up: the tool finishes and pushes its undo step.</summary>
    void Release(ToolPointer pointer);

    /// <summary>
    /// A frame with no button held (the pointer may be over the interface): where a tool shows what
    /// a press would do. The five tools show nothing more than the live decal and the bone lines do.
    /// </summary>
    void Hover(ToolPointer pointer) { }
}
