namespace Stampwell.Engine.Animation;

/// <summary>How a keyed channel's value runs from one key to the next.</summary>
public enum KeyInterpolation
{
    /// <summary>A straight line between the keys; rotations turn along the shortest arc (slerp).</summary>
    Linear,
    /// <summary>Each key's value holds until the next key.</summary>
    Step,
    /// <summary>A cubic Hermite spline through the keys, with an in- and an out-tangent stored per key.</summary>
    CubicSpline,
}
