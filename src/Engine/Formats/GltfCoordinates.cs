using System.Numerics;

namespace Stampwell.Engine.Formats;

/// <summary>
/// glTF is right-handed, the engine left-handed: the two differ by a mirror of the X axis.
/// Each conversion is its own inverse, so export gives back the data that import read.
/// </summary>
internal static class GltfCoordinates
{
    public static Vector3 Point(Vector3 p) => new(-p.X, p.Y, p.Z);
    public static Quaternion Rotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
    public static Vector4 Tangent(Vector4 t) => new(-t.X, t.Y, t.Z, -t.W);
    /// <summary>Texture coordinates: glTF counts v from the top of the picture, the engine from the bottom.</summary>
    public static Vector2 UV(Vector2 uv) => new(uv.X, 1f - uv.Y);

    /// <summary>Conjugation by diag(-1, 1, 1).</summary>
    public static Matrix4x4 Matrix(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(-1, 1, 1);
        return s * m * s;
    }
}
