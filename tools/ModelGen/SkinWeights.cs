using System.Numerics;

namespace Stampwell.Tools.ModelGen;

/// <summary>
/// Smooth skin weights: each allowed joint's bone (joint to its bone end) pulls a vertex by the
/// inverse fourth power of its distance; the four strongest are kept and normalised.
/// </summary>
public static class SkinWeights
{
    private const float MinWeight = 0.01f;

    public static ((ushort, ushort, ushort, ushort) Joints, Vector4 Weights) For(Vector3 p, IReadOnlyList<int> allowed, Skeleton skeleton)
    {
        var scored = new List<(int Joint, float W)>(allowed.Count);
        foreach (int j in allowed)
        {
            var joint = skeleton.Joints[j];
            float d = DistanceToSegment(p, joint.Position, joint.BoneEnd);
            float w = 1f / MathF.Pow(MathF.Max(d, 1e-3f), 4);
            scored.Add((j, w));
        }
        scored.Sort((a, b) => b.W != a.W ? b.W.CompareTo(a.W) : a.Joint.CompareTo(b.Joint));
        if (scored.Count > 4) scored.RemoveRange(4, scored.Count - 4);
        float sum = scored.Sum(s => s.W);
        for (int k = 0; k < scored.Count; k++) scored[k] = (scored[k].Joint, scored[k].W / sum);
        scored.RemoveAll(s => s.W < MinWeight);
        sum = scored.Sum(s => s.W);

        var joints = new ushort[4];
        var weights = new float[4];
        for (int k = 0; k < scored.Count; k++)
        {
            joints[k] = (ushort)scored[k].Joint;
            weights[k] = scored[k].W / sum;
        }
        // The first weight takes the rounding remainder so the four add up to exactly one.
        weights[0] = 1f - (weights[1] + weights[2] + weights[3]);
        // Unused slots keep joint 0 with weight zero.
        return ((joints[0], joints[1], joints[2], joints[3]), new Vector4(weights[0], weights[1], weights[2], weights[3]));
    }

    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1) : 0;
        return Vector3.Distance(p, a + ab * t);
    }
}
