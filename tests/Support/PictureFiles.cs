using System.Text;
using SkiaSharp;

namespace Stampwell.Tests;

/// <summary>
/// Picture files made in the test, each of every kind the decal import takes: a coloured picture
/// (the top half red, the bottom half blue, opaque) and a mask (a black disc on a clear ground).
/// </summary>
public static class PictureFiles
{
    public static readonly SKColor Red = new(220, 30, 20), Blue = new(20, 40, 220);
    public const string Kinds = "PNG JPEG WEBP BMP GIF SVG";

    /// <summary>The coloured picture as a file of the kind named.</summary>
    public static byte[] Coloured(string kind, int width = 64, int height = 64) => kind switch
    {
        "SVG" => Svg($"<rect width='{width}' height='{height / 2}' fill='{Hex(Red)}'/><rect y='{height / 2}' width='{width}' height='{height / 2}' fill='{Hex(Blue)}'/>", width, height),
        _ => Encode(kind, width, height, (x, y) => y < height / 2 ? Red : Blue),
    };

    /// <summary>The mask as a file of the kind named (JPEG and BMP have no transparency: they get black on white).</summary>
    public static byte[] Mask(string kind, int size = 64) => kind switch
    {
        "SVG" => Svg($"<circle cx='{size / 2}' cy='{size / 2}' r='{size * 0.4}' fill='black'/>", size, size),
        _ => Encode(kind, size, size, (x, y) =>
        {
            float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
            return dx * dx + dy * dy < size * size * 0.16f ? SKColors.Black : SKColors.Transparent;
        }),
    };

    /// <summary>An SVG document of the body, the size given.</summary>
    public static byte[] Svg(string body, int width = 64, int height = 64) =>
        Encoding.UTF8.GetBytes($"<svg xmlns='http://www.w3.org/2000/svg' xmlns:xlink='http://www.w3.org/1999/xlink' width='{width}' height='{height}' viewBox='0 0 {width} {height}'>{body}</svg>");

    static string Hex(SKColor c) => $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}";

    static byte[] Encode(string kind, int width, int height, Func<int, int, SKColor> at)
    {
        var pixels = new SKColor[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = at(x, y);
        return kind switch
        {
            "PNG" => Skia(pixels, width, height, SKEncodedImageFormat.Png, 100),
            "JPEG" => Skia(pixels, width, height, SKEncodedImageFormat.Jpeg, 95),
            "WEBP" => Skia(pixels, width, height, SKEncodedImageFormat.Webp, 100),
            "BMP" => Bmp(pixels, width, height),
            "GIF" => Gif(pixels, width, height),
            _ => throw new ArgumentException($"no such kind {kind}"),
        };
    }

    static byte[] Skia(SKColor[] pixels, int width, int height, SKEncodedImageFormat format, int quality)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bool jpeg = format == SKEncodedImageFormat.Jpeg;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                bitmap.SetPixel(x, y, jpeg && c.Alpha == 0 ? SKColors.White : c);
            }
        using var data = bitmap.Encode(format, quality);
        return data.ToArray();
    }

    /// <summary>A 24-bit BMP (bottom row first); a clear pixel is white.</summary>
    static byte[] Bmp(SKColor[] pixels, int width, int height)
    {
        int row = (width * 3 + 3) & ~3, size = 54 + row * height;
        var b = new byte[size];
        var w = new BinaryWriter(new MemoryStream(b));
        w.Write((byte)'B'); w.Write((byte)'M'); w.Write(size); w.Write(0); w.Write(54);
        w.Write(40); w.Write(width); w.Write(height); w.Write((short)1); w.Write((short)24); w.Write(0); w.Write(row * height); w.Write(2835); w.Write(2835); w.Write(0); w.Write(0);
        for (int y = 0; y < height; y++)
        {
            int at = 54 + (height - 1 - y) * row;
            for (int x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                if (c.Alpha == 0) c = SKColors.White;
                (b[at + x * 3], b[at + x * 3 + 1], b[at + x * 3 + 2]) = (c.Blue, c.Green, c.Red);
            }
        }
        return b;
    }

    /// <summary>
    /// A GIF of two frames: the picture, then one wholly green (the first frame is what counts).
    /// Colours go through a palette of the picture's colours plus green and a clear index; the
    /// codes stay 3 bits wide with a clear code every two pixels.
    /// </summary>
    static byte[] Gif(SKColor[] pixels, int width, int height)
    {
        var palette = pixels.Where(c => c.Alpha != 0).Distinct().Take(2).ToList();
        palette.Add(new SKColor(0, 255, 0));
        while (palette.Count < 3) palette.Insert(0, SKColors.Black);
        int clear = 3; // the fourth entry: the clear index
        var o = new MemoryStream();
        o.Write("GIF89a"u8);
        o.Write(BitConverter.GetBytes((ushort)width)); o.Write(BitConverter.GetBytes((ushort)height));
        o.WriteByte(0xF1); o.WriteByte(0); o.WriteByte(0); // a global table of 4 colours
        foreach (var c in palette) { o.WriteByte(c.Red); o.WriteByte(c.Green); o.WriteByte(c.Blue); }
        o.Write(new byte[] { 0, 0, 0 });
        int Index(SKColor c) => c.Alpha == 0 ? clear : palette.IndexOf(c);
        Frame(o, width, height, pixels.Select(Index).ToArray(), clear);
        Frame(o, width, height, Enumerable.Repeat(2, width * height).ToArray(), clear);
        o.WriteByte(0x3B);
        return o.ToArray();
    }

    static void Frame(MemoryStream o, int width, int height, int[] indices, int transparent)
    {
        o.Write(new byte[] { 0x21, 0xF9, 4, 0x05, 10, 0, (byte)transparent, 0 }); // 0.1 s, clear index, keep
        o.WriteByte(0x2C); o.Write(new byte[4]);
        o.Write(BitConverter.GetBytes((ushort)width)); o.Write(BitConverter.GetBytes((ushort)height)); o.WriteByte(0);
        o.WriteByte(2); // the least code size
        var bits = new List<bool>();
        void Code(int c) { for (int i = 0; i < 3; i++) bits.Add(((c >> i) & 1) != 0); }
        for (int i = 0; i < indices.Length; i++)
        {
            if (i % 2 == 0) Code(4);
            Code(indices[i]);
        }
        Code(5);
        var bytes = new byte[(bits.Count + 7) / 8];
        for (int i = 0; i < bits.Count; i++) if (bits[i]) bytes[i / 8] |= (byte)(1 << (i % 8));
        for (int at = 0; at < bytes.Length; at += 255)
        {
            int n = Math.Min(255, bytes.Length - at);
            o.WriteByte((byte)n);
            o.Write(bytes, at, n);
        }
        o.WriteByte(0);
    }
}
