/*
 * Checks how transforms combine position, turn and scale through a parent chain, and how MathUtil
 * turns Euler angles into quaternions and back. Made builds root objects with a known local pose,
 * the tests link them with SetParent, and Near and SameTurn compare the results within a tolerance
 * because the poses go through float arithmetic. Expected values are worked out by hand from the
 * convention that +Z is forward, +X right and +Y up.
 */
using System.Numerics;
using Stampwell.Engine.Frames;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.Engine.Tests;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, theory rows included, so every
    /// case has its own host, ended by Dispose.
    /// </summary>
    readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The distance must be strictly below eps; a NaN in either vector makes the comparison false
    /// and so fails the check.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the angle between the two turns, not their components, so small rounding in X, Y, Z
    /// or W does not matter.
    /// </summary>
    static void SameTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(MathUtil.Angle(expected, actual) < 0.05f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The object has no parent yet, so the local values set here are also its world pose until a
    /// test calls SetParent.
    /// </summary>
    static Transform Made(string name, Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var t = new GameObject(name).transform;
        t.localPosition = pos;
        t.localEulerAngles = euler;
        t.localScale = scale;
        return t;
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_otherwise()
    {
        var parent = Made("parent", new Vector3(1, 2, 3), new Vector3(10, 20, 30), new Vector3(2, 2, 2));
        var grand = Made("grand", new Vector3(-4, 0, 1), new Vector3(0, 90, 0), Vector3.One);
        parent.SetParent(grand);
        var child = Made("child", new Vector3(5, -1, 2), new Vector3(30, 45, 60), new Vector3(1, 1, 1));
        // Taken while the child is still a root; these are the world values that both later parent
        // changes must keep.
        var (p, r, s) = (child.position, child.rotation, child.lossyScale);

        child.SetParent(parent);
        Near(p, child.position);
        SameTurn(r, child.rotation);
        Near(s, child.lossyScale);
        // Shows that the local position was recomputed; without this, a SetParent that did nothing
        // would pass the checks above.
        Assert.NotEqual(p, child.localPosition);

        child.SetParent(null);
        Near(p, child.position);
        SameTurn(r, child.rotation);
        Near(s, child.localScale);

        // With worldPositionStays false the roles swap: the local position must stay exactly
        // equal, and the world position becomes that point seen through the parent.
        var local = child.localPosition;
        child.SetParent(parent, worldPositionStays: false);
        Assert.Equal(local, child.localPosition);
        Near(parent.TransformPoint(local), child.position);
    }

    [Fact]
    public void Moving_an_ancestor_moves_the_world_pose_of_every_descendant()
    {
        var g = Made("g", Vector3.Zero, Vector3.Zero, Vector3.One);
        var p = Made("p", new Vector3(1, 0, 0), Vector3.Zero, Vector3.One);
        var c = Made("c", new Vector3(0, 1, 0), Vector3.Zero, Vector3.One);
        p.SetParent(g, false);
        c.SetParent(p, false);
        Near(new Vector3(1, 1, 0), c.position);
        // World positions are read between the moves, so a pose remembered from an earlier read
        // and not refreshed would fail the next check.
        p.localPosition = new Vector3(2, 0, 0);
        Near(new Vector3(2, 0, 0), p.position);
        g.localPosition = new Vector3(0, 0, 10);
        Near(new Vector3(2, 1, 10), c.position);
        // The child is at (2, 1, 0) in g's space. A turn of 90 about +Y takes +X to -Z, giving (0,
        // 1, -2), and g's own position adds 10 to Z: (0, 1, 8).
        g.localEulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(0, 1, 8), c.position);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // Both calls would close a loop in the parent chain: a under its own child b, then a
        // directly under itself.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]     // turning right about +Y brings forward to right
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]    // pitching about +X tips forward down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]     // rolling about +Z brings right up
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]   // X before Y: forward goes down, then stays down
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]    // Z before X: right goes up, then forward
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]    // Z before Y: right goes up and stays up
    public void Euler_angles_turn_about_z_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var q = MathUtil.Euler(x, y, z);
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), q));
        var t = new GameObject("t").transform;
        // Setting the angles on a transform must follow the same order as MathUtil.Euler, so its
        // forward is compared with +Z turned by q.
        t.eulerAngles = new Vector3(x, y, z);
        Near(Vector3.Transform(Vector3.UnitZ, q), t.forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-30, 200, -45)]
    [InlineData(80, 350, 170)]
    [InlineData(0, 0, 359)]
    [InlineData(45, -90, 0)]
    [InlineData(-89, 10, 10)]
    public void Euler_angles_round_trip_within_their_range(float x, float y, float z)
    {
        var e = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        // The upper bound lies just under 360, so a full turn must come back as 0 and not as 360.
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 360f - 1e-4f);
        // Near compares plain numbers, so 359.99 where 0 is expected would fail. The pitches in
        // the data stay within -89 to 89, where the three angles can be recovered.
        Near(new Vector3(Wrap(x), Wrap(y), Wrap(z)), e, 0.05f);
        SameTurn(MathUtil.Euler(x, y, z), MathUtil.Euler(e));
    }

    /// <summary>
    /// The remainder keeps the sign of its input, so 360 is added before the second remainder: -30
    /// gives 330, -89 gives 271, and 200 stays 200.
    /// </summary>
    static float Wrap(float a) => ((a % 360f) + 360f) % 360f;

    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 0, 40)]
    [InlineData(90, 20, 50)]
    public void At_a_pitch_of_ninety_degrees_the_angles_still_give_the_same_turn(float x, float y, float z)
    {
        // At this pitch the Y and Z turns share an axis, so many angle pairs give one turn. Only
        // the turn is compared, not the angles.
        var q = MathUtil.Euler(x, y, z);
        SameTurn(q, MathUtil.Euler(MathUtil.ToEuler(q)));
    }

    [Fact]
    public void Points_directions_and_vectors_convert_between_spaces()
    {
        var parent = Made("parent", new Vector3(1, 2, 3), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var child = Made("child", new Vector3(0, 0, 1), Vector3.Zero, Vector3.One);
        child.SetParent(parent, false);

        // The child sits 1 forward of the parent, scaled by 2 and turned to +X.
        Near(new Vector3(3, 2, 3), child.position);
        var p = new Vector3(0.5f, -1, 2);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
        // By hand: p is (0.5, -1, 3) in the parent's space, (1, -2, 6) after scaling, (6, -2, -1)
        // after turning and (7, 0, 2) after moving. The added (2, 0, 0) is the child's own offset.
        Near(new Vector3(1 + 2 * 2, 2 - 2, 3 - 2 * 0.5f) + new Vector3(2, 0, 0), child.TransformPoint(p));
        // Directions turn only; vectors turn and scale; neither moves.
        Near(new Vector3(1, 0, 0), child.TransformDirection(Vector3.UnitZ));
        Near(new Vector3(2, 0, 0), child.TransformVector(Vector3.UnitZ));
        Near(Vector3.UnitZ, child.InverseTransformDirection(new Vector3(1, 0, 0)));
        Near(Vector3.UnitZ, child.InverseTransformVector(new Vector3(2, 0, 0)));
        Near(new Vector3(2, 2, 2), child.lossyScale);
        // Fixes the handedness of the axes: up cross forward must be right, as Y cross Z is X.
        Near(child.right, Vector3.Cross(child.up, child.forward));
    }
}
