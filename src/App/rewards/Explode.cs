using Stampwell.Engine.Physics;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// Throws the pieces of the broken box apart on its first frame: every direct child with a rigid
/// body gets an explosion force from this object's position, of a size drawn from
/// [<see cref="minForce"/>, <see cref="maxForce"/>], fading out at <see cref="radius"/>, with no lift.
/// </summary>
public class Explode : Behaviour
{
    public float minForce;
    public float maxForce;
    public float radius;

    protected override void Start() => ExplosionForce();

    public void ExplosionForce()
    {
        var centre = transform.position;
        foreach (var child in transform.Children)
        {
            var body = child.gameObject.GetComponent<Rigidbody>();
            if (body == null) continue;
            body.AddExplosionForce(Draw(), centre, radius, 0f);
        }
    }

    /// <summary>A force drawn uniformly from the range, both ends included.</summary>
    float Draw()
    {
        const int steps = 1 << 24;
        float t = ext.rng.Next(0, steps + 1) / (float)steps;
        return minForce + (maxForce - minForce) * t;
    }
}
