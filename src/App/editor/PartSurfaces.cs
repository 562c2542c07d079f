using System.Numerics;
using System.Runtime.CompilerServices;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;

namespace Stampwell.App;

/// <summary>
/// What the projected decal needs of each part's surface, kept until the part changes: its
/// vertices in world space (as its collider has them, posed), the side its faces point out to,
/// the edges where its texture's islands end, and its islands on a canvas (for the edge padding).
/// </summary>
internal sealed class PartSurfaces
{
    readonly ConditionalWeakTable<MeshCollider, World> worlds = new();
    readonly ConditionalWeakTable<Mesh, EdgeEntry> edges = new();
    readonly ConditionalWeakTable<Mesh, MaskEntry> masks = new();

    /// <summary>A collider's vertices in world space and the sign that turns its faces' edge cross products outwards.</summary>
    public sealed class World
    {
        public int version = -1;
        public Matrix4x4 matrix;
        public Vector3[] world = Array.Empty<Vector3>();
        public float frontSign = 1;
    }

    sealed class EdgeEntry
    {
        public int version = -1;
        public byte[][] edges = Array.Empty<byte[]>();
    }

    sealed class MaskEntry
    {
        public int version = -1;
        public string key = "";
        public UvIslandMask? mask;
    }

    public World WorldOf(MeshCollider mc)
    {
        var g = worlds.GetOrCreateValue(mc);
        var mesh = mc.sharedMesh!;
        var m = mc.transform.localToWorldMatrix;
        if (g.version == mesh.version && g.matrix == m && g.world.Length == mesh.vertexCount) return g;
        var local = mesh.VerticesView;
        if (g.world.Length != local.Length) g.world = new Vector3[local.Length];
        for (int i = 0; i < local.Length; i++) g.world[i] = Vector3.Transform(local[i], m);
        g.frontSign = ProjectedDecal.FrontSign(mesh.VerticesView, mesh.NormalsView, mesh.triangles);
        g.version = mesh.version;
        g.matrix = m;
        return g;
    }

    /// <summary>The island edges of each sub-mesh of a part's own mesh (its pose does not change them).</summary>
    public byte[][] IslandEdges(Mesh mesh)
    {
        var e = edges.GetOrCreateValue(mesh);
        if (e.version != mesh.version)
        {
            e.edges = new byte[mesh.subMeshCount][];
            for (int s = 0; s < mesh.subMeshCount; s++)
                e.edges[s] = mesh.HasUV(0) ? ProjectedDecal.IslandEdges(mesh.UVView(0), mesh.TrianglesView(s)) : Array.Empty<byte>();
            e.version = mesh.version;
        }
        return e.edges;
    }

    /// <summary>The islands of the given sub-meshes on a canvas of the given size.</summary>
    public UvIslandMask Islands(Mesh mesh, IReadOnlyList<int> slots, int width, int height)
    {
        var e = masks.GetOrCreateValue(mesh);
        var key = string.Join(",", slots) + "@" + width + "x" + height;
        if (e.mask == null || e.version != mesh.version || e.key != key)
        {
            e.mask = UvIslandMask.Of(mesh, slots, width, height);
            e.version = mesh.version;
            e.key = key;
        }
        return e.mask;
    }
}
