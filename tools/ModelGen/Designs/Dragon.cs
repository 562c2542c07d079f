/*
 * Builds the dragon from a skeleton and a list of overlapping parts, each a rounded shape along a
 * path that names the joints it goes with. The four-legged frame comes first, then horn and wing
 * bones are added to it, because the last loop reads their positions and tips back to lay out the
 * matching parts. Each part carries a Paint function that picks a colour from the surface normal
 * and the place along the part, and many also carry a Decorate function that draws finer detail on
 * the part's island in the atlas.
 */
using System.Numerics;
using SkiaSharp;
using static Stampwell.Tools.ModelGen.Palette;

namespace Stampwell.Tools.ModelGen.Designs;

/// <summary>A small green dragon on four legs: scaled hide, golden belly, horns, two wing chains and a long tail chain.</summary>
public static class Dragon
{
    private static readonly Vector3 Hide = Hex("#3f8f5a");
    private static readonly Vector3 Belly = Hex("#e3cf8a");
    /// <summary>
    /// The ring on the snout spells this colour out again as an SKColor with its own alpha, so
    /// change both together.
    /// </summary>
    private static readonly Vector3 Ridge = Hex("#24553a");
    private static readonly Vector3 Membrane = Hex("#7a3d63");
    private static readonly Vector3 MembraneTop = Hex("#55294a");
    private static readonly Vector3 Ivory = Hex("#efe6cf");
    private static readonly Vector3 Iris = Hex("#f4cf3a");

    public static Design Build()
    {
        // Here x runs sideways, y up and z towards the snout. Only proportions count, since the
        // model is scaled to the height given to Design. The two neck points go with the neck1 and
        // neck2 named in the parts' Joints.
        var q = new Quadruped(
            hips: new(0, 0.62f, -0.3f), spine: new(0, 0.66f, 0f), chest: new(0, 0.7f, 0.3f),
            neck: [new(0, 0.84f, 0.43f), new(0, 1.02f, 0.51f)], head: new(0, 1.17f, 0.58f), snoutTip: new(0, 1.1f, 0.88f),
            tail: [new(0, 0.6f, -0.48f), new(0, 0.52f, -0.72f), new(0, 0.44f, -0.96f), new(0, 0.38f, -1.18f), new(0, 0.37f, -1.38f), new(0, 0.42f, -1.56f)],
            legSpread: 0.13f, frontKnee: 0.32f, hindKnee: 0.36f);
        var s = q.Skeleton;
        // Multiplying x by side mirrors one set of numbers to both halves. Each wing bone has the
        // one before it as parent, which makes a chain. The horn and the last wing bone need a
        // tip, because it is read through Value below and a missing one would throw.
        foreach (int side in new[] { 1, -1 })
        {
            string n = Humanoid.Side(side);
            s.Add("horn_" + n, "head", new(side * 0.055f, 1.24f, 0.52f), tip: new(side * 0.1f, 1.38f, 0.36f));
            s.Add("wing1_" + n, "chest", new(side * 0.12f, 0.86f, 0.3f));
            s.Add("wing2_" + n, "wing1_" + n, new(side * 0.45f, 1.12f, 0.22f));
            s.Add("wing3_" + n, "wing2_" + n, new(side * 0.82f, 1.3f, 0.08f), tip: new(side * 1.15f, 1.22f, -0.1f));
        }

        Vector3 Scaled(SurfacePoint p, float bellyFrom = 0.25f)
        {
            // With the default of 0.25 the hide begins to turn gold where the normal's Y is -0.25
            // and is fully gold at -0.6. A larger bellyFrom, such as 0.4 on head and legs, keeps
            // the gold closer to the underside.
            var c = Mix(Hide, Belly, Smooth(bellyFrom, bellyFrom + 0.35f, -p.Normal.Y));
            // Mixed over a narrow band near straight up, this leaves a dark stripe along the top
            // of the part.
            return Mix(c, Ridge, Smooth(0.86f, 0.93f, p.Normal.Y));
        }
        // Eyes are placed by direction, not by position: the head is coloured where its normal
        // comes close to one of these unit vectors.
        var eyeL = Vector3.Normalize(new Vector3(0.55f, 0.45f, 0.7f));
        var eyeR = Vector3.Normalize(new Vector3(-0.55f, 0.45f, 0.7f));
        var parts = new List<Part>
        {
            new()
            {
                // The taper widens the body from 0.18 at the tail end (0.22 × 0.82) to the full
                // 0.22 at the chest. Neck and tail start inside this shape, so no gap shows
                // between them.
                Name = "body", Path = [new(0, 0.6f, -0.52f), new(0, 0.66f, -0.02f), new(0, 0.72f, 0.42f)],
                RadiusSide = 0.22f, RadiusFront = 0.22f, Taper = h => 0.82f + 0.18f * h, Side = Vector3.UnitX, Seam = -Vector3.UnitY,
                EndRoundness = 2.5f, Rings = 36, Segments = 40,
                Joints = ["hips", "spine", "chest", "neck1", "tail1", "frontleg_upper_L", "frontleg_upper_R", "hindleg_upper_L", "hindleg_upper_R"],
                Paint = p => Scaled(p), Decorate = Scales,
            },
            new()
            {
                Name = "neck", Path = [new(0, 0.7f, 0.3f), new(0, 0.84f, 0.43f), new(0, 1.02f, 0.51f), new(0, 1.19f, 0.58f)],
                RadiusSide = 0.09f, RadiusFront = 0.1f, Taper = h => 1f - 0.2f * h, Side = Vector3.UnitX, EndRoundness = 2.6f,
                Joints = ["chest", "neck1", "neck2", "head"], Rings = 30, Segments = 28,
                Paint = p => Mix(Scaled(p), Belly, Smooth(0.2f, 0.5f, p.Normal.Z - p.Normal.Y * 0.3f)), Decorate = Scales,
            },
            new()
            {
                Name = "head", Path = [new(0, 1.17f, 0.45f), new(0, 1.17f, 0.71f)], RadiusSide = 0.105f, RadiusFront = 0.095f,
                Side = Vector3.UnitX, Seam = -Vector3.UnitY, Joints = ["neck2", "head"], Rings = 22, Segments = 32,
                Paint = p =>
                {
                    var c = Scaled(p, 0.4f);
                    foreach (var e in new[] { eyeL, eyeR })
                    {
                        // The iris goes on before the pupil, which has the tighter limit of 0.975
                        // and so leaves a yellow rim.
                        c = Mix(c, Iris, Look(p.Normal, e, 0.965f, 0.006f));
                        // A vertical slit pupil: close to the eye's centre across, anywhere within the iris up and down.
                        var offset = p.Normal - e * Vector3.Dot(p.Normal, e);
                        // The axis (e.Z, 0, -e.X) is level and at right angles to e, so this
                        // measures only sideways distance and the slit stays upright on both eyes.
                        float across = MathF.Abs(Vector3.Dot(offset, Vector3.Normalize(new Vector3(e.Z, 0, -e.X))));
                        c = Mix(c, Hex("#1a1208"), Look(p.Normal, e, 0.975f) * (1 - Smooth(0.012f, 0.02f, across)));
                    }
                    return c;
                },
            },
            new()
            {
                Name = "snout", Path = [new(0, 1.145f, 0.6f), new(0, 1.1f, 0.89f)], RadiusSide = 0.068f, RadiusFront = 0.052f,
                Taper = h => 1f - 0.3f * h, Side = Vector3.UnitX, Seam = -Vector3.UnitY, EndRoundness = 2.6f, Joints = ["head", "snout"],
                Rings = 20, Segments = 28,
                Paint = p =>
                {
                    var c = Scaled(p, 0.1f);
                    var a = Vector3.Normalize(new Vector3(0.35f, 0.5f, 0.8f));
                    var b = Vector3.Normalize(new Vector3(-0.35f, 0.5f, 0.8f));
                    // Max merges both nostrils into one mix, and the factor on Along confines them
                    // to the front end of the snout.
                    return Mix(c, Hex("#1d2a20"), MathF.Max(Look(p.Normal, a, 0.985f), Look(p.Normal, b, 0.985f)) * Smooth(0.85f, 0.9f, p.Along));
                },
                Decorate = d => d.Ring(0.55f, Decoration.Line(Sk("#24553a", 110), 2f)),
            },
            new()
            {
                Name = "tail", Path = [new(0, 0.62f, -0.42f), new(0, 0.52f, -0.72f), new(0, 0.44f, -0.96f), new(0, 0.38f, -1.18f), new(0, 0.37f, -1.38f), new(0, 0.43f, -1.6f)],
                RadiusSide = 0.11f, RadiusFront = 0.11f, Taper = h => 1f - 0.85f * h, Side = Vector3.UnitX, EndRoundness = 2.2f,
                Joints = ["hips", .. q.Tail], Rings = 48, Segments = 26,
                Paint = p => Scaled(p, 0.1f), Decorate = Scales,
            },
        };
        foreach (int side in new[] { 1, -1 })
        {
            string n = Humanoid.Side(side);
            // The path starts 0.03 below and 0.02 in front of the joint, which sinks the horn's
            // base into the head.
            var horn = s["horn_" + n];
            parts.Add(new()
            {
                Name = "horn_" + n, Path = [horn.Position - new Vector3(0, 0.03f, -0.02f), horn.Tip!.Value], RadiusSide = 0.028f, RadiusFront = 0.028f,
                Taper = h => 1f - 0.9f * h, Joints = ["head", "horn_" + n], Rings = 16, Segments = 16,
                Paint = p => Mix(Ivory, Hex("#a89a78"), Smooth(0.6f, 0.95f, p.Along)),
                Decorate = d => { for (int k = 1; k < 5; k++) d.Ring(k * 0.15f, Decoration.Line(Sk("#b8aa88", 120), 1.5f)); },
            });
            // The path passes through the wing's own joints, so the shape follows the chain. A
            // side radius of 0.3 against 0.02 in front makes it a flat sheet.
            var wing = new[] { s.Pos("wing1_" + n), s.Pos("wing2_" + n), s.Pos("wing3_" + n), s["wing3_" + n].Tip!.Value };
            var up = new Vector3(0, 1, 0);
            parts.Add(new()
            {
                Name = "wing_" + n, Path = wing, RadiusSide = 0.3f, RadiusFront = 0.02f, Taper = h => 1.05f - 0.55f * h,
                Side = Vector3.Normalize(new Vector3(0, -0.55f, -1f)), EndRoundness = 2.2f, SectionRoundness = 2f,
                Joints = ["chest", "wing1_" + n, "wing2_" + n, "wing3_" + n], Rings = 36, Segments = 28,
                Paint = p => Mix(Membrane, MembraneTop, Smooth(-0.2f, 0.2f, Vector3.Dot(p.Normal, up))),
                Decorate = d =>
                {
                    using var rib = Decoration.Line(Sk("#3a1c33", 150), 3f);
                    foreach (var a in new[] { 0.3f, 0.52f, 0.72f, 0.88f }) d.Ring(a, rib);
                    using var vein = Decoration.Line(Sk("#3a1c33", 60), 1.5f);
                    // The places come from d.Random, so one draw more or less before this loop
                    // moves these veins.
                    for (int k = 0; k < 14; k++) d.Ring((float)d.Random.NextDouble(), vein);
                },
            });
            foreach (var leg in new[] { "front", "hind" })
            {
                parts.Add(new()
                {
                    Name = leg + "leg_" + n, Path = q.LegPath(leg, side), RadiusSide = 0.07f, RadiusFront = 0.075f, Taper = h => 1f - 0.35f * h,
                    EndRoundness = 2.6f, Joints = q.LegJoints(leg, side), Rings = 28, Segments = 22,
                    Paint = p => Scaled(p, 0.4f), Decorate = Scales,
                });
                // Ivory claws appear only at the far end of the paw, and fade out where the
                // surface turns upwards: none is left once the normal's Y reaches 0.3.
                parts.Add(q.Paw(leg, side, 0.055f, p => Mix(Hide, Ivory, Smooth(0.82f, 0.9f, p.Along) * Smooth(-0.2f, 0.2f, -p.Normal.Y + 0.1f))));
            }
        }
        // Filling the atlas around the islands with hide colour keeps texture filtering at their
        // edges from blending in the default grey.
        return new Design("Dragon", 1.8f, s, parts, seed: 53) { Background = Hide };
    }

    /// <summary>Overlapping rows of small arcs, a shade darker than the hide.</summary>
    private static void Scales(Decoration d)
    {
        using var arc = Decoration.Line(new SKColor(20, 60, 35, 60), 1.4f);
        float step = 11f;
        // Rows lie closer than columns: an island 220 pixels around and 440 along gets 20 columns
        // 11 pixels apart and 64 row steps of 6.875 pixels. The minimum of one column avoids
        // dividing by zero below on an island narrower than one step.
        int rows = (int)(d.AlongPixels / step * 1.6f), cols = Math.Max(1, (int)(d.AroundPixels / step));
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= cols; c++)
            {
                // Odd rows shift by half a column. Their last circle is centred past the island's
                // edge, where the clipped canvas cuts it off. The circles overlap because their
                // diameter, 12.1 pixels, exceeds both spacings.
                var p = d.At((c + (r % 2) * 0.5f) / cols, r / 1.6f * step / d.AlongPixels);
                d.Canvas.DrawCircle(p, step * 0.55f, arc);
            }
    }
}
