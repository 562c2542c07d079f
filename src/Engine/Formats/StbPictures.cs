using System.Runtime.InteropServices;
using StbImageSharp;
using Stampwell.Engine.Rendering;

namespace Stampwell.Engine.Formats;

/// <summary>
/// The pictures that models of other formats name beside PNG and JPEG: TGA, BMP, PSD, GIF (its
/// first frame) and HDR (brought into 8 bits a channel), read with StbImageSharp into straight-alpha
/// RGBA rows, top row first. The size the header gives is read before any pixel memory is taken.
/// </summary>
internal static class StbPictures
{
    /// <summary>The size a header of one of these kinds gives; false for data that is none of them.</summary>
    public static unsafe bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.IsEmpty) return false;
        fixed (byte* p = data)
        {
            using var stream = new UnmanagedMemoryStream(p, data.Length);
            ImageInfo? info;
            // the decoder's own checks of a header that lies end in errors of any kind
            try { info = ImageInfo.FromStream(stream); }
            catch (Exception e) when (e is not OutOfMemoryException) { return false; }
            if (info is not { Width: > 0, Height: > 0 } i) return false;
            (width, height) = (i.Width, i.Height);
            return true;
        }
    }

    /// <summary>The pixels of a picture of one of these kinds, or an error that says why not.</summary>
    public static Color32[] Decode(ReadOnlySpan<byte> data, long maxPixels, out int width, out int height)
    {
        if (!TryReadSize(data, out width, out height))
            throw new ModelFormatException($"The picture data ({data.Length} bytes) is not a picture that can be read (PNG, JPEG, TGA, BMP, PSD, GIF or HDR).");
        if (!ModelLimits.ImageFits(width, height) || (long)width * height > maxPixels)
            throw new ModelFormatException($"The picture is too large to open ({width} x {height}; at most {Math.Min(maxPixels, ModelLimits.MaxModelPixels)} pixels and {ModelLimits.MaxImageSide} a side).");
        ImageResult image;
        try { image = ImageResult.FromMemory(data.ToArray(), ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ModelFormatException($"The picture ({width} x {height}) is damaged: its pixel data cannot be decoded ({e.Message}).", e);
        }
        if (image.Width != width || image.Height != height || image.Data.Length != width * height * 4)
            throw new ModelFormatException($"The picture ({width} x {height}) is damaged: its pixel data does not match its size.");
        return MemoryMarshal.Cast<byte, Color32>(image.Data).ToArray();
    }
}
