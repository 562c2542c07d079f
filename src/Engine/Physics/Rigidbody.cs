using System.Numerics;
using Stampwell.Engine.Scenes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Stampwell.Engine.Physics;

/// <summary>
/// Makes its object move under gravity, forces and collisions. The box colliders on the object
/// and below it (up to the next rigid body) are its shape. The runtime's <see cref="PhysicsWorld"/>
/// steps it at a fixed rate and writes its pose back to the transform.
/// Forces act as continuous forces: what is added before a simulation step acts during that one
/// step (a change of velocity of force × step time / mass), then is cleared.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    float _mass = 1f;
    bool _useGravity = true;
    bool _isKinematic;
    bool _continuous;
    float _friction = DefaultFriction;

    /// <summary>The friction of a new body.</summary>
    public const float DefaultFriction = 0.2f;
    Vector3 _velocity;
    Vector3 _angularVelocity;

    [NonCopied] internal JRigidBody? body;
    [NonCopied] internal Vector3 pendingForce;
    /// <summary>Position of the body's centre of mass relative to the transform, in the transform's rotation frame.</summary>
    [NonCopied] internal Vector3 comOffset;
    [NonCopied] internal int writtenWorldVersion = -1;
    [NonCopied] internal string shapeKey = "";

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A rigid body's mass must be a positive number.");
            _mass = value;
            if (body != null) body.SetMassInertia(value);
        }
    }

    /// <summary>
    /// Continuous collision detection: a fast body is kept from passing into or through what it
    /// meets within one step (it costs more; off by default).
    /// </summary>
    public bool continuousCollision
    {
        get => _continuous;
        set { _continuous = value; if (body != null) body.EnableCcd = value; }
    }

    /// <summary>How strongly the body resists sliding along what it touches (0: not at all).</summary>
    public float friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Friction is a number of zero or more.");
            _friction = value;
            if (body != null) body.Friction = value;
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (body != null) body.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body follows its transform and pushes others; forces and contacts do not move it.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (body != null) PhysicsWorld.ApplyMotionType(this);
        }
    }

    public Vector3 velocity
    {
        get => body != null ? JitterMath.ToN(body.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (body != null && !_isKinematic) { body.Velocity = JitterMath.ToJ(value); body.SetActivationState(true); }
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 angularVelocity
    {
        get => body != null ? JitterMath.ToN(body.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (body != null && !_isKinematic) { body.AngularVelocity = JitterMath.ToJ(value); body.SetActivationState(true); }
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass
    {
        get
        {
            if (body != null) return JitterMath.ToN(body.Position);
            // Not simulated yet: the volume-weighted centre of the attached boxes.
            Vector3 sum = Vector3.Zero;
            float total = 0;
            foreach (var c in gameObject.GetComponentsInChildren<BoxCollider>())
            {
                if (!c.isActiveAndEnabled || c.attachedRigidbody != this) continue;
                var s = Vector3.Abs(MathUtil.Mul(c.size, c.transform.lossyScale));
                float vol = MathF.Max(s.X * s.Y * s.Z, 1e-9f);
                sum += c.transform.TransformPoint(c.center) * vol;
                total += vol;
            }
            return total > 0 ? sum / total : transform.position;
        }
    }

    /// <summary>True while the simulation has put the body to rest.</summary>
    public bool IsSleeping() => body != null && !body.IsActive;

    /// <summary>Adds a force (world space) for the next simulation step.</summary>
    public void AddForce(Vector3 force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z)) return;
        pendingForce += force;
        PhysicsWorld.Ensure();
    }

    /// <summary>
    /// Adds the force of an explosion: <paramref name="explosionForce"/> along the line from
    /// <paramref name="explosionPosition"/> to the centre of mass, falling off linearly to zero at
    /// <paramref name="explosionRadius"/> (a body beyond it gets nothing; radius 0 means no falloff).
    /// A non-zero <paramref name="upwardsModifier"/> moves the point the force comes from that far
    /// down, which lifts the pieces. A body at the very centre gets no push.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f)
    {
        var centre = worldCenterOfMass;
        var delta = centre - explosionPosition;
        float dist = delta.Length();
        if (explosionRadius > 0 && dist > explosionRadius) return;
        var from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = centre - from;
        if (dir.LengthSquared() < 1e-12f) return;
        float falloff = explosionRadius > 0 ? 1f - dist / explosionRadius : 1f;
        AddForce(Vector3.Normalize(dir) * (explosionForce * falloff));
    }

    protected internal override void OnEnable()
    {
        PhysicsScene.Current.Add(this);
        PhysicsWorld.Ensure();
    }

    protected internal override void OnDisable() => Detach();
    protected internal override void OnDestroy() => Detach();

    void Detach()
    {
        var scene = PhysicsScene.Current;
        scene.Remove(this);
        scene.World?.RemoveBody(this);
    }

    internal void RememberState()
    {
        if (body == null) return;
        _velocity = JitterMath.ToN(body.Velocity);
        _angularVelocity = JitterMath.ToN(body.AngularVelocity);
    }

    internal Vector3 storedVelocity => _velocity;
    internal Vector3 storedAngularVelocity => _angularVelocity;
}
