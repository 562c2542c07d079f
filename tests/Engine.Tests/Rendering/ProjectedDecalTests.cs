using System.Numerics;
using Stampwell.Engine.Rendering;
using Xunit;

namespace Stampwell.Engine.Tests.Rendering;

/// <summary>Laying out in texture space what a decal projector casts on a mesh.</summary>
public class ProjectedDecalTests
{
    // A 2 × 2 square in the plane z = 0 facing −Z, texture coordinates (x + 1) / 4 + 0.25 across and (y + 1) / 4 + 0.25 up.
    static readonly Vector3[] Square = { new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0) };
    static readonly Vector2[] SquareUv = Square.Select(p => new Vector2((p.X + 1) / 4 + 0.25f, (p.Y + 1) / 4 + 0.25f)).ToArray();
    // Wound so that the edge cross product points along −Z.
    static readonly int[] SquareTriangles = { 0, 2, 1, 0, 3, 2 };

    /// <summary>The world point of the square at a texture coordinate.</summary>
    static Vector3 PointAt(Vector2 uv) => new((uv.X - 0.25f) * 4 - 1, (uv.Y - 0.25f) * 4 - 1, 0);

    static DecalFrame Frame(Vector3 centre, float size, float degrees = 0, float depth = 0.5f)
    {
        float a = degrees * MathF.PI / 180;
        var right = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * size;
        var up = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0) * size;
        return new DecalFrame(centre, right, up, -Vector3.UnitZ, depth, new Vector2(0.5f, 0.5f));
    }

    static (Mesh mesh, ProjectedDecal layout) Lay(DecalFrame frame, Vector3 shift = default, Vector2 uvShift = default, byte[]? edges = null, float bleed = 0)
    {
        var layout = new ProjectedDecal();
        var world = Square.Select(p => p + shift).ToArray();
        layout.Add(world, SquareUv.Select(u => u + uvShift).ToArray(), SquareTriangles, frame, 1, Vector2.Zero, Vector2.One, edges, bleed);
        var mesh = new Mesh();
        layout.AssignTo(mesh);
        return (mesh, layout);
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    [Fact]
    public void Every_laid_out_vertex_carries_the_picture_point_the_projector_casts_on_its_surface_point()
    {
        var frame = Frame(new Vector3(0.2f, -0.1f, 0), 1f, degrees: 30);
        var (mesh, layout) = Lay(frame);
        Assert.True(layout.triangleCount >= 2);
        var pos = mesh.vertices;
        var pic = mesh.uv!;
        float area = 0;
        for (int i = 0; i < pos.Length; i++)
        {
            var cast = frame.Project(PointAt(new Vector2(pos[i].X, pos[i].Y)));
            Assert.True(Vector2.Distance(pic[i], new Vector2(cast.X, cast.Y)) < 1e-4f, $"vertex {i}: {pic[i]} against {cast}");
            Assert.InRange(pic[i].X, -1e-4f, 1 + 1e-4f);
            Assert.InRange(pic[i].Y, -1e-4f, 1 + 1e-4f);
        }
        var tri = mesh.triangles;
        for (int t = 0; t < tri.Length; t += 3) area += MathF.Abs(Cross(pic[tri[t + 1]] - pic[tri[t]], pic[tri[t + 2]] - pic[tri[t]])) / 2;
        // The whole picture lies on the square: all of it is laid out, once.
        Assert.Equal(1f, area, 3);
        var rect = layout.covered;
        Assert.InRange(rect.xMin, 0.25f, 0.75f);
        Assert.InRange(rect.xMax, 0.25f, 0.75f);
    }

    [Theory]
    // Facing away from the projector: nothing.
    [InlineData(0f, 0f, true, 0)]
    // Behind the picture's plane beyond its depth, or in front of it beyond: nothing.
    [InlineData(0f, 0.6f, false, 0)]
    [InlineData(0f, -0.6f, false, 0)]
    // Within the depth: all of the picture.
    [InlineData(0f, 0.4f, false, 1)]
    // Half of the picture beyond the square's edge: half of it.
    [InlineData(1f, 0f, false, 0.5f)]
    public void Only_what_faces_the_projector_within_its_picture_and_depth_is_laid_out(float x, float z, bool flipped, float pictureArea)
    {
        var frame = Frame(new Vector3(x, 0, 0), 1f);
        var layout = new ProjectedDecal();
        var tris = flipped ? new[] { 0, 1, 2, 0, 2, 3 } : SquareTriangles;
        layout.Add(Square.Select(p => p + new Vector3(0, 0, z)).ToArray(), SquareUv, tris, frame, 1, Vector2.Zero, Vector2.One);
        var mesh = new Mesh();
        layout.AssignTo(mesh);
        float area = 0;
        var pic = mesh.uv ?? Array.Empty<Vector2>();
        var tri = mesh.triangles;
        for (int t = 0; t < tri.Length; t += 3) area += MathF.Abs(Cross(pic[tri[t + 1]] - pic[tri[t]], pic[tri[t + 2]] - pic[tri[t]])) / 2;
        Assert.Equal(pictureArea, area, 3);
    }

    [Fact]
    public void A_surface_beyond_the_repeating_texture_is_laid_out_at_its_copy_inside()
    {
        var (mesh, layout) = Lay(Frame(Vector3.Zero, 0.8f), uvShift: new Vector2(1, -2));
        Assert.All(mesh.vertices, p => Assert.True(p.X is >= 0.25f and <= 0.75f && p.Y is >= 0.25f and <= 0.75f, $"{p}"));
        Assert.True(layout.covered.width > 0.1f);
    }

    [Fact]
    public void Island_edges_are_pushed_out_and_the_picture_continues_past_them()
    {
        var edges = ProjectedDecal.IslandEdges(SquareUv, SquareTriangles);
        // The square's outline ends the island; its diagonal is shared.
        Assert.Equal(new byte[] { 0b110, 0b011 }, edges);
        var frame = Frame(Vector3.Zero, 4f, depth: 1);
        var (mesh, _) = Lay(frame, edges: edges, bleed: 0.01f);
        var pos = mesh.vertices;
        Assert.Equal(0.24f, pos.Min(p => p.X), 4);
        Assert.Equal(0.76f, pos.Max(p => p.Y), 4);
        var pic = mesh.uv!;
        for (int i = 0; i < pos.Length; i++)
        {
            var cast = frame.Project(PointAt(new Vector2(pos[i].X, pos[i].Y)));
            Assert.True(Vector2.Distance(pic[i], new Vector2(cast.X, cast.Y)) < 1e-4f);
        }
    }
    [Theory]
    // Square to the projector, and well turned: the picture at full strength.
    [InlineData(0f, 1f, 1f)]
    [InlineData(60f, 1f, 1f)]
    // Steep: faded, the more the steeper.
    [InlineData(78f, 0.2f, 0.8f)]
    // Steeper still, and edge-on: cut, nothing laid out (its border would smear into streaks).
    [InlineData(86f, 0f, 0f)]
    [InlineData(90f, 0f, 0f)]
    public void Faces_steep_to_the_projector_are_faded_by_their_angle_and_cut_beyond(float degrees, float minAlpha, float maxAlpha)
    {
        // The square turned about the vertical: the angle between its normal and the projector's.
        float a = degrees * MathF.PI / 180;
        var turn = Matrix4x4.CreateRotationY(a);
        var world = Square.Select(p => Vector3.Transform(p, turn)).ToArray();
        var layout = new ProjectedDecal();
        layout.Add(world, SquareUv, SquareTriangles, Frame(Vector3.Zero, 1f), 1, Vector2.Zero, Vector2.One);
        var mesh = new Mesh();
        layout.AssignTo(mesh);
        if (maxAlpha == 0)
        {
            Assert.Equal(0, layout.triangleCount);
            return;
        }
        Assert.True(layout.triangleCount > 0);
        var colours = mesh.colors32;
        Assert.NotNull(colours);
        Assert.Equal(mesh.vertexCount, colours!.Length);
        Assert.All(colours, c => Assert.InRange(c.a / 255f, minAlpha, maxAlpha));
        if (maxAlpha < 1) Assert.All(colours, c => Assert.True(c.a < 255, "a steep face is drawn at full strength"));
    }
}
