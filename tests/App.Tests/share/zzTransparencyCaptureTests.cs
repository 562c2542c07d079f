/*
 * Tests the transparent capture, which draws a camera's view over black and over white and works
 * out colour and opacity from the difference. Some tests set up scenes whose pixels can be
 * calculated by hand; others demand equality with a plainer route, LiteralCapture for whole
 * captures and combinePerPixel for the pixel pass. Tests that draw run inside CaptureGpu.Scene,
 * which supplies the runtime and device; the pixel arithmetic is tested without it.
 */
using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.App.Tests.Share;
using Xunit;
using Texture2D = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.App.Tests;

public class zzTransparencyCaptureTests
{
    /// <summary>
    /// Places a square centred on pos. A size of 1 reaches 0.5 to either side, which the pixel
    /// positions in the tests rely on.
    /// </summary>
    static void Put(Material mat, Vector3 pos, float size = 1f)
    {
        var go = new GameObject("q");
        go.AddComponent<MeshFilter>().sharedMesh = UnitQuad.Build();
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        go.transform.position = pos;
        go.transform.localScale = new Vector3(size, size, 1);
    }

    /// <summary>An orthographic main camera seeing x, y in [−2, 2] × [−1, 1] at the usual window aspect.</summary>
    static Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -5);
        var c = go.AddComponent<Camera>();
        c.orthographic = true;
        // Half the height of the view: 2 units are seen from top to bottom and, at 2:1, 4 across.
        c.orthographicSize = 1;
        return c;
    }

    [Fact]
    public void Opaque_pixels_keep_their_colour_background_turns_clear_and_half_grey_gets_half_alpha()
    {
        CaptureGpu.Scene((rt, rs) =>
        {
            // At 200 × 100 a unit is 50 pixels: the squares at x = −1 and 1 are centred on columns
            // 50 and 150, and column 100 falls in the gap between them.
            rt.Display.SetSize(200, 100);
            var cam = MainCamera();
            Put(new Material { color = new Color(0.4f, 0.6f, 0.8f, 1), unlit = true }, new Vector3(-1, 0, 0));
            // 0.5 grey at half opacity: 0.25 over black, 0.75 over white.
            Put(new Material { color = new Color(0.5f, 0.5f, 0.5f, 0.5f), unlit = true, alphaMode = AlphaMode.Blend }, new Vector3(1, 0, 0));
            var pic = zzTransparencyCapture.captureScreenshot(cam, 1);
            Assert.Equal((200, 100), (pic.width, pic.height));
            Assert.Equal(new Color32(102, 153, 204, 255), (Color32)pic.GetPixel(50, 50));
            Assert.Equal(new Color32(0, 0, 0, 0), (Color32)pic.GetPixel(100, 90));
            var half = (Color32)pic.GetPixel(150, 50);
            // Opacity is 1 − (0.75 − 0.25) = 0.5, about 128, and colour is 0.25 / 0.5 = 0.5. The
            // ranges allow for 8-bit rounding, wider for the colour because dividing by 0.5
            // doubles its error.
            Assert.InRange(half.a, 127, 129);
            Assert.InRange(half.r, 126, 130);
            Assert.Equal(half.r, half.g);
            Assert.Equal(half.r, half.b);
            EngineObject.DestroyImmediate(pic);
        });
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(300, 200)]
    public void The_icon_rectangle_gives_256_square_of_the_camera_view_whatever_the_window(int windowW, int windowH)
    {
        CaptureGpu.Scene((rt, rs) =>
        {
            rt.Display.SetSize(windowW, windowH);
            var cam = MainCamera();
            Put(new Material { color = Color.red, unlit = true }, Vector3.Zero, size: 1f);
            var icon = zzTransparencyCapture.capture(new RectF(0, 0, 256, 256), cam);
            Assert.Equal((256, 256), (icon.width, icon.height));
            // The square camera view spans [−1, 1]: the unit quad covers the middle half.
            Assert.Equal(new Color32(255, 0, 0, 255), (Color32)icon.GetPixel(128, 128));
            // A unit is 128 pixels, so the square covers 64 to 192 both ways. This point is just
            // inside a corner; the two below are outside.
            Assert.Equal(new Color32(255, 0, 0, 255), (Color32)icon.GetPixel(70, 186));
            Assert.Equal(new Color32(0, 0, 0, 0), (Color32)icon.GetPixel(60, 128));
            Assert.Equal(new Color32(0, 0, 0, 0), (Color32)icon.GetPixel(128, 250));
            EngineObject.DestroyImmediate(icon);
        });
    }

    /// <summary>The capture as its steps read: what the capture must give byte for byte.</summary>
    static Color32[] StepByStep(RectF rect, Camera cam)
    {
        var picture = LiteralCapture.Capture(rect, cam);
        var result = picture.GetPixels32();
        EngineObject.DestroyImmediate(picture);
        return result;
    }

    /// <summary>
    /// Takes its expected pixels from the step-by-step capture, since lit and see-through squares
    /// in perspective are hard to calculate by hand. The scene stays still between the two
    /// captures, so a differing byte comes from the capturing.
    /// </summary>
    [Fact]
    public void Captures_of_every_size_and_offset_equal_the_step_by_step_capture_one_after_the_other()
    {
        CaptureGpu.Scene((rt, rs) =>
        {
            rt.Display.SetSize(200, 100);
            var cam = MainCamera();
            cam.orthographic = false;
            cam.fieldOfView = 60;
            Put(new Material { color = new Color(0.4f, 0.6f, 0.8f, 1) }, new Vector3(-1, 0.2f, 0), size: 1.3f);
            Put(new Material { color = new Color(0.9f, 0.3f, 0.1f, 0.35f), alphaMode = AlphaMode.Blend }, new Vector3(0.6f, 0, -0.5f), size: 1.6f);
            Put(new Material { color = new Color(0.1f, 0.8f, 0.2f, 0.7f), alphaMode = AlphaMode.Blend, unlit = true }, new Vector3(1.2f, -0.3f, -1), size: 0.8f);
            // Big then small then offset: a picture must never show what an earlier capture left behind.
            foreach (var rect in new[] { new RectF(0, 0, 400, 200), new RectF(0, 0, 256, 256), new RectF(30, 20, 120, 70), new RectF(0, 0, 200, 100), new RectF(-10, 5, 64, 48) })
            {
                var expected = StepByStep(rect, cam);
                var pic = zzTransparencyCapture.capture(rect, cam);
                Assert.Equal(((int)rect.width, (int)rect.height), (pic.width, pic.height));
                Assert.True(expected.AsSpan().SequenceEqual(pic.GetPixels32()), $"capture of {rect.x}, {rect.y}, {rect.width} x {rect.height} differs from the step-by-step one");
                EngineObject.DestroyImmediate(pic);
            }
        });
    }

    [Fact]
    public void A_supersized_screenshot_renders_the_same_view_larger()
    {
        CaptureGpu.Scene((rt, rs) =>
        {
            rt.Display.SetSize(160, 90);
            var cam = MainCamera();
            Put(new Material { color = Color.green, unlit = true }, Vector3.Zero);
            var pic = zzTransparencyCapture.captureScreenshot(cam, 2.5f);
            // 160 × 2.5 = 400 and 90 × 2.5 = 225. A unit is then 112.5 pixels, so the square ends
            // about 56 from the centre and a point 120 away is clear.
            Assert.Equal((400, 225), (pic.width, pic.height));
            Assert.Equal(new Color32(0, 255, 0, 255), (Color32)pic.GetPixel(200, 112));
            Assert.Equal(new Color32(0, 0, 0, 0), (Color32)pic.GetPixel(200 + 120, 112));
        });
    }

    [Fact]
    public void The_camera_and_the_active_render_target_are_as_before_afterwards()
    {
        CaptureGpu.Scene((rt, rs) =>
        {
            var cam = MainCamera();
            var ownTarget = new RenderTexture(64, 64, 0);
            var active = new RenderTexture(32, 32, 0);
            // Values unlike the solid clear, black or white background and temporary target used
            // for capturing, so that a missed restore shows up in the checks.
            cam.clearFlags = CameraClearFlags.Depth;
            cam.backgroundColor = new Color(0.2f, 0.3f, 0.4f, 0.5f);
            cam.targetTexture = ownTarget;
            RenderTexture.active = active;
            zzTransparencyCapture.capture(new RectF(0, 0, 256, 256), cam);
            Assert.Equal(CameraClearFlags.Depth, cam.clearFlags);
            Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0.5f), cam.backgroundColor);
            Assert.Same(ownTarget, cam.targetTexture);
            Assert.Same(active, RenderTexture.active);
        });
    }

    [Fact]
    public void Without_a_camera_the_capture_fails_before_anything_changes()
    {
        CaptureGpu.Scene((rt, rs) =>
        {
            // No camera exists in this scene, so Camera.main is null. This target is made active
            // to show that the failure comes before the active one is changed.
            var active = new RenderTexture(8, 8, 0);
            RenderTexture.active = active;
            Assert.Throws<ArgumentNullException>(() => zzTransparencyCapture.captureScreenshot(Camera.main!, 1));
            Assert.Same(active, RenderTexture.active);
        });
    }

    [Theory]
    [InlineData(0.25f, 0.75f, 0.5f)]
    [InlineData(0.4f, 0.4f, 1f)]
    [InlineData(0f, 1f, 0f)]
    public void The_opacity_comes_from_the_red_channels(float overBlack, float overWhite, float alpha)
    {
        Assert.Equal(alpha, zzTransparencyCapture.getAlpha(overBlack, overWhite), 5);
        // Green alone would give an opacity of 1 − (0.9 − 0.1) = 0.2, so a match with alpha shows
        // that red decides. In the first case the colour is (0.25, 0.1, 0.2) / 0.5 = (0.5, 0.2,
        // 0.4).
        var c = zzTransparencyCapture.getColor(new Color(overBlack, 0.1f, 0.2f, 1), new Color(overWhite, 0.9f, 0.9f, 1));
        // Zero opacity must give clear black, as there is nothing to divide the colour by.
        if (alpha == 0) Assert.Equal(new Color(0, 0, 0, 0), c);
        else Assert.Equal(new Color(overBlack / alpha, 0.1f / alpha, 0.2f / alpha, alpha), c);
    }

    [Fact]
    public void The_whole_picture_pass_equals_the_single_pixel_pass()
    {
        using var rt = new Stampwell.Engine.Runtime();
        var rnd = new Random(7);
        int w = 37, h = 23; // not a multiple of the vector width
        var black = new Texture2D(w, h, TextureFormat.ARGB32);
        var white = new Texture2D(w, h, TextureFormat.ARGB32);
        var bs = black.PixelSpan; var ws = white.PixelSpan;
        for (int i = 0; i < bs.Length; i++)
        {
            var kind = rnd.Next(5);
            byte R() => (byte)rnd.Next(256);
            switch (kind)
            {
                case 0: bs[i] = default; ws[i] = new Color32(R(), R(), R(), R()); break;                     // exactly clear over black: kept
                case 1: bs[i] = new Color32(0, 0, 0, 255); ws[i] = new Color32(255, 255, 255, 255); break;  // background
                case 2: var c = new Color32(R(), R(), R(), 255); bs[i] = c; ws[i] = c; break;              // opaque
                default:
                    byte r = R();
                    bs[i] = new Color32(r, R(), R(), R());
                    // Red over white is drawn from r to 255, never below red over black, which
                    // keeps the opacity in range: r = 200 allows opacities from 200 to 255. Green
                    // and blue are left free.
                    ws[i] = new Color32((byte)rnd.Next(r, 256), R(), R(), R());
                    break;
            }
        }
        // Both passes write their result into the picture over white, so each gets its own copy;
        // the one over black serves both.
        var whiteRef = new Texture2D(w, h, TextureFormat.ARGB32);
        ws.CopyTo(whiteRef.PixelSpan);
        var kept = ws[0];
        // Forces a clear pixel over black at index 0, whatever its random kind was, so the last
        // check can require that the value over white stays as it was.
        bs[0] = default;

        zzTransparencyCapture.combinePerPixel(black, whiteRef);
        zzTransparencyCapture.combine(black.PixelSpan, white.PixelSpan);

        Assert.Equal(whiteRef.GetPixels32(), white.GetPixels32());
        Assert.Equal(kept, white.PixelSpan[0]);
    }
}
