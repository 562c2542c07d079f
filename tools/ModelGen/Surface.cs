/*
 * Turns a Part's path, radii and roundness into a closed tube of positions and normals. The
 * constructor sizes the arrays and runs Build, which samples the path, spaces rings by surface
 * length, sweeps a superellipse section along the path, then derives normals and lengths from the
 * finished grid. Transform later scales and moves that grid in place and records the combined
 * Scale and Offset, so ToDesign can take a point back to the units Build worked in.
 */
using System.Numerics;

namespace Stampwell.Tools.ModelGen;

/// <summary>
/// The vertex grid of one part: rings from pole to pole, each with Segments + 1 points (the last
/// repeats the first, so the texture seam gets its own column). The two pole rings collapse to a point.
/// </summary>
public sealed class Surface
{
    private const int PathSamples = 240;
    private const int ProfileSamples = 600;

    public Part Part { get; }
    public int Rings { get; }
    public int Columns { get; }
    public Vector3[,] Positions { get; }
    public Vector3[,] Normals { get; }

    /// <summary>Fraction of the surface length from the first pole, per ring.</summary>
    public float[] AlongFraction { get; }

    /// <summary>Average length around the part (metres), weighted by ring spacing.</summary>
    public float AroundLength { get; private set; }

    /// <summary>Surface length from pole to pole along the seam (metres).</summary>
    public float AlongLength { get; private set; }

    public Surface(Part part)
    {
        Part = part;
        Rings = part.Rings;
        Columns = part.Segments + 1;
        Positions = new Vector3[Rings, Columns];
        Normals = new Vector3[Rings, Columns];
        AlongFraction = new float[Rings];
        Build();
    }

    /// <summary>Scale applied by <see cref="Transform"/>; painters work in the design's own units.</summary>
    public float Scale { get; private set; } = 1;

    public Vector3 Offset { get; private set; }

    public Vector3 ToDesign(Vector3 p) => (p - Offset) / Scale;

    /// <summary>
    /// Normals and AlongFraction stay as they are, since a positive uniform scale and a shift
    /// change neither directions nor ratios.
    /// </summary>
    public void Transform(float scale, Vector3 offset)
    {
        Scale *= scale;
        // The old offset is scaled too, so repeated calls compose: scale 2 with offset (1,0,0),
        // then scale 3 with offset (0,1,0), gives Scale 6 and Offset (3,1,0).
        Offset = Offset * scale + offset;
        for (int i = 0; i < Rings; i++)
            for (int j = 0; j < Columns; j++)
                Positions[i, j] = Positions[i, j] * scale + offset;
        AroundLength *= scale;
        AlongLength *= scale;
    }

    private void Build()
    {
        var (pathPoints, pathLength) = SamplePath(Part.Path);
        float m = Part.EndRoundness, n = Part.SectionRoundness;
        // One averaged radius stands in for both when the profile is measured, so ring spacing is
        // approximate where side and front radii differ.
        float meanRadius = (Part.RadiusSide + Part.RadiusFront) * 0.5f;

        // Dense profile (axial position h in 0..1, radius scale r), then rings by equal surface length.
        var h = new float[ProfileSamples + 1];
        var r = new float[ProfileSamples + 1];
        var arc = new float[ProfileSamples + 1];
        for (int k = 0; k <= ProfileSamples; k++)
        {
            double theta = Math.PI * k / ProfileSamples;
            double c = Math.Cos(theta), s = Math.Sin(theta);
            // With m = 2 this is a half circle; a larger m blunts the ends. At theta = 45 degrees,
            // m = 2 gives h 0.146 and r 0.707 before taper, while m = 4 gives h 0.080 and r 0.841.
            h[k] = (float)((1 - Math.Sign(c) * Math.Pow(Math.Abs(c), 2 / m)) * 0.5);
            r[k] = (float)Math.Pow(Math.Abs(s), 2 / m) * Part.Taper(h[k]);
            if (k > 0)
            {
                float dh = (h[k] - h[k - 1]) * pathLength, dr = (r[k] - r[k - 1]) * meanRadius;
                arc[k] = arc[k - 1] + MathF.Sqrt(dh * dh + dr * dr);
            }
        }
        // Math.Sin(Math.PI) is not exactly zero and the power enlarges the residue, so the poles
        // are closed by hand.
        r[0] = 0; r[ProfileSamples] = 0;

        var ringH = new float[Rings];
        var ringR = new float[Rings];
        float total = arc[ProfileSamples];
        // Targets only grow from ring to ring, so the cursor carries on instead of restarting; it
        // stops one short of the last sample to keep cursor + 1 valid.
        int cursor = 0;
        for (int i = 0; i < Rings; i++)
        {
            float target = total * i / (Rings - 1);
            while (cursor < ProfileSamples - 1 && arc[cursor + 1] < target) cursor++;
            float span = arc[cursor + 1] - arc[cursor];
            float t = span > 0 ? Math.Clamp((target - arc[cursor]) / span, 0, 1) : 0;
            ringH[i] = h[cursor] + (h[cursor + 1] - h[cursor]) * t;
            ringR[i] = i == 0 || i == Rings - 1 ? 0 : r[cursor] + (r[cursor + 1] - r[cursor]) * t;
            AlongFraction[i] = total > 0 ? target / total : (float)i / (Rings - 1);
        }

        var centres = new Vector3[Rings];
        var tangents = new Vector3[Rings];
        for (int i = 0; i < Rings; i++)
        {
            (centres[i], tangents[i]) = PointOnPath(pathPoints, ringH[i]);
            var side = SideAxis(tangents[i]);
            var front = Vector3.Normalize(Vector3.Cross(tangents[i], side));
            var seam = Part.Seam ?? DefaultSeam(tangents[i]);
            // This is the seam's angle within the ring's own side/front frame. Starting there puts
            // column 0 on the seam's side of the section, however the frame is turned.
            float phi0 = MathF.Atan2(Vector3.Dot(seam, front), Vector3.Dot(seam, side));
            for (int j = 0; j < Columns; j++)
            {
                // The modulo gives the last column the same angle as column 0, so the two
                // positions match exactly; with 8 segments, j = 8 becomes 0.
                float phi = phi0 + MathF.Tau * (j % (Columns - 1)) / (Columns - 1);
                // n = 2 gives a plain ellipse; a larger n squares it off. At 45 degrees, n = 4
                // yields 0.841 on both axes instead of 0.707.
                float cx = SuperPow(MathF.Cos(phi), 2 / n), cz = SuperPow(MathF.Sin(phi), 2 / n);
                Positions[i, j] = centres[i] + side * (Part.RadiusSide * ringR[i] * cx) + front * (Part.RadiusFront * ringR[i] * cz);
            }
        }

        for (int i = 0; i < Rings; i++)
        {
            for (int j = 0; j < Columns; j++)
            {
                Vector3 nrm;
                // All points of a pole ring coincide, so differences around it are zero; the path
                // direction, pointing outwards at each end, is used instead.
                if (i == 0) nrm = -tangents[0];
                else if (i == Rings - 1) nrm = tangents[Rings - 1];
                else
                {
                    // Neighbours wrap past the duplicate column: with 8 segments, both j = 0 and j
                    // = 8 use columns 1 and 7, so the seam's two normals agree and no shading
                    // crease appears.
                    int jn = (j + 1) % (Columns - 1), jp = (j - 1 + Columns - 1) % (Columns - 1);
                    var along = Positions[i + 1, j] - Positions[i - 1, j];
                    var around = Positions[i, jn] - Positions[i, jp];
                    nrm = Vector3.Cross(along, around);
                    // Where the grid differences are parallel or vanish, the direction out from
                    // the ring centre replaces the cross product. The next check turns the normal
                    // outwards whatever the sign of the cross product.
                    if (nrm.LengthSquared() < 1e-16f) nrm = Positions[i, j] - centres[i];
                    if (Vector3.Dot(nrm, Positions[i, j] - centres[i]) < 0) nrm = -nrm;
                }
                Normals[i, j] = Vector3.Normalize(nrm);
            }
        }

        float aroundSum = 0, weightSum = 0;
        for (int i = 1; i < Rings - 1; i++)
        {
            float perimeter = 0;
            for (int j = 0; j < Columns - 1; j++) perimeter += Vector3.Distance(Positions[i, j], Positions[i, j + 1]);
            // A ring counts for the span between its two neighbours, so closely packed rings do
            // not dominate the average. With only the two pole rings there is no weight, and the
            // small fallback keeps the length above zero.
            float w = AlongFraction[i + 1] - AlongFraction[i - 1];
            aroundSum += perimeter * w;
            weightSum += w;
        }
        AroundLength = weightSum > 0 ? aroundSum / weightSum : 0.01f;
        AlongLength = total;
    }

    private Vector3 SideAxis(Vector3 tangent)
    {
        var hint = Part.Side ?? (MathF.Abs(tangent.Y) > 0.7f ? Vector3.UnitX : Vector3.UnitY);
        var side = hint - Vector3.Dot(hint, tangent) * tangent;
        // The default hints are well off the tangent, so only a Part.Side nearly parallel to the
        // path gets here; another axis then avoids normalising a near-zero vector.
        if (side.LengthSquared() < 1e-8f)
        {
            hint = MathF.Abs(tangent.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            side = hint - Vector3.Dot(hint, tangent) * tangent;
        }
        return Vector3.Normalize(side);
    }

    /// <summary>
    /// Picks an axis well away from the tangent, so its projection onto the section does not
    /// vanish.
    /// </summary>
    private static Vector3 DefaultSeam(Vector3 tangent) =>
        MathF.Abs(tangent.Z) > 0.7f ? -Vector3.UnitY : -Vector3.UnitZ;

    /// <summary>
    /// The sign is taken out first because a negative base with a fractional exponent gives NaN.
    /// </summary>
    private static float SuperPow(float x, float e) => MathF.Sign(x) * MathF.Pow(MathF.Abs(x), e);

    /// <summary>Catmull-Rom through the path's points, sampled densely, with its total length.</summary>
    private static (List<(Vector3 P, float S)> Points, float Length) SamplePath(Vector3[] path)
    {
        var pts = new List<Vector3>();
        if (path.Length == 2)
        {
            for (int k = 0; k <= PathSamples; k++) pts.Add(Vector3.Lerp(path[0], path[1], (float)k / PathSamples));
        }
        else
        {
            // Three path points give 2 segments of 121 steps, 243 samples in all. At least two
            // points are needed, as a single one would divide by zero here.
            int segs = path.Length - 1, per = PathSamples / segs + 1;
            for (int s = 0; s < segs; s++)
            {
                var p0 = path[Math.Max(s - 1, 0)];
                var p1 = path[s];
                var p2 = path[s + 1];
                var p3 = path[Math.Min(s + 2, path.Length - 1)];
                // Missing neighbours at the ends are mirrored from the end segment, so the curve
                // leaves and arrives along that segment's direction.
                if (s == 0) p0 = p1 - (p2 - p1);
                if (s == segs - 1) p3 = p2 + (p2 - p1);
                // Later segments skip k = 0, which would repeat the previous segment's last point.
                for (int k = s == 0 ? 0 : 1; k <= per; k++)
                {
                    float t = (float)k / per;
                    pts.Add(0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t * t + (3 * p1 - p0 - 3 * p2 + p3) * t * t * t));
                }
            }
        }
        var result = new List<(Vector3, float)>(pts.Count);
        float len = 0;
        for (int k = 0; k < pts.Count; k++)
        {
            if (k > 0) len += Vector3.Distance(pts[k - 1], pts[k]);
            result.Add((pts[k], len));
        }
        return (result, len);
    }

    /// <summary>
    /// Finds a point by fraction of path length rather than by spline parameter, so uneven spacing
    /// of the path's points does not shift the rings.
    /// </summary>
    private static (Vector3 Point, Vector3 Tangent) PointOnPath(List<(Vector3 P, float S)> pts, float fraction)
    {
        float len = pts[^1].S, target = fraction * len;
        int k = 0;
        while (k < pts.Count - 2 && pts[k + 1].S < target) k++;
        float span = pts[k + 1].S - pts[k].S;
        float t = span > 0 ? Math.Clamp((target - pts[k].S) / span, 0, 1) : 0;
        var p = Vector3.Lerp(pts[k].P, pts[k + 1].P, t);
        // The tangent spans up to five sample steps, clamped at the ends, which evens out small
        // direction changes between adjacent samples.
        int a = Math.Max(k - 2, 0), b = Math.Min(k + 3, pts.Count - 1);
        var tangent = Vector3.Normalize(pts[b].P - pts[a].P);
        return (p, tangent);
    }
}
