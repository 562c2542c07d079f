/*
 * Builds the bird on a skeleton of its own, borrowing only the side suffix from Humanoid. Build
 * adds the joints, then the body, head, beak and tail, then a flipper, leg and foot for each side.
 * Joint names are plain strings repeated in the Joints lists and position lookups, so renaming one
 * means changing it everywhere. Feathers is the decoration shared by the body and both flippers.
 */
using System.Numerics;
using SkiaSharp;
using static Stampwell.Tools.ModelGen.Palette;

namespace Stampwell.Tools.ModelGen.Designs;

/// <summary>A round penguin: dark back, white belly, golden neck patch, orange beak and feet, two flipper chains.</summary>
public static class Penguin
{
    private static readonly Vector3 Back = Hex("#262b3d");
    private static readonly Vector3 White = Hex("#f2f1ec");
    private static readonly Vector3 Gold = Hex("#f0b43c");
    private static readonly Vector3 Orange = Hex("#e9822b");

    public static Design Build()
    {
        // Each call names a parent that has already been added, from the root outwards.
        var s = new Skeleton();
        s.Add("root", null, Vector3.Zero);
        s.Add("hips", "root", new(0, 0.32f, 0));
        s.Add("spine", "hips", new(0, 0.5f, 0));
        s.Add("chest", "spine", new(0, 0.66f, 0));
        s.Add("neck", "chest", new(0, 0.8f, 0));
        s.Add("head", "neck", new(0, 0.9f, 0), tip: new(0, 1.05f, 0));
        s.Add("beak", "head", new(0, 0.9f, 0.13f), tip: new(0, 0.88f, 0.26f));
        s.Add("tail", "hips", new(0, 0.2f, -0.16f), tip: new(0, 0.1f, -0.27f));
        foreach (int side in new[] { 1, -1 })
        {
            string n = Humanoid.Side(side);
            s.Add("flipper1_" + n, "chest", new(side * 0.18f, 0.68f, 0));
            // The tip is required, not optional: the flipper's path ends at it, and reading Value
            // would throw if it were missing.
            s.Add("flipper2_" + n, "flipper1_" + n, new(side * 0.27f, 0.5f, 0), tip: new(side * 0.33f, 0.3f, 0.02f));
        }
        foreach (int side in new[] { 1, -1 })
        {
            string n = Humanoid.Side(side);
            s.Add("upperleg_" + n, "hips", new(side * 0.09f, 0.2f, 0.02f));
            s.Add("lowerleg_" + n, "upperleg_" + n, new(side * 0.095f, 0.11f, 0.03f));
            s.Add("foot_" + n, "lowerleg_" + n, new(side * 0.1f, 0.04f, 0.05f), tip: new(side * 0.1f, 0.02f, 0.19f));
        }

        // Normalised because the head's paint compares these directions with surface normals.
        var eyeL = Vector3.Normalize(new Vector3(0.5f, 0.3f, 0.8f));
        var eyeR = Vector3.Normalize(new Vector3(-0.5f, 0.3f, 0.8f));
        var parts = new List<Part>
        {
            new()
            {
                // The joints at the roots of the flippers, legs and tail are listed too, so the
                // body's surface is tied to the limbs that grow out of it.
                Name = "body", Path = [new(0, 0.06f, 0), new(0, 0.86f, 0)], RadiusSide = 0.23f, RadiusFront = 0.21f,
                Taper = h => 1f - 0.3f * h * h, EndRoundness = 2.1f, Rings = 36, Segments = 44,
                Joints = ["hips", "spine", "chest", "neck", "flipper1_L", "flipper1_R", "upperleg_L", "upperleg_R", "tail"],
                Paint = p =>
                {
                    var q = p.Position;
                    // An ellipse centred at height 0.43, with half-width 0.17 and half-height 0.4.
                    // At that height X = 0.085 gives 0.25, fully white, X = 0.16 gives 0.89,
                    // inside the fade, and X = 0.17 gives 1, fully dark.
                    float belly = 1 - Smooth(0.85f, 1f, (q.X / 0.17f) * (q.X / 0.17f) + ((q.Y - 0.43f) / 0.4f) * ((q.Y - 0.43f) / 0.4f));
                    // The ellipse ignores Z, so without the normal it would show on the back as
                    // well.
                    var c = Mix(Back, White, belly * Smooth(-0.1f, 0.1f, p.Normal.Z));
                    // Needing a sideways normal leaves the middle of the front clear, so the gold
                    // forms a patch on either side of the neck.
                    return Mix(c, Gold, Smooth(0.7f, 0.78f, q.Y) * Smooth(0.2f, 0.5f, MathF.Abs(p.Normal.X)) * Smooth(-0.3f, 0.2f, p.Normal.Z));
                },
                Decorate = Feathers,
            },
            new()
            {
                Name = "head", Path = [new(0, 0.78f, 0), new(0, 1.06f, 0)], RadiusSide = 0.15f, RadiusFront = 0.15f,
                Joints = ["neck", "head"], Rings = 26, Segments = 36,
                Paint = p =>
                {
                    var c = Back;
                    foreach (var e in new[] { eyeL, eyeR })
                    {
                        // White, pupil and glint are mixed in this order with rising thresholds,
                        // so each smaller spot lies on top of the larger one before it.
                        c = Mix(c, White, Look(p.Normal, e, 0.94f, 0.01f));
                        c = Mix(c, Hex("#141414"), Look(p.Normal, e, 0.985f));
                        // The same shift, up and towards +X, is used for both eyes, so the glints
                        // sit on the same side as if from one light instead of mirroring. The sum
                        // is no longer of unit length and is normalised again.
                        c = Mix(c, Vector3.One, Look(p.Normal, Vector3.Normalize(e + new Vector3(0.04f, 0.06f, 0)), 0.9985f, 0.0008f));
                    }
                    return c;
                },
            },
            new()
            {
                Name = "beak", Path = [new(0, 0.91f, 0.1f), new(0, 0.885f, 0.27f)], RadiusSide = 0.045f, RadiusFront = 0.034f,
                Taper = h => 1f - 0.75f * h, Side = Vector3.UnitX, Seam = -Vector3.UnitY, Joints = ["head", "beak"], Rings = 14, Segments = 20,
                Paint = p => Mix(Orange, Gold, Smooth(-0.2f, 0.4f, p.Normal.Y)),
                Decorate = d => d.Stripe(0.5f, Decoration.Line(Sk("#9c4e14", 120), 2f)),
            },
            new()
            {
                Name = "tail", Path = [new(0, 0.22f, -0.14f), new(0, 0.1f, -0.28f)], RadiusSide = 0.07f, RadiusFront = 0.02f,
                Taper = h => 1f - 0.6f * h, Side = Vector3.UnitX, Joints = ["hips", "tail"], Rings = 12, Segments = 18, Paint = _ => Back,
            },
        };
        foreach (int side in new[] { 1, -1 })
        {
            string n = Humanoid.Side(side);
            // The path starts 0.03 inwards and 0.03 above the first joint, since subtracting -0.03
            // raises it, which sinks the root into the body. In Paint, -Normal.X * side is
            // positive on the face towards the body for both sides, so only the inner face turns
            // pale.
            parts.Add(new()
            {
                Name = "flipper_" + n, Path = [s.Pos("flipper1_" + n) - new Vector3(side * 0.03f, -0.03f, 0), s.Pos("flipper2_" + n), s["flipper2_" + n].Tip!.Value],
                RadiusSide = 0.065f, RadiusFront = 0.02f, Taper = h => 1f - 0.4f * h, Side = Vector3.UnitZ,
                Joints = ["chest", "flipper1_" + n, "flipper2_" + n], Rings = 26, Segments = 22,
                Paint = p => Mix(Back, White, Smooth(-0.2f, 0.3f, -p.Normal.X * side) * 0.85f),
                Decorate = Feathers,
            });
            // Starts 0.04 above the hip joint, at height 0.24, which is inside the body.
            parts.Add(new()
            {
                Name = "leg_" + n, Path = [s.Pos("upperleg_" + n) + new Vector3(0, 0.04f, 0), s.Pos("lowerleg_" + n), s.Pos("foot_" + n)],
                RadiusSide = 0.045f, RadiusFront = 0.045f, EndRoundness = 2.6f, Joints = ["hips", "upperleg_" + n, "lowerleg_" + n, "foot_" + n],
                Rings = 16, Segments = 18, Paint = _ => Orange,
            });
            var ankle = s.Pos("foot_" + n);
            // Centre height and RadiusFront are both 0.025, so the sole rests at Y = 0. The toe
            // paint is created and disposed within each call because nothing else uses it.
            parts.Add(new()
            {
                Name = "foot_" + n, Path = [new(ankle.X, 0.025f, -0.02f), new(ankle.X, 0.025f, 0.2f)], RadiusSide = 0.065f, RadiusFront = 0.025f,
                Side = Vector3.UnitX, Seam = -Vector3.UnitY, EndRoundness = 2.4f, Joints = ["lowerleg_" + n, "foot_" + n], Rings = 16, Segments = 22,
                Paint = _ => Orange,
                Decorate = d => { using var toe = Decoration.Line(Sk("#a9561a", 130), 2f); foreach (var a in new[] { 0.15f, 0.35f, 0.65f, 0.85f }) d.Canvas.DrawLine(d.At(a, 0.55f), d.At(a, 0.95f), toe); },
            });
        }
        return new Design("Penguin", 1.5f, s, parts, seed: 67) { Background = Back };
    }

    /// <summary>Small soft feather marks in staggered rows.</summary>
    private static void Feathers(Decoration d)
    {
        using var mark = Decoration.Line(new SKColor(255, 255, 255, 22), 1.5f);
        float step = 12f;
        // Spacing of about 12 pixels, with at least one column however narrow the part is.
        int rows = (int)(d.AlongPixels / step), cols = Math.Max(1, (int)(d.AroundPixels / step));
        // Starting at 1 and stopping before rows leaves both ends bare. With 256 pixels there are
        // 21 rows and marks on 1 to 20; below 24 pixels nothing is drawn.
        for (int r = 1; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                // Odd rows move by half a column. The cast matters, as integer division would put
                // every row at 0.
                var p = d.At((c + (r % 2) * 0.5f) / cols, (float)r / rows);
                // Two strokes meet at the point, forming a small V on the canvas, where Y grows
                // downwards.
                d.Canvas.DrawLine(p.X - 3, p.Y - 3, p.X, p.Y, mark);
                d.Canvas.DrawLine(p.X, p.Y, p.X + 3, p.Y - 3, mark);
            }
    }
}
