/*
 * Casts one fixed ray from the origin along +Z at quads and boxes, and checks which colliders are
 * reported, at what distance and in what order. xUnit makes a new instance of the class for each
 * case, so the field initialiser gives every case its own Runtime and Dispose ends it. The tests
 * cast without stepping the runtime, so a change to a collider has to show in the very next cast.
 */
using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Scenes;
using Xunit;
using static Stampwell.Engine.Tests.Physics.PhysicsFixtures;

namespace Stampwell.Engine.Tests.Physics;

using Physics = Stampwell.Engine.Physics.Physics;

public sealed class RaycastFilterTests : IDisposable
{
    readonly Runtime rt = NewRuntime();
    public void Dispose() => rt.Dispose();

    static readonly Ray Forward = new(Vector3.Zero, Vector3.UnitZ);

    [Theory]
    [InlineData("none", "near")]
    [InlineData("disabled", "far")]
    [InlineData("inactive", "far")]
    [InlineData("inactive parent", "far")]
    [InlineData("destroyed", "far")]
    [InlineData("other layer", "far")]
    [InlineData("disabled then enabled", "near")]
    public void Closest_hit_skips_colliders_that_do_not_take_part(string change, string expected)
    {
        var near = MeshObject("near", UnitQuad.Build(), new Vector3(0, 0, 2));
        var holder = new GameObject("holder");
        // Gives the "inactive parent" case an object to switch off while the quad's own object
        // stays active.
        near.transform.SetParent(holder.transform, true);
        BoxObject("far", new Vector3(0, 0, 6), Vector3.One);
        switch (change)
        {
            case "disabled": near.enabled = false; break;
            case "inactive": near.gameObject.SetActive(false); break;
            case "inactive parent": holder.SetActive(false); break;
            case "destroyed": EngineObject.DestroyImmediate(near.gameObject); break;
            case "other layer": near.gameObject.layer = 8; break;
            case "disabled then enabled": near.enabled = false; near.enabled = true; break;
        }
        // Clears bit 8 only, so the quad drops out of the cast just when its case moves it to
        // layer 8.
        int mask = Physics.AllLayers & ~(1 << 8);
        Assert.True(Physics.Raycast(Forward, out var hit, float.PositiveInfinity, mask));
        Assert.Equal(expected, hit.collider!.name);
        // The flat quad is hit at its own z of 2; the box, centred at 6 with half depth 0.5, is
        // hit at 5.5.
        Assert.Equal(expected == "near" ? 2f : 5.5f, hit.distance, 4);
    }

    [Theory]
    [InlineData(1.9f, false)]
    [InlineData(2.1f, true)]
    public void Max_distance_limits_the_cast(float maxDistance, bool hits)
    {
        MeshObject("quad", UnitQuad.Build(), new Vector3(0, 0, 2));
        Assert.Equal(hits, Physics.Raycast(Forward, out _, maxDistance));
    }

    [Fact]
    public void Box_collider_reports_face_and_world_distance_through_scale()
    {
        var box = BoxObject("box", new Vector3(0, 0, 10), new Vector3(1, 1, 1));
        // The offset is in local units, so the scale of 4 turns it into -1: world centre 9, half
        // depth 2, near face 7. Scaling the size alone would put that face at 7.75.
        box.center = new Vector3(0, 0, -0.25f);
        box.transform.localScale = new Vector3(1, 1, 4);
        // Local z spans [-0.75, 0.25], so world z spans [7, 11].
        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Equal(7f, hit.distance, 4);
        AssertNear(-Vector3.UnitZ, hit.normal);
        Assert.Equal(-1, hit.triangleIndex);
        Assert.False(hit.hasTextureCoord);
        // A ray that starts inside the box does not hit it.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, 9), Vector3.UnitZ), out _));
    }

    [Fact]
    public void RaycastAll_gives_every_collider_on_the_ray_nearest_first()
    {
        // Made before the nearer quad, so creation order alone would give the wrong result.
        BoxObject("far", new Vector3(0, 0, 6), Vector3.One);
        MeshObject("near", UnitQuad.Build(), new Vector3(0, 0, 2));
        // Spans x from 2.5 to 3.5, clear of the ray at x = 0.
        BoxObject("aside", new Vector3(3, 0, 4), Vector3.One);
        var hits = Physics.RaycastAll(Forward);
        Assert.Equal(new[] { "near", "far" }, hits.Select(h => h.collider!.name));
        Assert.Empty(Physics.RaycastAll(Forward, 1f));
    }
}
