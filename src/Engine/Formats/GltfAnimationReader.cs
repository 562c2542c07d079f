using System.Numerics;
using SharpGLTF.Schema2;
using Stampwell.Engine.Animation;
using GltfPath = SharpGLTF.Schema2.PropertyPath;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Reads a glTF file's animations: per channel the target node, the property (translation,
/// rotation, scale, morph weights), the interpolation and the keys, in the engine's coordinates.
/// Channels that name no node (animation pointers) are passed over.
/// </summary>
internal static class GltfAnimationReader
{
    /// <summary>
    /// The file's animations as clips, in the file's order. They are read side by side; when some
    /// cannot be read, the error of the first of them (in the file's order) is thrown.
    /// </summary>
    public static List<GltfClipDescription> Read(ModelRoot model)
    {
        var animations = model.LogicalAnimations;
        var clips = new GltfClipDescription[animations.Count];
        var errors = new Exception?[animations.Count];
        Parallel.For(0, animations.Count, i =>
        {
            try { clips[i] = Clip(animations[i]); }
            catch (Exception e) { errors[i] = e; }
        });
        foreach (var e in errors)
            if (e != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        return new List<GltfClipDescription>(clips);
    }

    static GltfClipDescription Clip(SharpGLTF.Schema2.Animation a)
    {
        var clip = new GltfClipDescription { name = string.IsNullOrEmpty(a.Name) ? $"Animation{a.LogicalIndex}" : a.Name };
        foreach (var ch in a.Channels)
            if (Channel(ch) is { } c)
            {
                RequireRisingTimes(c, clip.name);
                clip.channels.Add(c);
            }
        return clip;
    }

    /// <summary>A clip plays its keys in the order of their times: each key comes after the one before it.</summary>
    static void RequireRisingTimes(GltfChannelDescription c, string clip)
    {
        var t = c.times;
        for (int i = 1; i < t.Length; i++)
            if (!(t[i] > t[i - 1]))
                throw new ModelFormatException(
                    $"The animation \"{clip}\" has key times that do not rise: key {i} at {t[i].ToString(System.Globalization.CultureInfo.InvariantCulture)} s follows one at {t[i - 1].ToString(System.Globalization.CultureInfo.InvariantCulture)} s.");
    }

    static GltfChannelDescription? Channel(AnimationChannel ch)
    {
        if (ch.TargetNode == null) return null;
        // The engine's X axis is mirrored: translation (1, 2, 3) becomes (-1, 2, 3), and a
        // rotation keeps X and W but negates Y and Z. Scale has no direction and stays as it is.
        // The -1 for weights means the width is worked out from the data.
        var c = ch.TargetNodePath switch
        {
            GltfPath.translation => Keys(ch.GetTranslationSampler(), AnimatedProperty.Translation, 3, (v, to) => { to.Add(-v.X); to.Add(v.Y); to.Add(v.Z); }),
            GltfPath.rotation => Keys(ch.GetRotationSampler(), AnimatedProperty.Rotation, 4, (q, to) => { to.Add(q.X); to.Add(-q.Y); to.Add(-q.Z); to.Add(q.W); }),
            GltfPath.scale => Keys(ch.GetScaleSampler(), AnimatedProperty.Scale, 3, (v, to) => { to.Add(v.X); to.Add(v.Y); to.Add(v.Z); }),
            GltfPath.weights => Keys(ch.GetMorphSampler(), AnimatedProperty.Weights, -1, (w, to) => to.AddRange(w)),
            _ => null,
        };
        if (c == null) return null;
        c.node = ch.TargetNode.LogicalIndex;
        return c;
    }

    [ThreadStatic] static List<float>? keptTimes, keptValues;

    /// <summary>The keys of a sampler as times and flat values (in-tangent, value, out-tangent per key for a spline).</summary>
    static GltfChannelDescription? Keys<T>(IAnimationSampler<T>? sampler, AnimatedProperty property, int width, Action<T, List<float>> convert)
    {
        if (sampler == null) return null;
        var interpolation = sampler.InterpolationMode switch
        {
            AnimationInterpolationMode.STEP => KeyInterpolation.Step,
            AnimationInterpolationMode.CUBICSPLINE => KeyInterpolation.CubicSpline,
            _ => KeyInterpolation.Linear,
        };
        // the keys are gathered in lists of this thread's kept for the next channel; only the arrays made of them stay
        var times = keptTimes ??= new List<float>();
        var values = keptValues ??= new List<float>();
        times.Clear();
        values.Clear();
        if (interpolation == KeyInterpolation.CubicSpline)
            foreach (var (t, (tin, v, tout)) in sampler.GetCubicKeys())
            {
                times.Add(t);
                convert(tin, values); convert(v, values); convert(tout, values);
            }
        else
            foreach (var (t, v) in sampler.GetLinearKeys())
            {
                times.Add(t);
                convert(v, values);
            }
        if (times.Count == 0) return null;
        int groups = interpolation == KeyInterpolation.CubicSpline ? 3 : 1;
        if (width < 0) width = values.Count / (times.Count * groups);
        if (width == 0 || values.Count != times.Count * groups * width)
            throw new ModelFormatException($"An animation channel has {values.Count} values for {times.Count} keys.");
        return new GltfChannelDescription { property = property, interpolation = interpolation, times = times.ToArray(), values = values.ToArray(), width = width };
    }
}
