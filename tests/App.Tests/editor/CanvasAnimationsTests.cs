/*
 * Presses the show-up methods of CanvasAnimations and steps a Runtime by hand at 1/60 second,
 * comparing panel heights with sums worked out in the test. The constructor builds three panels
 * with different start positions and a linear curve, so that height is proportional to curve time.
 * A press writes the first sample at once, and later frames add the animation speed to the curve
 * time until it reaches 1. Because of that, tests count frames exactly, and TimeAfter repeats the
 * float additions to get the same rounding.
 */
using System.Numerics;
using Stampwell.App;
using Stampwell.Engine;
using Stampwell.Engine.Animation;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.App.Tests.editor;

public sealed class CanvasAnimationsTests : IDisposable
{
    readonly Runtime rt = new(new Log(echoToConsole: false)) { RethrowBehaviourErrors = true };
    readonly CanvasAnimations anim;

    public CanvasAnimationsTests()
    {
        var canvas = new GameObject("Canvas");
        anim = canvas.AddComponent<CanvasAnimations>();
        anim.bp = Panel("BodyPaint", new Vector3(10, -300, 4));
        anim.dp = Panel("DecalPaint", new Vector3(-20, 120, 0));
        anim.dpp = Panel("DecalPicker", new Vector3(0, -250, 0));
        // A curve that stays clearly below 1 near its end, so that c(0.99) is seen.
        anim.motion = AnimationCurve.Linear(0, 0, 1, 1);
        rt.Step(1 / 60f);
    }

    static Transform Panel(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.localPosition = at;
        return go.transform;
    }

    public void Dispose() => rt.Dispose();

    void Frames(int n) { for (int i = 0; i < n; i++) rt.Step(1 / 60f); }

    /// <summary>The curve time after k frames, added up the way the routine adds it.</summary>
    static float TimeAfter(int k, float speed) { float i = 0f; for (int j = 0; j < k; j++) i += speed; return i; }

    (Action press, Transform panel) Button(string which) => which switch
    {
        "bp" => (anim.BodyPaintShowUp, anim.bp),
        "dp" => (anim.DecalPaintShowUp, anim.dp),
        "dpp" => (anim.DecalPaintPickerShowUp, anim.dpp),
        _ => throw new ArgumentException(which),
    };

    /// <summary>
    /// The distances are signed: bp climbs from -300 towards -50, dp sinks from 120 towards -30,
    /// and dpp climbs from -250 towards -50.
    /// </summary>
    [Theory]
    [InlineData("bp", 250f)]
    [InlineData("dp", -150f)]
    [InlineData("dpp", 200f)]
    public void First_press_moves_the_panel_by_its_distance_along_the_curve_and_the_second_brings_it_back(string which, float distance)
    {
        var (press, panel) = Button(which);
        float start = panel.localPosition.Y;
        float x = panel.localPosition.X;

        press();
        Frames(32);
        // The press took the sample at 0, so 32 frames reach 0.96; for bp that is -300 + 240 =
        // -60.
        Assert.Equal(start + distance * TimeAfter(32, 0.03f), panel.localPosition.Y, 3); // still moving
        Frames(1);
        float end = start + distance * TimeAfter(33, 0.03f); // the last sample, at i ≈ 0.99
        Assert.Equal(end, panel.localPosition.Y, 3);
        Assert.Equal(start + distance * 0.99f, panel.localPosition.Y, 2);
        Frames(20);
        Assert.Equal(end, panel.localPosition.Y, 3); // stopped short of the full distance
        // Only bp starts with a z other than 0 (it is 4), so that case is the one that shows z
        // being reset.
        Assert.Equal((x, 0f), (panel.localPosition.X, panel.localPosition.Z)); // x kept, z set to 0

        press();
        Frames(40);
        // The return starts from the height reached and covers the same 0.99 of the distance, so
        // the shortfall cancels out and the panel lands on its start. The 40 frames leave a margin
        // over the 33 needed.
        Assert.Equal(end - distance * TimeAfter(33, 0.03f), panel.localPosition.Y, 3);
        Assert.Equal(start, panel.localPosition.Y, 2);
    }

    [Fact]
    public void Presses_are_counted_per_panel()
    {
        anim.BodyPaintShowUp();
        anim.BodyPaintShowUp();
        anim.DecalPaintShowUp();
        // The counters keep rising: a second press gives 2, not 0 again.
        Assert.Equal((2, 1, 0), (anim.toggle, anim.toggle2, anim.toggle3));
    }

    [Fact]
    public void Speed_one_half_sets_the_panel_on_two_frames()
    {
        anim.animationSpeed = 0.5f;
        anim.motion = AnimationCurve.EaseInOut(0, 0, 1, 1);
        float start = anim.bp.localPosition.Y;

        anim.BodyPaintShowUp();
        Assert.Equal(start, anim.bp.localPosition.Y, 4); // i = 0, on the press itself
        Frames(1);
        // The eased curve is at its midpoint here, so bp stands at -300 + 125 = -175. The next
        // step would bring the time to 1, which ends the movement without a sample.
        Assert.Equal(start + 250f * 0.5f, anim.bp.localPosition.Y, 3); // i = 0.5
        // Nothing writes the panel afterwards: a height set from elsewhere stays.
        anim.bp.localPosition = new Vector3(0, 42, 0);
        Frames(3);
        Assert.Equal(42f, anim.bp.localPosition.Y);
    }

    [Fact]
    public void A_second_press_during_a_movement_starts_from_the_intermediate_height()
    {
        float rest = anim.dp.localPosition.Y;
        anim.DecalPaintShowUp();
        Frames(10);
        float middle = anim.dp.localPosition.Y;
        Assert.Equal(rest - 150f * TimeAfter(10, 0.03f), middle, 3);

        anim.DecalPaintShowUp(); // up again, from where it is now
        Frames(60);
        float end = anim.dp.localPosition.Y;
        // From 120 the panel had sunk to 75 after 10 frames; 75 + 148.5 gives 223.5, well above
        // its rest height. The 60 frames outlast both movements.
        Assert.Equal(middle + 150f * TimeAfter(33, 0.03f), end, 3);
        Assert.NotEqual(rest, end, 0);
    }

    [Fact]
    public void The_curve_value_is_clamped_to_the_distance()
    {
        anim.motion = new AnimationCurve(new Keyframe(0, -1), new Keyframe(0.5f, 2), new Keyframe(1, 2));
        float start = anim.dpp.localPosition.Y;
        anim.DecalPaintPickerShowUp();
        // The curve is -1 at time 0, which without the clamp would put the panel 200 below its
        // start.
        Assert.Equal(start, anim.dpp.localPosition.Y, 4);
        Frames(30);
        // At time 0.9 the curve gives 2, held to 1, so the panel is at the full distance although
        // the movement has not ended.
        Assert.Equal(start + 200f, anim.dpp.localPosition.Y, 3);
    }

    [Fact]
    public void A_copied_screen_slides_with_its_own_curve()
    {
        var copy = GameObject.Instantiate(anim.gameObject).GetComponent<CanvasAnimations>()!;
        Assert.NotSame(anim.motion, copy.motion);
        Assert.Equal(anim.motion.Evaluate(0.3f), copy.motion.Evaluate(0.3f));
    }
}
