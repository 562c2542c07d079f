/*
 * Builds the robot on a widened Humanoid rig with two extra antenna joints. Build lists the
 * central parts with literal coordinates, then adds arm, shoulder, hand, leg and foot for each
 * side from the joints. Paint functions place visor, lights and bands by position, normal or
 * distance along the part, while Bolts and Hazard draw finer detail through the Decorate
 * delegates. Those delegates are only stored here, so paints they capture have to stay alive after
 * Build returns.
 */
using System.Numerics;
using SkiaSharp;
using static Stampwell.Tools.ModelGen.Palette;

namespace Stampwell.Tools.ModelGen.Designs;

/// <summary>A boxy robot: blue-grey panels, dark joints, orange accents, a glowing visor and an antenna.</summary>
public static class Robot
{
    private static readonly Vector3 Body = Hex("#8fa3b8");
    private static readonly Vector3 Dark = Hex("#4c5561");
    private static readonly Vector3 Accent = Hex("#e8892c");
    private static readonly Vector3 Glow = Hex("#5fe3f0");

    public static Design Build()
    {
        var s = Humanoid.Rig(shoulderWidth: 0.23f, hipWidth: 0.11f);
        // The antenna chain continues from the head, so the parts below can name antenna1 and
        // antenna2 as their joints. Its coordinates are repeated in the two antenna parts and must
        // be kept in step.
        s.Add("antenna1", "head", new(0.05f, 1.8f, -0.02f));
        s.Add("antenna2", "antenna1", new(0.05f, 1.9f, -0.02f), tip: new(0.05f, 2.0f, -0.02f));
        // Shared by many delegates, so it is not disposed in Build.
        var panel = Decoration.Line(Sk("#56606d", 120), 2f);
        // Each path reaches into the next: pelvis 0.82 to 1.08, torso 1.05 to 1.48, neck 1.43 to
        // 1.56, head 1.52 to 1.82, antenna from 1.78.
        var parts = new List<Part>
        {
            new()
            {
                Name = "head", Path = [new(0, 1.52f, 0), new(0, 1.82f, 0)], RadiusSide = 0.14f, RadiusFront = 0.12f,
                EndRoundness = 6f, SectionRoundness = 6f, Joints = ["head"], Rings = 28, Segments = 44,
                Paint = p =>
                {
                    // Masks the visor and eyes so that they do not appear on the back of the head
                    // at the same X and Y.
                    float front = Smooth(0.5f, 0.7f, p.Normal.Z);
                    // Multiplying a height limit by a width limit gives a rectangle, about 0.19
                    // wide and 0.06 high around height 1.69, with a narrow soft edge.
                    float visor = (1 - Smooth(0.03f, 0.036f, MathF.Abs(p.Position.Y - 1.69f))) * (1 - Smooth(0.095f, 0.1f, MathF.Abs(p.Position.X)));
                    var c = Mix(Body, Dark, visor * front);
                    // The maximum unites two spots without adding them where they might meet. Both
                    // centres lie inside the visor, and their Z equals the head's RadiusFront,
                    // close to the face.
                    float eyes = MathF.Max(Spot(p.Position, new(0.05f, 1.69f, 0.12f), 0.022f), Spot(p.Position, new(-0.05f, 1.69f, 0.12f), 0.022f));
                    return Mix(c, Glow, eyes * front);
                },
                Decorate = d => { d.Ring(0.2f, panel); d.Ring(0.85f, panel); Bolts(d, 0.5f, 4); },
            },
            new()
            {
                Name = "antenna", Path = [new(0.05f, 1.78f, -0.02f), new(0.05f, 1.99f, -0.02f)], RadiusSide = 0.012f, RadiusFront = 0.012f,
                EndRoundness = 4f, Joints = ["head", "antenna1", "antenna2"], Rings = 16, Segments = 12,
                Paint = p => (int)(p.Along * 8) % 2 == 0 ? Dark : Accent,
            },
            new()
            {
                Name = "antenna_tip", Path = [new(0.05f, 1.98f, -0.02f), new(0.05f, 2.04f, -0.02f)], RadiusSide = 0.03f, RadiusFront = 0.03f,
                Joints = ["antenna2"], Rings = 12, Segments = 16, Paint = p => Mix(Hex("#ff4a3d"), Hex("#ffd0c8"), Look(p.Normal, Vector3.Normalize(new(0.3f, 0.8f, 0.5f)), 0.8f, 0.15f)),
            },
            new()
            {
                Name = "neck", Path = [new(0, 1.43f, 0), new(0, 1.56f, 0)], RadiusSide = 0.05f, RadiusFront = 0.05f,
                EndRoundness = 4f, Joints = ["chest", "neck", "head"], Rings = 12, Segments = 20, Paint = _ => Dark,
                Decorate = d => { for (int k = 1; k < 5; k++) d.Ring(k / 5f, Decoration.Line(Sk("#2a3038", 140), 2f)); },
            },
            new()
            {
                Name = "torso", Path = [new(0, 1.05f, 0), new(0, 1.48f, 0)], RadiusSide = 0.21f, RadiusFront = 0.135f,
                Taper = h => 0.85f + 0.15f * h, EndRoundness = 6f, SectionRoundness = 6f,
                Joints = ["spine", "chest", "neck", "clavicle_L", "clavicle_R"], Rings = 28, Segments = 48,
                Paint = p =>
                {
                    float front = Smooth(0.5f, 0.7f, p.Normal.Z);
                    var core = new Vector3(0, 1.3f, 0.135f);
                    var c = Mix(Body, Dark, Spot(p.Position, core, 0.06f) * front);
                    // Mixed after the dark disc of 0.06, so the smaller glowing one of 0.04 leaves
                    // a dark rim 0.02 wide.
                    c = Mix(c, Glow, Spot(p.Position, core, 0.04f) * front);
                    // Not multiplied by front, so this band circles the whole torso at height
                    // 1.12.
                    float stripe = (1 - Smooth(0.012f, 0.016f, MathF.Abs(p.Position.Y - 1.12f)));
                    return Mix(c, Accent, stripe);
                },
                Decorate = d => { d.Ring(0.3f, panel); d.Ring(0.75f, panel); d.Stripe(0.25f, panel); d.Stripe(0.75f, panel); Bolts(d, 0.9f, 12); },
            },
            new()
            {
                Name = "pelvis", Path = [new(0, 0.82f, 0), new(0, 1.08f, 0)], RadiusSide = 0.17f, RadiusFront = 0.115f,
                EndRoundness = 5f, SectionRoundness = 5f, Joints = ["hips", "spine", "upperleg_L", "upperleg_R"], Rings = 18, Segments = 44,
                Paint = p => Mix(Dark, Accent, Look(p.Normal, Vector3.UnitZ, 0.8f, 0.05f) * (1 - Smooth(0.04f, 0.05f, MathF.Abs(p.Position.X)))),
                Decorate = d => { d.Ring(0.5f, panel); Bolts(d, 0.5f, 8); },
            },
        };
        foreach (int side in new[] { 1, -1 })
        {
            string n = Humanoid.Side(side);
            var dir = Humanoid.ArmDirection(side);
            var arm = Humanoid.ArmPath(s, side);
            // About 0.54 of the way along, which centres the dark joint band there and puts the
            // panel rings at about 0.34 and 0.74.
            float elbow = Humanoid.MiddleJointAlong(arm);
            parts.Add(new()
            {
                Name = "arm_" + n, Path = arm, RadiusSide = 0.06f, RadiusFront = 0.06f, Taper = h => 1f - 0.12f * h,
                EndRoundness = 4f, SectionRoundness = 3f, Joints = Humanoid.ArmJoints(side), Rings = 32, Segments = 28,
                Paint = p => Mix(Body, Dark, 1 - Smooth(0.03f, 0.045f, MathF.Abs(p.Along - elbow))),
                Decorate = d => { d.Ring(elbow - 0.2f, panel); d.Ring(elbow + 0.2f, panel); Bolts(d, 0.12f, 6); },
            });
            var shoulder = s.Pos("upperarm_" + n);
            // Lies level along X, not along the sloping arm. Multiplying by side makes the path
            // run outwards on both sides, so the dark cap beyond 0.9 is on the outer end of each.
            parts.Add(new()
            {
                Name = "shoulder_" + n, Path = [shoulder - new Vector3(side * 0.06f, 0, 0), shoulder + new Vector3(side * 0.06f, 0, 0)],
                RadiusSide = 0.085f, RadiusFront = 0.085f, Side = Vector3.UnitY, EndRoundness = 3f, SectionRoundness = 4f,
                Joints = ["clavicle_" + n, "upperarm_" + n], Rings = 16, Segments = 28,
                Paint = p => Mix(Accent, Dark, Smooth(0.85f, 0.9f, p.Along)),
                Decorate = d => Bolts(d, 0.45f, 6),
            });
            var wrist = s.Pos("hand_" + n);
            // Reaches 0.16 past the wrist, exactly to the tip of the hand joint, and starts 0.02
            // before it to overlap the arm.
            parts.Add(new()
            {
                Name = "hand_" + n, Path = [wrist - dir * 0.02f, wrist + dir * 0.16f], RadiusSide = 0.04f, RadiusFront = 0.06f,
                EndRoundness = 4f, SectionRoundness = 4f, Joints = ["lowerarm_" + n, "hand_" + n], Rings = 14, Segments = 24, Paint = _ => Dark,
                Decorate = d => { d.Ring(0.6f, Decoration.Line(Sk("#2a3038", 140), 2f)); },
            });
            var leg = Humanoid.LegPath(s, side);
            // About 0.53, so the rings fall near 0.35 and 0.73 and stay clear of the hazard band
            // that starts at 0.88.
            float knee = Humanoid.MiddleJointAlong(leg);
            parts.Add(new()
            {
                Name = "leg_" + n, Path = leg, RadiusSide = 0.085f, RadiusFront = 0.09f, Taper = h => 1f - 0.2f * h,
                EndRoundness = 4f, SectionRoundness = 3.5f, Joints = Humanoid.LegJoints(side), Rings = 34, Segments = 28,
                Paint = p => Mix(Body, Dark, 1 - Smooth(0.025f, 0.04f, MathF.Abs(p.Along - knee))),
                Decorate = d => { d.Ring(knee - 0.18f, panel); d.Ring(knee + 0.2f, panel); d.Stripe(0.5f, panel); Hazard(d, 0.88f, 0.98f); },
            });
            var ankle = s.Pos("foot_" + n);
            // The robot has its own, larger foot instead of Mannequin.Foot. Its centre height
            // again equals RadiusFront, here 0.06, so it stands on Y = 0.
            parts.Add(new()
            {
                Name = "foot_" + n, Path = [new(ankle.X, 0.06f, -0.08f), new(ankle.X, 0.06f, 0.2f)], RadiusSide = 0.075f, RadiusFront = 0.06f,
                Side = Vector3.UnitX, Seam = -Vector3.UnitY, EndRoundness = 5f, SectionRoundness = 5f, Joints = ["lowerleg_" + n, "foot_" + n],
                Rings = 18, Segments = 28, Paint = _ => Dark, Decorate = d => Bolts(d, 0.5f, 6),
            });
        }
        return new Design("Robot", 1.75f, s, parts, seed: 41) { Background = Dark };
    }

    /// <summary>
    /// Spaces bolts evenly around the part at one place along it.
    /// </summary>
    private static void Bolts(Decoration d, float along, int count)
    {
        using var hole = Decoration.Fill(Sk("#3a424c", 170));
        using var head = Decoration.Fill(Sk("#c9d4df", 190));
        for (int k = 0; k < count; k++)
        {
            // The half step keeps bolts off the ends of the range: 4 bolts sit at 0.125, 0.375,
            // 0.625 and 0.875.
            var p = d.At((k + 0.5f) / count, along);
            d.Canvas.DrawCircle(p, 3.6f, hole);
            // Drawn over the hole, smaller and shifted up and left, so the dark rim is thicker at
            // the lower right and the bolt looks raised.
            d.Canvas.DrawCircle(p.X - 0.6f, p.Y - 0.6f, 2.4f, head);
        }
    }

    /// <summary>Diagonal warning stripes across a band of the part.</summary>
    private static void Hazard(Decoration d, float from, float to)
    {
        using var yellow = Decoration.Fill(Sk("#f2c230", 220));
        using var black = Decoration.Fill(Sk("#23262b", 220));
        var a = d.At(0, from); var b = d.At(1, to);
        // Sorting the corners gives a rectangle with left before right and top before bottom,
        // whichever way At maps the two fractions to pixels.
        var rect = new SKRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        d.Canvas.Save();
        // The slanted stripes overrun the band and are cut off here. The matching Restore is
        // needed so that later drawing on the same canvas is not clipped too.
        d.Canvas.ClipRect(rect);
        d.Canvas.DrawRect(rect, yellow);
        float step = 14;
        // Stripes lean right by the band's height, so the first starts that far to the left to
        // fill the top left corner. In a band 100 wide and 20 high from X = 0, it starts at -20
        // and its top edge covers 0 to 14. Advancing by two steps leaves 14 pixels of yellow
        // between black stripes.
        for (float x = rect.Left - rect.Height; x < rect.Right + rect.Height; x += step * 2)
        {
            using var builder = new SKPathBuilder();
            builder.MoveTo(x, rect.Bottom);
            builder.LineTo(x + step, rect.Bottom);
            // Shifting the top edge by the full height makes the slant 45 degrees for a band of
            // any size.
            builder.LineTo(x + step + rect.Height, rect.Top);
            builder.LineTo(x + rect.Height, rect.Top);
            builder.Close();
            using var path = builder.Detach();
            d.Canvas.DrawPath(path, black);
        }
        d.Canvas.Restore();
    }
}
