using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Animation;

/// <summary>
/// A function of time given by keys: cubic Hermite segments between neighbouring keys (each key's
/// tangents give the slopes), and the first or last key's value before the first and after the last
/// key. No keys evaluate to 0. Copies of an object tree get their own copy of the curve.
/// </summary>
public sealed class AnimationCurve : ICloneRemappable
{
    readonly List<Keyframe> keyList = new();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    /// <summary>The keys in time order (a copy; assigning replaces them all).</summary>
    public Keyframe[] keys
    {
        get => keyList.ToArray();
        set
        {
            keyList.Clear();
            foreach (var k in value) AddKey(k);
        }
    }

    /// <summary>Number of keys.</summary>
    public int length => keyList.Count;

    public Keyframe this[int index] => keyList[index];

    /// <summary>Time of the first key (0 without keys).</summary>
    public float startTime => keyList.Count == 0 ? 0f : keyList[0].time;

    /// <summary>Time of the last key (0 without keys).</summary>
    public float endTime => keyList.Count == 0 ? 0f : keyList[^1].time;

    /// <summary>Adds a key with flat tangents; the index where it went, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key in time order; the index where it went, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        if (float.IsNaN(key.time)) throw new ArgumentException("A key's time must be a number.", nameof(key));
        int i = FindInsert(key.time);
        if (i < keyList.Count && keyList[i].time == key.time) return -1;
        keyList.Insert(i, key);
        return i;
    }

    /// <summary>Replaces the key at an index (it moves to its new place in time order); the new index, or -1 when the time is taken by another key.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        var old = keyList[index];
        keyList.RemoveAt(index);
        int i = AddKey(key);
        if (i < 0) keyList.Insert(index, old);
        return i;
    }

    public void RemoveKey(int index) => keyList.RemoveAt(index);

    /// <summary>The curve's value at a time.</summary>
    public float Evaluate(float time)
    {
        int n = keyList.Count;
        if (n == 0) return 0f;
        var first = keyList[0];
        if (n == 1 || time <= first.time || float.IsNaN(time)) return first.value;
        var last = keyList[n - 1];
        if (time >= last.time) return last.value;

        // The last key at or before the time: the segment [i, i + 1] holds it.
        int hi = FindInsert(time);
        if (hi < n && keyList[hi].time == time) return keyList[hi].value;
        var k0 = keyList[hi - 1];
        var k1 = keyList[hi];
        return Hermite(k0, k1, time);
    }

    static float Hermite(Keyframe k0, Keyframe k1, float time)
    {
        float m0 = k0.outTangent, m1 = k1.inTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return k0.value;
        float dt = k1.time - k0.time;
        float s = (time - k0.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.value + h10 * dt * m0 + h01 * k1.value + h11 * dt * m1;
    }

    /// <summary>First index whose key time is not below the time.</summary>
    int FindInsert(float time)
    {
        int lo = 0, hi = keyList.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keyList[mid].time < time) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>A smooth S from (timeStart, valueStart) to (timeEnd, valueEnd): flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>One value from timeStart to timeEnd.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, value));
        return new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
    }

    public AnimationCurve Clone() => new(keyList.ToArray());

    object ICloneRemappable.CloneRemapped(CloneMap map) => Clone();
}
