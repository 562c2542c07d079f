using System.Numerics;

namespace Stampwell.Engine.Input;

/// <summary>One finger: position and movement since the last frame, in screen pixels (origin bottom-left).</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}
