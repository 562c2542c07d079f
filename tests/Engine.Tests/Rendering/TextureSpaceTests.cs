using System.Numerics;
using Stampwell.Engine.Rendering;
using Xunit;
using EngineTexture = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.Engine.Tests.Rendering;

/// <summary>Rasterising triangles in texture space, island masks and the edge padding around them.</summary>
public class TextureSpaceTests
{
    struct Collect : ITexelVisitor
    {
        public List<(int x, int y, Vector3 w)> texels;
        public void Texel(int x, int y, float w0, float w1, float w2) => texels.Add((x, y, new Vector3(w0, w1, w2)));
    }

    static List<(int x, int y, Vector3 w)> Raster(Vector2 a, Vector2 b, Vector2 c, int size, bool repeat)
    {
        var v = new Collect { texels = new() };
        UvRaster.Triangle(a, b, c, size, size, repeat, ref v);
        return v.texels;
    }

    [Fact]
    public void A_triangle_visits_the_texels_whose_centres_it_covers_with_the_weights_of_its_corners()
    {
        Vector2 a = new(0, 0), b = new(1, 0), c = new(0, 1);
        var texels = Raster(a, b, c, 16, false);
        // Half of 256 texels, and the diagonal's centres (on the edge) as well.
        Assert.Equal(136, texels.Count);
        foreach (var (x, y, w) in texels)
        {
            var centre = new Vector2(x + 0.5f, y + 0.5f) / 16;
            Assert.True(Vector2.Distance(a * w.X + b * w.Y + c * w.Z, centre) < 1e-5f);
        }
        // Past the right border, a repeating picture shows it at the left; otherwise it is cut off.
        var past = Raster(new Vector2(0.9f, 0.2f), new Vector2(1.3f, 0.2f), new Vector2(0.9f, 0.6f), 10, true);
        Assert.Contains(past, t => t.x == 0);
        Assert.DoesNotContain(Raster(new Vector2(0.9f, 0.2f), new Vector2(1.3f, 0.2f), new Vector2(0.9f, 0.6f), 10, false), t => t.x == 0);
        // A sliver that holds no texel centre still marks the texel under it.
        Assert.Equal(new[] { (3, 5) }, Raster(new Vector2(0.31f, 0.51f), new Vector2(0.39f, 0.515f), new Vector2(0.31f, 0.52f), 10, false).Select(t => (t.x, t.y)));
    }

    [Fact]
    public void Padding_fills_the_rings_around_the_islands_from_inside_and_continues_across_the_repeating_border()
    {
        // One island in a 16 × 8 picture: the texels of the two left columns, from y = 2 to 5.
        var uv = new[] { new Vector2(0, 0.25f), new Vector2(0.125f, 0.25f), new Vector2(0.125f, 0.75f), new Vector2(0, 0.75f) };
        var mask = UvIslandMask.Of(uv, new[] { new[] { 0, 1, 2, 0, 2, 3 } }, 16, 8);
        Assert.Equal(8, mask.coveredTexels);
        var picture = new EngineTexture(16, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
                picture.SetPixel(x, y, mask.Covers(x, y) ? new Color(x == 0 ? 1 : 0, 0, y / 10f, 1) : new Color(1, 1, 1, 1));
        var before = picture.GetPixels32();
        Color32 At(int x, int y) => before[(7 - y) * 16 + x];
        static Color32 Mean(params Color32[] c) => new(
            (byte)((c.Sum(k => k.r) + c.Length / 2) / c.Length), (byte)((c.Sum(k => k.g) + c.Length / 2) / c.Length),
            (byte)((c.Sum(k => k.b) + c.Length / 2) / c.Length), (byte)((c.Sum(k => k.a) + c.Length / 2) / c.Length));
        mask.Pad(picture, 2);
        // Right beside the island: the mean of its neighbours inside, also across the border (left of column 0 is column 15).
        Assert.Equal(Mean(At(0, 2), At(0, 3), At(0, 4)), (Color32)picture.GetPixel(15, 3));
        Assert.Equal(Mean(At(1, 2), At(1, 3), At(1, 4)), (Color32)picture.GetPixel(2, 3));
        Assert.Equal(Mean(At(0, 2), At(1, 2)), (Color32)picture.GetPixel(0, 1));
        // The second ring from the first.
        Assert.Equal(2, mask.Distance(3, 3, 3));
        Assert.Equal(Mean((Color32)picture.GetPixel(2, 2), (Color32)picture.GetPixel(2, 3), (Color32)picture.GetPixel(2, 4)), (Color32)picture.GetPixel(3, 3));
        // Beyond two rings nothing changes.
        Assert.Equal(3, mask.Distance(4, 3, 3));
        Assert.Equal(-1, mask.Distance(8, 3, 3));
        Assert.Equal(new Color32(255, 255, 255, 255), (Color32)picture.GetPixel(4, 3));
    }

    [Theory]
    [InlineData(20, 14, 16, 12)]  // inside, across island edges
    [InlineData(0, 0, 12, 40)]    // along the left and bottom borders
    [InlineData(40, 30, 24, 18)]  // up to the top right corner
    public void Padding_a_rectangle_after_changes_inside_it_gives_what_padding_the_whole_picture_gives(int x, int y, int w, int h)
    {
        // Islands in a 64 × 48 picture that reach the borders, so padding continues across them.
        var uv = new[]
        {
            new Vector2(0.05f, 0.1f), new Vector2(0.45f, 0.2f), new Vector2(0.3f, 0.7f),
            new Vector2(0.5f, 0.4f), new Vector2(1f, 0.35f), new Vector2(0.8f, 1f),
            new Vector2(0f, 0.6f), new Vector2(0.2f, 0.95f), new Vector2(0.02f, 0.98f),
        };
        var mask = UvIslandMask.Of(uv, new[] { new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 } }, 64, 48);
        var rnd = new Random(x + 100 * y);
        var picture = new EngineTexture(64, 48);
        foreach (ref var p in picture.PixelSpan) p = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), 255);
        mask.Pad(picture, 4);
        // Something new is drawn at least the padding's reach inside the rectangle.
        for (int py = y + 4; py < y + h - 4; py++)
            for (int px = x + 4; px < x + w - 4; px++)
                picture.SetPixel(px, py, (Color)new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), 255));
        var whole = new EngineTexture(64, 48);
        whole.SetPixels32(picture.GetPixels32());
        mask.Pad(whole, 4);
        mask.Pad(picture, 4, new RectF(x, y, w, h));
        Assert.True(whole.GetPixels32().AsSpan().SequenceEqual(picture.GetPixels32()));
        Assert.Throws<ArgumentException>(() => mask.Pad(picture, 4, new RectF(60, 0, 8, 8)));
    }
}
