/*
 * Checks the values an AnimationCurve gives between, at and outside its keys, and how AddKey and
 * MoveKey keep the keys sorted. Between two keys the expected numbers follow cubic Hermite
 * interpolation: the position s in the segment runs from 0 to 1, and the tangents are slopes in
 * value per second. The tests call the curve directly and need no Runtime.
 */
using Stampwell.Engine.Animation;
using Xunit;

namespace Stampwell.Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]    // before the first key: the first value
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 2.5f)]
    [InlineData(1f, 5f)]
    [InlineData(2f, 10f)]
    [InlineData(7f, 10f)]    // after the last key: the last value
    public void Linear_curve_is_a_straight_line_clamped_at_both_ends(float t, float expected)
    {
        var c = AnimationCurve.Linear(0, 0, 2, 10);
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)] // 3s² − 2s³
    [InlineData(0.75f, 0.84375f)]
    public void Flat_tangents_give_a_smooth_s(float t, float expected)
    {
        // At s = 0.25 this gives 3·0.0625 − 2·0.015625 = 0.15625, and s = 0.75 mirrors it as 1 −
        // 0.15625.
        var c = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void Tangents_shape_the_segment_between_equal_values()
    {
        // Leaves at slope 2, arrives at slope −2: a bump that peaks at the middle.
        var c = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 0, -2, 0));
        // The tangent weights at the middle are 0.125 and −0.125, so 2·0.125 + (−2)·(−0.125) =
        // 0.5.
        Assert.Equal(0.5f, c.Evaluate(0.5f), 5);
        Assert.Equal(0.375f, c.Evaluate(0.25f), 5); // h10·2 + h11·(−2) at s = 0.25
        Assert.True(c.Evaluate(0.5f) > c.Evaluate(0.25f));
    }

    [Fact]
    public void Tangents_are_slopes_per_second_on_a_long_segment()
    {
        // A segment of 4 seconds whose tangents match the straight line stays straight.
        var c = new AnimationCurve(new Keyframe(2, 1, 0.5f, 0.5f), new Keyframe(6, 3, 0.5f, 0.5f));
        Assert.Equal(2f, c.Evaluate(4f), 5);
        Assert.Equal(1.5f, c.Evaluate(3f), 5);
        Assert.Equal(1f, c.Evaluate(0f));
        Assert.Equal(3f, c.Evaluate(100f));
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(0.3f)]
    [InlineData(9f)]
    public void One_key_is_a_constant(float t)
    {
        var c = new AnimationCurve(new Keyframe(0.3f, 4f, 10f, 10f));
        Assert.Equal(4f, c.Evaluate(t));
    }

    [Fact]
    public void No_keys_evaluate_to_zero() => Assert.Equal(0f, new AnimationCurve().Evaluate(1f));

    [Fact]
    public void Keys_added_out_of_order_are_evaluated_in_time_order()
    {
        var c = new AnimationCurve();
        // AddKey returns the index at which the key lands, so the second key, at time 0, gets
        // index 0 and pushes the first one back.
        Assert.Equal(0, c.AddKey(3, 1));
        Assert.Equal(0, c.AddKey(0, 0));
        Assert.Equal(1, c.AddKey(1, 1));
        Assert.Equal(2, c.AddKey(2, 0));
        Assert.Equal(-1, c.AddKey(2, 5)); // the time is taken
        Assert.Equal(4, c.length);
        Assert.Equal(new[] { 0f, 1f, 2f, 3f }, c.keys.Select(k => k.time));
        Assert.Equal(0.5f, c.Evaluate(0.5f), 5);
        // Halfway between value 1 at time 1 and value 0 at time 2. The rejected key with value 5
        // has left no trace.
        Assert.Equal(0.5f, c.Evaluate(1.5f), 5);
        Assert.Equal(0f, c.Evaluate(2f));
        Assert.Equal(0.5f, c.Evaluate(2.5f), 5);
    }

    [Fact]
    public void An_infinite_tangent_holds_the_value_until_the_next_key()
    {
        // An infinite tangent on the segment turns it into a step: value 1 up to time 1, then 3
        // from exactly that time on.
        var c = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 3, float.PositiveInfinity, 0));
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(3f, c.Evaluate(1f));
    }

    [Fact]
    public void Constant_holds_one_value_everywhere()
    {
        var c = AnimationCurve.Constant(0, 1, 0.7f);
        Assert.All(new[] { -1f, 0f, 0.4f, 1f, 2f }, t => Assert.Equal(0.7f, c.Evaluate(t)));
    }

    [Fact]
    public void MoveKey_keeps_time_order()
    {
        var c = AnimationCurve.Linear(0, 0, 1, 1);
        c.AddKey(2, 2);
        // The key from time 0 moves past the one at time 1, so its new index is 1.
        Assert.Equal(1, c.MoveKey(0, new Keyframe(1.5f, 9)));
        Assert.Equal(new[] { 1f, 1.5f, 2f }, c.keys.Select(k => k.time));
        // Index 0 is now the key at time 1. Time 2 is taken, so the move is refused and the key
        // stays where it was.
        Assert.Equal(-1, c.MoveKey(0, new Keyframe(2f, 0)));
        Assert.Equal(new[] { 1f, 1.5f, 2f }, c.keys.Select(k => k.time));
    }
}
