/*
 * Intersects rays with a box in local space by narrowing an entry and an exit distance over the
 * three axes. Setting the centre or size raises the version that makes Collider rebuild its cached
 * world bounds.
 */
using System.Numerics;
using Stampwell.Engine.Rendering;

namespace Stampwell.Engine.Physics;

/// <summary>A box in the object's local space: centre and size. Rays starting inside it do not hit it.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;
    [Scenes.NonCopied] int _version;

    public Vector3 center { get => _center; set { _center = value; _version++; ShapeChanged(); } }
    public Vector3 size { get => _size; set { _size = value; _version++; ShapeChanged(); } }

    protected override Bounds localBounds => new(_center, Vector3.Abs(_size));
    protected override int localVersion => _version;

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        var half = Vector3.Abs(_size) * 0.5f;
        var min = _center - half;
        var max = _center + half;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        for (int a = 0; a < 3; a++)
        {
            float o = origin[a], d = direction[a];
            // A ray parallel to this pair of faces can only hit if it starts between them;
            // skipping the axis also avoids dividing by zero.
            if (MathF.Abs(d) < 1e-30f)
            {
                if (o < min[a] || o > max[a]) return false;
                continue;
            }
            float t1 = (min[a] - o) / d, t2 = (max[a] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The axis entered last decides the face hit: from x = -3 along +X, a unit box at the
            // origin gives t1 = 2.5 and t2 = 3.5.
            if (t1 > enter) { enter = t1; axis = a; }
            if (t2 < exit) exit = t2;
        }
        if (axis < 0 || enter > exit || enter < 0f || enter > maxDistance) return false;
        var n = Vector3.Zero;
        n[axis] = direction[axis] > 0 ? -1f : 1f;
        hit.distance = enter;
        hit.normal = n;
        return true;
    }
}
