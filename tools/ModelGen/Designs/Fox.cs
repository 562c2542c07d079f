/*
 * Builds the fox from a four-legged skeleton with two added ear bones, then covers it with
 * overlapping parts. Single parts such as body, head and tail are listed first, and a loop over
 * both sides adds ears, legs and paws, looking the ear bones up by name. Colours are worked out
 * per surface point from its normal and its place along the part, while fur strokes are drawn
 * afterwards on the islands of the parts that ask for them.
 */
using System.Numerics;
using SkiaSharp;
using static Stampwell.Tools.ModelGen.Palette;

namespace Stampwell.Tools.ModelGen.Designs;

/// <summary>A red fox: orange coat, cream chest and belly, dark socks and ear tips, a bushy white-tipped tail.</summary>
public static class Fox
{
    private static readonly Vector3 Coat = Hex("#d9772b");
    private static readonly Vector3 Cream = Hex("#f3e6cf");
    private static readonly Vector3 Sock = Hex("#3b2a22");
    /// <summary>
    /// Also colours the nose, which covers about the last tenth of the snout.
    /// </summary>
    private static readonly Vector3 Eye = Hex("#1d1612");

    public static Design Build()
    {
        var q = new Quadruped(
            hips: new(0, 0.440f, -0.28f), spine: new(0, 0.470f, 0f), chest: new(0, 0.480f, 0.26f),
            neck: [new(0, 0.580f, 0.36f)], head: new(0, 0.720f, 0.44f), snoutTip: new(0, 0.660f, 0.72f),
            tail: [new(0, 0.460f, -0.42f), new(0, 0.480f, -0.6f), new(0, 0.540f, -0.78f), new(0, 0.640f, -0.93f), new(0, 0.780f, -1.04f)],
            legSpread: 0.09f, frontKnee: 0.22f, hindKnee: 0.25f);
        var s = q.Skeleton;
        // The loop below finds these bones as "ear_" plus the side's name, so the endings must
        // match what Humanoid.Side returns. Both need a tip, since it is read through Value.
        s.Add("ear_L", "head", new(0.065f, 0.820f, 0.42f), tip: new(0.095f, 0.960f, 0.4f));
        s.Add("ear_R", "head", new(-0.065f, 0.820f, 0.42f), tip: new(-0.095f, 0.960f, 0.4f));

        var eyeL = Vector3.Normalize(new Vector3(0.5f, 0.35f, 0.8f));
        var eyeR = Vector3.Normalize(new Vector3(-0.5f, 0.35f, 0.8f));
        // The coat is unchanged until the normal's downward part reaches from, and fully cream at
        // to.
        Vector3 Belly(SurfacePoint p, float from, float to) => Mix(Coat, Cream, Smooth(from, to, -p.Normal.Y));
        Vector3 Face(SurfacePoint p)
        {
            // Both factors must be high for cream to show: the surface has to face down and also
            // forward. It is full at a normal Y of -0.4 with Z of 0.4, while an underside facing
            // backwards, with Z at or below 0, keeps the coat colour.
            var c = Mix(Coat, Cream, Smooth(0.0f, 0.4f, -p.Normal.Y) * Smooth(0.3f, 0.7f, p.Normal.Z + 0.3f));
            foreach (var e in new[] { eyeL, eyeR })
            {
                c = Mix(c, Eye, Look(p.Normal, e, 0.975f));
                // The glint is painted over the eye and moved by the same unmirrored offset on
                // both, so it sits on the same side of each, as if from one light.
                c = Mix(c, Vector3.One, Look(p.Normal, Vector3.Normalize(e + new Vector3(0.05f, 0.08f, 0)), 0.9985f, 0.0008f));
            }
            return c;
        }
        // The bushy tail comes from its sine taper: the factor is 0.45 at the root, swells to 1.2
        // near h = 0.45 and is back to 0.45 from h = 0.91 on. Without the Min the sine would turn
        // negative there and pinch the tip to about 0.22.
        var parts = new List<Part>
        {
            new()
            {
                Name = "body", Path = [new(0, 0.420f, -0.44f), new(0, 0.460f, -0.05f), new(0, 0.500f, 0.36f)],
                RadiusSide = 0.15f, RadiusFront = 0.165f, Taper = h => 0.86f + 0.14f * h, Side = Vector3.UnitX, Seam = -Vector3.UnitY,
                EndRoundness = 2.6f, Rings = 34, Segments = 36,
                Joints = ["hips", "spine", "chest", "neck", "tail1", "frontleg_upper_L", "frontleg_upper_R", "hindleg_upper_L", "hindleg_upper_R"],
                Paint = p => Belly(p, 0.35f, 0.7f), Decorate = Fur,
            },
            new()
            {
                Name = "neck", Path = [new(0, 0.480f, 0.26f), new(0, 0.740f, 0.46f)], RadiusSide = 0.095f, RadiusFront = 0.105f,
                EndRoundness = 2.4f, Joints = ["chest", "neck", "head"], Rings = 18, Segments = 28,
                Paint = p => Mix(Coat, Cream, Smooth(0.1f, 0.5f, p.Normal.Z - p.Normal.Y * 0.5f)), Decorate = Fur,
            },
            new()
            {
                Name = "head", Path = [new(0, 0.720f, 0.33f), new(0, 0.720f, 0.58f)], RadiusSide = 0.115f, RadiusFront = 0.1f,
                Side = Vector3.UnitX, Seam = -Vector3.UnitY, Joints = ["neck", "head"], Rings = 22, Segments = 32, Paint = Face,
            },
            new()
            {
                Name = "snout", Path = [new(0, 0.690f, 0.5f), new(0, 0.655f, 0.73f)], RadiusSide = 0.055f, RadiusFront = 0.045f,
                Taper = h => 1f - 0.55f * h, Side = Vector3.UnitX, Seam = -Vector3.UnitY, Joints = ["head", "snout"], Rings = 18, Segments = 24,
                Paint = p => Mix(Mix(Coat, Cream, Smooth(-0.1f, 0.3f, -p.Normal.Y)), Eye, Smooth(0.9f, 0.93f, p.Along)),
            },
            new()
            {
                Name = "tail", Path = [new(0, 0.450f, -0.36f), new(0, 0.480f, -0.6f), new(0, 0.540f, -0.78f), new(0, 0.640f, -0.93f), new(0, 0.800f, -1.06f)],
                RadiusSide = 0.08f, RadiusFront = 0.085f, Taper = h => 0.45f + 0.75f * MathF.Sin(MathF.PI * MathF.Min(h * 1.1f, 1f)),
                Side = Vector3.UnitX, Joints = ["hips", .. q.Tail], Rings = 40, Segments = 26,
                Paint = p => Mix(Coat, Cream, Smooth(0.8f, 0.86f, p.Along)), Decorate = Fur,
            },
        };
        foreach (int side in new[] { 1, -1 })
        {
            string n = Humanoid.Side(side);
            var ear = s[("ear_" + n)];
            // The ear starts slightly inwards of and below its joint, inside the head. Cream on
            // its front fades out between 0.55 and 0.7 along, just as the dark tip takes over from
            // 0.65 to 0.75.
            parts.Add(new()
            {
                Name = "ear_" + n, Path = [ear.Position - new Vector3(side * 0.01f, 0.03f, 0), ear.Tip!.Value], RadiusSide = 0.048f, RadiusFront = 0.02f,
                Taper = h => 1f - 0.8f * h, Side = Vector3.UnitX, Joints = ["head", "ear_" + n], Rings = 16, Segments = 20,
                Paint = p => Mix(Mix(Coat, Cream, Smooth(0.3f, 0.6f, p.Normal.Z) * (1 - Smooth(0.55f, 0.7f, p.Along))), Sock, Smooth(0.65f, 0.75f, p.Along)),
            });
            foreach (var leg in new[] { "front", "hind" })
            {
                // The sock is complete at 0.6 of the leg's length, so the lower leg meets the
                // plain Sock paw without a change of colour.
                parts.Add(new()
                {
                    Name = leg + "leg_" + n, Path = q.LegPath(leg, side), RadiusSide = 0.05f, RadiusFront = 0.055f, Taper = h => 1f - 0.35f * h,
                    EndRoundness = 2.6f, Joints = q.LegJoints(leg, side), Rings = 28, Segments = 20,
                    Paint = p => Mix(Coat, Sock, Smooth(0.45f, 0.6f, p.Along)), Decorate = Fur,
                });
                parts.Add(q.Paw(leg, side, 0.042f, _ => Sock));
            }
        }
        return new Design("Fox", 1.5f, s, parts, seed: 37) { Background = Coat };
    }

    /// <summary>Short soft strokes along the part, a shade lighter or darker than the coat.</summary>
    private static void Fur(Decoration d)
    {
        // One stroke per 260 square pixels keeps the fur equally dense on large and small islands:
        // 200 by 520 pixels gives 400 strokes.
        int count = (int)(d.AroundPixels * d.AlongPixels / 260);
        using var light = Decoration.Line(new SKColor(255, 240, 220, 34), 1.6f);
        using var dark = Decoration.Line(new SKColor(70, 30, 10, 30), 1.6f);
        for (int k = 0; k < count; k++)
        {
            // Each stroke takes three numbers from d.Random, two here and one for the slant, so
            // changing that count rearranges the fur that follows.
            float a = (float)d.Random.NextDouble(), b = (float)d.Random.NextDouble();
            var p0 = d.At(a, b);
            // Dividing by the island's size turns pixels into island coordinates: every stroke
            // runs 9 pixels along and drifts at most 3 to either side. One that starts near the
            // end goes past 1 and is cut off by the canvas clip.
            var p1 = d.At(a + ((float)d.Random.NextDouble() - 0.5f) * 6 / d.AroundPixels, b + 9 / d.AlongPixels);
            d.Canvas.DrawLine(p0, p1, k % 2 == 0 ? light : dark);
        }
    }
}
