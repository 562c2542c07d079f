namespace Stampwell.Engine.Physics;

/// <summary>
/// The physics state of one runtime: the live colliders (enabled, on active objects), the live
/// rigid bodies, and the simulation world once something needs it.
/// </summary>
internal sealed class PhysicsScene
{
    readonly List<Collider> colliders = new();
    readonly List<Rigidbody> bodies = new();

    public static PhysicsScene Of(Runtime rt) => rt.GetOrAdd<PhysicsScene>();

    /// <summary>The current runtime's physics state.</summary>
    public static PhysicsScene Current => Of(Runtime.Current);

    public IReadOnlyList<Collider> Colliders => colliders;
    public IReadOnlyList<Rigidbody> Bodies => bodies;

    /// <summary>The simulation behaviour, when one has been made and still exists.</summary>
    public PhysicsWorld? World { get; set; }

    /// <summary>Grows whenever the set of colliders or bodies, or a collider's shape, changes.</summary>
    public int shapeVersion;

    public void Add(Collider c)
    {
        if (c.registryIndex >= 0) return;
        c.registryIndex = colliders.Count;
        colliders.Add(c);
        shapeVersion++;
    }

    public void Remove(Collider c)
    {
        int i = c.registryIndex;
        if (i < 0) return;
        int last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[i] = moved;
        moved.registryIndex = i;
        colliders.RemoveAt(last);
        c.registryIndex = -1;
        shapeVersion++;
    }

    public void Add(Rigidbody b)
    {
        if (bodies.Contains(b)) return;
        bodies.Add(b);
        shapeVersion++;
    }

    public void Remove(Rigidbody b)
    {
        if (bodies.Remove(b)) shapeVersion++;
    }
}
