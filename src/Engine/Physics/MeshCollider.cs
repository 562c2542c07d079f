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
    [NonCopied] Task<TriangleBvh>? pending;
    [NonCopied] TriangleBvh.BuildProgress? pendingProgress;

    /// <summary>
    /// Meshes of at least this many triangles build their hierarchy on a worker thread, so that the
    /// window keeps drawing meanwhile; a cast (or a bounds query) that needs it waits for it.
    /// </summary>
    public static int BackgroundBuildTriangles { get; set; } = 200_000;

    /// <summary>Tests hold a worker build at its start with this until they let it go.</summary>
    [NonCopied] internal ManualResetEventSlim? holdBuild;

    /// <summary>Whether the hierarchy is being built on a worker thread.</summary>
    public bool isBuilding => pending is { IsCompleted: false };

    /// <summary>Triangles of the build under way that are placed, of all (0 of 0 when none is).</summary>
    public (long placed, long total) buildProgress =>
        isBuilding && pendingProgress != null ? (pendingProgress.Placed, pendingProgress.Total) : (0, 0);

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
        if (m == null) { bvh = null; pending = null; pendingProgress = null; bvhMesh = null; bvhVersion = -1; bvhTriangles = Array.Empty<int>(); return; }
        bvhTriangles = m.triangles;
        bvhMesh = m;
        bvhVersion = m.version;
        buildCount++;
        pending = null;
        pendingProgress = null;
        if (bvhTriangles.Length / 3 >= BackgroundBuildTriangles)
        {
            // The worker builds from copies: the mesh may change meanwhile (the build is then dropped).
            var positions = m.VerticesView.ToArray();
            var triangles = bvhTriangles;
            var progress = pendingProgress = new TriangleBvh.BuildProgress(triangles.Length / 3);
            bvh = null;
            var hold = holdBuild;
            pending = Task.Run(() =>
            {
                hold?.Wait();
                return new TriangleBvh(positions, triangles, progress);
            });
            return;
        }
        bvh = new TriangleBvh(m.VerticesView, bvhTriangles);
    }

    void EnsureBuilt(Mesh m)
    {
        if (!ReferenceEquals(bvhMesh, m) || bvhVersion != m.version || (bvh == null && pending == null)) Rebuild();
        if (pending != null)
        {
            // Waits for a build under way (its errors come out here, on the caller's thread).
            bvh = pending.GetAwaiter().GetResult();
            pending = null;
            pendingProgress = null;
        }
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
