/*
 * Pins down small helpers for arithmetic, collections, text, colours, camera projection and line
 * geometry, mostly at the edges where a simple version would go wrong. They are called directly
 * with values and need no scene; picking a random element is the one case that needs a Runtime.
 * Floating-point results are compared to a number of decimals, except where a clamped or untouched
 * value must come back exactly.
 */
using System.Numerics;
using Stampwell.App;
using Stampwell.Engine.Rendering;
using Xunit;

namespace Stampwell.App.Tests;

public class HelperMathTests
{
    /// <summary>
    /// The % operator of C# keeps the sign of the left operand, so -1 % 5 is -1 and Mod has to
    /// bring it up to 4.
    /// </summary>
    [Theory]
    [InlineData(-1f, 5f, 4f)]
    [InlineData(7.5f, 5f, 2.5f)]
    [InlineData(1.25f, 1f, 0.25f)]
    [InlineData(-0.25f, 1f, 0.75f)]
    [InlineData(0f, 1f, 0f)]
    public void Mod_of_floats_is_never_negative(float a, float n, float expected) => Assert.Equal(expected, Math2.Mod(a, n), 5);

    /// <summary>
    /// -10 is the case to watch: adding 5 to every negative input would give 5, which lies outside
    /// the range 0 to 4.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, 4)]
    [InlineData(12, 5, 2)]
    [InlineData(-10, 5, 0)]
    public void Mod_of_integers_is_never_negative(int a, int n, int expected) => Assert.Equal(expected, Math2.Mod(a, n));

    /// <summary>
    /// A reference type, so that Assert.Same can tell two boxes with equal values apart and null
    /// can mean that none was found.
    /// </summary>
    sealed class Box { public float v; public Box(float v) => this.v = v; }

    [Fact]
    public void SelectMin_takes_the_first_of_equal_minimums_and_skips_values_that_never_qualify()
    {
        var items = new[] { new Box(3), new Box(1), new Box(1) };
        Assert.Same(items[1], ext.SelectMin(items, b => b.v));
        Assert.Null(ext.SelectMin(Array.Empty<Box>(), b => b.v));
        // NaN is not less than anything and float.MaxValue is not less than itself, so neither is
        // ever chosen and the result is null even though the list has items.
        Assert.Null(ext.SelectMin(new[] { new Box(float.NaN), new Box(float.MaxValue) }, b => b.v));
    }

    [Fact]
    public void SelectMin_releases_its_enumerator_when_the_selector_throws()
    {
        var seq = new TrackingSequence();
        Assert.Throws<InvalidOperationException>(() => ext.SelectMin(seq, _ => throw new InvalidOperationException()));
        Assert.True(seq.disposed);
    }

    sealed class TrackingSequence : IEnumerable<Box>
    {
        public bool disposed;
        /// <summary>
        /// The finally block runs when the sequence ends or is disposed while paused at the yield.
        /// The selector throws during that pause, so the flag shows that SelectMin disposed the
        /// enumerator.
        /// </summary>
        public IEnumerator<Box> GetEnumerator() { try { yield return new Box(1); } finally { disposed = true; } }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    [Fact]
    public void Random_of_one_element_is_that_element_and_of_none_is_none()
    {
        // the random source is the app state's, one per runtime
        using var rt = new Stampwell.Engine.Runtime();
        var only = new Box(1);
        // Repeated because a single draw could hit a valid index by luck even if the range were
        // wrong.
        for (int i = 0; i < 20; i++) Assert.Same(only, ext.Random(new List<Box> { only }));
        Assert.Null(ext.Random(new List<Box>()));
    }

    [Theory]
    [InlineData("skin://a/b.glb", "skin://", "a/b.glb")]
    [InlineData("vexmoor://a/b.glb", "skin://", "vexmoor://a/b.glb")]
    [InlineData("skin://skin://x", "skin://", "skin://x")]
    public void Trim_removes_one_leading_prefix(string url, string prefix, string expected) => Assert.Equal(expected, ext.Trim(url, prefix));

    /// <summary>
    /// Hue is counted in sixths of the circle, from 0 up to 6, not in degrees. For (1, 0, 0.5) red
    /// is largest, so it is (0 - 0.5) / 1 = -0.5, which wraps to 5.5. Greys have no hue, and both
    /// hue and saturation are 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 4f, 1f, 1f)]
    [InlineData(1f, 0f, 0.5f, 5.5f, 1f, 1f)]
    [InlineData(1f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0.5f, 0f, 2f, 1f, 0.5f)]
    public void RGBToHSV_cases(float r, float g, float b, float h, float s, float v)
    {
        DecalColorPicker.RGBToHSV(new Color(r, g, b, 1), out var hh, out var ss, out var vv);
        Assert.Equal(h, hh, 5);
        Assert.Equal(s, ss, 5);
        Assert.Equal(v, vv, 5);
    }

    /// <summary>
    /// Channels are rounded, not cut off: 0.05 * 255 = 12.75 gives 13, or 0D, and 0.5 * 255 = 127.5
    /// gives 128, or 80.
    /// </summary>
    [Theory]
    [InlineData(0.95f, 0.95f, 0.95f, 1f, "F2F2F2FF")]
    [InlineData(1f, 0f, 0.5f, 1f, "FF0080FF")]
    [InlineData(0.05f, 0.05f, 0.05f, 1f, "0D0D0DFF")]
    public void Hex_code_is_eight_upper_case_digits(float r, float g, float b, float a, string hex) =>
        Assert.Equal(hex, DecalColorPicker.Hex(new Color(r, g, b, a)));

    /// <summary>
    /// The vertical angle is 2 * atan(tan(hfov / 2) / aspect). For 60 degrees at 9:16 that is 0.577
    /// / 0.5625 = 1.026, whose arctangent is 45.75, doubled to 91.49.
    /// </summary>
    [Theory]
    [InlineData(60f, 9f / 16f, 91.49f)]
    [InlineData(60f, 16f / 9f, 35.98f)]
    [InlineData(60f, 1f, 60f)]
    public void Horizontal_field_of_view_lock(float hfov, float aspect, float vfov) =>
        Assert.Equal(vfov, HorizontalFOVLock.VerticalFov(hfov, aspect), 1);

    /// <summary>
    /// With power 8 the plain curve is t^8, so 0.5 gives 0.00390625, and the reversed one is 1 - (1
    /// - t)^8, so 0.5 gives 0.99609375.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, 0.99609375f)]
    [InlineData(0.5f, false, 0.00390625f)]
    [InlineData(0f, true, 0f)]
    [InlineData(1f, false, 1f)]
    public void Projection_blend_easing(float t, bool reverse, float k) => Assert.Equal(k, MatrixBlender.Ease(t, 8, reverse), 6);

    [Fact]
    public void MatrixLerp_blends_every_element_and_clamps_time()
    {
        var a = Matrix4x4.Identity;
        // System.Numerics keeps the translation in the fourth row, and scaling comes first, so M11
        // is 3 and M41 stays 4. Halfway from the identity, (1 + 3) / 2 and (0 + 4) / 2 both give
        // 2.
        var b = Matrix4x4.CreateScale(3) * Matrix4x4.CreateTranslation(4, 0, 0);
        var half = MatrixBlender.MatrixLerp(a, b, 0.5f);
        Assert.Equal(2f, half.M11, 5);
        Assert.Equal(2f, half.M41, 5);
        Assert.Equal(b, MatrixBlender.MatrixLerp(a, b, 7f));
        Assert.Equal(a, MatrixBlender.MatrixLerp(a, b, -1f));
    }

    [Fact]
    public void ProjectPointLine_clamps_to_the_segment_and_reports_it()
    {
        var start = Vector3.Zero;
        var end = new Vector3(2, 0, 0);
        // The point projects to x = 5, beyond the end at 2, so the end is returned and reported as
        // clamped. The next point projects to x = 1, inside the segment, and without clamping x =
        // 5 stands.
        Assert.Equal(end, Poser.ProjectPointLine(new Vector3(5, 1, 0), start, end, true, out var clamped));
        Assert.True(clamped);
        Assert.Equal(new Vector3(1, 0, 0), Poser.ProjectPointLine(new Vector3(1, 3, 0), start, end, true, out clamped));
        Assert.False(clamped);
        Assert.Equal(new Vector3(5, 0, 0), Poser.ProjectPointLine(new Vector3(5, 1, 0), start, end, false));
        // a segment shorter than a millionth stays at its start
        Assert.Equal(start, Poser.ProjectPointLine(new Vector3(0, 1, 0), start, new Vector3(1e-8f, 0, 0), true));
        // The nearest point is (1, 0, 0), straight below, which leaves a distance of 3.
        Assert.Equal(3f, Poser.DistancePointLine(new Vector3(1, 3, 0), start, end, true), 5);
    }
}
