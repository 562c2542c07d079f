/*
 * Steps a Runtime at 60 frames a second and checks how rigid bodies fall, rest, take forces and
 * follow a kinematic platform. Piece builds a cube with a collider and a body, Run advances the
 * simulation, and the tests then read positions and velocities. Forces are added before the step
 * that is to use them. A box without a Rigidbody serves as fixed ground. Most checks allow a
 * range, because the results come from many small steps.
 */
using System.Numerics;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Scenes;
using Xunit;
using static Stampwell.Engine.Tests.Physics.PhysicsFixtures;

namespace Stampwell.Engine.Tests.Physics;

public sealed class RigidbodyTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly Runtime rt = NewRuntime();
    public void Dispose() => rt.Dispose();

    void Run(int frames) { for (int i = 0; i < frames; i++) rt.Step(Dt); }

    /// <summary>
    /// Leaves the mass at its default, which the speed check in the explosion test depends on.
    /// </summary>
    static Rigidbody Piece(string name, Vector3 position, float edge = 1f, bool gravity = true)
    {
        var box = BoxObject(name, position, new Vector3(edge));
        var rb = box.gameObject.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        return rb;
    }

    [Fact]
    public void Stacked_boxes_fall_onto_the_ground_and_come_to_rest()
    {
        // One unit high and centred at -0.5, so its top is at y = 0 and a unit cube rests with its
        // centre at 0.5.
        BoxObject("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var lower = Piece("lower", new Vector3(0, 1, 0));
        var upper = Piece("upper", new Vector3(0.1f, 3, 0));

        Run(20);
        Assert.True(upper.transform.position.Y < 2.9f, "the pieces fall");
        Run(280);

        // One decimal of precision compares rounded values, so a little sinking or hovering at the
        // contact is accepted.
        Assert.Equal(0.5f, lower.transform.position.Y, 1);
        Assert.Equal(1.5f, upper.transform.position.Y, 1); // resting on the lower piece, not inside it
        Assert.True(lower.velocity.Length() < 0.05f && upper.velocity.Length() < 0.05f, $"still moving: {lower.velocity}, {upper.velocity}");
        Assert.True(MathUtil.Angle(upper.transform.rotation, Quaternion.Identity) < 5f);

        // Takes the load off the lower box; it must neither jump nor sink in the steps that
        // follow.
        EngineObject.Destroy(upper.gameObject);
        Run(5);
        Assert.Equal(0.5f, lower.transform.position.Y, 1);
    }

    [Fact]
    public void Explosion_pushes_pieces_away_from_its_centre_without_lifting_them()
    {
        // The pieces are offset from this point only in x and z and have no gravity, so any
        // vertical speed would come from the explosion itself.
        var centre = new Vector3(0, 2, 0);
        var pieces = new[] { new Vector3(1, 0, 0), new Vector3(0, 0, -2), new Vector3(-1.5f, 0, 1.5f), new Vector3(1, 0, 1) }
            .Select((p, i) => Piece("piece" + i, centre + p, 0.4f, gravity: false)).ToArray();
        // Ten units away with a radius of 4, so it must get no force at all.
        var beyond = Piece("beyond", centre + new Vector3(10, 0, 0), 0.4f, gravity: false);
        const float force = 600f, radius = 4f;
        foreach (var rb in pieces.Append(beyond)) rb.AddExplosionForce(force, centre, radius);

        Run(3);
        foreach (var rb in pieces)
        {
            var away = rb.transform.position - centre;
            float dist0 = (rb.worldCenterOfMass - centre).Length();
            var v = rb.velocity;
            Assert.True(MathF.Abs(v.Y) < 1e-3f, $"{rb.name} lifted: {v}");
            Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(away)) > 0.999f, $"{rb.name} not pushed straight away: {v}");
            Assert.True(away.Length() > dist0 - 1f, "moved outwards");
        }
        // One step of force: a change of speed of force × step / mass, less the linear falloff.
        float expected = force * Dt * (1 - 1f / radius);
        // For the piece at distance 1 this is 600 / 60 × (1 - 1/4) = 7.5. Three steps have run, so
        // a force that acted in more than one of them would overshoot the range.
        Assert.InRange(pieces[0].velocity.Length(), expected * 0.98f, expected * 1.02f);
        // The second piece is 2 units away, where the falloff leaves about 10 × (1 - 2/4) = 5.
        Assert.True(pieces[0].velocity.Length() > pieces[1].velocity.Length(), "nearer pieces get more");
        Assert.Equal(Vector3.Zero, beyond.velocity);
    }

    [Fact]
    public void Upward_modifier_lifts_a_piece_beside_the_centre()
    {
        var rb = Piece("piece", new Vector3(1, 0, 0), 0.4f, gravity: false);
        // The centre is level with the piece, so without the modifier the push would be purely
        // along x.
        rb.AddExplosionForce(600f, Vector3.Zero, 4f, upwardsModifier: 1f);
        Run(2);
        Assert.True(rb.velocity.Y > 1f && rb.velocity.X > 1f, rb.velocity.ToString());
    }

    [Fact]
    public void A_force_acts_for_each_step_it_is_added()
    {
        var rb = Piece("piece", Vector3.Zero, 1f, gravity: false);
        rb.mass = 2f;
        // The force is added anew before each step because it lasts for one step only; 60 steps at
        // 2 units per second squared give a speed of 2.
        for (int i = 0; i < 60; i++) { rb.AddForce(new Vector3(4, 0, 0)); rt.Step(Dt); }
        Assert.InRange(rb.velocity.X, 1.96f, 2.04f); // 4 N on 2 kg for one second
        Run(30);
        Assert.InRange(rb.velocity.X, 1.96f, 2.04f); // no force, no more speed
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_carries_a_resting_piece()
    {
        var platform = Piece("platform", new Vector3(0, 0, 0));
        // Replaces the cube's size before the first step; the top of the platform is then at 0.25.
        platform.GetComponent<BoxCollider>()!.size = new Vector3(4, 0.5f, 4);
        platform.isKinematic = true;
        var rider = Piece("rider", new Vector3(0, 1, 0), 0.5f);
        Run(90);
        Assert.Equal(0f, platform.transform.position.Y, 3); // gravity does not move it
        Assert.Equal(0.5f, rider.transform.position.Y, 1); // resting on it: 0.25 + 0.25

        // Moves the platform by 1/60 before each step, one unit per second, ending at -59/60
        // because i stops at 59.
        for (int i = 0; i < 60; i++) { platform.transform.position = new Vector3(0, -i / 60f, 0); rt.Step(Dt); }
        // Half a second without movement lets the rider settle before the gap is measured.
        Run(30);
        // Lowered by code, the platform takes the rider down with it.
        Assert.Equal(-59f / 60f, platform.transform.position.Y, 3);
        Assert.InRange(rider.transform.position.Y - platform.transform.position.Y, 0.45f, 0.55f);
    }

    /// <summary>Pushes the rigid bodies of its direct children apart on its first frame.</summary>
    sealed class BurstOnStart : Behaviour
    {
        public float force = 300f, radius = 3f;
        protected internal override void Start()
        {
            // Only direct children are visited, and those without a Rigidbody are skipped. The
            // burst starts from this object's own position.
            foreach (var child in transform.Children)
                child.gameObject.GetComponent<Rigidbody>()?.AddExplosionForce(force, transform.position, radius);
        }
    }

    [Fact]
    public void Copied_broken_box_bursts_and_its_pieces_land_on_the_ground()
    {
        BoxObject("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var template = new GameObject("fractured");
        // Switched off before BurstOnStart is added, so that Start does not run on the template
        // and use up the burst there.
        template.SetActive(false);
        template.transform.position = new Vector3(0, 1, 0);
        template.AddComponent<BurstOnStart>();
        foreach (var offset in new[] { new Vector3(-0.3f, 0, -0.3f), new Vector3(0.3f, 0, -0.3f), new Vector3(-0.3f, 0, 0.3f), new Vector3(0.3f, 0, 0.3f) })
        {
            // Made active at the origin, but no step runs until it sits under the inactive
            // template, so it cannot fall or collide meanwhile.
            var piece = BoxObject("piece", Vector3.Zero, new Vector3(0.5f));
            piece.transform.SetParent(template.transform, false);
            piece.transform.localPosition = offset;
            piece.gameObject.AddComponent<Rigidbody>();
        }
        Run(10);
        // The argument true includes inactive bodies. Without them the list would be empty and
        // Assert.All would pass without checking anything.
        Assert.All(template.GetComponentsInChildren<Rigidbody>(true), rb => Assert.Equal(Vector3.Zero, rb.velocity)); // the template stays still

        var copy = GameObject.Instantiate(template);
        copy.SetActive(true);
        var pieces = copy.GetComponentsInChildren<Rigidbody>();
        // Taken before the first step of the active copy, so these are the places before the
        // burst.
        var start = pieces.Select(rb => rb.transform.position).ToArray();
        Run(240);
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i].transform.position;
            var outward = new Vector2(start[i].X, start[i].Z);
            // The template stands at x = z = 0, so the start position is also the outward
            // direction. Its squared length is 0.18, and a dot product above 0.28 means a move of
            // about 0.24 or more outwards.
            Assert.True(Vector2.Dot(new Vector2(p.X, p.Z), outward) > outward.LengthSquared() + 0.1f, $"piece {i} did not fly outwards: {start[i]} -> {p}");
            // The half edge is 0.25. A piece balanced on an edge would have its centre near 0.35
            // and fail.
            Assert.InRange(p.Y, 0.2f, 0.3f); // resting on the ground, on some face
        }
    }
}
