using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Stampwell.Engine.UI;
using Xunit;
using Color = Stampwell.Engine.Rendering.Color;
using EngineTexture = Stampwell.Engine.Rendering.Texture2D;
using RectF = Stampwell.Engine.Rendering.RectF;
using Sprite = Stampwell.Engine.Rendering.Sprite;

using Stampwell.Engine.Tests.Rendering;

namespace Stampwell.Engine.Tests.UI;

/// <summary>Draws a canvas on the shared graphics device and reads pixels back.</summary>
public class RenderSmokeTests
{
    [Fact]
    public void Canvas_draws_images_fractional_sprites_and_text() => Gpu.Host.Run(DrawAndCheck);

    static void DrawAndCheck(GraphicsDevice device)
    {
        using var host = new UIHost(256, 128);
        var canvas = UIFactory.Canvas("UI", 0, 256, 128);
        var red = UIFactory.Image(canvas.transform, "Red", new Color(1, 0, 0, 1));
        UIFactory.Place(red.rectTransform, Vector2.Zero, Vector2.Zero, new Vector2(64, 64));

        // A 1 x 7 ramp cut from the centre of the bottom row to the centre of the top row.
        var ramp = new EngineTexture(1, 7);
        for (int y = 0; y < 7; y++) ramp.SetPixel(0, y, new Color(y * 40 / 255f, y * 40 / 255f, y * 40 / 255f, 1));
        ramp.Apply();
        var bar = UIFactory.Image(canvas.transform, "Bar", Color.white, Sprite.Create(ramp, new RectF(0, 0.5f, 1, 6), new Vector2(0.5f, 0.5f)));
        UIFactory.Place(bar.rectTransform, Vector2.Zero, new Vector2(100, 0), new Vector2(20, 120));

        var label = UIFactory.Text(canvas.transform, "Label", "HELLO", 40, TextAnchor.MiddleCenter, Color.white);
        UIFactory.Place(label.rectTransform, Vector2.Zero, new Vector2(140, 30), new Vector2(116, 70));

        using var target = new RenderTarget2D(device, 256, 128, false, SurfaceFormat.Color, DepthFormat.None);
        device.SetRenderTarget(target);
        device.Clear(Microsoft.Xna.Framework.Color.Black);
        canvas.DrawOverlay(device, 256, 128);
        device.SetRenderTarget(null);
        var px = new Microsoft.Xna.Framework.Color[256 * 128];
        target.GetData(px);
        // Rows of the read-back run from the top; our y runs from the bottom.
        Microsoft.Xna.Framework.Color At(int x, int y) => px[(127 - y) * 256 + x];

        Assert.Equal(new Microsoft.Xna.Framework.Color(255, 0, 0, 255), At(10, 10));
        Assert.Equal(new Microsoft.Xna.Framework.Color(0, 0, 0, 255), At(80, 80));
        // The ramp is linear over the bar's height: 0 at the bottom, 240 at the top.
        foreach (int y in new[] { 3, 30, 60, 90, 116 })
        {
            float want = (y + 0.5f) / 120f * 240f;
            Assert.InRange(At(110, y).R, want - 6, want + 6);
        }
        int bright = 0;
        for (int y = 30; y < 100; y++) for (int x = 140; x < 256; x++) if (At(x, y).R > 200) bright++;
        Assert.InRange(bright, 100, 116 * 70 / 2);
    }
}
