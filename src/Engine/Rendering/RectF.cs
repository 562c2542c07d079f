/*
 * Holds an axis-aligned rectangle as a corner plus a size and derives its edges, centre and hit
 * tests from those four floats on each call. Equality and hashing use the same four fields.
 */
using System.Numerics;

namespace Stampwell.Engine.Rendering;

/// <summary>A rectangle of floats: position of its lower left corner, width and height.</summary>
public struct RectF : IEquatable<RectF>
{
    public float x, y, width, height;
    public RectF(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    /// <summary>
    /// Lower edges count as inside, upper ones do not, so a point on the border of two adjoining
    /// rectangles belongs to one: with x 0 and width 10, 0 is in and 10 is out.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    /// <summary>
    /// Strict comparisons: rectangles that merely touch along an edge do not overlap.
    /// </summary>
    public bool Overlaps(RectF o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public bool Equals(RectF o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object? obj) => obj is RectF r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(RectF a, RectF b) => a.Equals(b);
    public static bool operator !=(RectF a, RectF b) => !a.Equals(b);
    public override string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}
