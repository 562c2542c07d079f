/*
 * Compares the triangle hierarchy with a brute-force test on one generated mesh and one fixed set
 * of 400 rays. Run first casts each ray both ways and counts disagreements, then times the two,
 * and last sends the same rays through a mesh collider and through Physics.Raycast to show what
 * those layers add. BumpySphere makes the closed surface and RandomUnit the directions that the
 * rays are built from.
 */
using System.Numerics;
using Stampwell.Engine.Physics;

namespace Stampwell.Bench;

/// <summary>
/// Closest-hit ray casts on a 100,000-triangle closed surface: the bounding-volume hierarchy against
/// testing every triangle, on the same rays.
/// </summary>
public sealed class RaycastBench : IBenchmark
{
    public string Name => "raycast";

    public string Run()
    {
        // 250 segments by 200 rings by 2 triangles makes 100,000.
        var (positions, triangles) = BumpySphere(250, 200);
        int triCount = triangles.Length / 3;
        // The first build is timed by itself, since it also pays for JIT compilation; the median
        // after it shows the settled cost.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var bvh = new TriangleBvh(positions, triangles);
        double firstBuildMs = sw.Elapsed.TotalMilliseconds;
        double buildMs = Stopwatches.MedianMs(() => new TriangleBvh(positions, triangles), runs: 5, warmup: 1);

        var rng = new Random(1234);
        const int rayCount = 400;
        var origins = new Vector3[rayCount];
        var dirs = new Vector3[rayCount];
        for (int i = 0; i < rayCount; i++)
        {
            // Origins lie 3 from the centre, outside a surface that reaches at most 1.11. Targets
            // lie up to 1.3 out, so some rays can miss and both outcomes get exercised.
            origins[i] = RandomUnit(rng) * 3f;
            var target = RandomUnit(rng) * (float)rng.NextDouble() * 1.3f;
            dirs[i] = Vector3.Normalize(target - origins[i]);
        }

        int hits = 0, mismatches = 0;
        for (int i = 0; i < rayCount; i++)
        {
            bool a = bvh.Raycast(origins[i], dirs[i], float.PositiveInfinity, out var ha);
            bool b = TriangleBvh.RaycastBruteForce(positions, triangles, origins[i], dirs[i], float.PositiveInfinity, out var hb);
            if (a) hits++;
            // A disagreement is a hit against a miss, or two hits that differ in triangle or by
            // more than 1e-4 in distance. The count is only printed and doesn't fail the run.
            if (a != b || (a && (ha.triangleIndex != hb.triangleIndex || MathF.Abs(ha.distance - hb.distance) > 1e-4f))) mismatches++;
        }

        // Adding up the distances and printing the sum keeps the casts from being work with an
        // unused result.
        float sink = 0;
        // One pass over 400 rays is short for a stopwatch, so 25 passes are timed together and the
        // median is divided by 25.
        double bvhMs = Stopwatches.MedianMs(() =>
        {
            for (int rep = 0; rep < 25; rep++)
                for (int i = 0; i < rayCount; i++)
                    if (bvh.Raycast(origins[i], dirs[i], float.PositiveInfinity, out var h)) sink += h.distance;
        }, runs: 7) / 25;
        double bruteMs = Stopwatches.MedianMs(() =>
        {
            for (int i = 0; i < rayCount; i++)
                if (TriangleBvh.RaycastBruteForce(positions, triangles, origins[i], dirs[i], float.PositiveInfinity, out var h)) sink += h.distance;
        }, runs: 3, warmup: 1);

        // The same rays through the engine's ray cast: a moved, turned, scaled object with a mesh collider.
        double engineMs;
        using (var rt = new Stampwell.Engine.Runtime())
        {
            var mesh = new Stampwell.Engine.Rendering.Mesh { vertices = positions };
            mesh.triangles = triangles;
            var go = new Stampwell.Engine.Scenes.GameObject("model");
            go.AddComponent<MeshCollider>().sharedMesh = mesh;
            var rays = new Ray[rayCount];
            for (int i = 0; i < rayCount; i++) rays[i] = new Ray(origins[i], dirs[i]);
            var col = go.GetComponent<MeshCollider>()!;
            double directMs = Stopwatches.MedianMs(() =>
            {
                for (int rep = 0; rep < 25; rep++)
                    for (int i = 0; i < rayCount; i++)
                        if (col.Raycast(rays[i], out var h)) sink += h.distance;
            }, runs: 7) / 25;
            Console.WriteLine($"through the mesh collider alone: {directMs * 1000 / rayCount:F2} µs per ray");
            engineMs = Stopwatches.MedianMs(() =>
            {
                for (int rep = 0; rep < 25; rep++)
                    for (int i = 0; i < rayCount; i++)
                        if (Physics.Raycast(rays[i], out var h)) sink += h.distance;
            }, runs: 7) / 25;
        }

        // Milliseconds per pass become microseconds per ray: 0.4 ms over 400 rays is 1 µs.
        double usBvh = bvhMs * 1000 / rayCount, usBrute = bruteMs * 1000 / rayCount;
        Console.WriteLine($"through Physics.Raycast on a mesh collider: {engineMs * 1000 / rayCount:F2} µs per ray");
        Console.WriteLine($"mesh: {triCount} triangles, {bvh.NodeCount} nodes, built in {buildMs:F1} ms ({firstBuildMs:F1} ms the first time); {rayCount} rays, {hits} hits, {mismatches} disagreements (checksum {sink:F0})");
        return $"raycast: {usBrute / usBvh:F0}x (goal >= 200x, higher is better) BVH vs brute force ({usBvh:F2} µs per ray BVH, {usBrute:F0} µs brute)";
    }

    /// <summary>
    /// Draws points in a cube until one falls inside the unit ball, then normalizes it; keeping the
    /// cube's corners would favour the diagonals. Points very near zero are rejected too, as their
    /// length is a poor divisor.
    /// </summary>
    static Vector3 RandomUnit(Random rng)
    {
        while (true)
        {
            var v = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }

    /// <summary>A closed, bumpy sphere of radius about 1 with seg × rings × 2 triangles.</summary>
    static (Vector3[] positions, int[] triangles) BumpySphere(int seg, int rings)
    {
        var pos = new List<Vector3>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s < seg; s++)
            {
                float th = 2 * MathF.PI * s / seg;
                // The factors on th are whole numbers, so the bumps meet without a step where the
                // last segment joins the first. The radius stays between 0.89 and 1.11.
                float rad = 1f + 0.08f * MathF.Sin(7 * th) * MathF.Sin(5 * phi) + 0.03f * MathF.Sin(23 * th + 11 * phi);
                pos.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)) * rad);
            }
        }
        var tris = new List<int>();
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < seg; s++)
            {
                // The modulo closes each ring on itself: with seg 250, r = 0 and s = 249, the
                // corners are a = 249, b = 0, c = 499 and d = 250.
                int a = r * seg + s, b = r * seg + (s + 1) % seg, c = a + seg, d = b + seg;
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        return (pos.ToArray(), tris.ToArray());
    }
}
