namespace Stampwell.Engine.Physics;

/// <summary>
/// Ray casts against every enabled collider of the active objects of the current runtime's loaded
/// screens. A ray is carried into each collider's local space through its object's whole transform;
/// distances come back in world units along the ray.
/// </summary>
public static class Physics
{
    /// <summary>The layer mask that takes every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// Whether a mesh collider is building its hierarchy on a worker thread (<see cref="MeshCollider.isBuilding"/>):
    /// a cast now would wait for it.
    /// </summary>
    public static bool collidersBuilding
    {
        get
        {
            var colliders = PhysicsScene.Current.Colliders;
            for (int i = 0; i < colliders.Count; i++)
                if (colliders[i] is MeshCollider { isBuilding: true }) return true;
            return false;
        }
    }

    /// <summary>The closest hit within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hitInfo = default;
        if (!Collider.IsUsableRay(ray) || !(maxDistance >= 0)) return false;
        var colliders = PhysicsScene.Current.Colliders;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.Raycast(ray, out var h, best) && (!found || h.distance < best))
            {
                best = h.distance;
                hitInfo = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Casts a ray from a point along a direction.</summary>
    public static bool Raycast(System.Numerics.Vector3 origin, System.Numerics.Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    /// <summary>The closest hit on each collider the ray meets within the distance, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (!Collider.IsUsableRay(ray) || !(maxDistance >= 0)) return Array.Empty<RaycastHit>();
        var colliders = PhysicsScene.Current.Colliders;
        var hits = new List<RaycastHit>();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        }
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }
}
