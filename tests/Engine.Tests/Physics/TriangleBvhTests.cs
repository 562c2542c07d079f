/*
 * Compares TriangleBvh with its own brute-force cast on random triangles, and tries inputs that
 * cannot be split or hold no triangles. One seeded generator makes first the mesh and then the
 * rays, so a change in the number or order of random draws changes all that follows. Hit or miss
 * and triangle index must match exactly, while distance and barycentric coordinates have a small
 * tolerance.
 */
using System.Numerics;
using Stampwell.Engine.Physics;
using Xunit;

namespace Stampwell.Engine.Tests.Physics;

public sealed class TriangleBvhTests
{
    [Theory]
    [InlineData(1, float.PositiveInfinity, 1f)]
    [InlineData(2, 3.5f, 1f)]
    [InlineData(3, float.PositiveInfinity, 2.5f)] // a direction that is not unit length
    public void Agrees_with_testing_every_triangle(int seed, float maxDistance, float dirLength)
    {
        var rng = new Random(seed);
        var (pos, tris) = RandomMesh(rng, 20000);
        var bvh = new TriangleBvh(pos, tris);
        int hits = 0;
        for (int i = 0; i < 2000; i++)
        {
            // Origins fill a cube of half side 6 and targets one of half side 2.5, so rays start
            // both outside and within the triangles.
            var o = RandomIn(rng, 6f);
            var target = RandomIn(rng, 2.5f);
            var d = Vector3.Normalize(target - o) * dirLength;
            bool a = bvh.Raycast(o, d, maxDistance, out var ha);
            bool b = TriangleBvh.RaycastBruteForce(pos, tris, o, d, maxDistance, out var hb);
            Assert.Equal(b, a);
            if (!a) continue;
            hits++;
            Assert.Equal(hb.triangleIndex, ha.triangleIndex);
            Assert.True(MathF.Abs(ha.distance - hb.distance) <= 1e-4f, $"ray {i}: {ha.distance} vs {hb.distance}");
            Assert.True(Vector3.Distance(ha.barycentric, hb.barycentric) <= 1e-4f);
        }
        // The lower limit guards against a run in which nearly all rays miss and the two methods
        // agree trivially.
        Assert.InRange(hits, 200, 2000); // the rays really exercise the tree
    }

    [Fact]
    public void Degenerate_inputs_do_not_break_the_tree()
    {
        // All triangles in one spot (no split possible), plus an empty tree.
        var pos = new[] { new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(0, 1, 1) };
        // Repeats the same three indices 300 times, so all triangles have the same bounds and
        // centre.
        var tris = Enumerable.Range(0, 300).SelectMany(_ => new[] { 0, 1, 2 }).ToArray();
        var bvh = new TriangleBvh(pos, tris);
        Assert.True(bvh.Raycast(new Vector3(0.2f, 0.2f, 0), Vector3.UnitZ, float.PositiveInfinity, out var hit));
        Assert.Equal(0, hit.triangleIndex); // ties go to the lowest index
        Assert.Equal(1f, hit.distance, 5);
        Assert.False(new TriangleBvh(pos, Array.Empty<int>()).Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out _));
    }

    /// <summary>
    /// NextDouble gives 0 up to but not including 1, so each coordinate falls in [-r, r).
    /// </summary>
    static Vector3 RandomIn(Random rng, float r) =>
        new(((float)rng.NextDouble() * 2 - 1) * r, ((float)rng.NextDouble() * 2 - 1) * r, ((float)rng.NextDouble() * 2 - 1) * r);

    /// <summary>A soup of triangles of mixed sizes, some sharing vertices, in a box of side 5.</summary>
    static (Vector3[] pos, int[] tris) RandomMesh(Random rng, int count)
    {
        var pos = new List<Vector3>();
        var tris = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // Drawn even when the shared-edge branch below does not use it; moving it would shift
            // the random sequence and give another mesh.
            var c = RandomIn(rng, 2.5f);
            // About one triangle in twenty is ten times larger, so big and small bounds overlap.
            float size = rng.NextDouble() < 0.05 ? 1.5f : 0.15f;
            if (pos.Count > 3 && rng.NextDouble() < 0.3)
            {
                // Share an edge with an earlier triangle.
                int k = rng.Next(tris.Count / 3) * 3;
                // The new corner lies near the first corner of the chosen triangle; k is a
                // multiple of 3, so tris[k] and tris[k + 1] belong to the same one.
                pos.Add(pos[tris[k]] + RandomIn(rng, size));
                tris.AddRange(new[] { tris[k], tris[k + 1], pos.Count - 1 });
                continue;
            }
            pos.Add(c + RandomIn(rng, size)); pos.Add(c + RandomIn(rng, size)); pos.Add(c + RandomIn(rng, size));
            tris.AddRange(new[] { pos.Count - 3, pos.Count - 2, pos.Count - 1 });
        }
        return (pos.ToArray(), tris.ToArray());
    }
}
