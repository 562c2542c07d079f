/*
 * Tests ImageCodec by decoding pictures and comparing the texels with those that went in, with
 * SkiaSharp supplying the JPEG and the truncated files. Each test makes its own input, and the
 * random texels come from a fixed seed so that a failure repeats. For a file cut in half, a direct
 * SkiaSharp decode into a patterned buffer serves as the yardstick for what ImageCodec returns.
 */
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

public class ImageCodecTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void PNG_round_trip_keeps_every_texel_with_straight_alpha(int level)
    {
        var rnd = new Random(11);
        // Unequal, odd sides make a swapped width and height or a wrong row length show.
        int w = 37, h = 23;
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256), (byte)rnd.Next(256));
        px[0] = new Color32(255, 128, 3, 0);   // colour under zero alpha survives
        px[1] = new Color32(250, 250, 250, 1); // no darkening at low alpha
        var tex = new Texture2D(w, h);
        tex.SetPixels32(px);
        var png = ImageCodec.EncodePng(tex, level);
        var back = ImageCodec.Decode(png, out int bw, out int bh);
        Assert.Equal((w, h), (bw, bh));
        Assert.Equal(px, back);
    }

    [Fact]
    public void Rows_are_top_down_and_decoding_into_a_texture_replaces_its_size()
    {
        var tex = new Texture2D(2, 2);
        tex.SetPixel(0, 1, Color.red);   // top-left (y counts from the bottom)
        tex.SetPixel(1, 0, Color.blue);  // bottom-right
        var png = ImageCodec.EncodePng(tex);
        // Starts larger than the picture, so the size check below can pass only if LoadInto
        // resizes it.
        var target = new Texture2D(8, 8);
        ImageCodec.LoadInto(target, png);
        Assert.Equal((2, 2), (target.width, target.height));
        // Texel (x, y) lands at (height - 1 - y) * width + x: red from (0, 1) at 0, blue from (1,
        // 0) at 1 * 2 + 1 = 3.
        Assert.Equal(new Color32(255, 0, 0, 255), target.PixelSpan[0]);
        Assert.Equal(new Color32(0, 0, 255, 255), target.PixelSpan[3]);
    }

    [Fact]
    public void JPEG_decodes_opaque()
    {
        var tex = new Texture2D(16, 16);
        var px = Enumerable.Range(0, 256).Select(i => new Color32((byte)i, 100, 50, 255)).ToArray();
        tex.SetPixels32(px);
        using var bmp = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(16, 16, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul));
        // The raw copy relies on Color32 being four bytes in the order R, G, B, A, as Rgba8888 is.
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(px.AsSpan()).CopyTo(bmp.GetPixelSpan());
        var jpg = bmp.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 95).ToArray();
        var back = ImageCodec.DecodeTexture(jpg);
        Assert.Equal(16, back.width);
        Assert.All(back.GetPixels32(), p => Assert.Equal(255, p.a));
        // Red rises with the index, so the last texel went in at 255; JPEG is lossy, hence a
        // range.
        Assert.InRange(back.PixelSpan[255].r, 235, 255);
    }

    [Fact]
    public void Bytes_that_are_no_picture_fail_clearly()
    {
        var e = Assert.Throws<ModelFormatException>(() => ImageCodec.Decode(new byte[] { 1, 2, 3, 4, 5, 6 }, out _, out _));
        Assert.Contains("is not a picture that can be read (PNG, JPEG, TGA, BMP, PSD, GIF or HDR)", e.Message);
    }

    [Theory]
    [InlineData(SkiaSharp.SKEncodedImageFormat.Png)]
    [InlineData(SkiaSharp.SKEncodedImageFormat.Jpeg)]
    public void A_cut_off_picture_decodes_every_texel_the_same_as_into_a_filled_buffer(SkiaSharp.SKEncodedImageFormat format)
    {
        var rnd = new Random(4);
        int w = 64, h = 64;
        var px = new Color32[w * h];
        // Random red keeps the compressed data long, so a cut at half the length falls among the
        // pixels. Alpha varies only for PNG, as JPEG stores none.
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)rnd.Next(256), (byte)(i >> 4), (byte)i, (byte)(format == SkiaSharp.SKEncodedImageFormat.Png ? rnd.Next(256) : 255));
        var info = new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
        using var bmp = new SkiaSharp.SKBitmap(info);
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(px.AsSpan()).CopyTo(bmp.GetPixelSpan());
        var whole = bmp.Encode(format, 90).ToArray();
        var cut = whole.AsSpan(0, whole.Length / 2).ToArray();

        // The same decode into memory full of a pattern: whatever the codec leaves unwritten shows.
        var filled = Enumerable.Repeat(new Color32(0x5A, 0x5A, 0x5A, 0x5A), w * h).ToArray();
        using (var codec = SkiaSharp.SKCodec.Create(SkiaSharp.SKData.CreateCopy(cut)))
        {
            // Pinned because native code writes through the array's address; the handle is freed
            // even when the assertion fails.
            var handle = System.Runtime.InteropServices.GCHandle.Alloc(filled, System.Runtime.InteropServices.GCHandleType.Pinned);
            try { Assert.Equal(SkiaSharp.SKCodecResult.IncompleteInput, codec.GetPixels(info, handle.AddrOfPinnedObject())); }
            finally { handle.Free(); }
        }
        // With the pattern gone, filled holds only what the codec wrote, which makes it a fair
        // measure for Decode below.
        Assert.DoesNotContain(new Color32(0x5A, 0x5A, 0x5A, 0x5A), filled);

        var back = ImageCodec.Decode(cut, out _, out _);
        Assert.Equal(filled, back);
        // Two equal buffers could still both be blank, so the first row, which comes before the
        // cut, is also held against the uncut picture.
        Assert.Equal(ImageCodec.Decode(whole, out _, out _).AsSpan(0, w).ToArray(), back.AsSpan(0, w).ToArray());
    }
}
