/*
 * Checks that a camera's conversions between world, screen and viewport agree with each other, and
 * that the main camera is chosen properly. MakeCamera sets a 640 x 360 display and a tilted,
 * off-centre camera, in perspective or orthographic form. The tests project a point, send a ray
 * back through the result and measure how far it passes from the point. Each test owns its
 * Runtime, which must exist before the camera's object is made.
 */
using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.Engine.Tests.Rendering;

public class CameraConversionTests
{
    static Camera MakeCamera(Runtime rt, bool ortho)
    {
        rt.Display.SetSize(640, 360);
        var go = new GameObject("cam") { tag = "MainCamera" };
        go.transform.position = new Vector3(1, 2, -6);
        // Turns about all three axes, so a wrong sign or a wrong order of rotations shows up in
        // the results.
        go.transform.eulerAngles = new Vector3(15, -20, 5);
        var c = go.AddComponent<Camera>();
        c.orthographic = ortho;
        // Both lens sizes are set, so the same setup serves either projection.
        c.orthographicSize = 3;
        c.fieldOfView = 55;
        return c;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ray_through_the_screen_point_of_a_world_point_passes_through_it(bool ortho)
    {
        using var rt = new Runtime();
        var cam = MakeCamera(rt, ortho);
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(-1.5f, 0.7f, 3), new Vector3(2, -1, 8) })
        {
            var s = cam.WorldToScreenPoint(p);
            // The odd z must have no effect on the ray; only x and y choose the pixel.
            var ray = cam.ScreenPointToRay(new Vector3(s.X, s.Y, 123));
            var toP = p - ray.origin;
            float along = Vector3.Dot(toP, ray.direction);
            Assert.True(along > 0, "the point lies ahead of the ray");
            // Taking away the part along the ray leaves the perpendicular distance from the point
            // to the ray.
            Assert.True((toP - ray.direction * along).Length() < 1e-3f, $"ray misses {p} by {(toP - ray.direction * along).Length()}");
            // z is the distance in front of the camera, and the way back gives the point again.
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(back, p) < 1e-3f, $"{back} != {p}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lens_shift_moves_the_centre_line_keeps_the_size_and_keeps_rays_true(bool ortho)
    {
        using var rt = new Runtime();
        var cam = MakeCamera(rt, ortho);
        // Read before the shift, to compare the scale terms afterwards.
        var centred = cam.projectionMatrix;
        cam.lensShift = new Vector2(-0.15f, 0.05f);
        var ahead = cam.transform.position + cam.transform.forward * 10;

        var v = cam.WorldToViewportPoint(ahead);
        // A centred lens gives 0.5 on both axes, so the shift is added in viewport units: 0.5 -
        // 0.15 = 0.35 and 0.5 + 0.05 = 0.55.
        Assert.Equal(0.35f, v.X, 4);
        Assert.Equal(0.55f, v.Y, 4);
        // the size of things on the screen stays: only the place moves
        Assert.Equal(centred.M11, cam.projectionMatrix.M11, 5);
        Assert.Equal(centred.M22, cam.projectionMatrix.M22, 5);
        // A point beside the view axis, so the ray must account for both the shift and the scale.
        var s = cam.WorldToScreenPoint(ahead + cam.transform.right);
        var ray = cam.ScreenPointToRay(new Vector3(s.X, s.Y, 0));
        var toP = ahead + cam.transform.right - ray.origin;
        Assert.True((toP - ray.direction * Vector3.Dot(toP, ray.direction)).Length() < 1e-3f);
    }

    [Fact]
    public void Screen_pixels_count_from_the_lower_left_and_the_centre_looks_forward()
    {
        using var rt = new Runtime();
        var cam = MakeCamera(rt, ortho: false);
        var ahead = cam.transform.position + cam.transform.forward * 10;
        var s = cam.WorldToScreenPoint(ahead);
        // Half of 640 and of 360, with the 10 units ahead of the camera as z.
        Assert.Equal(320f, s.X, 2); Assert.Equal(180f, s.Y, 2); Assert.Equal(10f, s.Z, 3);
        var up = cam.WorldToViewportPoint(ahead + cam.transform.up * 1);
        // A higher point has a larger y, which places the origin at the bottom.
        Assert.True(up.Y > 0.5f);
        var right = cam.WorldToViewportPoint(ahead + cam.transform.right * 1);
        Assert.True(right.X > 0.5f);
        Assert.Equal(640f / 360f, cam.aspect, 4);
        Assert.Same(cam, Camera.main);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_so()
    {
        using var rt = new Runtime();
        var untagged = new GameObject("a").AddComponent<Camera>();
        var off = new GameObject("b") { tag = "MainCamera" }.AddComponent<Camera>();
        off.enabled = false;
        // Neither an enabled camera without the tag nor a tagged one that is disabled counts as
        // main.
        Assert.Null(Camera.main);
        var on = new GameObject("c") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(on, Camera.main);
        Assert.Equal(new[] { untagged, on }, Camera.allCameras);
    }
}
