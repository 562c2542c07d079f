using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Physics;

/// <summary>
/// A shape that ray casts and rigid bodies see. It takes part while it is enabled and its object is
/// active; the runtime keeps a list of those, so a cast does not walk the scene.
/// </summary>
public abstract class Collider : Behaviour
{
    [NonCopied] internal int registryIndex = -1;
    [NonCopied] int cachedWorldVersion = -1;
    [NonCopied] int cachedLocalVersion = -1;
    [NonCopied] bool invertible;
    [NonCopied] Matrix4x4 localToWorld, worldToLocal;
    [NonCopied] Bounds worldBounds;

    /// <summary>The rigid body this collider moves with: the first one on its object or above it.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var rb = t.gameObject.GetComponent<Rigidbody>();
                if (rb != null) return rb;
            }
            return null;
        }
    }

    /// <summary>The world-space box around the collider.</summary>
    public Bounds bounds { get { Refresh(); return worldBounds; } }

    /// <summary>The box around the shape in the object's local space.</summary>
    protected abstract Bounds localBounds { get; }

    /// <summary>Grows when the local shape changes (size, mesh), so cached world data is rebuilt.</summary>
    protected abstract int localVersion { get; }

    /// <summary>
    /// Casts a ray in local space. The direction is the world ray's unit direction carried into local
    /// space without normalising, so distances come out in world units. Fills distance, the local
    /// normal and the mesh fields of <paramref name="hit"/>.
    /// </summary>
    internal abstract bool RaycastLocal(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit);

    /// <summary>Casts a ray against this collider alone, whether or not it is enabled.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (IsDestroyed || !IsUsableRay(ray) || !(maxDistance >= 0)) return false;
        Refresh();
        if (!invertible) return false;
        if (!RayHitsBox(worldBounds.min, worldBounds.max, ray.origin, ray.direction, maxDistance, out _)) return false;
        var lo = Vector3.Transform(ray.origin, worldToLocal);
        var ld = Vector3.TransformNormal(ray.direction, worldToLocal);
        var h = new RaycastHit { triangleIndex = -1 };
        if (!RaycastLocal(lo, ld, maxDistance, ref h)) return false;
        // Normals go through the inverse transpose so non-uniform scale keeps them perpendicular.
        var n = Vector3.TransformNormal(h.normal, Matrix4x4.Transpose(worldToLocal));
        h.normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
        h.point = ray.GetPoint(h.distance);
        h.collider = this;
        hit = h;
        return true;
    }

    internal static bool IsUsableRay(Ray ray)
    {
        var d = ray.direction;
        return float.IsFinite(d.X) && float.IsFinite(d.Y) && float.IsFinite(d.Z) && d.LengthSquared() > 0.5f
            && float.IsFinite(ray.origin.X) && float.IsFinite(ray.origin.Y) && float.IsFinite(ray.origin.Z);
    }

    void Refresh()
    {
        var t = transform;
        var m = t.localToWorldMatrix; // reading cleans the transform, so later changes raise its version
        int wv = t.worldVersion, lv = localVersion;
        if (wv == cachedWorldVersion && lv == cachedLocalVersion) return;
        localToWorld = m;
        invertible = Matrix4x4.Invert(m, out worldToLocal);
        worldBounds = localBounds.Transformed(m);
        cachedWorldVersion = wv;
        cachedLocalVersion = lv;
    }

    /// <summary>Slab test of a ray against an axis-aligned box within [0, maxDistance].</summary>
    internal static bool RayHitsBox(Vector3 min, Vector3 max, Vector3 origin, Vector3 dir, float maxDistance, out float enter)
    {
        enter = 0f;
        float exit = maxDistance;
        for (int a = 0; a < 3; a++)
        {
            float o = origin[a], d = dir[a], lo = min[a], hi = max[a];
            if (MathF.Abs(d) < 1e-30f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = 1f / d;
            float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) enter = t1;
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        return true;
    }

    /// <summary>Tells the simulation that the shape changed.</summary>
    protected void ShapeChanged()
    {
        if (registryIndex >= 0) PhysicsScene.Current.shapeVersion++;
    }

    protected internal override void OnEnable() => PhysicsScene.Current.Add(this);
    protected internal override void OnDisable() => PhysicsScene.Current.Remove(this);
    protected internal override void OnDestroy() => PhysicsScene.Current.Remove(this);
}
