using System.Numerics;

namespace Stampwell.Engine.Physics;

/// <summary>
/// The closest crossing of a ray with a triangle list: distance in units of the ray's direction
/// vector, the triangle's index in the list, and the barycentric weights of its three corners.
/// </summary>
public readonly struct TriangleHit
{
    public TriangleHit(float distance, int triangleIndex, Vector3 barycentric)
    {
        this.distance = distance;
        this.triangleIndex = triangleIndex;
        this.barycentric = barycentric;
    }

    public float distance { get; }
    public int triangleIndex { get; }
    /// <summary>Weights of the triangle's first, second and third corner; they add up to 1.</summary>
    public Vector3 barycentric { get; }
}
