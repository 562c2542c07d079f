using Stampwell.Engine.Input;

namespace Stampwell.App;

/// <summary>Move: a touch on the model puts the live decal there, and it follows the pointer while the button is held.</summary>
public sealed class MoveTool : DecalTool
{
    public override ToolLook look { get; } = new("Move", "move", "Move", "Move (1): touch the model to place the decal, drag it to move it");

    public override PointerCursor cursor => PointerCursor.Move;

    protected override string stepName => "move decal";

    /// <summary>On every frame of the press and drag on which the pointer is over the model (off it, the decal stays put).</summary>
    protected override bool Places(bool press, bool shown) => true;
}
