/*
 * Draws a red square, a grey ramp and a white label through the real render path and checks chosen
 * pixels. The test hands DrawAndCheck to the shared Gpu host, which supplies the device.
 * RenderSystem is installed on the runtime before the canvas is built, and canvas, window and
 * target are all 256 x 128, so layout units are pixels.
 */
using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Tests.Rendering;
using Stampwell.Engine.UI;
using Xunit;
using EngineTexture = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.Engine.Tests.UI;

/// <summary>Draws a canvas on the shared graphics device and reads pixels back.</summary>
public class RenderSmokeTests
{
    [Fact]
    public void Canvas_draws_images_fractional_sprites_and_text() => Gpu.Host.Run(DrawAndCheck);

    static void DrawAndCheck(RenderDevice device)
    {
        using var host = new UIHost(256, 128);
        RenderSystem.Install(host.rt, device);
        var canvas = UIFactory.Canvas("UI", 0, 256, 128);
        var red = UIFactory.Image(canvas.transform, "Red", new Color(1, 0, 0, 1));
        UIFactory.Place(red.rectTransform, Vector2.Zero, Vector2.Zero, new Vector2(64, 64));

        // A 1 x 7 ramp cut from the centre of the bottom row to the centre of the top row.
        var ramp = new EngineTexture(1, 7);
        for (int y = 0; y < 7; y++) ramp.SetPixel(0, y, new Color(y * 40 / 255f, y * 40 / 255f, y * 40 / 255f, 1));
        ramp.Apply();
        // Leaving half a texel off each end makes the ramp run linearly from 0 to 240; the full 7
        // texels would be flat at both ends.
        var bar = UIFactory.Image(canvas.transform, "Bar", Color.white, Sprite.Create(ramp, new RectF(0, 0.5f, 1, 6), new Vector2(0.5f, 0.5f)));
        UIFactory.Place(bar.rectTransform, Vector2.Zero, new Vector2(100, 0), new Vector2(20, 120));

        var label = UIFactory.Text(canvas.transform, "Label", "HELLO", 40, TextAnchor.MiddleCenter, Color.white);
        UIFactory.Place(label.rectTransform, Vector2.Zero, new Vector2(140, 30), new Vector2(116, 70));

        var target = new RenderTexture(256, 128, 0);
        TargetDrawing.Clear(target, Color.black);
        TargetDrawing.DrawOverlays(target, new[] { canvas });
        // The pixels are copied out before the target is destroyed, as the checks below read only
        // the copy.
        var shot = Gpu.ReadBack(target);
        EngineObject.DestroyImmediate(target);
        Color32 At(int x, int y) => shot.GetPixel(x, y);

        Assert.Equal(new Color32(255, 0, 0, 255), At(10, 10));
        // This point lies outside all three elements, so it shows the clear colour.
        Assert.Equal(new Color32(0, 0, 0, 255), At(80, 80));
        // The ramp is linear over the bar's height: 0 at the bottom, 240 at the top.
        foreach (int y in new[] { 3, 30, 60, 90, 116 })
        {
            // Pixels are sampled at their centres: y = 3 gives 3.5 / 120 * 240 = 7.
            float want = (y + 0.5f) / 120f * 240f;
            Assert.InRange(At(110, y).r, want - 6, want + 6);
        }
        int bright = 0;
        for (int y = 30; y < 100; y++) for (int x = 140; x < 256; x++) if (At(x, y).r > 200) bright++;
        // At least 100 bright pixels show that glyphs were drawn; at most half of the label's area
        // rules out a solid block.
        Assert.InRange(bright, 100, 116 * 70 / 2);
    }
}
