using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Animation;
using Stampwell.Engine.Frames;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// Slides three editor panels up and down: each press of a panel's button moves it vertically by
/// a fixed distance along <see cref="motion"/>, alternating direction from press to press.
/// </summary>
public class CanvasAnimations : Behaviour
{
    /// <summary>Presses so far on the body-paint button.</summary>
    public int toggle;
    /// <summary>Presses so far on the decal-paint button.</summary>
    public int toggle2;
    /// <summary>Presses so far on the decal picker button.</summary>
    public int toggle3;
    /// <summary>The body-paint panel.</summary>
    public Transform bp = null!;
    /// <summary>The decal-paint panel.</summary>
    public Transform dp = null!;
    /// <summary>The decal picker panel.</summary>
    public Transform dpp = null!;
    /// <summary>Curve time added per frame.</summary>
    public float animationSpeed = 0.03f;
    /// <summary>Maps curve time in [0, 1) to the fraction of the distance covered.</summary>
    public AnimationCurve motion = null!;

    const float BodyPaintDistance = 250f;
    const float DecalPaintDistance = -150f;
    const float PickerDistance = 200f;

    public void BodyPaintShowUp()
    {
        toggle++;
        int n = toggle;
        Runtime.Current.Scheduler.Run(() => GoUp(n), this, nameof(GoUp));
    }

    public void DecalPaintShowUp()
    {
        toggle2++;
        int n = toggle2;
        Runtime.Current.Scheduler.Run(() => GoDown(n), this, nameof(GoDown));
    }

    public void DecalPaintPickerShowUp()
    {
        toggle3++;
        int n = toggle3;
        Runtime.Current.Scheduler.Run(() => GoUpPicker(n), this, nameof(GoUpPicker));
    }

    /// <summary>Moves the body-paint panel up on odd presses, down on even ones.</summary>
    public Task GoUp(int toggle) => Slide(bp, BodyPaintDistance, toggle);

    /// <summary>Moves the decal-paint panel down on odd presses, up on even ones.</summary>
    public Task GoDown(int toggle2) => Slide(dp, DecalPaintDistance, toggle2);

    /// <summary>Moves the decal picker panel up on odd presses, down on even ones.</summary>
    public Task GoUpPicker(int toggle3) => Slide(dpp, PickerDistance, toggle3);

    /// <summary>
    /// One movement: from the panel's height when it starts, towards start ± distance, one curve
    /// sample per frame while the curve time is below 1.
    /// </summary>
    async Task Slide(Transform panel, float distance, int press)
    {
        float start = panel.localPosition.Y;
        float target = start + (press % 2 == 1 ? distance : -distance);
        float i = 0f;
        while (true)
        {
            float c = Math.Clamp(motion.Evaluate(i), 0f, 1f);
            float y = start + (target - start) * c;
            panel.localPosition = new Vector3(panel.localPosition.X, y, 0f);
            await Wait.NextFrame();
            i += animationSpeed;
            if (!(i < 1f)) break;
        }
    }
}
