using System.Numerics;

namespace Stampwell.Tools.ModelGen.Designs;

/// <summary>
/// The shared four-legged skeleton, body along +Z: root → hips → spine → chest → neck… → head → snout,
/// each leg upper → lower → paw, and a tail chain behind the hips.
/// </summary>
public sealed class Quadruped
{
    public Skeleton Skeleton { get; } = new();
    public List<string> Neck { get; } = [];
    public List<string> Tail { get; } = [];

    /// <param name="hips">Hip joint; the legs and the tail start here.</param>
    /// <param name="neck">Neck joints from the chest up; the last is followed by the head.</param>
    /// <param name="tail">Tail joints from the hips outwards; the last point is the tip.</param>
    public Quadruped(Vector3 hips, Vector3 spine, Vector3 chest, Vector3[] neck, Vector3 head, Vector3 snoutTip,
        Vector3[] tail, float legSpread, float frontKnee, float hindKnee)
    {
        var s = Skeleton;
        s.Add("root", null, Vector3.Zero);
        s.Add("hips", "root", hips);
        s.Add("spine", "hips", spine);
        s.Add("chest", "spine", chest);
        string parent = "chest";
        for (int k = 0; k < neck.Length; k++)
        {
            string name = neck.Length == 1 ? "neck" : "neck" + (k + 1);
            s.Add(name, parent, neck[k]);
            Neck.Add(name);
            parent = name;
        }
        s.Add("head", parent, head);
        s.Add("snout", "head", Vector3.Lerp(head, snoutTip, 0.55f), tip: snoutTip);
        parent = "hips";
        for (int k = 0; k < tail.Length - 1; k++)
        {
            string name = "tail" + (k + 1);
            s.Add(name, parent, tail[k], tip: k == tail.Length - 2 ? tail[^1] : null);
            Tail.Add(name);
            parent = name;
        }
        foreach (int side in new[] { 1, -1 })
        {
            string n = Humanoid.Side(side);
            float x = side * legSpread;
            var shoulder = new Vector3(x, chest.Y - 0.06f, chest.Z + 0.02f);
            s.Add("frontleg_upper_" + n, "chest", shoulder);
            s.Add("frontleg_lower_" + n, "frontleg_upper_" + n, new Vector3(x, frontKnee, shoulder.Z + 0.03f));
            s.Add("frontpaw_" + n, "frontleg_lower_" + n, new Vector3(x, 0.06f, shoulder.Z + 0.04f), tip: new Vector3(x, 0.03f, shoulder.Z + 0.12f));
            var hip = new Vector3(x, hips.Y - 0.03f, hips.Z - 0.02f);
            s.Add("hindleg_upper_" + n, "hips", hip);
            s.Add("hindleg_lower_" + n, "hindleg_upper_" + n, new Vector3(x, hindKnee, hip.Z - 0.07f));
            s.Add("hindpaw_" + n, "hindleg_lower_" + n, new Vector3(x, 0.06f, hip.Z - 0.02f), tip: new Vector3(x, 0.03f, hip.Z + 0.07f));
        }
    }

    public Vector3 Pos(string joint) => Skeleton.Pos(joint);

    public Vector3[] LegPath(string leg, int side)
    {
        string n = Humanoid.Side(side);
        string upper = leg + "leg_upper_" + n, lower = leg + "leg_lower_" + n, paw = leg + "paw_" + n;
        return [Pos(upper) + new Vector3(0, 0.06f, 0), Pos(lower), Pos(paw) + new Vector3(0, 0.01f, 0)];
    }

    public string[] LegJoints(string leg, int side)
    {
        string n = Humanoid.Side(side);
        return [leg == "front" ? "chest" : "hips", leg + "leg_upper_" + n, leg + "leg_lower_" + n, leg + "paw_" + n];
    }

    /// <summary>A paw along +Z under the ankle.</summary>
    public Part Paw(string leg, int side, float radius, Func<SurfacePoint, Vector3> paint)
    {
        string n = Humanoid.Side(side);
        var ankle = Pos(leg + "paw_" + n);
        return new Part
        {
            Name = leg + "paw_" + n, Path = [new(ankle.X, radius * 0.8f, ankle.Z - radius * 1.1f), new(ankle.X, radius * 0.8f, ankle.Z + radius * 1.9f)],
            RadiusSide = radius, RadiusFront = radius * 0.8f, Side = Vector3.UnitX, Seam = -Vector3.UnitY,
            EndRoundness = 2.4f, Joints = [leg + "leg_lower_" + n, leg + "paw_" + n], Rings = 14, Segments = 20, Paint = paint,
        };
    }
}
