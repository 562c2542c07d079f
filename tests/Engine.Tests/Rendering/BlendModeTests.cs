using System.Numerics;
using Stampwell.Engine.Rendering;
using Xunit;

namespace Stampwell.Engine.Tests.Rendering;

/// <summary>
/// The blends a transparent material may ask for, on the device: the larger alpha kept and the colour
/// left (however many draws go over it, in any order), the colour put in and the alpha left.
/// </summary>
public class BlendModeTests
{
    static void Quad(string name, BlendMode blend, Color colour, float x, float z) =>
        Shapes.MeshObject(name, UnitQuad.Build(), new Material(name) { alphaMode = AlphaMode.Blend, blend = blend, unlit = true, color = colour }, new Vector3(x, 0, z));

    [Fact]
    public void AlphaMax_keeps_the_larger_alpha_and_the_colour_and_ColourOnly_keeps_the_alpha()
    {
        Gpu.Scene((rt, render) =>
        {
            var cam = Shapes.CameraAt(new Vector3(0, 0, -5), Vector3.Zero, ortho: true, size: 1);
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0.2f, 0.4f, 0.6f, 0.25f);
            // Left: three coverages over each other, the largest in the middle of the order.
            Quad("low", BlendMode.AlphaMax, new Color(1, 0, 0, 0.3f), -0.5f, 1);
            Quad("high", BlendMode.AlphaMax, new Color(0, 1, 0, 0.7f), -0.5f, 0.5f);
            Quad("lower", BlendMode.AlphaMax, new Color(0, 0, 1, 0.1f), -0.5f, 0);
            // Right: a colour put in over the background.
            Quad("colour", BlendMode.ColourOnly, new Color(0.9f, 0.1f, 0.3f, 1), 0.5f, 0);
            // 64 × 32 pixels over 4 × 2 units: the quads' middles at pixels 24 and 40.
            var shot = Gpu.RenderOffscreen(cam, 64, 32, depth: 0);

            var left = shot.GetPixel(24, 16);
            Assert.Equal(0.2f, left.r, 0.01f);
            Assert.Equal(0.4f, left.g, 0.01f);
            Assert.Equal(0.6f, left.b, 0.01f);
            Assert.Equal(0.7f, left.a, 0.01f);
            var right = shot.GetPixel(40, 16);
            Assert.Equal(0.9f, right.r, 0.01f);
            Assert.Equal(0.1f, right.g, 0.01f);
            Assert.Equal(0.3f, right.b, 0.01f);
            Assert.Equal(0.25f, right.a, 0.01f);
        });
    }
}
