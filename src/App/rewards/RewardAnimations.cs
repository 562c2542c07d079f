using Stampwell.Engine.Animation;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// The reward screen's animations: the box's (an idle bob, a hover lift with its glow, and the
/// opening that bursts the box) and the camera rig's, both on state machines with the bool
/// parameters "Idle", "Hover" and "Open". The box's opening calls <c>LootReward</c> and the
/// camera's calls <c>ShakeCamera</c> at the moment of the burst.
/// </summary>
internal static class RewardAnimations
{
    /// <summary>When, after the opening tap, the box bursts.</summary>
    public const float Burst = 1.25f;

    /// <summary>Where the label above the box floats (its height in the box's space).</summary>
    public const float LabelHeight = 3.4f;

    // Paths below the box object.
    const string Chest = "Closed/Chest", Lid = "Closed/Chest/Lid Hinge", Glow = "Closed/Glow", Rays = "Closed/Rays", Flash = "Flash", Daily = "Daily";

    /// <summary>A smooth curve through (time, value) pairs: slopes from the neighbours, flat at both ends.</summary>
    public static AnimationCurve Keys(params float[] tv)
    {
        int n = tv.Length / 2;
        var keys = new Keyframe[n];
        for (int i = 0; i < n; i++)
        {
            float slope = 0;
            if (i > 0 && i < n - 1) slope = (tv[2 * i + 3] - tv[2 * i - 1]) / (tv[2 * i + 2] - tv[2 * i - 2]);
            keys[i] = new Keyframe(tv[2 * i], tv[2 * i + 1], slope, slope);
        }
        return new AnimationCurve(keys);
    }

    static void Set(AnimationClip c, string path, string type, string property, params float[] tv) => c.SetCurve(path, type, property, Keys(tv));

    /// <summary>A uniform scale curve: the same keys on x, y and z.</summary>
    static void Scale(AnimationClip c, string path, params float[] tv)
    {
        foreach (var axis in new[] { "x", "y", "z" }) Set(c, path, "Transform", "localScale." + axis, tv);
    }

    static void Alpha(AnimationClip c, string path, params float[] tv) => Set(c, path, nameof(SpriteRenderer), "color.a", tv);

    /// <summary>The parameters and the moves between the idle, hover and open states, the same for the box and the camera.</summary>
    static AnimatorController Machine(string name, AnimationClip idle, AnimationClip hover, AnimationClip hovering, AnimationClip settle, AnimationClip open)
    {
        var c = new AnimatorController { name = name };
        c.AddParameter("Idle", true);
        c.AddParameter("Hover");
        c.AddParameter("Open");
        c.AddState("Idle", idle);
        var rise = c.AddState("Hover", hover);
        var loop = c.AddState("Hover Loop", hovering);
        var down = c.AddState("Settle", settle);
        c.AddState("Open", open);
        c.GetState("Idle")!.AddTransition("Hover").When("Hover");
        rise.AddTransition("Settle").When("Hover", false);
        rise.AddTransition("Hover Loop").WithExitTime(1f);
        loop.AddTransition("Settle").When("Hover", false);
        down.AddTransition("Hover").When("Hover");
        down.AddTransition("Idle").WithExitTime(1f);
        c.AddAnyStateTransition("Open").When("Open");
        c.defaultState = "Idle";
        return c;
    }

    public static AnimatorController Box()
    {
        var idle = new AnimationClip("Box Idle") { loop = true, length = 3.2f };
        Set(idle, Chest, "Transform", "localPosition.y", 0, 0, 1.6f, 0.06f, 3.2f, 0);
        Set(idle, Chest, "Transform", "localEulerAngles.y", 0, 0, 0.8f, 1.5f, 2.4f, -1.5f, 3.2f, 0);
        Set(idle, Lid, "Transform", "localEulerAngles.x", 0, 0, 3.2f, 0);
        Alpha(idle, Glow, 0, 0.3f, 1.6f, 0.42f, 3.2f, 0.3f);
        Scale(idle, Glow, 0, 5.5f, 1.6f, 5.9f, 3.2f, 5.5f);
        Alpha(idle, Rays, 0, 0, 3.2f, 0);

        var hover = new AnimationClip("Box Hover") { length = 0.35f };
        Set(hover, Chest, "Transform", "localPosition.y", 0, 0, 0.35f, 0.3f);
        Set(hover, Lid, "Transform", "localEulerAngles.x", 0, 0, 0.35f, 4f);
        Alpha(hover, Glow, 0, 0.35f, 0.35f, 0.8f);
        Scale(hover, Glow, 0, 5.5f, 0.35f, 6.4f);
        Alpha(hover, Rays, 0, 0, 0.35f, 0.3f);

        var hovering = new AnimationClip("Box Hover Loop") { loop = true, length = 1.6f };
        Set(hovering, Chest, "Transform", "localPosition.y", 0, 0.3f, 0.8f, 0.37f, 1.6f, 0.3f);
        Set(hovering, Chest, "Transform", "localEulerAngles.y", 0, 0, 1.6f, 0);
        Set(hovering, Lid, "Transform", "localEulerAngles.x", 0, 4f, 0.4f, 6.5f, 0.8f, 3.5f, 1.2f, 6f, 1.6f, 4f);
        Alpha(hovering, Glow, 0, 0.8f, 0.8f, 0.98f, 1.6f, 0.8f);
        Scale(hovering, Glow, 0, 6.4f, 0.8f, 6.9f, 1.6f, 6.4f);
        Alpha(hovering, Rays, 0, 0.3f, 0.8f, 0.42f, 1.6f, 0.3f);
        // Twelve beams look the same every 30 degrees: a turn of 30 per loop never jumps.
        hovering.SetCurve(Rays, "Transform", "localEulerAngles.z", AnimationCurve.Linear(0, 0, 1.6f, 30));

        var settle = new AnimationClip("Box Settle") { length = 0.35f };
        Set(settle, Chest, "Transform", "localPosition.y", 0, 0.3f, 0.35f, 0);
        Set(settle, Lid, "Transform", "localEulerAngles.x", 0, 4f, 0.35f, 0);
        Alpha(settle, Glow, 0, 0.8f, 0.35f, 0.32f);
        Scale(settle, Glow, 0, 6.4f, 0.35f, 5.5f);
        Alpha(settle, Rays, 0, 0.3f, 0.35f, 0);

        return Machine("Loot Box", idle, hover, hovering, settle, Open());
    }

    /// <summary>The opening: the box trembles and squashes, the lid lets light out, then the box bursts in a flash.</summary>
    static AnimationClip Open()
    {
        var open = new AnimationClip("Box Open") { length = 2.6f };
        Set(open, Chest, "Transform", "localPosition.y", 0, 0.3f, 0.35f, 0.46f, 0.7f, 0.2f, 1.05f, 0.58f, Burst, 0.52f);
        Set(open, Chest, "Transform", "localEulerAngles.z", 0, 0, 0.3f, 3, 0.45f, -4, 0.6f, 5, 0.75f, -6, 0.9f, 6, 1.05f, -5, 1.2f, 0);
        Set(open, Chest, "Transform", "localScale.x", 0, 1, 0.7f, 1, 0.95f, 1.07f, 1.2f, 0.93f);
        Set(open, Chest, "Transform", "localScale.y", 0, 1, 0.7f, 1, 0.95f, 0.88f, 1.2f, 1.13f);
        Set(open, Chest, "Transform", "localScale.z", 0, 1, 0.7f, 1, 0.95f, 1.07f, 1.2f, 0.93f);
        Set(open, Lid, "Transform", "localEulerAngles.x", 0, 4, 0.5f, 9, 0.7f, 4, 0.95f, 16, 1.22f, 42);
        Alpha(open, Glow, 0, 0.85f, Burst, 1f);
        Scale(open, Glow, 0, 6.5f, Burst, 8.5f);
        Alpha(open, Rays, 0, 0.35f, 0.8f, 0.55f, Burst, 0.95f);
        Scale(open, Rays, 0, 6f, Burst, 9f);
        open.SetCurve(Rays, "Transform", "localEulerAngles.z", AnimationCurve.Linear(0, 0, Burst, 50));
        Alpha(open, Flash, 0, 0, Burst - 0.02f, 0, Burst + 0.07f, 1f, Burst + 0.45f, 0.55f, 2.3f, 0);
        Scale(open, Flash, 0, 1, Burst - 0.02f, 1, Burst + 0.35f, 9f, 2.3f, 13f);
        Set(open, Daily, "Transform", "localPosition.y", 0, LabelHeight, 0.8f, LabelHeight, 1.75f, LabelHeight + 2.45f);
        open.AddEvent(Burst, "LootReward");
        return open;
    }

    /// <summary>The camera rig: a slow sway, a push towards the box while it is hovered, a pull back to show the reward.</summary>
    public static AnimatorController Camera()
    {
        const string rig = "";
        var idle = new AnimationClip("Camera Idle") { loop = true, length = 8f };
        Set(idle, rig, "Transform", "localEulerAngles.y", 0, 0, 2, 2.5f, 6, -2.5f, 8, 0);
        Set(idle, rig, "Transform", "localPosition.z", 0, 0, 8, 0);
        Set(idle, rig, "Transform", "localPosition.y", 0, 0, 8, 0);

        var hover = new AnimationClip("Camera Hover") { length = 0.4f };
        Set(hover, rig, "Transform", "localPosition.z", 0, 0, 0.4f, 0.8f);
        Set(hover, rig, "Transform", "localPosition.y", 0, 0, 0.4f, -0.15f);

        var hovering = new AnimationClip("Camera Hover Loop") { loop = true, length = 4f };
        Set(hovering, rig, "Transform", "localPosition.z", 0, 0.8f, 2, 0.95f, 4, 0.8f);
        Set(hovering, rig, "Transform", "localPosition.y", 0, -0.15f, 4, -0.15f);

        var settle = new AnimationClip("Camera Settle") { length = 0.4f };
        Set(settle, rig, "Transform", "localPosition.z", 0, 0.8f, 0.4f, 0);
        Set(settle, rig, "Transform", "localPosition.y", 0, -0.15f, 0.4f, 0);

        var open = new AnimationClip("Camera Open") { length = 3.2f };
        Set(open, rig, "Transform", "localPosition.z", 0, 0.85f, Burst, 1.15f, 2.4f, -1.7f, 3.2f, -1.9f);
        Set(open, rig, "Transform", "localPosition.y", 0, -0.15f, Burst, -0.2f, 2.4f, 1.5f, 3.2f, 1.6f);
        Set(open, rig, "Transform", "localEulerAngles.y", 0, 0, Burst, 0, 3.2f, -5f);
        open.AddEvent(Burst, "ShakeCamera");

        return Machine("Camera Rig", idle, hover, hovering, settle, open);
    }

    /// <summary>The daily label's own float, a gentle bob.</summary>
    public static AnimatorController Label()
    {
        var bob = new AnimationClip("Label Float") { loop = true, length = 2.6f };
        Set(bob, "", "Transform", "localPosition.y", 0, 0, 1.3f, 0.08f, 2.6f, 0);
        var c = new AnimatorController { name = "Daily Label" };
        c.AddState("Float", bob);
        return c;
    }
}
