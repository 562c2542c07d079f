/*
 * Builds a plain grey figure on the default Humanoid rig. Build lists head, neck, chest and pelvis
 * with fixed coordinates, then adds arm, hand, leg and foot for each side from the joint
 * positions. Foot is shared: Knight calls it with its own paint and decoration, so a change to its
 * shape alters both figures.
 */
using System.Numerics;
using SkiaSharp;

namespace Stampwell.Tools.ModelGen.Designs;

/// <summary>The default model: a clean light-grey figure with faint panel lines.</summary>
public static class Mannequin
{
    private static readonly Vector3 Grey = Palette.Hex("#cfd2d6");
    private static readonly Vector3 Joint = Palette.Hex("#b9bdc3");

    public static Design Build()
    {
        var s = Humanoid.Rig();
        // The parameter type is written out because var needs it to infer a delegate type for the
        // lambda.
        var paint = (SurfacePoint p) => Grey;
        // Captured by the Decorate delegates, which outlive Build, so it must not be disposed
        // here.
        var lines = Decoration.Line(Palette.Sk("#8e949c", 70), 2f);
        // Paths overlap to keep the body closed: pelvis 0.8 to 1.12, chest 1.04 to 1.5, neck 1.4
        // to 1.56, head from 1.5.
        var parts = new List<Part>
        {
            new()
            {
                Name = "head", Path = [new(0, 1.5f, 0), new(0, 1.8f, 0)], RadiusSide = 0.092f, RadiusFront = 0.108f,
                EndRoundness = 2.1f, Joints = ["neck", "head"], Rings = 24, Segments = 32, Paint = paint,
                Decorate = d => d.Stripe(0.5f, lines),
            },
            new()
            {
                Name = "neck", Path = [new(0, 1.4f, 0), new(0, 1.56f, 0)], RadiusSide = 0.047f, RadiusFront = 0.05f,
                EndRoundness = 3f, Joints = ["chest", "neck", "head"], Rings = 12, Segments = 20, Paint = _ => Joint,
            },
            new()
            {
                Name = "chest", Path = [new(0, 1.04f, 0), new(0, 1.5f, 0)], RadiusSide = 0.18f, RadiusFront = 0.12f,
                Taper = h => 0.8f + 0.2f * h, EndRoundness = 3f, SectionRoundness = 2.3f,
                Joints = ["spine", "chest", "neck", "clavicle_L", "clavicle_R"], Rings = 24, Segments = 36, Paint = paint,
                Decorate = d => { d.Stripe(0.5f, lines); d.Ring(0.55f, lines); },
            },
            new()
            {
                Name = "pelvis", Path = [new(0, 0.8f, 0), new(0, 1.12f, 0)], RadiusSide = 0.16f, RadiusFront = 0.11f,
                EndRoundness = 3f, SectionRoundness = 2.3f, Joints = ["hips", "spine", "upperleg_L", "upperleg_R"],
                Rings = 18, Segments = 36, Paint = paint, Decorate = d => d.Ring(0.6f, lines),
            },
        };
        foreach (int side in new[] { 1, -1 })
        {
            string n = Humanoid.Side(side);
            var arm = Humanoid.ArmPath(s, side);
            // About 0.54, whatever the shoulder width, because that moves the whole arm and
            // cancels out of the distances. Each pass has its own variable, so each arm's ring
            // keeps its own value.
            float elbow = Humanoid.MiddleJointAlong(arm);
            parts.Add(new()
            {
                Name = "arm_" + n, Path = arm, RadiusSide = 0.058f, RadiusFront = 0.06f, Taper = h => 1f - 0.28f * h,
                EndRoundness = 3f, Joints = Humanoid.ArmJoints(side), Rings = 30, Segments = 22, Paint = paint,
                Decorate = d => d.Ring(elbow, lines),
            });
            var dir = Humanoid.ArmDirection(side);
            var wrist = s.Pos("hand_" + n);
            // Begins 0.02 before the wrist, and the arm ends 0.02 after it, so they overlap by
            // 0.04.
            parts.Add(new()
            {
                Name = "hand_" + n, Path = [wrist - dir * 0.02f, wrist + dir * 0.19f], RadiusSide = 0.03f, RadiusFront = 0.052f,
                EndRoundness = 2.2f, Joints = ["lowerarm_" + n, "hand_" + n], Rings = 14, Segments = 20, Paint = _ => Joint,
            });
            var leg = Humanoid.LegPath(s, side);
            // The thigh measures about 0.48 and the shin 0.43, so the ring lands at about 0.53.
            float knee = Humanoid.MiddleJointAlong(leg);
            parts.Add(new()
            {
                Name = "leg_" + n, Path = leg, RadiusSide = 0.088f, RadiusFront = 0.09f, Taper = h => 1f - 0.4f * h,
                EndRoundness = 3f, Joints = Humanoid.LegJoints(side), Rings = 34, Segments = 24, Paint = paint,
                Decorate = d => { d.Ring(knee, lines); d.Stripe(0.5f, lines); },
            });
            parts.Add(Foot(s, side, _ => Joint, null));
        }
        return new Design("Mannequin", 1.8f, s, parts, seed: 11) { Background = Grey };
    }

    /// <summary>A foot along +Z under the ankle, flat enough to stand on.</summary>
    public static Part Foot(Skeleton s, int side, Func<SurfacePoint, Vector3> paint, Action<Decoration>? decorate)
    {
        string n = Humanoid.Side(side);
        // Only X is taken from the ankle. Height and length are fixed, so raising the joint or
        // moving it along Z leaves the foot where it is.
        var ankle = s.Pos("foot_" + n);
        // The centre height equals RadiusFront, 0.055, so the underside lies at Y = 0; change both
        // together. Side along X makes RadiusFront the vertical radius, and the seam direction
        // points down at the sole.
        return new Part
        {
            Name = "foot_" + n, Path = [new(ankle.X, 0.055f, -0.075f), new(ankle.X, 0.055f, 0.2f)],
            RadiusSide = 0.062f, RadiusFront = 0.055f, Side = Vector3.UnitX, Seam = -Vector3.UnitY,
            EndRoundness = 2.6f, SectionRoundness = 2.6f, Joints = ["lowerleg_" + n, "foot_" + n],
            Rings = 16, Segments = 22, Paint = paint, Decorate = decorate,
        };
    }
}
