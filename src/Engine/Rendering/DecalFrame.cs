using System.Numerics;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// A decal projector in world space: the picture's rectangle lies in the plane through
/// <paramref name="centre"/> spanned by <paramref name="right"/> and <paramref name="up"/>, whose
/// lengths are the picture's width and height there (a negative size mirrors it); it is cast along
/// −<paramref name="normal"/> (a unit vector out of the surface, towards the projector) and reaches
/// <paramref name="depth"/> in front of that plane and behind it. <paramref name="pivot"/> is the
/// point of the picture at the centre, as fractions of its width and height.
/// </summary>
public readonly record struct DecalFrame(Vector3 centre, Vector3 right, Vector3 up, Vector3 normal, float depth, Vector2 pivot)
{
    /// <summary>
    /// Where a world point falls in the projector: (x, y) in the picture, 0 to 1 across it, and z its
    /// distance in front of the picture's plane.
    /// </summary>
    public Vector3 Project(Vector3 point)
    {
        var d = point - centre;
        return new Vector3(Vector3.Dot(d, right) / right.LengthSquared() + pivot.X, Vector3.Dot(d, up) / up.LengthSquared() + pivot.Y, Vector3.Dot(d, normal));
    }

    /// <summary>The radius of a sphere around the centre that holds everything the projector reaches.</summary>
    public float reach
    {
        get
        {
            float w = right.Length(), h = up.Length();
            float x = MathF.Max(pivot.X, 1 - pivot.X) * w, y = MathF.Max(pivot.Y, 1 - pivot.Y) * h;
            return MathF.Sqrt(x * x + y * y + depth * depth);
        }
    }
}
