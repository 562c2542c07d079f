using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// The model's symmetry plane, for painting both sides at once: the plane through the origin of
/// the model's own space across <see cref="normal"/> (X by default). While it is <see cref="on"/>,
/// what paints at a place also paints at its mirror image, found on the surface by casting the
/// mirrored ray (<see cref="Reflect(Matrix4x4, Matrix4x4, RaycastHit)"/>): so the two halves may
/// have texture layouts of their own, and where the model has no surface at the mirrored place
/// only the one side is painted.
/// </summary>
public sealed class MirrorPlane
{
    /// <summary>How far (as a share of the model's size) the mirrored cast's hit may lie from the mirror image of the place painted.</summary>
    public const float Tolerance = 0.04f;

    readonly Func<Transform?> model;

    /// <summary>A plane in the space of the model that <paramref name="model"/> gives at each use.</summary>
    public MirrorPlane(Func<Transform?> model) => this.model = model;

    /// <summary>Whether painting is mirrored now.</summary>
    public bool on { get; set; }

    /// <summary>The plane's normal in the model's own space.</summary>
    public Vector3 normal { get; set; } = Vector3.UnitX;

    /// <summary>The model whose symmetry plane this is, if one is shown.</summary>
    public Transform? modelTransform => model() is { } t && EngineObject.Exists(t.gameObject) ? t : null;

    /// <summary>The reflection across the plane in world space (row vectors, as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/> takes them); identity without a model.</summary>
    public Matrix4x4 world
    {
        get
        {
            if (modelTransform is not { } t) return Matrix4x4.Identity;
            var n = Vector3.Normalize(normal);
            var local = Matrix4x4.CreateReflection(new Plane(n, 0));
            var toWorld = t.localToWorldMatrix;
            return Matrix4x4.Invert(toWorld, out var toLocal) ? toLocal * local * toWorld : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// The mirror image of a projection that paints at <paramref name="seed"/> (a hit on the model,
    /// seen through <paramref name="view"/> and <paramref name="projection"/>): the reflected view
    /// (the projection stays; the reflected view turns the picture over, as a mirror does) and the
    /// hit of the mirrored ray on the surface. None while the plane is off, or when the mirrored ray
    /// finds no surface near the mirror image of the seed.
    /// </summary>
    public (Matrix4x4 view, Matrix4x4 projection, RaycastHit seed)? Reflect(Matrix4x4 view, Matrix4x4 projection, RaycastHit seed)
    {
        if (!on || modelTransform == null || !Matrix4x4.Invert(view * projection, out var unproject)) return null;
        var clip = Vector4.Transform(new Vector4(seed.point, 1), view * projection);
        if (MathF.Abs(clip.W) < 1e-12f) return null;
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        var near = Unproject(new Vector3(ndc, 0), unproject);
        var far = Unproject(new Vector3(ndc, 1), unproject);
        var r = world;
        if (!Cast(Vector3.Transform(near, r), Vector3.Transform(far, r) - Vector3.Transform(near, r), Vector3.Transform(seed.point, r), out var hit)) return null;
        return (r * view, projection, hit);
    }

    /// <summary>
    /// The mirror image of a decal projector: reflected, and moved onto the surface where the ray
    /// along its reflected axis finds it. None while the plane is off or where no surface is found.
    /// </summary>
    public DecalFrame? Reflect(DecalFrame frame)
    {
        if (!on || modelTransform == null) return null;
        var r = world;
        var centre = Vector3.Transform(frame.centre, r);
        var n = Vector3.Normalize(Vector3.TransformNormal(frame.normal, r));
        float back = MathF.Max(frame.reach, 1e-3f) * 2;
        if (!Cast(centre + n * back, -n, centre, out var hit)) return null;
        return new DecalFrame(hit.point, Vector3.TransformNormal(frame.right, r), Vector3.TransformNormal(frame.up, r), n, frame.depth, frame.pivot);
    }

    /// <summary>Casts a ray onto the model's paintable surface; its hit counts when it lies near <paramref name="expected"/>.</summary>
    bool Cast(Vector3 origin, Vector3 direction, Vector3 expected, out RaycastHit hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-20f) return false;
        if (!Physics.Raycast(origin, Vector3.Normalize(direction), out hit, 1e4f)) return false;
        if (hit.collider is not MeshCollider { sharedMesh: { } mesh } || !mesh.HasUV(0)) return false;
        return Vector3.Distance(hit.point, expected) <= Tolerance * ModelSize();
    }

    /// <summary>The model's size in world units: the diagonal of the bounds of its colliders.</summary>
    float ModelSize()
    {
        var t = modelTransform!;
        var colliders = t.gameObject.GetComponentsInChildren<MeshCollider>();
        if (colliders.Length == 0) return 1;
        var b = colliders[0].bounds;
        foreach (var c in colliders) b.Encapsulate(c.bounds);
        return MathF.Max((b.max - b.min).Length(), 1e-6f);
    }

    static Vector3 Unproject(Vector3 ndc, Matrix4x4 inverse)
    {
        var p = Vector4.Transform(new Vector4(ndc, 1), inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
