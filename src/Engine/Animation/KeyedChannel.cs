/*
 * Holds the keys of one animated property and turns a time into a value written onto the target
 * object. The constructor checks array sizes and key order once, and sampling relies on those
 * checks without repeating them. Apply fills a temporary buffer through Sample, then writes it to
 * the transform or to the renderer's blend shape weights. Sample copies a key's own value at or
 * outside the ends and on an exact hit, and otherwise blends the two surrounding keys. No playback
 * position is kept, so times may be asked for in any order.
 */
using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Animation;

/// <summary>
/// Keys of one property of one object: key times in seconds (rising) and, per key, <see cref="width"/>
/// values; a cubic spline stores three groups per key: in-tangent, value, out-tangent. Before the
/// first key the first value holds, after the last key the last.
/// </summary>
public sealed class KeyedChannel
{
    readonly float[] times;
    readonly float[] values;
    /// <summary>
    /// Found on first use by Apply and kept, so the component is not searched for on each sample.
    /// </summary>
    SkinnedMeshRenderer? weightsRenderer;

    public KeyedChannel(Transform target, AnimatedProperty property, KeyInterpolation interpolation, float[] times, float[] values, int width)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (times.Length == 0) throw new ArgumentException("A channel needs at least one key.", nameof(times));
        // Weights accept the width passed in, so only the lower bound of 1 restricts them; the
        // other properties have a fixed size.
        int expectedWidth = property switch { AnimatedProperty.Rotation => 4, AnimatedProperty.Weights => width, _ => 3 };
        if (width < 1 || width != expectedWidth) throw new ArgumentException($"A {property} channel has {expectedWidth} values per key, not {width}.", nameof(width));
        int perKey = interpolation == KeyInterpolation.CubicSpline ? 3 * width : width;
        if (values.Length != times.Length * perKey)
            throw new ArgumentException($"{times.Length} keys of {perKey} values need {times.Length * perKey} values, not {values.Length}.", nameof(values));
        // The negated comparison rejects NaN as well as equal or falling times. Sample needs this
        // order for its binary search and for a nonzero dt.
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] > times[i - 1])) throw new ArgumentException($"Key times must rise: key {i} at {times[i]} follows {times[i - 1]}.", nameof(times));
        this.target = target;
        this.property = property;
        this.interpolation = interpolation;
        // Both arrays are kept without copying, so a caller that changes them later bypasses the
        // checks above.
        this.times = times;
        this.values = values;
        this.width = width;
    }

    public Transform target { get; }
    public AnimatedProperty property { get; }
    public KeyInterpolation interpolation { get; }
    /// <summary>Values per key (3, 4, or the number of morph targets).</summary>
    public int width { get; }
    public int keyCount => times.Length;
    public float startTime => times[0];
    public float endTime => times[^1];
    /// <summary>The time of key <paramref name="k"/>, in seconds.</summary>
    public float KeyTime(int k) => times[k];

    /// <summary>The channel's value at <paramref name="time"/> into <paramref name="result"/> (<see cref="width"/> values).</summary>
    public void Sample(float time, Span<float> result)
    {
        int n = times.Length;
        // Written as a negation so that a NaN time also lands on the first key.
        if (n == 1 || !(time > times[0])) { Value(0, result); return; }
        if (time >= times[n - 1]) { Value(n - 1, result); return; }
        int k = Array.BinarySearch(times, time);
        if (k >= 0) { Value(k, result); return; }
        // A miss returns the complement of the next larger key's index. With times 0, 1, 3 and
        // time 2 the search gives ~2, so k becomes 1 and s is (2 - 1) / 2 = 0.5.
        k = ~k - 1;
        float t0 = times[k], t1 = times[k + 1], dt = t1 - t0, s = (time - t0) / dt;
        switch (interpolation)
        {
            case KeyInterpolation.Step:
                Value(k, result);
                break;
            case KeyInterpolation.Linear when property == AnimatedProperty.Rotation:
                var q = Quaternion.Slerp(Rotation(k), Rotation(k + 1), s);
                result[0] = q.X; result[1] = q.Y; result[2] = q.Z; result[3] = q.W;
                break;
            case KeyInterpolation.Linear:
                for (int c = 0; c < width; c++) result[c] = values[k * width + c] + (values[(k + 1) * width + c] - values[k * width + c]) * s;
                break;
            default:
                float s2 = s * s, s3 = s2 * s;
                float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
                // Start of each key's three groups. For width 3 and k = 1, a is 9, with values
                // from 12 and out-tangents from 15; b is 18.
                int a = k * 3 * width, b = (k + 1) * 3 * width;
                for (int c = 0; c < width; c++)
                {
                    float v0 = values[a + width + c], out0 = values[a + 2 * width + c];
                    float in1 = values[b + c], v1 = values[b + width + c];
                    // Tangents are slopes per second while s runs from 0 to 1, so dt scales them
                    // to the segment.
                    result[c] = h00 * v0 + h10 * dt * out0 + h01 * v1 + h11 * dt * in1;
                }
                // Blending components separately does not preserve unit length.
                if (property == AnimatedProperty.Rotation) Normalize(result);
                break;
        }
    }

    /// <summary>Writes the value at <paramref name="time"/> onto the target (nothing when it has been destroyed).</summary>
    public void Apply(float time)
    {
        if (target.IsDestroyed) return;
        // Small buffers live on the stack; a channel with more than 64 weights allocates on each
        // call.
        Span<float> v = width <= 64 ? stackalloc float[width] : new float[width];
        Sample(time, v);
        switch (property)
        {
            case AnimatedProperty.Translation: target.localPosition = new Vector3(v[0], v[1], v[2]); break;
            case AnimatedProperty.Rotation: target.localRotation = Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3])); break;
            case AnimatedProperty.Scale: target.localScale = new Vector3(v[0], v[1], v[2]); break;
            case AnimatedProperty.Weights:
                if (weightsRenderer == null || weightsRenderer.IsDestroyed) weightsRenderer = target.gameObject.GetComponent<SkinnedMeshRenderer>();
                if (weightsRenderer == null) return;
                for (int i = 0; i < width; i++) weightsRenderer.SetBlendShapeWeight(i, v[i]);
                break;
        }
    }

    /// <summary>The value group of key <paramref name="k"/> (the middle group of a spline key).</summary>
    void Value(int k, Span<float> result)
    {
        // A spline key's in-tangents are skipped: width 4 and key 2 start at 2 * 12 + 4 = 28.
        int start = interpolation == KeyInterpolation.CubicSpline ? k * 3 * width + width : k * width;
        values.AsSpan(start, width).CopyTo(result);
        if (property == AnimatedProperty.Rotation) Normalize(result);
    }

    Quaternion Rotation(int k) => Quaternion.Normalize(new Quaternion(values[k * 4], values[k * 4 + 1], values[k * 4 + 2], values[k * 4 + 3]));

    static void Normalize(Span<float> q)
    {
        float l = MathF.Sqrt(q[0] * q[0] + q[1] * q[1] + q[2] * q[2] + q[3] * q[3]);
        // A quaternion of almost no length has no usable direction, so it becomes the identity
        // instead of being divided by nearly zero.
        if (l < 1e-12f) { q[0] = q[1] = q[2] = 0; q[3] = 1; return; }
        for (int i = 0; i < 4; i++) q[i] /= l;
    }
}
