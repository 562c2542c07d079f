using System.Numerics;
using Stampwell.Engine.Input;

namespace Stampwell.App;

/// <summary>Rotate: the first touch places the live decal; a drag from it turns it about the view axis.</summary>
public sealed class RotateTool : DecalTool
{
    public override ToolLook look { get; } = new("Rotate", "rotate", "Rotate", "Rotate (2): drag the decal to turn it");

    /// <summary>The hand that turns the decal.</summary>
    public override PointerCursor cursor => PointerCursor.Hand;

    protected override string stepName => "rotate decal";

    /// <summary>Dragging right or up turns one way, left or down the other; any turn about the other axes is undone.</summary>
    protected override void Gesture(LevelEditor editor, Vector2 screen)
    {
        var from = editor.oldMpos;
        editor.brushCursor.transform.localEulerAngles =
            new Vector3(0, 0, editor.oldRotation.Z + editor.rotateSensitivity * ((screen.X + screen.Y) - (from.X + from.Y)));
    }
}
