/*
 * Checks what a raycast reports against mesh colliders: distance, point, normal, triangle and
 * texture coordinate. Each test starts a runtime, places a quad or cube whose surface is known by
 * formula, and casts a ray at a chosen point, so the expected values can be worked out by hand.
 * Later tests change the mesh under a live collider, or let the collider find its mesh by itself.
 */
using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Scenes;
using Xunit;
using static Stampwell.Engine.Tests.Physics.PhysicsFixtures;

namespace Stampwell.Engine.Tests.Physics;

using Physics = Stampwell.Engine.Physics.Physics;

public sealed class MeshRaycastTests : IDisposable
{
    readonly Runtime rt = NewRuntime();
    public void Dispose() => rt.Dispose();

    /// <summary>
    /// The quad spans -0.5 to 0.5, so the expected coordinate is the position plus 0.5: (-0.25,
    /// 0.25) gives (0.25, 0.75). The last case aims at a corner, which must still count as a hit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    [InlineData(-0.25f, 0.25f, 0.25f, 0.75f)]
    [InlineData(0.4f, -0.45f, 0.9f, 0.05f)]
    [InlineData(-0.5f, -0.5f, 0f, 0f)]
    public void Quad_hit_reports_interpolated_texture_coordinate(float x, float y, float u, float v)
    {
        var c = MeshObject("quad", UnitQuad.Build(), new Vector3(0, 0, 5));
        Assert.True(Physics.Raycast(new Ray(new Vector3(x, y, 0), Vector3.UnitZ), out var hit));
        Assert.Same(c, hit.collider);
        Assert.True(hit.hasTextureCoord);
        AssertNear(new Vector2(u, v), hit.textureCoord);
        Assert.Equal(5f, hit.distance, 4);
        AssertNear(new Vector3(x, y, 5), hit.point);
        // The ray travels along +Z, so the normal of the side it meets points back along -Z.
        AssertNear(-Vector3.UnitZ, hit.normal);
        Assert.InRange(hit.triangleIndex, 0, 1);
        // The three weights of a point within a triangle sum to 1.
        Assert.Equal(1f, hit.barycentricCoordinate.X + hit.barycentricCoordinate.Y + hit.barycentricCoordinate.Z, 4);
    }

    [Fact]
    public void Mesh_without_texture_set_reports_none()
    {
        MeshObject("quad", UnitQuad.Build(withUv: false), new Vector3(0, 0, 5));
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.False(hit.hasTextureCoord);
        Assert.Equal(Vector2.Zero, hit.textureCoord);
    }

    /// <summary>
    /// Each case picks a cube face and a point on it, with s and t measured from the face's centre
    /// between -0.5 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f, -0.2f)]
    [InlineData(1, -0.1f, 0.4f)]
    [InlineData(2, 0.45f, 0.45f)]
    [InlineData(3, -0.3f, 0.1f)]
    [InlineData(4, 0.2f, -0.4f)]
    [InlineData(5, 0f, 0f)]
    public void Cube_through_moved_turned_and_stretched_object(int face, float s, float t)
    {
        var go = new GameObject("cube");
        var parent = new GameObject("holder");
        parent.transform.position = new Vector3(1, -2, 3);
        parent.transform.rotation = MathUtil.Euler(10, 0, 0);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(2, 1, 5);
        go.transform.localRotation = MathUtil.Euler(20, 35, -15);
        // Uneven scale under a rotated parent: a cast that mishandles scale would get distance or
        // normal wrong.
        go.transform.localScale = new Vector3(2, 0.5f, 3);
        go.AddComponent<MeshCollider>().sharedMesh = UnitCube.Build(stripPerFace: true);

        var (n, a, b) = UnitCube.Face(face);
        // Half a unit along the normal reaches the face, and s and t then move within its plane.
        var local = n * 0.5f + a * s + b * t;
        var target = go.transform.TransformPoint(local);
        // Stretching along the cube's own axes does not tilt its faces, so turning the local
        // normal is enough.
        var worldNormal = Vector3.Normalize(go.transform.TransformDirection(n));
        // Come in obliquely from outside the face.
        var slant = Vector3.Normalize(go.transform.TransformDirection(a * 0.3f + b * 0.2f));
        // The slant lies in the face plane, so the ray still runs against the normal and enters
        // through this face first.
        var dir = Vector3.Normalize(-worldNormal + slant * 0.5f);
        // dir has unit length, so stepping back 10 units makes the expected hit distance 10.
        var origin = target - dir * 10f;

        Assert.True(Physics.Raycast(new Ray(origin, dir), out var hit));
        // StripUv is given face coordinates from 0 to 1, hence the shift by 0.5.
        AssertNear(UnitCube.StripUv(face, s + 0.5f, t + 0.5f), hit.textureCoord);
        Assert.Equal(10f, hit.distance, 3);
        AssertNear(target, hit.point, 1e-3f);
        AssertNear(worldNormal, hit.normal, 1e-3f);
        // Each face owns two consecutive triangles; face 3, for example, has 6 and 7.
        Assert.InRange(hit.triangleIndex, 2 * face, 2 * face + 1);
        Assert.Same(go.transform, hit.transform);
    }

    [Fact]
    public void Changed_mesh_data_rebuilds_the_hierarchy_at_the_next_cast()
    {
        var mesh = UnitQuad.Build();
        var c = MeshObject("quad", mesh, Vector3.Zero);
        // Taken after set-up, so only builds caused by the steps below are counted.
        int built = c.buildCount;
        var ray = new Ray(new Vector3(0.3f, 0.3f, -5), Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var before));
        Assert.True(Physics.Raycast(ray, out _));
        Assert.Equal(built, c.buildCount); // casts alone do not rebuild
        Assert.Equal(5f, before.distance, 4);

        // Moved away from the old bounds, so stale cached bounds would miss it.
        mesh.vertices = mesh.vertices.Select(v => v + new Vector3(3, 0, 2)).ToArray();
        // The quad now covers x from 2.5 to 3.5 at z = 2, so the old ray at x = 0.3 misses, while
        // one at x = 3.3 hits after 2 + 5 = 7 units.
        Assert.False(Physics.Raycast(ray, out _));
        Assert.True(Physics.Raycast(new Ray(new Vector3(3.3f, 0.3f, -5), Vector3.UnitZ), out var after));
        Assert.Equal(7f, after.distance, 4);
        // Two casts followed the change, but only one rebuild: the second cast reuses the first
        // one's result.
        Assert.Equal(built + 1, c.buildCount);

        mesh.triangles = new[] { 0, 1, 2 }; // only the upper-left half is left
        // Relative to the moved quad this ray is at (0.3, -0.3), in the removed half; the next is
        // at (-0.3, 0.3), in the half that remains.
        Assert.False(Physics.Raycast(new Ray(new Vector3(3.3f, -0.3f, -5), Vector3.UnitZ), out _));
        Assert.True(Physics.Raycast(new Ray(new Vector3(2.7f, 0.3f, -5), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Added_collider_takes_the_mesh_of_the_mesh_filter()
    {
        var go = new GameObject("model");
        go.AddComponent<Stampwell.Engine.Rendering.MeshFilter>().sharedMesh = UnitQuad.Build();
        go.transform.position = new Vector3(0, 0, 3);
        // The filter already holds its mesh when the collider is added, and the test never assigns
        // sharedMesh on the collider itself.
        var c = go.AddComponent<MeshCollider>();
        Assert.NotNull(c.sharedMesh);
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(c, hit.collider);
    }
}
