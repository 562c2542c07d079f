using System.Numerics;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>One pointer's event: where it is, how it moved, what it pressed.</summary>
public sealed class PointerEventData
{
    /// <summary>−1 the mouse, 0 and up the touches' finger ids.</summary>
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public float scrollDelta;
    /// <summary>The object the press went to, if any.</summary>
    public GameObject? pointerPress;
    /// <summary>The object under the pointer (the hit graphic's).</summary>
    public GameObject? pointerCurrentRaycast;
    public bool dragging;
    /// <summary>True for a click made by <see cref="EventSystem.SimulateClick"/>.</summary>
    public bool simulated;
}
