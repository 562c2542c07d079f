using System.Numerics;
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.App.Tests.Rewards;

/// <summary>
/// The burst on a broken object of our own making (slabs and a rod of different sizes, unlike the
/// packaged box): forces drawn from the range with both ends reached, straight out from the centre
/// with no lift, only on direct children that have a rigid body.
/// </summary>
public class ExplodeTests
{
    /// <summary>A draw that always lands on the lowest or the highest value it may give.</summary>
    sealed class EdgeRandom(bool top) : Random
    {
        public override int Next(int minValue, int maxValue) => top ? maxValue - 1 : minValue;
    }

    const float MinForce = 300f, MaxForce = 900f, Radius = 4f;

    static Rigidbody Body(GameObject parent, string name, Vector3 local, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = local;
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = 1f;
        return rb;
    }

    /// <summary>The change of speed one physics step of a force gives a 1 kg piece at distance 1.</summary>
    static float SpeedOf(float force, float frame) => force * frame * (1 - 1f / Radius);

    public enum Draw { Lowest, Highest, Seeded }

    [Theory]
    [InlineData(Draw.Lowest)]
    [InlineData(Draw.Highest)]
    [InlineData(Draw.Seeded)]
    public void Pieces_fly_straight_out_with_forces_from_the_range_and_others_stay(Draw draw)
    {
        using var app = new AppSandbox();
        var host = new TestHost(app.Runtime);
        ext.rng = draw switch { Draw.Lowest => new EdgeRandom(false), Draw.Highest => new EdgeRandom(true), _ => new Random(7) };
        try
        {
            var broken = new GameObject("Broken");
            broken.SetActive(false);
            broken.transform.position = new Vector3(2, 3, -1);
            var pieces = new[]
            {
                Body(broken, "slab", new Vector3(1, 0, 0), new Vector3(0.1f, 0.8f, 0.6f)),
                Body(broken, "rod", new Vector3(0, 0, -1), new Vector3(0.05f, 0.05f, 0.9f)),
                Body(broken, "cube", Vector3.Normalize(new Vector3(-1, 0, 1)), new Vector3(0.3f)),
                Body(broken, "wedge", Vector3.Normalize(new Vector3(1, 0, 1)), new Vector3(0.5f, 0.2f, 0.2f)),
            };
            // Not thrown: a child without a body, and a body one level further down.
            var plain = new GameObject("plain");
            plain.transform.SetParent(broken.transform, false);
            plain.transform.localPosition = new Vector3(-1, 0, 0);
            plain.AddComponent<BoxCollider>();
            var nested = Body(plain, "nested", new Vector3(0, -2, 0), new Vector3(0.2f));
            var explode = broken.AddComponent<Explode>();
            (explode.minForce, explode.maxForce, explode.radius) = (MinForce, MaxForce, Radius);

            broken.SetActive(true);
            host.Step(2);

            var centre = broken.transform.position;
            var speeds = new List<float>();
            foreach (var rb in pieces)
            {
                var v = rb.velocity;
                Assert.True(MathF.Abs(v.Y) < 1e-3f, $"{rb.name} was lifted: {v}");
                var outwards = Vector3.Normalize(rb.worldCenterOfMass - centre);
                Assert.True(Vector3.Dot(Vector3.Normalize(v), outwards) > 0.999f, $"{rb.name} not thrown straight out: {v}");
                speeds.Add(v.Length());
            }
            float low = SpeedOf(MinForce, host.FrameTime), high = SpeedOf(MaxForce, host.FrameTime);
            Assert.All(speeds, s => Assert.InRange(s, low * 0.98f, high * 1.02f));
            if (draw == Draw.Lowest) Assert.All(speeds, s => Assert.InRange(s, low * 0.98f, low * 1.02f));
            if (draw == Draw.Highest) Assert.All(speeds, s => Assert.InRange(s, high * 0.98f, high * 1.02f));
            if (draw == Draw.Seeded) Assert.True(speeds.Max() - speeds.Min() > (high - low) * 0.05f, "every piece got the same force");
            Assert.Equal(Vector3.Zero, nested.velocity);
            Assert.Equal(new Vector3(-1, 0, 0), plain.transform.localPosition);
        }
        finally { ext.rng = Random.Shared; }
    }
}
