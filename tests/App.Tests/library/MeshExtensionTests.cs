/*
 * Checks how MeshExtension cuts one sub-mesh out of a mesh and how its Vertices helpers treat
 * absent data. The tests share SixVertices, whose streams all encode the vertex number, so a value
 * in the result tells which source vertex it came from.
 */
using System.Numerics;
using Stampwell.Engine.Rendering;
using Xunit;

namespace Stampwell.App.Tests;

public class MeshExtensionTests
{
    /// <summary>
    /// Vertex i has x = i, u = i / 10, red = i and bone index i. The two sub-meshes share vertex 2,
    /// so cutting out the second must copy that vertex and not merely take a range.
    /// </summary>
    static Mesh SixVertices()
    {
        var m = new Mesh();
        m.vertices = Enumerable.Range(0, 6).Select(i => new Vector3(i, i * 10, 0)).ToArray();
        m.uv = Enumerable.Range(0, 6).Select(i => new Vector2(i / 10f, 0.5f)).ToArray();
        m.colors32 = Enumerable.Range(0, 6).Select(i => new Color32((byte)i, 0, 0, 255)).ToArray();
        m.boneWeights = Enumerable.Range(0, 6).Select(i => new BoneWeight { boneIndex0 = i, weight0 = 1 }).ToArray();
        m.bindposes = new[] { Matrix4x4.Identity };
        m.subMeshCount = 2;
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.SetTriangles(new[] { 2, 3, 4, 4, 3, 5 }, 1);
        return m;
    }

    [Fact]
    public void A_sub_mesh_keeps_only_its_vertices_renumbered_in_order_of_first_use()
    {
        var part = SixVertices().GetSubmesh(1)!;
        Assert.Equal(4, part.vertexCount);
        // The source indices 2, 3, 4, 4, 3, 5 meet vertices 2, 3, 4 and 5 in that order, which
        // become 0, 1, 2 and 3.
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, part.GetTriangles(0));
        Assert.Equal(1, part.subMeshCount);
        Assert.Equal(new[] { 2f, 3f, 4f, 5f }, part.vertices.Select(v => v.X));
        Assert.Equal(new[] { 0.2f, 0.3f, 0.4f, 0.5f }, part.uv!.Select(v => v.X));
        Assert.Equal(new byte[] { 2, 3, 4, 5 }, part.colors32!.Select(c => c.r));
        Assert.Equal(new[] { 2, 3, 4, 5 }, part.boneWeights!.Select(b => b.boneIndex0));
        // streams the source lacks stay absent; bind poses are not carried over
        Assert.Null(part.normals);
        Assert.Null(part.uv2);
        Assert.Null(part.bindposes);
    }

    /// <summary>
    /// The mesh has sub-meshes 0 and 1, so these are the nearest indices outside on either side; 2
    /// equals the count.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void An_index_out_of_range_gives_none(int index) => Assert.Null(SixVertices().GetSubmesh(index));

    [Fact]
    public void List_helpers_treat_empty_and_missing_streams_as_none()
    {
        Assert.Null(MeshExtension.Vertices.CreateList(Array.Empty<int>()));
        Assert.Null(MeshExtension.Vertices.CreateList<int>(null));
        List<int>? dest = null;
        MeshExtension.Vertices.Copy(ref dest, null, 0);
        Assert.Null(dest);
        // Copy takes the element at the given index, here 5 at index 1, and makes the destination
        // list on first need. With a missing source, as above, the destination stays null.
        MeshExtension.Vertices.Copy(ref dest, new List<int> { 4, 5 }, 1);
        Assert.Equal(new[] { 5 }, dest);
        var empty = new MeshExtension.Vertices();
        Assert.Empty(empty.verts!);
        Assert.Null(empty.uv1);
    }
}
