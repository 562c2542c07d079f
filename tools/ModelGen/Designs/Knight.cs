/*
 * Builds the armoured figure as a skeleton plus a list of parts, each with a path, radii, joint
 * names, a paint function and an optional decoration. Build takes its joints from Humanoid.Rig,
 * lists the central parts with literal coordinates, then loops over both sides for limbs, and adds
 * a single shield last. Colour comes from Paint per surface point, while lines, rivets and mail
 * rings are drawn by Decorate on a canvas. Build only stores those delegates and never runs them,
 * so whatever they capture must outlive it.
 */
using System.Numerics;
using SkiaSharp;
using static Stampwell.Tools.ModelGen.Palette;

namespace Stampwell.Tools.ModelGen.Designs;

/// <summary>A knight: steel armour over a blue tabard, helmet with a red plume, shoulder pads and a shield.</summary>
public static class Knight
{
    private static readonly Vector3 Steel = Hex("#b7bec9");
    private static readonly Vector3 DarkSteel = Hex("#7d8693");
    private static readonly Vector3 Tabard = Hex("#2f4f9a");
    private static readonly Vector3 Gold = Hex("#d7b24a");
    private static readonly Vector3 Leather = Hex("#6d4a2f");
    private static readonly Vector3 Mail = Hex("#9199a4");
    private static readonly Vector3 Plume = Hex("#b8322e");

    public static Design Build()
    {
        // Arms, pauldrons, gauntlets, legs and the shield take their positions from these joints
        // and follow a change here. Helmet, plume, neck, breastplate, belt and tabard have fixed
        // coordinates and must be moved by hand.
        var s = Humanoid.Rig(shoulderWidth: 0.2f);
        // Several Decorate delegates capture plate and trim, so neither may be disposed when Build
        // returns.
        var plate = Decoration.Line(Sk("#5b636f", 110), 2.5f);
        var trim = Decoration.Line(Sk("#d7b24a", 150), 3f);
        // Neighbouring paths overlap in height so that no gap opens between parts: tabard 0.74 to
        // 1.05, belt 0.97 to 1.09, breastplate 1.02 to 1.5, neck 1.38 to 1.54, helmet from 1.47.
        var parts = new List<Part>
        {
            new()
            {
                Name = "helmet", Path = [new(0, 1.47f, 0), new(0, 1.83f, 0)], RadiusSide = 0.112f, RadiusFront = 0.128f,
                EndRoundness = 2.4f, SectionRoundness = 2.2f, Joints = ["head"], Rings = 26, Segments = 36,
                Paint = p =>
                {
                    var c = Steel;
                    // Visor slit across the face and breathing holes under it.
                    float front = Smooth(0.2f, 0.45f, p.Normal.Z);
                    // Full within 0.012 of height 1.665 and gone at 0.02. Height alone would
                    // circle the helmet, so the front factor keeps the slit on the face.
                    float slit = 1 - Smooth(0.012f, 0.02f, MathF.Abs(p.Position.Y - 1.665f));
                    c = Mix(c, Hex("#20242b"), slit * front);
                    // A thin line at X = 0, kept above the slit by the height ramp from 1.68 to
                    // 1.72.
                    float ridge = 1 - Smooth(0.006f, 0.012f, MathF.Abs(p.Position.X));
                    return Mix(c, Gold, ridge * Smooth(1.68f, 1.72f, p.Position.Y));
                },
                Decorate = d => { d.Ring(0.78f, trim); d.Ring(0.3f, plate); Rivets(d, 0.78f, 14); },
            },
            new()
            {
                Name = "plume", Path = [new(0, 1.8f, -0.13f), new(0, 1.87f, -0.02f), new(0, 1.86f, 0.08f)],
                RadiusSide = 0.025f, RadiusFront = 0.05f, Taper = h => 0.6f + 0.4f * MathF.Sin(MathF.PI * h), Side = Vector3.UnitX,
                Joints = ["head"], Rings = 18, Segments = 16,
                Paint = p => Mix(Plume, Hex("#e0584d"), 0.5f + 0.5f * MathF.Sin(p.Around * 40)),
            },
            new()
            {
                Name = "neck", Path = [new(0, 1.38f, 0), new(0, 1.54f, 0)], RadiusSide = 0.052f, RadiusFront = 0.055f,
                EndRoundness = 3f, Joints = ["chest", "neck", "head"], Rings = 12, Segments = 20, Paint = _ => Mail,
                Decorate = MailRings,
            },
            new()
            {
                Name = "breastplate", Path = [new(0, 1.02f, 0), new(0, 1.5f, 0)], RadiusSide = 0.19f, RadiusFront = 0.13f,
                Taper = h => 0.8f + 0.2f * h, EndRoundness = 3f, SectionRoundness = 2.3f,
                Joints = ["spine", "chest", "neck", "clavicle_L", "clavicle_R"], Rings = 26, Segments = 40,
                Paint = p =>
                {
                    // The tabard colour shows as a strip 0.1 wide down the middle, on
                    // forward-facing surface only.
                    float band = 1 - Smooth(0.05f, 0.06f, MathF.Abs(p.Position.X));
                    float front = Smooth(0.1f, 0.3f, p.Normal.Z);
                    var c = Mix(Steel, Tabard, band * front);
                    // The emblem's Z of 0.13 equals RadiusFront, which puts its centre near the
                    // front surface. It is mixed last so that it covers the strip.
                    return Mix(c, Gold, Spot(p.Position, new Vector3(0, 1.32f, 0.13f), 0.035f) * front);
                },
                Decorate = d => { d.Ring(0.42f, plate); d.Ring(0.66f, plate); d.Ring(0.9f, trim); d.Stripe(0f, plate); },
            },
            new()
            {
                Name = "belt", Path = [new(0, 0.97f, 0), new(0, 1.09f, 0)], RadiusSide = 0.17f, RadiusFront = 0.118f,
                EndRoundness = 7f, SectionRoundness = 2.3f, Joints = ["hips", "spine"], Rings = 10, Segments = 40,
                Paint = p => Mix(Leather, Gold, Spot(p.Position, new Vector3(0, 1.03f, 0.12f), 0.035f) * Smooth(0.3f, 0.5f, p.Normal.Z)),
                Decorate = d => { d.Ring(0.25f, Decoration.Line(Sk("#3f2a1a", 120), 2f)); d.Ring(0.75f, Decoration.Line(Sk("#3f2a1a", 120), 2f)); },
            },
            new()
            {
                Name = "tabard", Path = [new(0, 0.74f, 0), new(0, 1.05f, 0)], RadiusSide = 0.168f, RadiusFront = 0.116f,
                Taper = h => 1.1f - 0.1f * h, EndRoundness = 3f, SectionRoundness = 2.3f,
                Joints = ["hips", "spine", "upperleg_L", "upperleg_R"], Rings = 18, Segments = 40,
                Paint = p => Mix(Tabard, Gold, (1 - Smooth(0.012f, 0.018f, MathF.Abs(p.Position.Y - 0.8f))) * Smooth(-0.2f, 0.2f, p.Normal.Z + 0.2f)),
                Decorate = d => { for (int k = 1; k < 8; k++) d.Stripe(k / 8f, Decoration.Line(Sk("#243d78", 120), 2f)); },
            },
        };
        foreach (int side in new[] { 1, -1 })
        {
            string n = Humanoid.Side(side);
            var dir = Humanoid.ArmDirection(side);
            var arm = Humanoid.ArmPath(s, side);
            // The arm path measures 0.32 to the elbow and 0.27 beyond it, so this is 0.32 / 0.59,
            // about 0.54. Mail therefore gives way to steel at about 0.62, where the trim ring
            // hides the change.
            float elbow = Humanoid.MiddleJointAlong(arm);
            parts.Add(new()
            {
                Name = "arm_" + n, Path = arm, RadiusSide = 0.06f, RadiusFront = 0.062f, Taper = h => 1f - 0.22f * h,
                EndRoundness = 3f, Joints = Humanoid.ArmJoints(side), Rings = 30, Segments = 24,
                Paint = p => p.Along > elbow + 0.08f ? Steel : Mail,
                Decorate = d => { MailRings(d, 0, elbow + 0.08f); d.Ring(elbow + 0.08f, trim); d.Ring(0.8f, plate); },
            });
            var shoulder = s.Pos("upperarm_" + n);
            // Perpendicular to the arm and pointing upwards on both sides: multiplying by side
            // cancels the sign in dir.X, giving (±0.64, 0.77, 0).
            var up = new Vector3(-dir.Y * side, dir.X * side, 0);
            // The gold edge belongs to the outer end only, full from 0.95 and gone below 0.93. The
            // inner half passes 1 to Smooth and so stays steel.
            parts.Add(new()
            {
                Name = "pauldron_" + n, Path = [shoulder - dir * 0.08f + up * 0.015f, shoulder + dir * 0.1f + up * 0.005f],
                RadiusSide = 0.075f, RadiusFront = 0.085f, Taper = h => 1f - 0.2f * h, EndRoundness = 2.2f,
                Joints = ["clavicle_" + n, "upperarm_" + n], Rings = 18, Segments = 28,
                Paint = p => Mix(Steel, Gold, 1 - Smooth(0.05f, 0.07f, p.Along > 0.5f ? 1 - p.Along : 1)),
                Decorate = d => { d.Ring(0.55f, plate); d.Ring(0.75f, plate); Rivets(d, 0.35f, 8); },
            });
            var wrist = s.Pos("hand_" + n);
            // Starts 0.03 before the wrist while the arm path ends 0.02 past it, so the two
            // overlap by 0.05.
            parts.Add(new()
            {
                Name = "gauntlet_" + n, Path = [wrist - dir * 0.03f, wrist + dir * 0.19f], RadiusSide = 0.034f, RadiusFront = 0.056f,
                EndRoundness = 2.4f, Joints = ["lowerarm_" + n, "hand_" + n], Rings = 14, Segments = 20, Paint = _ => DarkSteel,
                Decorate = d => { d.Ring(0.35f, plate); d.Ring(0.6f, plate); },
            });
            var leg = Humanoid.LegPath(s, side);
            float knee = Humanoid.MiddleJointAlong(leg);
            // The knee lies at about 0.53, well above the boot colour that starts at 0.82, so the
            // dark knee band and the boot never meet.
            parts.Add(new()
            {
                Name = "leg_" + n, Path = leg, RadiusSide = 0.09f, RadiusFront = 0.092f, Taper = h => 1f - 0.38f * h,
                EndRoundness = 3f, Joints = Humanoid.LegJoints(side), Rings = 34, Segments = 26,
                Paint = p => p.Along > 0.82f ? Leather : Mix(Steel, DarkSteel, 1 - Smooth(0.02f, 0.035f, MathF.Abs(p.Along - knee))),
                Decorate = d => { d.Ring(knee - 0.06f, plate); d.Ring(knee + 0.06f, plate); d.Ring(0.82f, trim); },
            });
            parts.Add(Mannequin.Foot(s, side, _ => Leather, d => d.Ring(0.5f, Decoration.Line(Sk("#3f2a1a", 100), 2f))));
        }
        // The shield exists on the left only, so it is built after the loop and names the left
        // joints directly.
        var forearm = Vector3.Lerp(s.Pos("lowerarm_L"), s.Pos("hand_L"), 0.5f);
        var outward = Vector3.Normalize(new Vector3(0.85f, 0.3f, 0.5f));
        // Pushes the shield 0.07 off the forearm's centre line, since the arm has a thickness of
        // its own there.
        var centre = forearm + outward * 0.07f;
        parts.Add(new()
        {
            Name = "shield", Path = [centre - outward * 0.018f, centre + outward * 0.018f], RadiusSide = 0.16f, RadiusFront = 0.2f,
            Side = Vector3.UnitZ, EndRoundness = 8f, SectionRoundness = 2.4f, Joints = ["lowerarm_L"], Rings = 20, Segments = 40,
            Paint = p =>
            {
                // Surface turned away from the outward direction, which is the back and most of
                // the edge, gets plain metal and skips the pattern.
                if (Vector3.Dot(p.Normal, outward) < 0.3f) return DarkSteel;
                var q = p.Position - centre;
                // Distance to the nearer bar of the cross: |q.Y| measures from the horizontal bar,
                // and the cross product gives the level axis across the face for the upright one.
                // Taking the minimum joins both bars into one shape.
                float cross = MathF.Min(MathF.Abs(q.Y), MathF.Abs(Vector3.Dot(q, Vector3.Normalize(Vector3.Cross(outward, Vector3.UnitY)))));
                var c = Mix(Tabard, Gold, 1 - Smooth(0.022f, 0.03f, cross));
                // Along runs from back to front, so a range of it is a ring. Gold is full from 0.8
                // to 0.9, with the rivets at 0.85 in its middle.
                return Mix(c, Gold, Smooth(0.74f, 0.8f, p.Along) * (1 - Smooth(0.9f, 0.95f, p.Along)));
            },
            Decorate = d => Rivets(d, 0.85f, 16),
        });
        return new Design("Knight", 1.86f, s, parts, seed: 23) { Background = DarkSteel };
    }

    /// <summary>
    /// Draws evenly spaced studs around the part at one place along it; a count of zero draws
    /// nothing.
    /// </summary>
    private static void Rivets(Decoration d, float along, int count)
    {
        using var dot = Decoration.Fill(Sk("#e6e9ee", 200));
        using var shade = Decoration.Fill(Sk("#4a515c", 150));
        for (int k = 0; k < count; k++)
        {
            // The half step centres each stud in its share of the circumference. With 8 studs they
            // run from 0.0625 to 0.9375, so none falls on the ends 0 and 1.
            var p = d.At((k + 0.5f) / count, along);
            // The shadow goes first and one pixel off, so the lighter dot leaves a dark sliver at
            // its lower right.
            d.Canvas.DrawCircle(p.X + 1, p.Y + 1, 3.2f, shade);
            d.Canvas.DrawCircle(p.X, p.Y, 2.6f, dot);
        }
    }

    /// <summary>
    /// Gives the one-parameter shape that lets MailRings be assigned directly to Decorate.
    /// </summary>
    private static void MailRings(Decoration d) => MailRings(d, 0, 1);

    /// <summary>Rows of small rings: chain mail between two places along the part.</summary>
    private static void MailRings(Decoration d, float from, float to)
    {
        using var ring = Decoration.Line(Sk("#5d646e", 120), 1.3f);
        float step = 7f;
        // Whole steps of 7 pixels that fit: 256 pixels give 36, and the inclusive loop then draws
        // 37 rows. Without the minimum of 1, a part under 7 pixels around would get no rings.
        int rows = (int)((to - from) * d.AlongPixels / step), cols = Math.Max(1, (int)(d.AroundPixels / step));
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c < cols; c++)
            {
                // Odd rows shift by half a column so the rings interlock. The last one stays below
                // 1, such as 35.5 / 36.
                float around = (c + (r % 2) * 0.5f) / cols;
                var p = d.At(around, from + r * step / d.AlongPixels);
                d.Canvas.DrawCircle(p, 2.6f, ring);
            }
    }
}
