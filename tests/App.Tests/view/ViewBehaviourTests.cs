/*
 * Builds small scenes in a fresh runtime, advances them frame by frame and checks what the
 * background, post-processing and camera components did. Each test first adds its objects and sets
 * their fields, then calls Step, since the components make their first decisions during a frame.
 * xUnit creates a new instance per test, so the saved quality settings are read before the test
 * body, and Dispose restores them afterwards.
 */
using Stampwell.Engine;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.App.Tests.View;

/// <summary>The background switch, the quality-dependent post-processing and the horizontal field-of-view lock.</summary>
public sealed class ViewBehaviourTests : IDisposable
{
    readonly Runtime rt = new() { RethrowBehaviourErrors = true };
    readonly QualitySettings oldQuality = QualitySettings.Current;

    public void Dispose()
    {
        QualitySettings.Current = oldQuality;
        rt.Dispose();
        SynchronizationContext.SetSynchronizationContext(null);
    }

    void Step() => rt.Step(1 / 60f);

    static string Shown(IEnumerable<GameObject> gos) => string.Concat(gos.Select(g => g.activeSelf ? "1" : "0"));

    [Fact]
    public void Three_backgrounds_show_the_first_then_cycle_through_all()
    {
        var bgs = Enumerable.Range(1, 3).Select(i => new GameObject("Background " + i)).ToList();
        var sw = new GameObject("Switch").AddComponent<SwitchBackground>();
        sw.background = bgs;
        // Assigning the list hides nothing yet; the first frame does.
        Assert.Equal("111", Shown(bgs));
        Step();
        Assert.Equal("100", Shown(bgs));
        var seen = new List<string>();
        for (int i = 0; i < 4; i++) { sw.SwitchBg(); seen.Add(Shown(bgs) + "@" + sw.iterator); }
        Assert.Equal(new[] { "010@1", "001@2", "100@0", "010@1" }, seen);
    }

    [Fact]
    public void A_background_shown_by_hand_is_hidden_at_the_next_switch()
    {
        var bgs = Enumerable.Range(1, 3).Select(i => new GameObject("Background " + i)).ToList();
        var sw = new GameObject("Switch").AddComponent<SwitchBackground>();
        sw.background = bgs;
        Step();
        bgs[2].SetActive(true);
        // Hiding just the previously shown entry would give 011, so 010 needs the third one
        // switched off too.
        sw.SwitchBg();
        Assert.Equal("010", Shown(bgs));
    }

    [Fact]
    public void Without_backgrounds_the_switch_does_nothing()
    {
        var sw = new GameObject("Switch").AddComponent<SwitchBackground>();
        Step();
        sw.SwitchBg();
        sw.SwitchBg();
        Assert.Equal(0, sw.iterator);
    }

    /// <summary>
    /// Level 1 is the highest that turns the pass off. The last row starts disabled, so level 2 has
    /// to enable the pass, not merely leave it alone.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(2, false, true)]
    public void Post_processing_is_on_only_above_quality_level_1(int level, bool enabledBefore, bool enabledAfter)
    {
        var q = new QualitySettings();
        q.SetQualityLevel(level);
        QualitySettings.Current = q;
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.AddComponent<Camera>();
        var pp = go.AddComponent<PostProcess>();
        pp.enabled = enabledBefore;
        go.AddComponent<DisablePostProcess>();
        Step();
        Assert.Equal(enabledAfter, pp.enabled);

        // decided once: a later change of the level is not followed
        q.SetQualityLevel(level > 1 ? 0 : 2);
        // The level has now crossed the threshold, so a component still watching it would flip
        // enabled in these frames.
        Step();
        Step();
        Assert.Equal(enabledAfter, pp.enabled);
    }

    [Fact]
    public void Without_a_post_processing_pass_nothing_happens()
    {
        new GameObject("Main Camera").AddComponent<DisablePostProcess>();
        // There is no assertion: the test passes when this frame throws nothing.
        Step();
    }

    /// <summary>
    /// The expected angle is 2 atan(tan(30°) · h / w) for a 60° lock: 1280 × 720 gives 2 atan(0.577
    /// · 0.5625) ≈ 35.98°.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 35.98f)]
    [InlineData(720, 1280, 91.49f)]
    [InlineData(600, 600, 60f)]
    public void The_virtual_camera_keeps_the_main_cameras_horizontal_field_of_view(int w, int h, float vertical)
    {
        rt.Display.SetSize(w, h);
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        var vcam = go.AddComponent<VirtualCamera>();
        var fovLock = go.AddComponent<HorizontalFOVLock>();
        Step();
        Assert.Equal(vertical, vcam.fieldOfView, 1);
        Assert.Equal(vertical, cam.fieldOfView, 1);
        // what the camera then draws: x_ndc = x / (z tan(h / 2)), so M11 = 1 / tan(60° / 2)
        Assert.Equal(60f, 2 * MathF.Atan(1 / cam.projectionMatrix.M11) * 180 / MathF.PI, 2);

        // it follows the window every frame, and a different lock angle
        rt.Display.SetSize(h, w);
        fovLock.fixedHorizontalFOV = 90;
        Step();
        // Width and height are swapped, so the aspect is h / w: the first row gives 0.5625 and 2
        // atan(1 / 0.5625) ≈ 121.3°. The next check does not depend on VerticalFov.
        Assert.Equal(HorizontalFOVLock.VerticalFov(90, (float)h / w), cam.fieldOfView, 3);
        Assert.Equal(90f, 2 * MathF.Atan(1 / cam.projectionMatrix.M11) * 180 / MathF.PI, 2);
    }

    [Fact]
    public void A_virtual_camera_on_its_own_object_drives_the_main_camera()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var rig = new GameObject("Virtual Camera");
        rig.AddComponent<VirtualCamera>();
        rig.AddComponent<HorizontalFOVLock>();
        Step();
        // No display size or lock angle is set here, so this value relies on a 16:9 default
        // display and a 60° default lock.
        Assert.Equal(35.98f, cam.fieldOfView, 1);
    }
}
