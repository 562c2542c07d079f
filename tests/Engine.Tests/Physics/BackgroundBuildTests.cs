using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;
using static Stampwell.Engine.Tests.Physics.PhysicsFixtures;

namespace Stampwell.Engine.Tests.Physics;

using Physics = Stampwell.Engine.Physics.Physics;

/// <summary>
/// Big meshes build their collider hierarchy on a worker thread: meanwhile the collider says so and
/// how far it is; a cast waits for the build and then hits as a collider built at once would, and a
/// mesh changed during a build is cast against as it is now.
/// </summary>
public sealed class BackgroundBuildTests : IDisposable
{
    readonly Runtime rt = NewRuntime();
    public void Dispose() => rt.Dispose();

    /// <summary>The unit square [−0.5, 0.5]² at depth z cut into n × n quads, texture coordinates across it.</summary>
    static Mesh Grid(int n, float z = 0)
    {
        var v = new Vector3[(n + 1) * (n + 1)];
        var uv = new Vector2[v.Length];
        for (int y = 0; y <= n; y++)
            for (int x = 0; x <= n; x++)
            {
                v[y * (n + 1) + x] = new Vector3((float)x / n - 0.5f, (float)y / n - 0.5f, z);
                uv[y * (n + 1) + x] = new Vector2((float)x / n, (float)y / n);
            }
        var t = new int[n * n * 6];
        int k = 0;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int a = y * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                t[k++] = a; t[k++] = c; t[k++] = b;
                t[k++] = b; t[k++] = c; t[k++] = d;
            }
        return new Mesh { vertices = v, uv = uv, triangles = t };
    }

    const int Side = 320; // 204 800 triangles: over the size that is built in the background

    [Fact]
    public void A_cast_during_the_build_waits_for_it_and_hits_as_a_collider_built_at_once()
    {
        Assert.True(2 * Side * Side >= MeshCollider.BackgroundBuildTriangles);
        var go = new GameObject("big");
        go.transform.position = new Vector3(0, 0, 5);
        var mc = go.AddComponent<MeshCollider>();
        using var gate = new ManualResetEventSlim(false);
        mc.holdBuild = gate;
        mc.sharedMesh = Grid(Side);

        Assert.True(mc.isBuilding);
        Assert.Equal((0L, 2L * Side * Side), mc.buildProgress);

        using var letGo = Task.Delay(200, TestContext.Current.CancellationToken).ContinueWith(_ => gate.Set(), TestContext.Current.CancellationToken);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.2f, -0.3f, 0), Vector3.UnitZ), out var hit));
        Assert.True(gate.IsSet);
        Assert.False(mc.isBuilding);
        Assert.Equal((0L, 0L), mc.buildProgress);
        Assert.Same(mc, hit.collider);
        Assert.Equal(5f, hit.distance, 4);
        AssertNear(new Vector2(0.7f, 0.2f), hit.textureCoord);

        // The same cast against a small copy built at once agrees.
        var small = MeshObject("small", Grid(10), new Vector3(0, 0, 9));
        Assert.False(small.isBuilding);
        Assert.True(small.Raycast(new Ray(new Vector3(0.2f, -0.3f, 0), Vector3.UnitZ), out var smallHit));
        AssertNear(hit.textureCoord, smallHit.textureCoord);
    }

    [Fact]
    public void A_mesh_changed_during_its_build_is_cast_against_as_it_is_now()
    {
        var go = new GameObject("big");
        var mc = go.AddComponent<MeshCollider>();
        using var gate = new ManualResetEventSlim(false);
        mc.holdBuild = gate;
        var mesh = Grid(Side, z: 5);
        mc.sharedMesh = mesh;
        Assert.True(mc.isBuilding);
        mesh.vertices = mesh.vertices.Select(p => p + new Vector3(0, 0, 2)).ToArray();
        gate.Set();
        Assert.True(Physics.Raycast(new Ray(new Vector3(-0.1f, 0.1f, 0), Vector3.UnitZ), out var hit));
        Assert.Equal(7f, hit.distance, 4);
        Assert.False(mc.isBuilding);
    }
}
