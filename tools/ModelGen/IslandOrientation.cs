using System.Numerics;

namespace Stampwell.Tools.ModelGen;

/// <summary>
/// How a part's (around, along) coordinates lie in its atlas rectangle: along running across the
/// picture (rotated) or down it, and either direction reversed.
/// </summary>
public readonly record struct IslandOrientation(bool Rotated, bool FlipAround, bool FlipAlong)
{
    /// <summary>
    /// The orientation that shows a picture drawn into the island upright on the model: of the four
    /// that are not mirrored when the surface is seen from outside, the one whose picture-up follows
    /// the body's up (+Y) best, weighted by surface area and by how much a point faces the front
    /// (+Z, where the models look) and, after it, the left side (+X).
    /// </summary>
    public static IslandOrientation Upright(Surface s)
    {
        IslandOrientation? best = null;
        double bestScore = double.NegativeInfinity;
        foreach (bool rotated in new[] { false, true })
            foreach (bool flipAround in new[] { false, true })
                foreach (bool flipAlong in new[] { false, true })
                {
                    var o = new IslandOrientation(rotated, flipAround, flipAlong);
                    var (handedness, score) = Measure(s, o);
                    if (handedness <= 0 || score <= bestScore) continue;
                    best = o;
                    bestScore = score;
                }
        return best ?? throw new InvalidOperationException($"part {s.Part.Name}: no orientation keeps its picture unmirrored");
    }

    /// <summary>
    /// Sums over the surface (poles left out): the handedness of (picture right, picture up) against
    /// the outward normal, and the agreement of picture up with the body's up in the tangent plane.
    /// </summary>
    private static (double Handedness, double Score) Measure(Surface s, IslandOrientation o)
    {
        int segs = s.Columns - 1;
        double handed = 0, score = 0;
        float sa = o.FlipAround ? -1 : 1, sb = o.FlipAlong ? -1 : 1;
        for (int i = 1; i < s.Rings - 1; i++)
        {
            float df = s.AlongFraction[i + 1] - s.AlongFraction[i - 1];
            if (df <= 0) continue;
            for (int j = 0; j < segs; j++)
            {
                int jp = (j - 1 + segs) % segs;
                var dAround = (s.Positions[i, j + 1] - s.Positions[i, jp]) * (segs / 2f);
                var dAlong = (s.Positions[i + 1, j] - s.Positions[i - 1, j]) / df;
                // Picture x grows to the right, picture y downwards.
                var dx = o.Rotated ? sb * dAlong : sa * dAround;
                var dy = o.Rotated ? sa * dAround : sb * dAlong;
                var right = dx;
                var up = -dy;
                var n = s.Normals[i, j];
                float area = Vector3.Cross(dAround, dAlong).Length() * df / segs;
                handed += Math.Sign(Vector3.Dot(Vector3.Cross(right, up), n)) * area;
                var bodyUp = Vector3.UnitY - Vector3.Dot(Vector3.UnitY, n) * n;
                float upLength = bodyUp.Length();
                if (upLength < 1e-4f || up.LengthSquared() < 1e-12f) continue;
                // The front counts most, then the left side (+X): a part lying along the body (a
                // quadruped's trunk, a tail) is upright on the left, and therefore upside down on
                // the right, since one island wraps all the way around it.
                float facing = 1 + n.Z + 0.5f * n.X;
                score += area * facing * upLength * Vector3.Dot(Vector3.Normalize(up), bodyUp / upLength);
            }
        }
        return (handed, score);
    }
}
