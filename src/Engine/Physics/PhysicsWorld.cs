/*
 * Mirrors one runtime's rigid bodies and box colliders into a Jitter2 world and copies the results
 * back. Update cuts frame time into calls of Simulate, which first calls SyncShapes if the
 * PhysicsScene's shapeVersion moved, then feeds in transform edits and forces, steps the world and
 * writes poses out. The simulation's own writes are told from other edits by worldVersion: it is
 * recorded after each write, and a later mismatch means that something else moved the object. The
 * world exists only between Awake and OnDestroy.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stampwell.Engine.Scenes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Stampwell.Engine.Physics;

/// <summary>
/// The rigid-body simulation of one runtime, made on first use on an object that survives screen
/// changes. Every frame it runs as many fixed steps of <see cref="fixedDeltaTime"/> as game time
/// has passed (at most a few, so a long frame does not stall), then writes the bodies' poses back
/// to their transforms. Box colliders without a rigid body are static bodies (a ground, walls).
/// </summary>
public sealed class PhysicsWorld : Behaviour
{
    public const float fixedDeltaTime = 1f / 60f;
    const int MaxStepsPerFrame = 5;
    /// <summary>
    /// Smallest edge given to a simulated box, so one flattened by a zero size or scale still has
    /// volume.
    /// </summary>
    const float MinBoxEdge = 1e-3f;
    const float AngularDamping = 0.001f;

    /// <summary>
    /// What a static body was built from. SyncShapes compares size and center with the collider's,
    /// and Simulate compares worldVersion with the transform's; a difference in either place
    /// rebuilds the body.
    /// </summary>
    sealed class StaticEntry
    {
        public JRigidBody? body;
        public int worldVersion = -1;
        public Vector3 size, center;
    }

    [NonCopied] World? world;
    [NonCopied] float accumulator;
    [NonCopied] int seenShapeVersion = -1;
    [NonCopied] readonly Dictionary<BoxCollider, StaticEntry> statics = new();
    [NonCopied] readonly Dictionary<Rigidbody, List<BoxCollider>> attached = new();

    /// <summary>Gravity in world units per second squared; the engine's up is +Y.</summary>
    public Vector3 gravity
    {
        // Without a world the getter gives the default and the setter drops its value.
        get => world != null ? JitterMath.ToN(world.Gravity) : new Vector3(0, -9.81f, 0);
        set { if (world != null) world.Gravity = JitterMath.ToJ(value); }
    }

    /// <summary>
    /// Sub-steps of each fixed step (1: none). More of them keep fast, spinning bodies from
    /// sinking into what they land on, at the cost of more work per step.
    /// </summary>
    public int substeps
    {
        get => world?.SubstepCount ?? 1;
        set { if (world != null) world.SubstepCount = Math.Max(1, value); }
    }

    /// <summary>The current runtime's simulation, made when missing.</summary>
    public static PhysicsWorld Ensure()
    {
        var scene = PhysicsScene.Current;
        if (Exists(scene.World)) return scene.World;
        var go = new GameObject("PhysicsWorld");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<PhysicsWorld>();
    }

    protected internal override void Awake()
    {
        var scene = PhysicsScene.Current;
        scene.World = this;
        world = new World { Gravity = new JVector(0, -9.81f, 0), AllowDeactivation = true };
        // The scene's counter starts at 0 and grows, so -1 makes the first Simulate build the
        // bodies.
        seenShapeVersion = -1;
    }

    protected internal override void Update()
    {
        accumulator += Runtime.Current.Time.deltaTime;
        int steps = 0;
        // The remainder carries over: a first frame of 0.04 s runs two steps and leaves about
        // 0.0067 s for the next.
        while (accumulator >= fixedDeltaTime && steps < MaxStepsPerFrame)
        {
            Simulate(fixedDeltaTime);
            accumulator -= fixedDeltaTime;
            steps++;
        }
        // Drops a backlog of more than one step: a 0.2 s frame runs five steps (0.083 s) and
        // forgets the other 0.117 s, so later frames need not catch up.
        if (steps == MaxStepsPerFrame && accumulator > fixedDeltaTime) accumulator = 0;
    }

    /// <summary>Runs one simulation step of <paramref name="dt"/> seconds and writes the poses back.</summary>
    public void Simulate(float dt)
    {
        if (world == null) return;
        var scene = PhysicsScene.Current;
        // Must come before the loops below, which need the bodies it creates.
        if (scene.shapeVersion != seenShapeVersion) SyncShapes(scene);

        foreach (var rb in scene.Bodies)
        {
            var b = rb.body;
            if (b == null) continue;
            var t = rb.transform;
            _ = t.localToWorldMatrix; // reading cleans the transform, so its version tracks later edits
            if (rb.isKinematic || t.worldVersion != rb.writtenWorldVersion)
            {
                // Moved by code: the body jumps to the transform.
                b.Orientation = JitterMath.ToJ(t.rotation);
                // The simulated position is the centre of mass, not the transform's origin. With
                // the object at x = 5, comOffset (1, 0, 0) and a half turn about Y, the body goes
                // to x = 4.
                b.Position = JitterMath.ToJ(t.position + Vector3.Transform(rb.comOffset, t.rotation));
                if (!rb.isKinematic) b.SetActivationState(true);
                rb.writtenWorldVersion = t.worldVersion;
            }
            if (rb.pendingForce != Vector3.Zero)
            {
                if (!rb.isKinematic)
                {
                    // Force × time / mass: a force of 60 on mass 2 over 1/60 s adds 0.5 to the
                    // velocity.
                    b.Velocity += JitterMath.ToJ(rb.pendingForce * (dt / rb.mass));
                    b.SetActivationState(true);
                }
                // Cleared for kinematic bodies too, so forces do not pile up and act once the body
                // turns dynamic.
                rb.pendingForce = Vector3.Zero;
            }
        }
        foreach (var (c, e) in statics)
        {
            var t = c.transform;
            _ = t.localToWorldMatrix;
            // Rebuilt rather than moved, because the transform's scale is part of the box's size.
            if (t.worldVersion != e.worldVersion) RebuildStatic(c, e);
        }

        world.Step(dt, false);

        foreach (var rb in scene.Bodies)
        {
            var b = rb.body;
            // Kinematic bodies take their pose from the transform, and sleeping ones have not
            // moved.
            if (b == null || rb.isKinematic || !b.IsActive) continue;
            var t = rb.transform;
            var rot = JitterMath.ToN(b.Orientation);
            t.rotation = rot;
            // Undoes the centre-of-mass offset, using the new rotation.
            t.position = JitterMath.ToN(b.Position) - Vector3.Transform(rb.comOffset, rot);
            _ = t.localToWorldMatrix;
            rb.writtenWorldVersion = t.worldVersion;
        }
    }

    /// <summary>
    /// Sorts the live boxes into shapes of live rigid bodies and static bodies, then creates,
    /// replaces or removes what differs. A box whose rigid body is not live gets neither; other
    /// collider types are skipped.
    /// </summary>
    void SyncShapes(PhysicsScene scene)
    {
        seenShapeVersion = scene.shapeVersion;
        attached.Clear();
        var live = new HashSet<Rigidbody>(scene.Bodies);
        var staticNow = new HashSet<BoxCollider>();
        foreach (var c in scene.Colliders)
        {
            if (c is not BoxCollider box) continue;
            var rb = box.attachedRigidbody;
            if (rb != null && live.Contains(rb))
            {
                if (!attached.TryGetValue(rb, out var list)) attached[rb] = list = new List<BoxCollider>();
                list.Add(box);
            }
            else if (rb == null) staticNow.Add(box);
        }

        foreach (var c in statics.Keys.ToArray())
            if (!staticNow.Contains(c)) { RemoveStatic(statics[c]); statics.Remove(c); }
        foreach (var c in staticNow)
        {
            if (!statics.TryGetValue(c, out var e)) statics[c] = e = new StaticEntry();
            if (e.body == null || e.size != c.size || e.center != c.center) RebuildStatic(c, e);
        }

        foreach (var rb in scene.Bodies)
        {
            var boxes = attached.TryGetValue(rb, out var l) ? l : new List<BoxCollider>();
            // Sorted so that the key does not depend on registration order, which
            // PhysicsScene.Remove changes by swapping.
            boxes.Sort((a, b) => a.InstanceId.CompareTo(b.InstanceId));
            string key = string.Join(";", boxes.Select(b => $"{b.InstanceId}:{b.size}:{b.center}"));
            if (rb.body != null && key == rb.shapeKey) continue;
            // RemoveBody saves the velocities in the Rigidbody and CreateBody restores them, so a
            // shape change does not stop a moving body.
            RemoveBody(rb);
            CreateBody(rb, boxes, key);
        }
    }

    /// <summary>
    /// Builds the body around the volume-weighted centre of its boxes. Volumes 1 at x = 0 and 2 at
    /// x = 3 give a centre at x = 2, so the shapes sit at -2 and +1. Without boxes the centre is
    /// the transform's origin.
    /// </summary>
    void CreateBody(Rigidbody rb, List<BoxCollider> boxes, string key)
    {
        var t = rb.transform;
        var rot = t.rotation;
        var inv = Quaternion.Inverse(rot);
        var parts = new List<(Vector3 size, Vector3 pos, Quaternion rot)>();
        Vector3 com = Vector3.Zero;
        float total = 0;
        foreach (var box in boxes)
        {
            var ct = box.transform;
            var size = Vector3.Max(Vector3.Abs(MathUtil.Mul(box.size, ct.lossyScale)), new Vector3(MinBoxEdge));
            // Box poses are taken relative to the rigid body's position and rotation, with scale
            // already applied.
            var pos = Vector3.Transform(ct.TransformPoint(box.center) - t.position, inv);
            parts.Add((size, pos, Quaternion.Normalize(inv * ct.rotation)));
            float vol = size.X * size.Y * size.Z;
            com += pos * vol;
            total += vol;
        }
        if (total > 0) com /= total;

        var b = world!.CreateRigidBody();
        foreach (var (size, pos, r) in parts)
        {
            RigidBodyShape shape = new BoxShape(JitterMath.ToJ(size));
            var offset = pos - com;
            bool turned = MathUtil.Angle(r, Quaternion.Identity) > 1e-3f;
            // A bare BoxShape is centred on the body and aligned with it; the wrapper is needed
            // only for an offset or turn.
            if (turned || offset.LengthSquared() > 1e-12f)
                shape = new TransformedShape(shape, JitterMath.ToJ(offset), JMatrix.CreateFromQuaternion(JitterMath.ToJ(r)));
            b.AddShape(shape);
        }
        // Set after the shapes, since the inertia is worked out from them.
        b.SetMassInertia(rb.mass);
        b.Tag = rb;
        b.Orientation = JitterMath.ToJ(rot);
        b.Position = JitterMath.ToJ(t.position + Vector3.Transform(com, rot));
        b.AffectedByGravity = rb.useGravity;
        b.EnableCcd = rb.continuousCollision;
        b.Friction = rb.friction;
        // No linear drag, a little angular drag: the engine's defaults for a new rigid body.
        b.Damping = (0f, AngularDamping);
        rb.body = b;
        rb.comOffset = com;
        rb.shapeKey = key;
        ApplyMotionType(rb);
        if (!rb.isKinematic)
        {
            b.Velocity = JitterMath.ToJ(rb.storedVelocity);
            b.AngularVelocity = JitterMath.ToJ(rb.storedAngularVelocity);
        }
        _ = t.localToWorldMatrix;
        // Keeps the next step from taking the starting pose for an outside edit.
        rb.writtenWorldVersion = t.worldVersion;
    }

    internal static void ApplyMotionType(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null) return;
        var want = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != want) b.MotionType = want;
        // A kinematic body's pose comes from its transform, so leftover velocity must not carry it
        // along during a step.
        if (rb.isKinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
        b.SetActivationState(true);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.body == null) return;
        // Must precede the removal, as the velocities are read from the simulated body.
        rb.RememberState();
        if (world != null && !world.IsDisposed) world.Remove(rb.body);
        rb.body = null;
        rb.shapeKey = "";
    }

    void RebuildStatic(BoxCollider c, StaticEntry e)
    {
        RemoveStatic(e);
        var t = c.transform;
        var size = Vector3.Max(Vector3.Abs(MathUtil.Mul(c.size, t.lossyScale)), new Vector3(MinBoxEdge));
        var b = world!.CreateRigidBody();
        b.AddShape(new BoxShape(JitterMath.ToJ(size)));
        // The body sits at the box's own centre, so no shape offset is needed.
        b.Position = JitterMath.ToJ(t.TransformPoint(c.center));
        b.Orientation = JitterMath.ToJ(t.rotation);
        b.MotionType = MotionType.Static;
        b.Tag = c;
        e.body = b;
        e.size = c.size;
        e.center = c.center;
        _ = t.localToWorldMatrix;
        e.worldVersion = t.worldVersion;
    }

    void RemoveStatic(StaticEntry e)
    {
        if (e.body != null && world != null && !world.IsDisposed) world.Remove(e.body);
        e.body = null;
    }

    protected internal override void OnDestroy()
    {
        var scene = PhysicsScene.Current;
        // Bodies go before the world is disposed, so their velocities are saved. The Rigidbody
        // components stay registered, and a later world can rebuild them.
        foreach (var rb in scene.Bodies) RemoveBody(rb);
        foreach (var e in statics.Values) RemoveStatic(e);
        statics.Clear();
        world?.Dispose();
        world = null;
        if (scene.World == this) scene.World = null;
    }
}
