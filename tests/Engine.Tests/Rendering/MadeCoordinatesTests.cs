using System.Diagnostics;
using System.Numerics;
using Stampwell.Engine.Rendering;
using Xunit;

namespace Stampwell.Engine.Tests.Rendering;

/// <summary>Judging a mesh's own texture coordinates, and making new ones.</summary>
public class MadeCoordinatesTests
{
    /// <summary>A torus of rings × segments quads, its vertices shared (a closed surface with a hole).</summary>
    static Mesh Torus(int rings = 24, int segments = 48, float big = 1f, float small = 0.35f)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        // Both loops include their end value, giving 25 × 49 vertices by default. The seam
        // vertices repeat positions but carry coordinate 1 instead of 0; without them the last
        // quads would stretch back across the whole picture.
        for (int i = 0; i <= rings; i++)
            for (int j = 0; j <= segments; j++)
            {
                float u = 2 * MathF.PI * j / segments, v = 2 * MathF.PI * i / rings;
                var centre = new Vector3(MathF.Cos(u), 0, MathF.Sin(u)) * big;
                var n = new Vector3(MathF.Cos(u) * MathF.Cos(v), MathF.Sin(v), MathF.Sin(u) * MathF.Cos(v));
                pos.Add(centre + n * small);
                nrm.Add(n);
                uv.Add(new Vector2((float)j / segments, (float)i / rings));
            }
        var tri = new List<int>();
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                // A row holds segments + 1 vertices: with 48 segments, i = 1 and j = 2 give a =
                // 51, b = 52, c = 100 and d = 101. The two triangles share the edge from b to c.
                int a = i * (segments + 1) + j, b = a + 1, c = a + segments + 1, d = c + 1;
                tri.AddRange(new[] { a, b, c, b, d, c });
            }
        var m = new Mesh { name = "Torus" };
        m.vertices = pos.ToArray();
        m.normals = nrm.ToArray();
        m.uv = uv.ToArray();
        m.triangles = tri.ToArray();
        return m;
    }

    public static TheoryData<string, UvLayoutVerdict> Layouts => new()
    {
        { "own", UvLayoutVerdict.Usable },
        { "none", UvLayoutVerdict.Missing },
        { "one point", UvLayoutVerdict.Collapsed },
        { "a corner of a few texels", UvLayoutVerdict.Collapsed },
        { "mirrored halves", UvLayoutVerdict.Shared },
        { "repeated tiles", UvLayoutVerdict.Shared },
        { "a double-sided copy", UvLayoutVerdict.Usable },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_mesh_s_own_coordinates_are_judged_by_whether_each_point_has_texels_of_its_own(string layout, UvLayoutVerdict expected)
    {
        var m = Torus();
        var uv = m.uv!;
        switch (layout)
        {
            case "none": m.uv = null; break;
            case "one point": m.uv = uv.Select(_ => new Vector2(0.3f, 0.6f)).ToArray(); break;
            // The layout keeps its shape without overlaps, but squeezed into a hundredth of the
            // picture each way it leaves too few texels to tell points apart.
            case "a corner of a few texels": m.uv = uv.Select(u => u * 0.01f).ToArray(); break;
            // The two halves of the ring on the same texels, mirrored, as symmetric characters often are.
            case "mirrored halves": m.uv = uv.Select(u => new Vector2(2 * MathF.Min(u.X, 1 - u.X), u.Y)).ToArray(); break;
            // Coordinates now run to 4, so 0.4 and 1.4 fall on the same texel once the whole part
            // is dropped.
            case "repeated tiles": m.uv = uv.Select(u => u * 4).ToArray(); break;
            case "a double-sided copy":
                var tri = m.triangles;
                // Appends each triangle again with its last two corners swapped. Front and back
                // then use identical texels, which is still expected to count as usable, unlike
                // two separate places sharing them.
                m.triangles = tri.Concat(Enumerable.Range(0, tri.Length / 3).SelectMany(t => new[] { tri[3 * t], tri[3 * t + 2], tri[3 * t + 1] })).ToArray();
                break;
        }
        Assert.Equal(expected, UvLayoutCheck.Assess(m));
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    [Fact]
    public void Made_coordinates_give_every_face_its_own_area_at_an_even_density_and_keep_every_stream()
    {
        var m = Torus();
        m.SetUV(0, null);
        // The vertex index is written into red and green, so a wrongly copied vertex shows up:
        // vertex 300 becomes (44, 1).
        m.colors32 = Enumerable.Range(0, m.vertexCount).Select(i => new Color32((byte)i, (byte)(i >> 8), 7, 255)).ToArray();
        // Taken before ApplyTo replaces the vertex arrays; these are the reference for the corner
        // comparison below.
        var before = (pos: m.vertices, nrm: m.normals!, col: m.colors32!, tri: m.triangles);
        // One face without area.
        before.tri[0] = before.tri[1];
        m.triangles = before.tri;

        var made = UvUnwrap.Make(m.VerticesView, m.NormalsView, new[] { m.GetTriangles(0) }, 512, 4);
        Assert.NotNull(made);
        made!.ApplyTo(m);

        Assert.Equal(UvLayoutVerdict.Usable, UvLayoutCheck.Assess(m));
        var tri = m.triangles;
        // Faces must keep their number and order, because the loop pairs triangle t of the old
        // list with triangle t of the new one.
        Assert.Equal(before.tri.Length, tri.Length);
        var pos = m.vertices;
        var uv = m.uv!;
        var density = new List<float>();
        float front = ProjectedDecal.FrontSign(m.VerticesView, m.NormalsView, tri);
        for (int t = 0; t < tri.Length / 3; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                // Each new corner copies the old one: position, normal, colour.
                int o = before.tri[3 * t + k], n = tri[3 * t + k];
                Assert.Equal(before.pos[o], pos[n]);
                Assert.Equal(before.nrm[o], m.normals![n]);
                Assert.Equal(before.col[o], m.colors32![n]);
                Assert.InRange(uv[n].X, 0f, 1f);
                Assert.InRange(uv[n].Y, 0f, 1f);
            }
            // The signed double area in the picture; its sign tells the winding and its size the
            // texels given to the face.
            float inTexture = Cross(uv[tri[3 * t + 1]] - uv[tri[3 * t]], uv[tri[3 * t + 2]] - uv[tri[3 * t]]);
            Assert.True(MathF.Abs(inTexture) > 0, $"face {t} has no area in the picture");
            var cross = Vector3.Cross(pos[tri[3 * t + 1]] - pos[tri[3 * t]], pos[tri[3 * t + 2]] - pos[tri[3 * t]]);
            // The face flattened above must still get area in the picture, but has no direction or
            // density to compare, and dividing by its zero area would spoil the maximum.
            if (cross.Length() < 1e-9f) continue;
            // Seen from outside, every chart winds the same way: none is mirrored against the others.
            Assert.True(inTexture * front < 0, $"face {t} is mirrored in the picture");
            density.Add(MathF.Abs(inTexture) / cross.Length());
        }
        // Both areas are doubled, so the factor cancels in the ratio. The densest face may have
        // less than twice the picture area per surface area of the sparsest.
        Assert.True(density.Max() < 2 * density.Min(), $"density from {density.Min()} to {density.Max()}");
        Assert.True(made.chartCount > 4);
    }

    [Fact]
    public void No_coordinates_are_made_when_the_charts_cannot_fit_into_the_picture()
    {
        var random = new Random(5);
        // 3,000 unshared points make 1,000 separate triangles, so hardly anything can be joined
        // into larger charts. The fixed seed keeps the outcome repeatable.
        var pos = Enumerable.Range(0, 3000).Select(_ => new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble())).ToArray();
        // 64 × 64 is 4,096 texels, about four per triangle, whereas 1024 × 1024 leaves about a
        // thousand for each. The empty normals also show that Make works from positions alone.
        Assert.Null(UvUnwrap.Make(pos, ReadOnlySpan<Vector3>.Empty, new[] { Enumerable.Range(0, pos.Length).ToArray() }, 64, 4));
        Assert.NotNull(UvUnwrap.Make(pos, ReadOnlySpan<Vector3>.Empty, new[] { Enumerable.Range(0, pos.Length).ToArray() }, 1024, 4));
    }

    /// <summary>
    /// Surfaces whose faces crowd together: a flat disc cut into a fan of slivers about one corner
    /// of its rim (as a face of very many corners is cut), and one sheet drawn by thousands of
    /// sub-meshes, over the same vertices or over copies of them (as the glTF reader lays out
    /// primitives that share their accessors).
    /// </summary>
    static (Vector3[] positions, int[][] submeshes) Crowded(string kind)
    {
        if (kind == "fan")
        {
            const int corners = 100_000;
            var rim = Enumerable.Range(0, corners).Select(i => new Vector3(MathF.Cos(2 * MathF.PI * i / corners), MathF.Sin(2 * MathF.PI * i / corners), 0)).ToArray();
            var fan = new List<int>();
            for (int i = 1; i + 1 < corners; i++) fan.AddRange(new[] { 0, i + 1, i });
            return (rim, new[] { fan.ToArray() });
        }
        const int side = 6, layers = 5000;
        var sheet = new List<Vector3>();
        for (int y = 0; y <= side; y++)
            for (int x = 0; x <= side; x++) sheet.Add(new Vector3(x, y, 0.3f * MathF.Sin(x)));
        var tri = new List<int>();
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                int a = y * (side + 1) + x, b = a + 1, c = a + side + 1, d = c + 1;
                tri.AddRange(new[] { a, b, c, b, d, c });
            }
        bool copies = kind == "layers over copies";
        var positions = copies ? Enumerable.Range(0, layers).SelectMany(_ => sheet).ToArray() : sheet.ToArray();
        var submeshes = Enumerable.Range(0, layers).Select(l => tri.Select(v => copies ? v + l * sheet.Count : v).ToArray()).ToArray();
        return (positions, submeshes);
    }

    [Theory]
    [InlineData("fan")]
    [InlineData("layers")]
    [InlineData("layers over copies")]
    public void Made_coordinates_for_crowded_faces_take_time_in_step_with_the_faces_and_give_layers_one_place(string kind)
    {
        var (positions, submeshes) = Crowded(kind);
        var clock = Stopwatch.StartNew();
        var made = UvUnwrap.Make(positions, ReadOnlySpan<Vector3>.Empty, submeshes, 1024, 4);
        // A second or two here; the pairwise search took minutes.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"took {clock.Elapsed}");
        Assert.NotNull(made);
        var uv = made!.uv;
        int faces = 0, flat = 0;
        foreach (var t in made.triangles)
            for (int i = 0; i + 2 < t.Length; i += 3, faces++)
                if (!(MathF.Abs(Cross(uv[t[i + 1]] - uv[t[i]], uv[t[i + 2]] - uv[t[i]])) > 0)) flat++;
        // The fan's slivers nearest its tip are thinner than a texture coordinate can tell apart.
        Assert.True(kind == "fan" ? flat < faces / 100 : flat == 0, $"{flat} of {faces} faces of the {kind} have no area in the picture");
        // Every layer shows the first one's painting: its corners have that layer's places.
        for (int s = 1; s < made.triangles.Length; s++)
            for (int i = 0; i < made.triangles[s].Length; i++)
            {
                Assert.Equal(uv[made.triangles[0][i]], uv[made.triangles[s][i]]);
                // ... over its own vertices, each new one a copy of the one it stands for.
                Assert.Equal(submeshes[s][i], made.sourceVertex[made.triangles[s][i]]);
            }
        if (kind != "fan") Assert.True(made.chartCount < 10, $"{made.chartCount} charts for one sheet");
    }
}
