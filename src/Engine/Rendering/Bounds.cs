/*
 * Keeps a box as centre and half size, and derives the size and both corners from these on each
 * read. Growing goes through the corners: Encapsulate widens them and SetMinMax turns them back
 * into centre and extents. A default value is a zero-size box at the origin, so encapsulating into
 * it keeps the origin inside.
 */
using System.Numerics;

namespace Stampwell.Engine.Rendering;

/// <summary>An axis-aligned box: centre and extents (half the size).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public Vector3 size { get => extents * 2f; set => extents = value * 0.5f; }
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    /// <summary>
    /// The parameters hide the min and max properties, so writing extents first does not disturb
    /// the centre's calculation. Corners 2 and 6 give extent 2 and centre 4.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max) { extents = (max - min) * 0.5f; center = min + extents; }
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.center - b.extents); Encapsulate(b.center + b.extents); }
    public bool Contains(Vector3 p) => p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;

    /// <summary>The box around this box transformed by a matrix.</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        // Absolute values stop negative matrix terms from shrinking the box. A quarter turn about
        // Z takes extents (2, 1, 0) to (1, 2, 0).
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        // Sets the fields directly because the constructor takes a full size and would halve e.
        return new Bounds { center = c, extents = e };
    }

    /// <summary>The engine's equality: centre and extents each within 0.00001.</summary>
    public static bool operator ==(Bounds a, Bounds b) => Vector3.DistanceSquared(a.center, b.center) < 1e-10f && Vector3.DistanceSquared(a.extents, b.extents) < 1e-10f;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public bool Equals(Bounds o) => this == o;
    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(center, extents);
    public override string ToString() => $"Center: {center}, Extents: {extents}";
}
