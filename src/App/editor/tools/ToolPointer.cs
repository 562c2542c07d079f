using System.Numerics;
using Stampwell.Engine.Physics;

namespace Stampwell.App;

/// <summary>
/// What a tool is told of the pointer in a frame: the editor, the pointer's screen position (pixels,
/// origin bottom-left), and, while the button is down, whether the touch ray found a paintable
/// surface (<paramref name="found"/>), the canvas point it makes and the ray's hit (the hit is set
/// whenever the ray hit something). Between presses nothing is cast for <see cref="ITool.Hover"/>;
/// <see cref="ITool.ActsAt"/> is told the ray's hit and whether it found a paintable surface, without
/// the canvas point.
/// </summary>
public readonly record struct ToolPointer(LevelEditor editor, Vector2 screen, bool found, Vector3 point, RaycastHit hit);
