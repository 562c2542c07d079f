using System.Numerics;

namespace Stampwell.Tools.ModelGen.Designs;

/// <summary>
/// The shared biped skeleton (arms in a relaxed A-pose) and helpers for its limbs:
/// root → hips → spine → chest → neck → head, clavicle → upper arm → lower arm → hand, upper leg → lower leg → foot.
/// </summary>
public static class Humanoid
{
    public const float ArmAngle = 40f;

    /// <summary>Direction of the arm on one side: +1 the character's left (+X), −1 its right.</summary>
    public static Vector3 ArmDirection(int side)
    {
        float a = ArmAngle * MathF.PI / 180f;
        return new Vector3(side * MathF.Cos(a), -MathF.Sin(a), 0);
    }

    public static string Side(int side) => side > 0 ? "L" : "R";

    public static Skeleton Rig(float shoulderWidth = 0.19f, float hipWidth = 0.1f)
    {
        var s = new Skeleton();
        s.Add("root", null, Vector3.Zero);
        s.Add("hips", "root", new Vector3(0, 0.95f, 0));
        s.Add("spine", "hips", new Vector3(0, 1.1f, 0));
        s.Add("chest", "spine", new Vector3(0, 1.28f, 0));
        s.Add("neck", "chest", new Vector3(0, 1.48f, 0));
        s.Add("head", "neck", new Vector3(0, 1.58f, 0), tip: new Vector3(0, 1.8f, 0));
        foreach (int side in new[] { 1, -1 })
        {
            string n = Side(side);
            var dir = ArmDirection(side);
            var shoulder = new Vector3(side * shoulderWidth, 1.43f, 0);
            s.Add("clavicle_" + n, "chest", new Vector3(side * 0.04f, 1.43f, 0));
            s.Add("upperarm_" + n, "clavicle_" + n, shoulder);
            s.Add("lowerarm_" + n, "upperarm_" + n, shoulder + dir * 0.27f);
            s.Add("hand_" + n, "lowerarm_" + n, shoulder + dir * 0.52f, tip: shoulder + dir * 0.68f);
        }
        foreach (int side in new[] { 1, -1 })
        {
            string n = Side(side);
            float x = side * hipWidth;
            s.Add("upperleg_" + n, "hips", new Vector3(x, 0.93f, 0));
            s.Add("lowerleg_" + n, "upperleg_" + n, new Vector3(x + side * 0.01f, 0.5f, 0.01f));
            s.Add("foot_" + n, "lowerleg_" + n, new Vector3(x + side * 0.02f, 0.08f, -0.01f), tip: new Vector3(x + side * 0.02f, 0.03f, 0.16f));
        }
        return s;
    }

    /// <summary>Path of an arm from just inside the shoulder, through the elbow, to the wrist.</summary>
    public static Vector3[] ArmPath(Skeleton s, int side)
    {
        string n = Side(side);
        var dir = ArmDirection(side);
        return [s.Pos("upperarm_" + n) - dir * 0.05f, s.Pos("lowerarm_" + n), s.Pos("hand_" + n) + dir * 0.02f];
    }

    /// <summary>Path of a leg from the hip, through the knee, to the ankle.</summary>
    public static Vector3[] LegPath(Skeleton s, int side)
    {
        string n = Side(side);
        return [s.Pos("upperleg_" + n) + new Vector3(0, 0.05f, 0), s.Pos("lowerleg_" + n), s.Pos("foot_" + n) + new Vector3(0, -0.01f, 0)];
    }

    public static string[] ArmJoints(int side)
    {
        string n = Side(side);
        return ["chest", "clavicle_" + n, "upperarm_" + n, "lowerarm_" + n, "hand_" + n];
    }

    public static string[] LegJoints(int side)
    {
        string n = Side(side);
        return ["hips", "upperleg_" + n, "lowerleg_" + n, "foot_" + n];
    }

    /// <summary>Along-fraction of a curved limb's surface where its middle joint (elbow, knee) sits.</summary>
    public static float MiddleJointAlong(Vector3[] path)
    {
        float a = Vector3.Distance(path[0], path[1]), b = Vector3.Distance(path[1], path[2]);
        return a / (a + b);
    }
}
