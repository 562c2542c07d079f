using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Physics;

/// <summary>
/// A triangle mesh as a collider. Its bounding-volume hierarchy is built when the mesh is assigned
/// and again, at the next cast, after the mesh's data changed. Hits report the triangle, its
/// barycentric weights and the texture coordinate of set 0.
/// When added to an object with a mesh filter, it takes that filter's mesh.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    [NonCopied] TriangleBvh? bvh;
    [NonCopied] Mesh? bvhMesh;
    [NonCopied] int bvhVersion = -1;
    [NonCopied] int[] bvhTriangles = Array.Empty<int>();
    [NonCopied] int _version;

    public Mesh? sharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            Rebuild();
            ShapeChanged();
        }
    }

    internal int buildCount { get; private set; }

    protected internal override void Awake()
    {
        if (_mesh == null && gameObject.GetComponent<MeshFilter>() is { } f) sharedMesh = f.sharedMesh;
    }

    protected override Bounds localBounds
    {
        get
        {
            var m = CurrentMesh();
            if (m == null) return default;
            EnsureBuilt(m);
            var (mn, mx) = bvh!.RootBounds;
            if (bvh.TriangleCount == 0) return default;
            var b = new Bounds(); b.SetMinMax(mn, mx);
            return b;
        }
    }

    // Every build counts as a change, so cached world bounds follow the mesh's data.
    protected override int localVersion
    {
        get
        {
            var m = CurrentMesh();
            if (m != null) EnsureBuilt(m);
            else if (bvh != null) Rebuild();
            return _version;
        }
    }

    Mesh? CurrentMesh() => Exists(_mesh) ? _mesh : null;

    void Rebuild()
    {
        _version++;
        var m = CurrentMesh();
        if (m == null) { bvh = null; bvhMesh = null; bvhVersion = -1; bvhTriangles = Array.Empty<int>(); return; }
        bvhTriangles = m.triangles;
        bvh = new TriangleBvh(m.VerticesView, bvhTriangles);
        bvhMesh = m;
        bvhVersion = m.version;
        buildCount++;
    }

    void EnsureBuilt(Mesh m)
    {
        if (bvh == null || !ReferenceEquals(bvhMesh, m) || bvhVersion != m.version) Rebuild();
    }

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var m = CurrentMesh();
        if (m == null) return false;
        EnsureBuilt(m);
        if (!bvh!.Raycast(origin, direction, maxDistance, out var th)) return false;
        int i0 = bvhTriangles[3 * th.triangleIndex], i1 = bvhTriangles[3 * th.triangleIndex + 1], i2 = bvhTriangles[3 * th.triangleIndex + 2];
        var w = th.barycentric;
        hit.distance = th.distance;
        hit.triangleIndex = th.triangleIndex;
        hit.barycentricCoordinate = w;

        var normals = m.NormalsView;
        Vector3 n = normals.Length == m.vertexCount
            ? normals[i0] * w.X + normals[i1] * w.Y + normals[i2] * w.Z
            : Vector3.Zero;
        if (n.LengthSquared() < 1e-20f)
        {
            var p = m.VerticesView;
            n = Vector3.Cross(p[i1] - p[i0], p[i2] - p[i0]);
        }
        hit.normal = n;

        if (m.HasUV(0))
        {
            var uv = m.UVView(0);
            hit.textureCoord = uv[i0] * w.X + uv[i1] * w.Y + uv[i2] * w.Z;
            hit.hasTextureCoord = true;
        }
        return true;
    }
}
