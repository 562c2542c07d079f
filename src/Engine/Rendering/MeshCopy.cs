/*
 * Builds an independent set of vertex streams and triangle lists through the mesh's own
 * properties, which clone the arrays they are given.
 */
namespace Stampwell.Engine.Rendering;

/// <summary>Copies a mesh with all its streams and sub-meshes.</summary>
public static class MeshCopy
{
    public static Mesh Of(Mesh src)
    {
        var m = new Mesh { name = src.name };
        // Goes first, because the other per-vertex streams, blend shapes and triangle indices are
        // checked against the vertex count.
        m.vertices = src.vertices;
        for (int c = 0; c < 4; c++) if (src.HasUV(c)) m.SetUV(c, src.GetUV(c));
        m.normals = src.normals;
        m.tangents = src.tangents;
        m.colors32 = src.colors32;
        m.boneWeights = src.boneWeights;
        m.bindposes = src.bindposes;
        foreach (var b in src.blendShapes) m.AddBlendShape(b);
        m.subMeshCount = src.subMeshCount;
        for (int s = 0; s < src.subMeshCount; s++) m.SetTriangles(src.GetTriangles(s), s);
        // Replaces the bounds computed when the vertices were set, keeping any assigned by hand.
        m.bounds = src.bounds;
        return m;
    }
}
