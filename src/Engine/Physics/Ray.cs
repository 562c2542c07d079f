/*
 * Normalises the direction on construction, so GetPoint(d) lies d units from the origin;
 * default(Ray) has a zero direction.
 */
using System.Numerics;

namespace Stampwell.Engine.Physics;

/// <summary>A half-line: origin and normalised direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = Vector3.Normalize(direction); }
    public Vector3 origin { get; }
    public Vector3 direction { get; }
    public Vector3 GetPoint(float d) => origin + direction * d;
}
