using System.Runtime.InteropServices;
using SkiaSharp;
using Stampwell.Engine.Rendering;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Picture decoding into straight-alpha RGBA rows (top row first): PNG and JPEG (and what else
/// Skia reads), and the kinds that models of other formats name (<see cref="StbPictures"/>); and
/// fast PNG encoding. Texels are kept exactly: no premultiplication on the way in or out, so fully
/// transparent pixels keep their colour and edges do not darken.
/// </summary>
public static class ImageCodec
{
    /// <summary>zlib level of the PNG encoder: 1 is several times faster than 6 for a little more size (2048², measured: 0.11 s vs 0.78 s).</summary>
    public const int DefaultZlibLevel = 1;

    /// <summary>
    /// Decodes a PNG or JPEG picture into rows top-down. The size its header gives is checked
    /// against <paramref name="maxPixels"/> and <see cref="ModelLimits.MaxImageSide"/> before any
    /// pixel memory is taken: a small file that claims a huge picture is refused.
    /// </summary>
    public static unsafe Color32[] Decode(ReadOnlySpan<byte> data, out int width, out int height, long maxPixels = ModelLimits.MaxModelPixels)
    {
        // The codec reads the caller's bytes where they lie (no copy); it is gone before they may move.
        fixed (byte* bytes = data)
        {
            using var sk = data.IsEmpty ? null : SKData.Create((IntPtr)bytes, data.Length);
            using var codec = sk == null ? null : SKCodec.Create(sk);
            if (codec == null) return StbPictures.Decode(data, maxPixels, out width, out height);
            return DecodeWith(codec, data.Length, out width, out height, maxPixels);
        }
    }

    static Color32[] DecodeWith(SKCodec codec, int length, out int width, out int height, long maxPixels)
    {
        width = codec.Info.Width;
        height = codec.Info.Height;
        if (width < 1 || height < 1) throw new ModelFormatException($"The picture has no pixels ({width} x {height}).");
        if (!ModelLimits.ImageFits(width, height) || (long)width * height > maxPixels)
            throw new ModelFormatException($"The picture is too large to open ({width} x {height}; at most {Math.Min(maxPixels, ModelLimits.MaxModelPixels)} pixels and {ModelLimits.MaxImageSide} a side).");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Every texel is written by the decode (rows that the data lacks are filled clear), so the
        // array need not be cleared first.
        var pixels = GC.AllocateUninitializedArray<Color32>(width * height);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var r = codec.GetPixels(info, handle.AddrOfPinnedObject());
            if (r != SKCodecResult.Success && r != SKCodecResult.IncompleteInput)
                throw new ModelFormatException(DecodeFailure(r, codec.EncodedFormat, width, height));
        }
        finally { handle.Free(); }
        return pixels;
    }

    /// <summary>Why the pixels of a picture whose header was read could not be decoded, in words.</summary>
    static string DecodeFailure(SKCodecResult r, SKEncodedImageFormat format, int width, int height)
    {
        var kind = format switch { SKEncodedImageFormat.Png => "PNG", SKEncodedImageFormat.Jpeg => "JPEG", _ => format.ToString().ToUpperInvariant() };
        return r is SKCodecResult.ErrorInInput or SKCodecResult.InvalidInput
            ? $"The {kind} picture ({width} x {height}) is damaged: its pixel data cannot be decoded."
            : $"The {kind} picture ({width} x {height}) is of a kind that cannot be decoded here.";
    }

    /// <summary>The size a picture's header gives, without decoding; false for data that is no picture read here.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        using var sk = SKData.CreateCopy(data);
        using var codec = sk == null ? null : SKCodec.Create(sk);
        if (codec == null) return StbPictures.TryReadSize(data, out width, out height);
        width = codec.Info.Width;
        height = codec.Info.Height;
        return true;
    }

    /// <summary>
    /// Decodes a picture into a new texture. A PNG or JPEG file is kept to be saved as it came while
    /// the texture is unchanged; a picture of another kind is saved as PNG, the only others glTF takes.
    /// </summary>
    public static Texture2D DecodeTexture(ReadOnlySpan<byte> data, string name = "", long maxPixels = ModelLimits.MaxModelPixels)
    {
        var px = Decode(data, out int w, out int h, maxPixels);
        var t = new Texture2D(w, h) { name = name };
        t.Reinitialize(w, h, px);
        if (IsPngOrJpeg(data)) t.KeepSourceFile(data.ToArray());
        return t;
    }

    static bool IsPngOrJpeg(ReadOnlySpan<byte> data)
        => data.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]) || data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    /// <summary>Decodes a picture into an existing texture, replacing its size and pixels.</summary>
    public static void LoadInto(Texture2D target, ReadOnlySpan<byte> data, long maxPixels = ModelLimits.MaxModelPixels)
    {
        var px = Decode(data, out int w, out int h, maxPixels);
        target.Reinitialize(w, h, px);
    }

    /// <summary>PNG of a texture's pixels (RGBA, straight alpha).</summary>
    public static byte[] EncodePng(Texture2D texture, int zlibLevel = DefaultZlibLevel)
        => EncodePng(texture.GetPixels32Unsafe(), texture.width, texture.height, zlibLevel);

    /// <summary>
    /// PNGs of several pictures, encoded side by side (the bytes of each are those that
    /// <see cref="EncodePng(Texture2D, int)"/> gives it alone). The pictures must not change meanwhile.
    /// </summary>
    public static byte[][] EncodePngs(IReadOnlyList<Texture2D> textures, int zlibLevel = DefaultZlibLevel)
    {
        var result = new byte[textures.Count][];
        if (textures.Count == 1) result[0] = EncodePng(textures[0], zlibLevel);
        else if (textures.Count > 1)
            Parallel.For(0, textures.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
                i => result[i] = EncodePng(textures[i], zlibLevel));
        return result;
    }

    /// <summary>PNG of RGBA rows (top row first).</summary>
    public static byte[] EncodePng(ReadOnlySpan<Color32> rowsTopDown, int width, int height, int zlibLevel = DefaultZlibLevel)
    {
        if (rowsTopDown.Length != width * height) throw new ArgumentException("Pixel count does not match the size.");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (Color32* p = rowsTopDown)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)p, width * 4);
                var options = new SKPngEncoderOptions(SKPngEncoderFilterFlags.Up, Math.Clamp(zlibLevel, 0, 9));
                using var data = pixmap.Encode(options) ?? throw new InvalidOperationException("PNG encoding failed.");
                return data.ToArray();
            }
        }
    }
}
