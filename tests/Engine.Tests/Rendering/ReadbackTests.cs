using System.Numerics;
using Stampwell.Engine.Rendering;
using Xunit;
using EngineTexture = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.Engine.Tests.Rendering;

public class ReadbackTests
{
    /// <summary>
    /// Unlit, so the material's colour arrives in the target unchanged and can be compared exactly.
    /// </summary>
    static Material Unlit(Color c) => new() { color = c, unlit = true };

    /// <summary>A picture of random pixels (alpha too) and a target of its size it was drawn into, one to one.</summary>
    static (EngineTexture src, RenderTexture target) RandomPictureDrawn(int w, int h, int seed)
    {
        var src = new EngineTexture(w, h) { filterMode = FilterMode.Point };
        var rnd = new Random(seed);
        var px = src.PixelSpan;
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256));
        src.Apply();
        var target = new RenderTexture(w, h, 0);
        Graphics.Blit(src, target);
        return (src, target);
    }

    [Fact]
    public void A_pixel_drawn_upper_right_reads_back_upper_right_in_whole_and_partial_reads()
    {
        Gpu.Scene((rt, rs) =>
        {
            // Orthographic view of 4 x 2 units onto 64 x 32 pixels: 16 pixels a unit.
            var cam = Shapes.CameraAt(new Vector3(0, 0, -10), Vector3.Zero, ortho: true, size: 1f);
            // The view spans x −2..2 and y −1..1, so the centre lands at pixel ((1.5 + 2) × 16,
            // (0.5 + 1) × 16) = (56, 24).
            var q = Shapes.MeshObject("dot", UnitQuad.Build(), Unlit(Color.red), new Vector3(1.5f, 0.5f, 0));
            q.transform.localScale = new Vector3(0.25f, 0.25f, 1);   // 4 x 4 pixels around (56, 24)
            var target = new RenderTexture(64, 32, 16);
            cam.targetTexture = target;
            cam.Render();

            RenderTexture.active = target;
            var whole = new EngineTexture(64, 32);
            whole.ReadPixels(new RectF(0, 0, 64, 32), 0, 0);
            Assert.Equal(new Color32(255, 0, 0, 255), (Color32)whole.GetPixel(56, 24));
            // The mirror images of the red spot: row 8 is 32 − 24 and column 8 is 64 − 56. A flip
            // in either direction would turn one of these checks red.
            Assert.Equal(new Color32(0, 0, 0, 255), (Color32)whole.GetPixel(56, 8));
            Assert.Equal(new Color32(0, 0, 0, 255), (Color32)whole.GetPixel(8, 24));
            // Rows are stored top-down: the red pixel's row is 32 - 1 - 24 from the top.
            Assert.Equal(new Color32(255, 0, 0, 255), whole.GetPixels32()[(32 - 1 - 24) * 64 + 56]);

            // A part of the target (y from the bottom) into a smaller picture at an offset.
            var part = new EngineTexture(20, 12);
            // Target pixel (56, 24) lies 8 right and 8 up within this rectangle, so it arrives at
            // (10, 9). The 16 rows placed from row 1 run past the 12-row picture, so the copy also
            // has to be cut at its top.
            part.ReadPixels(new RectF(48, 16, 16, 16), 2, 1);
            Assert.Equal(new Color32(255, 0, 0, 255), (Color32)part.GetPixel(2 + 8, 1 + 8));
            Assert.Equal(new Color32(0, 0, 0, 255), (Color32)part.GetPixel(2 + 8, 1 + 1));
            Assert.Equal(new Color32(0, 0, 0, 0), (Color32)part.GetPixel(0, 0)); // outside the copied part: untouched
            // The active target is shared static state; clearing it keeps this target from being
            // read or drawn to by accident afterwards.
            RenderTexture.active = null;
        });
    }

    [Theory]
    [InlineData(0, 0, 37, 23)]   // the whole target
    [InlineData(5, 3, 17, 11)]   // a rectangle inside it
    [InlineData(30, 18, 12, 9)]  // one that runs over its corner
    public void Reads_of_a_target_give_exactly_the_pixels_copied_into_it(int x, int y, int w, int h)
    {
        Gpu.Scene((rt, rs) =>
        {
            const int W = 37, H = 23; // rows of an odd length
            var (src, target) = RandomPictureDrawn(W, H, x * 31 + y);
            RenderTexture.active = target;
            var back = new EngineTexture(w, h);
            back.ReadPixels(new RectF(x, y, w, h), 0, 0);
            RenderTexture.active = null;
            for (int by = 0; by < h; by++)
                for (int bx = 0; bx < w; bx++)
                {
                    var expected = x + bx < W && y + by < H ? (Color32)src.GetPixel(x + bx, y + by) : default;
                    Assert.Equal(expected, (Color32)back.GetPixel(bx, by));
                }
        });
    }

    [Fact]
    public void A_picture_applied_by_rectangles_reaches_the_GPU_as_its_pixels_are()
    {
        Gpu.Scene((rt, rs) =>
        {
            const int W = 37, H = 23;
            var src = new EngineTexture(W, H) { filterMode = FilterMode.Point };
            var rnd = new Random(7);
            var target = new RenderTexture(W, H, 0);
            void Paint(int x0, int y0, int x1, int y1)
            {
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                        src.SetPixel(x, y, (Color)new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), 255));
            }
            void Shown(string when)
            {
                Graphics.Blit(src, target);
                var back = new EngineTexture(W, H);
                back.ReadPixels(new RectF(0, 0, W, H), 0, 0);
                RenderTexture.active = null;
                Assert.True(src.GetPixels32().AsSpan().SequenceEqual(back.GetPixels32()), when);
            }
            var all = new RectF(0, 0, W, H);
            Paint(0, 0, W, H); src.Apply();
            Assert.Equal(all, src.pendingUpload);
            Shown("after the whole upload");
            Assert.Equal(0, src.pendingUpload.width);
            // Two rectangles applied before one draw: both reach it (near the bottom and over the top right corner).
            Paint(2, 1, 9, 6); src.Apply(new RectF(2, 1, 7, 5));
            Assert.Equal(new RectF(2, 1, 7, 5), src.pendingUpload);
            Paint(30, 15, W, H); src.Apply(new RectF(30, 15, 20, 20));
            Assert.Equal(new RectF(2, 1, W - 2, H - 1), src.pendingUpload);
            Shown("after two rectangles");
            // A whole apply between draws is not taken for a rectangle one.
            Paint(0, 0, W, H); src.Apply();
            Paint(10, 10, 12, 12); src.Apply(new RectF(10, 10, 2, 2));
            Assert.Equal(all, src.pendingUpload);
            Shown("after a whole apply and a rectangle");
        });
    }

    [Fact]
    public void Three_channel_pictures_read_back_opaque()
    {
        Gpu.Scene((rt, rs) =>
        {
            var cam = Shapes.CameraAt(new Vector3(0, 0, -10), Vector3.Zero, ortho: true);
            // Nothing is in the scene, so every pixel read is this background: 0.2, 0.4 and 0.6 of
            // 255 are 51, 102 and 153. The zero alpha separates the two formats, since RGB24
            // cannot store it and must report 255.
            cam.backgroundColor = new Color(0.2f, 0.4f, 0.6f, 0f);
            cam.targetTexture = new RenderTexture(8, 8, 0);
            cam.Render();
            RenderTexture.active = cam.targetTexture;
            var rgb = new EngineTexture(8, 8, TextureFormat.RGB24);
            rgb.ReadPixels(new RectF(0, 0, 8, 8), 0, 0);
            var argb = new EngineTexture(8, 8, TextureFormat.ARGB32);
            argb.ReadPixels(new RectF(0, 0, 8, 8), 0, 0);
            Assert.Equal(new Color32(51, 102, 153, 255), (Color32)rgb.GetPixel(3, 3));
            Assert.Equal(new Color32(51, 102, 153, 0), (Color32)argb.GetPixel(3, 3));
        });
    }

    [Theory]
    [InlineData(0, 0, 37, 23, 0, 0)]   // the whole target: one span, past the vector width with a tail
    [InlineData(5, 3, 17, 11, 0, 0)]   // a rectangle, rows narrower than the picture
    [InlineData(4, 2, 30, 20, 3, 1)]   // at an offset in the picture, the rest left as it was
    public void A_three_channel_read_is_the_four_channel_read_made_opaque(int x, int y, int w, int h, int dx, int dy)
    {
        Gpu.Scene((rt, rs) =>
        {
            const int W = 37, H = 23;
            var (_, target) = RandomPictureDrawn(W, H, x * 31 + y);
            RenderTexture.active = target;
            var rgba = new EngineTexture(W, H);
            rgba.ReadPixels(new RectF(x, y, w, h), dx, dy);
            var rgb = new EngineTexture(W, H, TextureFormat.RGB24);
            Assert.All(rgb.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 0, 255), p));
            rgb.ReadPixels(new RectF(x, y, w, h), dx, dy);
            RenderTexture.active = null;
            var expected = rgba.GetPixels32();
            for (int i = 0; i < expected.Length; i++) expected[i].a = 255;
            Assert.Equal(expected, rgb.GetPixels32());
        });
    }

    [Theory]
    [InlineData(37)]               // shorter than one part
    [InlineData((1 << 20) + 37)]   // made opaque in parts on several threads, the last part shorter
    public void Making_pixels_opaque_sets_only_their_alpha(int length)
    {
        var pixels = new Color32[length];
        new Random(length).NextBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()));
        var expected = (Color32[])pixels.Clone();
        for (int i = 0; i < expected.Length; i++) expected[i].a = 255;
        EngineTexture.SetOpaque(pixels.AsSpan(1));   // from an unaligned start: the first pixel stays as it was
        expected[0] = pixels[0];
        Assert.True(expected.AsSpan().SequenceEqual(pixels));
    }

    [Fact]
    public void Blit_scales_a_picture_over_the_whole_target_and_keeps_its_orientation()
    {
        Gpu.Scene((rt, rs) =>
        {
            // 2 x 2 picture: top row red, bottom row blue (GetPixel/SetPixel count y from the bottom).
            var src = new EngineTexture(2, 2) { filterMode = FilterMode.Point };
            src.SetPixel(0, 0, Color.blue); src.SetPixel(1, 0, Color.blue);
            src.SetPixel(0, 1, Color.red); src.SetPixel(1, 1, Color.red);
            src.Apply();
            var dst = RenderTexture.GetTemporary(16, 8);
            Graphics.Blit(src, dst);
            Assert.Same(dst, RenderTexture.active); // ready to be read back
            var back = new EngineTexture(16, 8);
            back.ReadPixels(new RectF(0, 0, 16, 8), 0, 0);
            // Releasing a temporary target that is still active must also clear
            // RenderTexture.active, or it would point to a target that may be handed out again.
            RenderTexture.ReleaseTemporary(dst);
            Assert.Null(RenderTexture.active);
            // Each source row fills four of the eight target rows, so row 6 is red and row 1 blue;
            // an upside-down copy would swap them.
            Assert.Equal(new Color32(255, 0, 0, 255), (Color32)back.GetPixel(3, 6));
            Assert.Equal(new Color32(0, 0, 255, 255), (Color32)back.GetPixel(12, 1));
        });
    }
}
