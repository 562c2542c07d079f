/*
 * Checks that rendering a camera into a rectangle leaves the rest of the target alone and matches
 * a full render inside it. Three snapshots of one target are taken in order: the old scene, the
 * changed scene drawn into the rectangle, and the changed scene drawn whole. Every pixel of the
 * second must equal the third inside the rectangle and the first outside it.
 */
using System.Numerics;
using Stampwell.Engine.Rendering;
using Xunit;
using EngineTexture = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.Engine.Tests.Rendering;

public class PartialRenderTests
{
    static Color32[] Read(RenderTexture target)
    {
        // ReadPixels copies from the active target, so it is set first and cleared to null
        // afterwards.
        RenderTexture.active = target;
        var t = new EngineTexture(target.width, target.height);
        t.ReadPixels(new RectF(0, 0, target.width, target.height), 0, 0);
        RenderTexture.active = null;
        return t.GetPixels32();
    }

    [Theory]
    [InlineData(40, 12, 20, 16)]  // a rectangle inside the target, around where the quad went
    [InlineData(50, 20, 30, 30)]  // one that runs over the target's corner
    public void A_camera_drawn_inside_a_rectangle_changes_only_its_pixels_and_gives_there_what_a_whole_draw_gives(int x, int y, int w, int h)
    {
        Gpu.Scene((rt, rs) =>
        {
            const int W = 64, H = 32;
            var cam = Shapes.CameraAt(new Vector3(0, 0, -10), Vector3.Zero, ortho: true, size: 1f);
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0.2f, 0.3f, 0.9f, 1);
            var q = Shapes.MeshObject("dot", UnitQuad.Build(), new Material { color = Color.red, unlit = true }, new Vector3(-1.5f, -0.5f, 0));
            q.transform.localScale = new Vector3(0.5f, 0.5f, 1);
            var target = new RenderTexture(W, H, 0);
            cam.targetTexture = target;
            cam.Render();
            var before = Read(target);

            // Another background and the quad moved into the rectangle (16 pixels a unit, y from the bottom).
            cam.backgroundColor = new Color(0.1f, 0.8f, 0.4f, 1);
            // For x = 40, y = 12 this gives (1.1, 0.25), which is pixel (49.6, 20): 9.6 right of
            // and 8 above the rectangle's lower left corner.
            q.transform.position = new Vector3(x / 16f - 2 + 0.6f, y / 16f - 1 + 0.5f, 0);
            cam.Render(new RectF(x, y, w, h));
            var partly = Read(target);
            cam.Render();
            var whole = Read(target);

            int inside = 0, redInside = 0;
            for (int i = 0; i < partly.Length; i++)
            {
                // The array's rows run top-down while the rectangle counts y from the bottom, so
                // index 0 is row 31.
                int px = i % W, py = H - 1 - i / W;
                bool within = px >= x && px < x + w && py >= y && py < y + h;
                inside += within ? 1 : 0;
                if (within && partly[i].Equals(new Color32(255, 0, 0, 255))) redInside++;
                Assert.Equal(within ? whole[i] : before[i], partly[i]);
            }
            // Guards the loop's own test of what is inside: the second case is clipped to 14 × 12
            // = 168 pixels.
            Assert.Equal(Math.Min(w, W - x) * Math.Min(h, H - y), inside);
            // Without this, a partial draw that only cleared the background could pass if the quad
            // missed the rectangle.
            Assert.True(redInside > 0, "the quad moved into the rectangle is not drawn there");
        });
    }
}
