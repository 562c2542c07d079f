/*
 * Drives the orbit camera with made-up input frames and checks its angles, speeds, distance and
 * pose after each step. A step first applies the pose computed in the step before and then
 * computes the next one, so tests of the shown transform need one step more than tests of the
 * computed values. The first step only takes over the camera's starting angles and distance, which
 * is why the tests begin with an empty frame. The lock in LevelEditor is static and shared with
 * other tests; the constructor clears it and Dispose sets it again.
 */
using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Input;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.App.Tests.View;

/// <summary>
/// The orbit camera with its defaults, around a target at (0, 0, 5). Fingers are given as touches
/// with the first finger also held as the primary button and the second as the secondary one.
/// </summary>
public sealed class ObsCameraTests : IDisposable
{
    const float Dt = 1 / 60f;
    readonly Runtime rt = new() { RethrowBehaviourErrors = true };
    readonly ObsCamera cam;
    readonly GameObject target;

    public ObsCameraTests()
    {
        // Must be cleared before a drag is tested: while it is set, one finger moves nothing.
        LevelEditor.lockCam = false;
        target = new GameObject("center");
        target.transform.position = new Vector3(0, 0, 5);
        var go = new GameObject("Main Camera");
        // Pitch 20 and yaw 30, which the first frame reads into rotationXAxis and rotationYAxis.
        go.transform.rotation = MathUtil.Euler(20, 30, 0);
        cam = go.AddComponent<ObsCamera>();
        cam.target = target;
    }

    public void Dispose()
    {
        LevelEditor.lockCam = true;
        rt.Dispose();
        // The runtime's scheduler was this thread's context; left in place, later awaits on the
        // thread would post to a runtime that is gone.
        SynchronizationContext.SetSynchronizationContext(null);
    }

    static Touch Finger(int id, Vector2 at, Vector2 delta) => new() { fingerId = id, position = at, deltaPosition = delta, phase = TouchPhase.Moved };

    void Step(InputFrame f, float dt = Dt) => rt.Step(dt, f);

    /// <summary>
    /// The position stays the same from frame to frame unless one is given, so a drag comes from
    /// deltaPosition alone.
    /// </summary>
    static InputFrame OneFinger(Vector2 delta, Vector2? at = null) => new()
    {
        touches = { Finger(0, at ?? new Vector2(400, 300), delta) },
        mouseButtons = { [0] = true },
    };

    /// <summary>
    /// The deltas are zero, so pinch and pan can only come from comparing positions with those of
    /// the frame before.
    /// </summary>
    static InputFrame TwoFingers(Vector2 a, Vector2 b) => new()
    {
        touches = { Finger(0, a, Vector2.Zero), Finger(1, b, Vector2.Zero) },
        mouseButtons = { [0] = true, [1] = true },
    };

    [Fact]
    public void The_first_frame_takes_the_cameras_own_angles_and_distance()
    {
        // Set before the first step, which copies it into smoothdist; the wanted distance then
        // starts equal to the real one and nothing glides.
        cam.distance = 7;
        Step(new InputFrame());
        Assert.Equal(30f, cam.rotationYAxis, 3);
        Assert.Equal(20f, cam.rotationXAxis, 3);
        Assert.Equal(7f, cam.smoothdist);
    }

    [Theory]
    // a finger moving 10 px a frame: 120 x 0.1 x 0.02
    [InlineData(10f, 0f, false, 0.24f, 0f)]
    [InlineData(0f, 10f, false, 0f, 0.24f)]
    [InlineData(-10f, 5f, false, -0.24f, 0.12f)]
    // the pointer moving 10 px a frame gives the mouse axes 1: 120 x 1 x 0.02
    [InlineData(10f, 0f, true, 2.4f, 0f)]
    public void A_steady_drag_adds_a_fixed_speed_each_frame_and_the_speed_decays_after_the_lift(float dx, float dy, bool mouse, float perFrameX, float perFrameY)
    {
        var pointer = new Vector2(400, 300);
        // Puts the pointer in place first, so the first dragged frame measures 10 px and not the
        // way from the origin.
        Step(new InputFrame { mousePosition = pointer });
        float yaw = cam.rotationYAxis, pitch = cam.rotationXAxis;
        float decay = 1 - 2 * Dt;
        float vx = 0, vy = 0;
        for (int i = 0; i < 5; i++)
        {
            if (mouse) pointer += new Vector2(dx, dy);
            var f = mouse ? new InputFrame { mousePosition = pointer, mouseButtons = { [0] = true } } : OneFinger(new Vector2(dx, dy));
            f.mousePosition = pointer;
            Step(f);
            // Order matters: the push is added, the angle moves by the full speed, and only then
            // does the speed decay, by 1 - 2/60. With 0.24 a frame, yaw goes from 30 to 30.24 and
            // the speed to 0.232; the next frame turns by 0.472 to 30.712. Pitch is subtracted, so
            // an upward drag lowers it.
            vx += perFrameX; vy += perFrameY;
            yaw += vx; pitch -= vy;
            vx *= decay; vy *= decay;
            Assert.Equal(vx, cam.velocityX, 4);
            Assert.Equal(vy, cam.velocityY, 4);
            Assert.Equal(yaw, cam.rotationYAxis, 3);
            Assert.Equal(pitch, cam.rotationXAxis, 3);
        }
        for (int i = 0; i < 5; i++)
        {
            Step(new InputFrame { mousePosition = pointer });
            yaw += vx; pitch -= vy;
            vx *= decay; vy *= decay;
            Assert.Equal(vx, cam.velocityX, 4);
            Assert.Equal(vy, cam.velocityY, 4);
            Assert.Equal(yaw, cam.rotationYAxis, 3);
        }
        // the shown pose lags the computed one by a frame
        var computed = cam.toRotation!.Value;
        Step(new InputFrame { mousePosition = pointer });
        // The absolute value is taken because a quaternion and its negative are the same rotation.
        // The next line shows that the camera was still turning, without which the lag could not
        // be seen.
        Assert.True(MathF.Abs(Quaternion.Dot(computed, cam.transform.rotation)) > 0.999999f);
        Assert.True(MathF.Abs(Quaternion.Dot(computed, cam.toRotation!.Value)) < 0.9999999f);
    }

    [Fact]
    public void The_camera_sits_at_distance_behind_its_rotation_around_the_target()
    {
        Step(new InputFrame());
        // The first step computes the pose, the second puts it on the transform.
        Step(new InputFrame());
        var want = Vector3.Transform(new Vector3(0, 0, -5), MathUtil.Euler(20, 30, 0)) + target.transform.position;
        Assert.True(Vector3.Distance(want, cam.position) < 1e-4f);
        Assert.True(Vector3.Distance(want, cam.transform.position) < 1e-4f);
    }

    /// <summary>
    /// One notch is 0.1 on the axis and so 0.5 units: 20 - 10 x 0.1 x 5 = 15. From 5, ten notches
    /// would give 0, and from 0.4 one notch would give -0.1; both stop at 0.3.
    /// </summary>
    [Theory]
    // start distance, wheel notches (the axis is a tenth of a notch), smoothdist after
    [InlineData(20f, 10f, 15f)]
    [InlineData(20f, -10f, 25f)]
    [InlineData(20f, 1f, 19.5f)]
    [InlineData(5f, 10f, 0.3f)]
    [InlineData(0.4f, 1f, 0.3f)]
    public void The_wheel_moves_the_wanted_distance_five_units_per_axis_unit_never_below_0_3(float start, float notches, float after)
    {
        cam.distance = start;
        Step(new InputFrame());
        Step(new InputFrame { scrollDelta = notches });
        Assert.Equal(after, cam.smoothdist, 4);
    }

    /// <summary>
    /// The distance covers the share dt x 2 of the way from 20 to 15, at most all of it: 0.25 s
    /// gives half, 17.5, and 2 s ends at 15 without overshooting.
    /// </summary>
    [Theory]
    [InlineData(1 / 60f, 20f - 5f / 30f)]
    [InlineData(0.25f, 17.5f)]
    [InlineData(0.5f, 15f)]
    [InlineData(2f, 15f)]
    public void The_distance_follows_the_wanted_one_at_the_frame_time_times_two(float dt, float distance)
    {
        cam.distance = 20;
        Step(new InputFrame());
        Step(new InputFrame { scrollDelta = 10 }, dt);
        Assert.Equal(15f, cam.smoothdist, 4);
        Assert.Equal(distance, cam.distance, 4);
    }

    [Theory]
    [InlineData(-10f, -4.2f)]
    [InlineData(-4.2f, -4.2f)]
    [InlineData(3f, 3f)]
    public void The_shown_height_never_goes_below_the_ground(float computed, float shown)
    {
        // Without any tilt the camera is level with its target, so the target's height is the
        // computed height. Only the shown transform is held at -4.2; position keeps the computed
        // value.
        cam.transform.rotation = Quaternion.Identity;
        target.transform.position = new Vector3(0, computed, 5);
        Step(new InputFrame());
        Step(new InputFrame());
        Assert.Equal(computed, cam.position.Y, 4);
        Assert.Equal(shown, cam.transform.position.Y, 4);
        Assert.Equal(0f, cam.transform.position.Z, 4);
        Assert.Equal(Quaternion.Identity, cam.transform.rotation);
    }

    [Fact]
    public void While_the_editor_holds_the_lock_one_finger_moves_nothing_and_a_second_finger_takes_the_camera()
    {
        Step(new InputFrame());
        Step(OneFinger(new Vector2(10, 0)));
        float v = cam.velocityX, yaw = cam.rotationYAxis;
        var pos = cam.transform.position;
        Assert.True(v > 0);

        LevelEditor.lockCam = true;
        // Only the first of these frames still moves the transform, by the pose left over from the
        // drag, which is why pos and frozen differ below.
        for (int i = 0; i < 3; i++) Step(OneFinger(new Vector2(10, 0)));
        // the last computed pose was applied once, then nothing moves: the inertia is frozen too
        Assert.True(LevelEditor.lockCam);
        Assert.Equal(v, cam.velocityX);
        Assert.Equal(yaw, cam.rotationYAxis);
        var frozen = cam.transform.position;
        Step(OneFinger(new Vector2(10, 0)));
        Assert.Equal(frozen, cam.transform.position);
        Assert.NotEqual(pos, frozen);

        // a second finger: a fresh gesture (secondary press) without a jump, then spread 100 px apart
        Step(TwoFingers(new Vector2(300, 300), new Vector2(500, 300)));
        Assert.False(LevelEditor.lockCam);
        Assert.Equal(5f, cam.smoothdist, 4);
        Step(TwoFingers(new Vector2(250, 300), new Vector2(550, 300)));
        // The gap grows from 200 to 300 px, and each pixel is worth 0.005 units: 5 - 100 x 0.005 =
        // 4.5. The frame before only recorded where the fingers were.
        Assert.Equal(4.5f, cam.smoothdist, 4);
        // two fingers never orbit
        Assert.True(cam.velocityX < v);
    }

    /// <summary>
    /// The change is -0.005 for each pixel the gap grows, whichever finger comes first. In the last
    /// row the gap grows by 40 px across and 20 px up; 40 x 0.005 gives 0.2, so the axes are not
    /// added up.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, float> Pinches => new()
    {
        // fingers before, fingers after, change of smoothdist
        { new(300, 300), new(500, 300), new(250, 300), new(550, 300), -0.5f },
        { new(500, 300), new(300, 300), new(550, 300), new(250, 300), -0.5f },
        { new(300, 300), new(500, 300), new(350, 300), new(450, 300), 0.5f },
        { new(400, 200), new(400, 400), new(400, 100), new(400, 500), -1f },
        // the larger of the two axes counts
        { new(300, 300), new(500, 300), new(280, 310), new(520, 290), -0.2f },
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void Spreading_two_fingers_brings_the_camera_closer(Vector2 a0, Vector2 b0, Vector2 a1, Vector2 b1, float change)
    {
        Step(new InputFrame());
        Step(TwoFingers(a0, b0));
        Step(TwoFingers(a1, b1));
        Assert.Equal(5f + change, cam.smoothdist, 4);
    }

    [Fact]
    public void Two_fingers_moving_together_pan_by_the_midpoint_and_the_distance()
    {
        Step(new InputFrame());
        Step(TwoFingers(new Vector2(300, 300), new Vector2(500, 300)));
        // The gap stays at 200 px, so there is no zoom; only the midpoint moves, from (400, 300)
        // to (450, 320).
        Step(TwoFingers(new Vector2(350, 320), new Vector2(550, 320)));
        // d = (50, 20) x 0.1; camX -= 5 x 120 x 5 x 0.0002, camY -= 5 x 120 x 2 x 0.0002
        Assert.Equal(-0.6f, cam.camX, 4);
        Assert.Equal(-0.24f, cam.camY, 4);
        Assert.Equal(0f, cam.velocityX, 5);
        // the first frame after the gesture (one finger left) does not orbit either
        Step(OneFinger(new Vector2(10, 0)));
        Assert.Equal(0f, cam.velocityX, 5);
        Step(OneFinger(new Vector2(10, 0)));
        Assert.True(cam.velocityX > 0);
    }

    [Fact]
    public void The_secondary_mouse_button_pans_with_the_mouse_axes()
    {
        Step(new InputFrame { mousePosition = new Vector2(400, 300) });
        // The press comes in a frame of its own without movement, so the next frame measures the
        // drag from a known point.
        Step(new InputFrame { mousePosition = new Vector2(400, 300), mouseButtons = { [1] = true } });
        Step(new InputFrame { mousePosition = new Vector2(410, 295), mouseButtons = { [1] = true } });
        // axes (1, −0.5): camX -= 5 x 120 x 1 x 0.0002
        Assert.Equal(-0.12f, cam.camX, 4);
        Assert.Equal(0.06f, cam.camY, 4);
        Assert.Equal(0f, cam.velocityX);
    }

    [Fact]
    public void Holding_left_shift_stops_the_orbit()
    {
        Step(new InputFrame());
        var f = OneFinger(new Vector2(10, 10));
        f.keys.Add(Key.LeftShift);
        Step(f);
        Step(f);
        Assert.Equal(0f, cam.velocityX);
        Assert.Equal(0f, cam.velocityY);
        // The lock is still open, so it is the key that keeps the speed at zero.
        Assert.False(LevelEditor.lockCam);
    }

    [Fact]
    public void Without_a_target_the_camera_only_applies_its_pose()
    {
        cam.target = null;
        Step(new InputFrame());
        Step(OneFinger(new Vector2(10, 0)));
        Assert.Equal(0f, cam.velocityX);
        // The starting angles are read even with no target, while the drag adds no speed.
        Assert.Equal(30f, cam.rotationYAxis, 3);
    }
}
