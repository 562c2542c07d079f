using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Input;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.App.Tests.View;

/// <summary>
/// The perspective/orthographic toggle on a real camera of a 1280 × 720 screen. The camera's own
/// field of view (40) differs from the toggle's perspective (60), so the first blend's start shows.
/// Frame times are binary fractions, so the blend's elapsed times are exact.
/// </summary>
public sealed class ProjectionBlendTests : IDisposable
{
    const float Aspect = 1280f / 720f;
    readonly Runtime rt = new() { RethrowBehaviourErrors = true };
    readonly Camera cam;
    readonly Perspective toggle;
    readonly MatrixBlender blender;

    public ProjectionBlendTests()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        cam = go.AddComponent<Camera>();
        cam.fieldOfView = 40;
        blender = go.AddComponent<MatrixBlender>();
        toggle = go.AddComponent<Perspective>();
        Step(1 / 32f);
    }

    public void Dispose()
    {
        rt.Dispose();
        // the runtime made its scheduler this thread's context: give the thread back to the test host
        SynchronizationContext.SetSynchronizationContext(null);
    }

    void Step(float dt, bool keyO = false)
    {
        var f = new InputFrame();
        if (keyO) f.keys.Add(Key.O);
        rt.Step(dt, f);
    }

    static void Same(Matrix4x4 want, Matrix4x4 got, float tol = 1e-4f)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(want[r, c] - got[r, c]) <= tol * MathF.Max(1, MathF.Abs(want[r, c])), $"element [{r},{c}]: expected {want[r, c]}, got {got[r, c]}");
    }

    static Matrix4x4 Blend(Matrix4x4 from, Matrix4x4 to, float k) => MatrixBlender.MatrixLerp(from, to, k);

    [Fact]
    public void The_first_frame_builds_both_projections_in_the_cameras_convention_and_leaves_the_camera_alone()
    {
        Assert.False(toggle.orthoOn);
        Assert.Same(cam, toggle.m_camera);
        Assert.Same(blender, toggle.blender);
        Assert.Equal(Aspect, toggle.aspect, 5);
        Assert.False(cam.hasCustomProjection);

        // the engine's own cameras with the same settings compute the same matrices
        var probe = new GameObject("probe").AddComponent<Camera>();
        probe.fieldOfView = 60;
        Same(probe.projectionMatrix, toggle.perspective);
        probe.orthographic = true;
        probe.orthographicSize = 50;
        Same(probe.projectionMatrix, toggle.ortho);
        Same(Matrix4x4.CreateOrthographicOffCenter(-50 * Aspect, 50 * Aspect, -50, 50, 0.3f, 1000), toggle.ortho);
    }

    [Fact]
    public void The_first_toggle_blends_from_the_cameras_own_projection_to_orthographic_in_half_a_second()
    {
        var own = cam.projectionMatrix;
        Assert.NotEqual(own, toggle.perspective);

        Step(1 / 32f, keyO: true);
        Assert.True(toggle.orthoOn);
        Same(own, cam.projectionMatrix);
        foreach (var e in new[] { 0.125f, 0.25f, 0.375f })
        {
            Step(0.125f);
            float t = e / 0.5f;
            Same(Blend(own, toggle.ortho, 1 - MathF.Pow(1 - t, 8)), cam.projectionMatrix);
        }
        Step(0.125f);
        Assert.Equal(toggle.ortho, cam.projectionMatrix);
        Step(0.125f);
        Assert.Equal(toggle.ortho, cam.projectionMatrix);
    }

    [Fact]
    public void Toggling_back_within_a_tenth_of_a_second_turns_from_the_partly_blended_matrix_in_a_full_half_second()
    {
        var own = cam.projectionMatrix;
        Step(1 / 32f, keyO: true);
        Step(1 / 32f);
        var partly = cam.projectionMatrix;
        Same(Blend(own, toggle.ortho, 1 - MathF.Pow(1 - 1 / 16f, 8)), partly);

        // the second press, 1/16 s after the first
        Step(1 / 32f, keyO: true);
        Assert.False(toggle.orthoOn);
        Same(partly, cam.projectionMatrix);
        foreach (var e in new[] { 0.125f, 0.25f, 0.375f })
        {
            Step(0.125f);
            Same(Blend(partly, toggle.perspective, MathF.Pow(e / 0.5f, 8)), cam.projectionMatrix);
        }
        // at the end the camera has its own projection again
        Step(0.125f);
        Assert.False(cam.hasCustomProjection);
        // nothing of the stopped blend comes back later
        Step(0.125f);
        Step(0.125f);
        Assert.False(cam.hasCustomProjection);
        Assert.Equal(own, cam.projectionMatrix);
    }

    [Fact]
    public void A_held_key_toggles_once_and_the_button_entry_toggles_too()
    {
        Step(1 / 32f, keyO: true);
        Step(1 / 32f, keyO: true);
        Step(1 / 32f, keyO: true);
        Assert.True(toggle.orthoOn);
        Step(1 / 32f);
        toggle.OrthoCubeToggle();
        Assert.False(toggle.orthoOn);
        for (int i = 0; i < 5; i++) Step(0.125f);
        Assert.False(cam.hasCustomProjection);
    }

    [Fact]
    public void An_o_typed_into_a_text_field_does_not_toggle()
    {
        var field = Stampwell.Engine.UI.UIFactory.InputField(Stampwell.Engine.UI.UIFactory.Canvas("UI").transform, "Field");
        Step(1 / 32f);
        field.ActivateInputField();
        Step(1 / 32f, keyO: true);
        Assert.False(toggle.orthoOn);
        field.DeactivateInputField();
        Step(1 / 32f);
        Step(1 / 32f, keyO: true);
        Assert.True(toggle.orthoOn);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_blend_without_duration_sets_the_target_at_once(float duration)
    {
        var target = Matrix4x4.CreateOrthographic(4, 2, 0.3f, 100);
        blender.BlendToMatrix(target, duration, 8, false);
        Assert.Equal(target, cam.projectionMatrix);
        Step(1 / 32f);
        Assert.Equal(target, cam.projectionMatrix);
    }

    [Fact]
    public void A_new_blend_stops_the_running_one_where_it_is()
    {
        var a = Matrix4x4.CreateOrthographic(4, 2, 0.3f, 100);
        var b = Matrix4x4.CreateOrthographic(8, 4, 0.3f, 100);
        var own = cam.projectionMatrix;
        blender.BlendToMatrix(a, 1, 1, false);
        Step(0.25f);
        var quarter = cam.projectionMatrix;
        Same(Blend(own, a, 0.25f), quarter);
        blender.BlendToMatrix(b, 1, 1, false);
        Same(quarter, cam.projectionMatrix);
        Step(0.5f);
        Same(Blend(quarter, b, 0.5f), cam.projectionMatrix);
        // let it end: a routine still waiting when the test returns would hold up the test host
        Step(1f);
        Assert.Equal(b, cam.projectionMatrix);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_resize_the_orthographic_view_takes_the_new_shape_settled_or_mid_blend(bool midBlend)
    {
        Step(1 / 32f, keyO: true);
        if (!midBlend) for (int i = 0; i < 5; i++) Step(0.125f);
        else Step(0.125f);

        rt.Display.SetSize(720, 1280);
        Step(1 / 32f);

        const float tall = 720f / 1280f;
        Assert.Equal(tall, toggle.aspect, 5);
        Same(Matrix4x4.CreateOrthographicOffCenter(-50 * tall, 50 * tall, -50, 50, 0.3f, 1000), toggle.ortho);
        Same(Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, tall, 0.3f, 1000), toggle.perspective);
        for (int i = 0; i < 5; i++) Step(0.125f);
        Same(toggle.ortho, cam.projectionMatrix);
        // a square on the screen stays square: x and y scale by the same pixels per unit
        Assert.Equal(cam.projectionMatrix.M11 * 720, cam.projectionMatrix.M22 * 1280, 2);
    }
}

/// <summary>
/// The toggle on a camera whose lens keeps a horizontal field of view of 90° (as the editor's),
/// through changes of the window's shape: back in perspective, the lock holds again.
/// </summary>
public sealed class ProjectionWithFovLockTests : IDisposable
{
    readonly Runtime rt = new() { RethrowBehaviourErrors = true };
    readonly Camera cam;
    readonly Perspective toggle;

    public ProjectionWithFovLockTests()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        cam = go.AddComponent<Camera>();
        go.AddComponent<MatrixBlender>();
        toggle = go.AddComponent<Perspective>();
        toggle.orthographicSize = 3.2f;
        go.AddComponent<VirtualCamera>().output = cam;
        go.AddComponent<HorizontalFOVLock>().fixedHorizontalFOV = 90;
        Step();
    }

    public void Dispose()
    {
        rt.Dispose();
        SynchronizationContext.SetSynchronizationContext(null);
    }

    void Step(bool keyO = false, float dt = 1 / 32f)
    {
        var f = new InputFrame();
        if (keyO) f.keys.Add(Key.O);
        rt.Step(dt, f);
    }

    static float HorizontalFov(Matrix4x4 p) => 2 * MathF.Atan(1 / p.M11) * 180 / MathF.PI;

    [Theory]
    [InlineData(1280, 720, 960, 960)]
    [InlineData(1920, 1080, 1280, 1024)]
    [InlineData(800, 600, 1600, 600)]
    public void Toggling_back_after_a_resize_ends_on_the_cameras_own_projection_and_the_lock_holds(int w0, int h0, int w1, int h1)
    {
        rt.Display.SetSize(w0, h0);
        Step();
        Assert.Equal(90f, HorizontalFov(cam.projectionMatrix), 2);

        Step(keyO: true);
        for (int i = 0; i < 20; i++) Step();
        Assert.True(cam.hasCustomProjection);

        rt.Display.SetSize(w1, h1);
        Step();
        Step();
        float a = (float)w1 / h1;
        Assert.Equal(3.2f * a, 1 / cam.projectionMatrix.M11, 3);
        Assert.Equal(3.2f, 1 / cam.projectionMatrix.M22, 3);

        Step(keyO: true);
        for (int i = 0; i < 20; i++) Step();
        Assert.False(cam.hasCustomProjection);
        Assert.Equal(90f, HorizontalFov(cam.projectionMatrix), 2);
        // the blend ended on the camera's own projection: no jump when the camera takes over
        var own = cam.projectionMatrix;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(own[r, c], toggle.perspective[r, c], 3);

        // and the lock keeps holding through the next change of shape
        rt.Display.SetSize(h1, w1);
        Step();
        Step();
        Assert.Equal(90f, HorizontalFov(cam.projectionMatrix), 2);
    }
}
