using System.Numerics;

namespace Stampwell.Tools.ModelGen.Reward;

/// <summary>
/// A rigid mesh in glTF's space (right-handed, counter-clockwise faces seen from outside) with flat
/// normals and vertex colours, and two groups of triangles: lit surfaces and unlit light.
/// </summary>
public sealed class SolidMesh
{
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Vector4> Colors { get; } = [];
    public List<int> Lit { get; } = [];
    public List<int> Glow { get; } = [];

    /// <summary>Darkens colours towards the floor (a soft contact shadow), by the height in the model.</summary>
    public Func<Vector3, float> Shade { get; set; } = _ => 1f;

    public bool IsEmpty => Positions.Count == 0;

    /// <summary>A flat polygon (convex, corners in order) facing <paramref name="outward"/>.</summary>
    public void Polygon(IReadOnlyList<Vector3> corners, Vector3 outward, Vector3 color, bool glow = false)
    {
        var n = Vector3.Normalize(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]));
        if (Vector3.Dot(n, outward) < 0) { corners = corners.Reverse().ToArray(); n = -n; }
        int start = Positions.Count;
        foreach (var p in corners)
        {
            Positions.Add(p);
            Normals.Add(n);
            var c = color * (glow ? 1f : Shade(p));
            Colors.Add(new Vector4(c, 1));
        }
        var into = glow ? Glow : Lit;
        for (int k = 1; k + 1 < corners.Count; k++) into.AddRange([start, start + k, start + k + 1]);
    }

    /// <summary>
    /// A box with chamfered edges: its six faces, twelve edge strips and eight corner triangles,
    /// each flat. <paramref name="bevel"/> is how far the chamfer cuts into each face.
    /// </summary>
    public void Box(Vector3 center, Vector3 size, float bevel, Vector3 color)
    {
        var h = size / 2;
        bevel = MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.9f);
        // The point of corner (sx, sy, sz) on the face across axis a.
        Vector3 P(int a, float sx, float sy, float sz)
        {
            var v = new Vector3(sx * (h.X - bevel), sy * (h.Y - bevel), sz * (h.Z - bevel));
            if (a == 0) v.X = sx * h.X; else if (a == 1) v.Y = sy * h.Y; else v.Z = sz * h.Z;
            return center + v;
        }
        int[] s = [-1, 1];
        foreach (var sign in s)
        {
            Polygon([P(0, sign, -1, -1), P(0, sign, 1, -1), P(0, sign, 1, 1), P(0, sign, -1, 1)], new Vector3(sign, 0, 0), color);
            Polygon([P(1, -1, sign, -1), P(1, 1, sign, -1), P(1, 1, sign, 1), P(1, -1, sign, 1)], new Vector3(0, sign, 0), color);
            Polygon([P(2, -1, -1, sign), P(2, 1, -1, sign), P(2, 1, 1, sign), P(2, -1, 1, sign)], new Vector3(0, 0, sign), color);
        }
        if (bevel <= 0) return;
        foreach (var a in s)
            foreach (var b in s)
            {
                // Edges along z (between the x and y faces), along y (x and z), along x (y and z).
                Polygon([P(0, a, b, -1), P(1, a, b, -1), P(1, a, b, 1), P(0, a, b, 1)], new Vector3(a, b, 0), color);
                Polygon([P(0, a, -1, b), P(2, a, -1, b), P(2, a, 1, b), P(0, a, 1, b)], new Vector3(a, 0, b), color);
                Polygon([P(1, -1, a, b), P(2, -1, a, b), P(2, 1, a, b), P(1, 1, a, b)], new Vector3(0, a, b), color);
                foreach (var c in s)
                    Polygon([P(0, a, b, c), P(1, a, b, c), P(2, a, b, c)], new Vector3(a, b, c), color);
            }
    }

    /// <summary>A five-pointed star standing in the x-y plane, <paramref name="depth"/> thick, facing −z.</summary>
    public void Star(Vector3 center, float outer, float inner, float depth, Vector3 front, Vector3 side)
    {
        var ring = new Vector3[10];
        for (int k = 0; k < 10; k++)
        {
            float ang = MathF.PI / 2 + k * MathF.PI / 5;
            float r = k % 2 == 0 ? outer : inner;
            ring[k] = center + new Vector3(MathF.Cos(ang) * r, MathF.Sin(ang) * r, 0);
        }
        var d = new Vector3(0, 0, depth);
        var tip = center - d * 0.6f;
        // A low pyramid on the front: ten faces from the ring to a raised centre.
        for (int k = 0; k < 10; k++)
        {
            var a = ring[k] - d * 0.5f;
            var b = ring[(k + 1) % 10] - d * 0.5f;
            var mid = (a + b) / 2;
            Polygon([a, b, tip], Vector3.Normalize(mid - center) * 0.3f - Vector3.UnitZ, k % 2 == 0 ? front : front * 0.82f);
        }
        for (int k = 0; k < 10; k++)
        {
            var a = ring[k];
            var b = ring[(k + 1) % 10];
            var outward = Vector3.Normalize(new Vector3((a + b).X / 2 - center.X, (a + b).Y / 2 - center.Y, 0));
            Polygon([a - d * 0.5f, b - d * 0.5f, b + d * 0.5f, a + d * 0.5f], outward, side);
        }
    }

    /// <summary>A flat disc facing up, its colour running from the centre to the rim.</summary>
    public void Disc(Vector3 center, float radius, int rings, int segments, Func<float, Vector3> colorAt, bool glow)
    {
        int start = Positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float f = (float)r / rings;
            int count = r == 0 ? 1 : segments;
            for (int k = 0; k < count; k++)
            {
                float ang = MathF.Tau * k / segments;
                Positions.Add(center + new Vector3(MathF.Cos(ang) * radius * f, 0, MathF.Sin(ang) * radius * f));
                Normals.Add(Vector3.UnitY);
                Colors.Add(new Vector4(colorAt(f), 1));
            }
        }
        var into = glow ? Glow : Lit;
        int Ring(int r, int k) => r == 0 ? start : start + 1 + (r - 1) * segments + (k % segments);
        for (int r = 0; r < rings; r++)
            for (int k = 0; k < segments; k++)
            {
                // Counter-clockwise seen from above (+y): z grows with the angle, so go against it.
                if (r == 0) { into.AddRange([Ring(0, 0), Ring(1, k + 1), Ring(1, k)]); continue; }
                into.AddRange([Ring(r, k), Ring(r, k + 1), Ring(r + 1, k + 1)]);
                into.AddRange([Ring(r, k), Ring(r + 1, k + 1), Ring(r + 1, k)]);
            }
    }

    /// <summary>Moves every point by an offset (a part modelled in place, stored around its own centre).</summary>
    public SolidMesh Moved(Vector3 by)
    {
        var m = new SolidMesh();
        m.Positions.AddRange(Positions.Select(p => p + by));
        m.Normals.AddRange(Normals);
        m.Colors.AddRange(Colors);
        m.Lit.AddRange(Lit);
        m.Glow.AddRange(Glow);
        return m;
    }

    /// <summary>This mesh and another as one.</summary>
    public void Add(SolidMesh other)
    {
        int b = Positions.Count;
        Positions.AddRange(other.Positions);
        Normals.AddRange(other.Normals);
        Colors.AddRange(other.Colors);
        Lit.AddRange(other.Lit.Select(i => i + b));
        Glow.AddRange(other.Glow.Select(i => i + b));
    }
}
