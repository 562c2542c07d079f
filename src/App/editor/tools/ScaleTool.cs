using System.Numerics;
using Stampwell.Engine.Input;

namespace Stampwell.App;

/// <summary>Scale: the first touch places the live decal; a drag from it grows (right or down) or shrinks it (left or up).</summary>
public sealed class ScaleTool : DecalTool
{
    public override ToolLook look { get; } = new("Scale", "scale", "Scale", "Scale (3): drag the decal to grow (right/down) or shrink it (left/up)");

    /// <summary>The diagonal arrows of the drag that grows it (towards the bottom right) or shrinks it.</summary>
    public override PointerCursor cursor => PointerCursor.ResizeDiagonalDown;

    protected override string stepName => "scale decal";

    /// <summary>The same amount on all three axes, without a lower bound (past zero the decal mirrors).</summary>
    protected override void Gesture(LevelEditor editor, Vector2 screen)
    {
        var from = editor.oldMpos;
        float k = editor.scaleSensitivity * ((screen.X - screen.Y) - (from.X - from.Y)) * 0.01f;
        editor.brushCursor.transform.localScale = editor.oldSize + new Vector3(k, k, k);
    }
}
