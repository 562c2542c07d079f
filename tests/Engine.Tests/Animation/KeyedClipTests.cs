/*
 * Checks how keyed animation channels turn key times and flat value arrays into poses, and how a
 * ClipPlayer drives such channels frame by frame. The channel tests sample into a buffer or apply
 * straight to a transform, while the player test steps a Runtime and reads the result from the
 * joint's transform and the renderer's blend shape weights. Each test creates its Runtime before
 * its first GameObject and keeps it to the end of the method, even where the variable is not used
 * again.
 */
using System.Numerics;
using Stampwell.Engine.Animation;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.Engine.Tests.Animation;

public class KeyedClipTests
{
    /// <summary>
    /// The buffer takes its length from the channel, so a translation gives 3 numbers and a
    /// rotation 4.
    /// </summary>
    static float[] Sample(KeyedChannel c, float t)
    {
        var v = new float[c.width];
        c.Sample(t, v);
        return v;
    }

    public static TheoryData<string, float, float[]> Cases => new()
    {
        // Linear: a straight line; before the first key the first value, after the last the last.
        { "linear", -1f, new[] { 0f, 0f, 0f } },
        { "linear", 0.5f, new[] { 1f, 2f, 3f } },
        { "linear", 1.5f, new[] { 2f, 4f, 6f } },
        { "linear", 9f, new[] { 2f, 4f, 6f } },
        // Step: a key's value holds up to the next key.
        { "step", 0.99f, new[] { 0f, 0f, 0f } },
        { "step", 1f, new[] { 2f, 4f, 6f } },
        // Cubic spline: through the keys; with zero tangents the middle of a segment is the mean,
        // with an out-tangent of 4 per second the curve rises above it (p = ½ + dt·¼·4 = 1.5 of 2).
        { "cubic", 1f, new[] { 2f, 4f, 6f } },
        { "cubic flat", 0.5f, new[] { 1f, 2f, 3f } },
        { "cubic steep", 0.5f, new[] { 1.5f, 2f, 3f } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Channels_sample_by_their_interpolation(string kind, float time, float[] expected)
    {
        using var rt = new Runtime();
        var t = new GameObject("T").transform;
        var times = new[] { 0f, 1f };
        // Linear and step keys hold one value each, so 2 keys of width 3 take 6 floats. A cubic
        // key holds in-tangent, value and out-tangent, so the same keys take 18. In "cubic steep"
        // the first key's out-tangent is (4, 0, 0); at 0.5 s it is weighted by 0.125 and adds 0.5
        // to the mean of 1, so X is 1.5. Both "cubic" and "cubic flat" fall to the default arm.
        KeyedChannel c = kind switch
        {
            "linear" => new KeyedChannel(t, AnimatedProperty.Translation, KeyInterpolation.Linear, times, new[] { 0f, 0, 0, 2, 4, 6 }, 3),
            "step" => new KeyedChannel(t, AnimatedProperty.Translation, KeyInterpolation.Step, times, new[] { 0f, 0, 0, 2, 4, 6 }, 3),
            "cubic steep" => new KeyedChannel(t, AnimatedProperty.Translation, KeyInterpolation.CubicSpline, times,
                new[] { 0f, 0, 0, 0, 0, 0, 4, 0, 0, /* */ 0, 0, 0, 2, 4, 6, 0, 0, 0 }, 3),
            _ => new KeyedChannel(t, AnimatedProperty.Translation, KeyInterpolation.CubicSpline, times,
                new[] { 0f, 0, 0, 0, 0, 0, 0, 0, 0, /* */ 0, 0, 0, 2, 4, 6, 0, 0, 0 }, 3),
        };
        var v = Sample(c, time);
        for (int i = 0; i < 3; i++) Assert.Equal(expected[i], v[i], 4);
    }

    [Fact]
    public void Linear_rotations_turn_along_the_shortest_arc_and_splines_stay_unit_length()
    {
        using var rt = new Runtime();
        var t = new GameObject("T").transform;
        float s = MathF.Sqrt(0.5f);
        // 0° to 90° about Y; the second key is written with the opposite sign (the same turn).
        var linear = new KeyedChannel(t, AnimatedProperty.Rotation, KeyInterpolation.Linear, new[] { 0f, 1f }, new[] { 0f, 0, 0, 1, 0, -s, 0, -s }, 4);
        // If the second key's sign were taken as written, the midpoint would lie at -135° about Y,
        // and its dot product with the expected 45° turn would be 0.
        var q = Sample(linear, 0.5f);
        var half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // A quaternion and its negative are the same turn, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(new Quaternion(q[0], q[1], q[2], q[3]), half)) > 0.9999f);

        var spline = new KeyedChannel(t, AnimatedProperty.Rotation, KeyInterpolation.CubicSpline, new[] { 0f, 1f },
            new[] { 0f, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, /* */ 0, 0, 0, 0, 0, s, 0, s, 0, 0, 0, 0 }, 4);
        // At 0.3 the second key weighs 0.216, so the plain blend has Y ≈ 0.153 and W ≈ 0.937, a
        // length of about 0.949. The check passes only if the result is normalised on its way to
        // localRotation.
        spline.Apply(0.3f);
        Assert.Equal(1f, new Vector4(t.localRotation.X, t.localRotation.Y, t.localRotation.Z, t.localRotation.W).Length(), 5);
    }

    [Fact]
    public void A_player_loops_its_clip_on_the_game_clock_and_a_paused_clip_keeps_its_pose()
    {
        using var rt = new Runtime();
        var model = new GameObject("Model");
        var joint = new GameObject("Joint");
        joint.transform.SetParent(model.transform, false);
        var face = new GameObject("Face");
        face.transform.SetParent(model.transform, false);
        var smr = face.AddComponent<SkinnedMeshRenderer>();
        var player = model.AddComponent<ClipPlayer>();
        player.Add(new KeyedClip("Move", new[]
        {
            new KeyedChannel(joint.transform, AnimatedProperty.Translation, KeyInterpolation.Linear, new[] { 0f, 2f }, new[] { 0f, 0, 0, 4, 0, 0 }, 3),
            new KeyedChannel(face.transform, AnimatedProperty.Weights, KeyInterpolation.Linear, new[] { 0f, 2f }, new[] { 0f, 1, 1, 0 }, 2),
        }));
        var changes = new List<bool>();
        player.PlayingChanged += changes.Add;
        Assert.Equal(2f, player.clips[0].duration);

        player.Play("Move");
        for (int i = 0; i < 30; i++) rt.Step(1 / 60f);
        float paused = player.time;
        // Thirty steps make 0.5 s. The range leaves room for a frame that does not advance the
        // clip, and the checks below use the measured time instead of 0.5.
        Assert.InRange(paused, 0.45f, 0.51f);
        Assert.Equal(2f * paused, joint.transform.localPosition.X, 4);
        Assert.Equal(paused / 2f, smr.GetBlendShapeWeight(0), 4);
        Assert.Equal(1f - paused / 2f, smr.GetBlendShapeWeight(1), 4);

        player.Pause();
        // A pose set by hand shows whether a paused player still writes: any further sample would
        // replace the nines.
        joint.transform.localPosition = new Vector3(9, 9, 9);
        for (int i = 0; i < 30; i++) rt.Step(1 / 60f);
        Assert.Equal(new Vector3(9, 9, 9), joint.transform.localPosition);

        player.Resume();
        for (int i = 0; i < 110; i++) rt.Step(1 / 60f);
        // 110 frames more wrap around the 2 s clip.
        Assert.Equal((paused + 110 / 60f) % 2f, player.time, 3);
        // With a pause near 0.5 s, 110 frames add 1.833 s; 2.333 wraps to 0.333, which puts the
        // joint at about 0.667.
        Assert.Equal(2f * player.time, joint.transform.localPosition.X, 3);
        // One entry each for Play, Pause and Resume; wrapping around the end adds none.
        Assert.Equal(new[] { true, false, true }, changes);
        Assert.False(player.Play("Missing"));
    }

    [Fact]
    public void Malformed_keys_are_refused()
    {
        using var rt = new Runtime();
        var t = new GameObject("T").transform;
        // Six values fit two keys of width 3, so the repeated key time is what gets refused.
        Assert.Throws<ArgumentException>(() => new KeyedChannel(t, AnimatedProperty.Translation, KeyInterpolation.Linear, new[] { 0f, 0f }, new float[6], 3));
        // The value count matches the given width here; a rotation needs 4 components, not 3.
        Assert.Throws<ArgumentException>(() => new KeyedChannel(t, AnimatedProperty.Rotation, KeyInterpolation.Linear, new[] { 0f }, new float[3], 3));
        // One cubic key of width 3 needs 9 values, tangents included.
        Assert.Throws<ArgumentException>(() => new KeyedChannel(t, AnimatedProperty.Scale, KeyInterpolation.CubicSpline, new[] { 0f }, new float[3], 3));
    }
}
