/*
 * Checks TriangleBvh against a test of every triangle, on the meshes of a model file. All triangle
 * primitives are merged into one position array and one index array, which both methods receive.
 * Random rays then go through both, and the two must agree on hit or miss, on the triangle and,
 * within a tolerance, on the distance.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Stampwell.Engine.Physics;
using Xunit;

namespace Stampwell.Engine.Tests.Physics;

/// <summary>Ray casts on the triangles of real third-party models (skipped when the models folder is absent).</summary>
public sealed class RealModelRaycastTests
{
    [Theory]
    [InlineData("greenman.glb")]
    [InlineData("robot.glb")]
    [InlineData("RiggedFigure.glb")]
    public void Hierarchy_agrees_with_brute_force_on_real_meshes(string file)
    {
        var model = ModelRoot.Load(SharedModels.Require(file), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        var pos = new List<Vector3>();
        var tris = new List<int>();
        foreach (var mesh in model.LogicalMeshes)
            foreach (var prim in mesh.Primitives)
            {
                // Indices of a primitive count from its own first vertex, so they are moved up by
                // the number of positions already gathered.
                int start = pos.Count;
                pos.AddRange(prim.GetVertexAccessor("POSITION").AsVector3Array());
                foreach (var (a, b, c) in prim.GetTriangleIndices()) tris.AddRange(new[] { start + a, start + b, start + c });
            }
        var p = pos.ToArray();
        var t = tris.ToArray();
        var bvh = new TriangleBvh(p, t);
        var (mn, mx) = bvh.RootBounds;
        float size = Vector3.Distance(mn, mx);
        var centre = (mn + mx) * 0.5f;
        // A fixed seed repeats the same rays on each run, so a failure can be reproduced.
        var rng = new Random(7);
        int hits = 0;
        for (int i = 0; i < 1500; i++)
        {
            // Aim at a vertex from a random point around the model, so most rays hit.
            var target = p[t[rng.Next(t.Length)]];
            // The origin lies one box diagonal from the centre, while the corners are only half a
            // diagonal away, so the ray starts outside the model.
            var o = centre + Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f)) * size;
            // The small offset, in proportion to the model, keeps the ray from aiming exactly at a
            // corner shared by several triangles.
            var d = Vector3.Normalize(target - o + new Vector3(1e-4f, -2e-4f, 3e-4f) * size);
            bool a = bvh.Raycast(o, d, float.PositiveInfinity, out var ha);
            bool b = TriangleBvh.RaycastBruteForce(p, t, o, d, float.PositiveInfinity, out var hb);
            Assert.Equal(b, a);
            if (!a) continue;
            hits++;
            Assert.Equal(hb.triangleIndex, ha.triangleIndex);
            Assert.True(MathF.Abs(ha.distance - hb.distance) <= 1e-4f * MathF.Max(1f, size));
        }
        Assert.True(hits > 750, $"only {hits} hits");
    }
}
