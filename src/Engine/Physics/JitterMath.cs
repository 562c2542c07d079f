using System.Numerics;
using Jitter2.LinearMath;

namespace Stampwell.Engine.Physics;

/// <summary>
/// Conversions between the engine's vectors and the simulation's. Both are plain component copies:
/// the simulation's math works the same in the engine's left-handed frame.
/// </summary>
internal static class JitterMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToN(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToN(JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));
}
