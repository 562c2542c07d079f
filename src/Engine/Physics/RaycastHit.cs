using System.Numerics;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Physics;

/// <summary>
/// What a ray cast hit: the world point, the surface normal there (world space), the distance along
/// the ray in world units, and the collider. On mesh colliders also the triangle, its barycentric
/// weights and the interpolated texture coordinate of set 0.
/// </summary>
public struct RaycastHit
{
    public Vector3 point { get; internal set; }
    public Vector3 normal { get; internal set; }
    public float distance { get; internal set; }
    /// <summary>Index of the hit triangle in the mesh's whole triangle list (all sub-meshes in order); −1 off meshes.</summary>
    public int triangleIndex { get; internal set; }
    /// <summary>Weights of the hit triangle's three corners; zero off meshes.</summary>
    public Vector3 barycentricCoordinate { get; internal set; }
    /// <summary>Texture coordinate of set 0 at the hit; (0, 0) when there is none (see <see cref="hasTextureCoord"/>).</summary>
    public Vector2 textureCoord { get; internal set; }
    public bool hasTextureCoord { get; internal set; }
    public Collider? collider { get; internal set; }
    public Transform? transform => collider?.transform;
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
}
