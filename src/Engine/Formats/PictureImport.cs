using SkiaSharp;
using Stampwell.Engine.Rendering;

namespace Stampwell.Engine.Formats;

/// <summary>
/// A picture file of the user's made into a picture no larger than asked: PNG, JPEG, WebP, BMP and
/// GIF (its first frame) through Skia's codecs, SVG drawn by Svg.Skia at the size asked once
/// <see cref="SvgGate"/> let it through. The kind is told by the content, not the name. What the
/// file claims is checked before anything is decoded: its length, the size its header gives.
/// </summary>
public static class PictureImport
{
    /// <summary>The largest file imported.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;
    /// <summary>The widest and tallest picture a header may claim.</summary>
    public const int MaxSide = 16384;

    /// <summary>The kinds imported, for messages.</summary>
    public const string Kinds = "PNG, JPEG, WebP, BMP, GIF or SVG";

    /// <summary>Reads a picture file, refusing one over <see cref="MaxFileBytes"/> before reading it.</summary>
    public static ImportedPicture ReadFile(string path, int longestSide)
    {
        long length;
        try { length = new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new PictureImportException($"The file cannot be read ({e.Message}).", e); }
        CheckLength(length);
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new PictureImportException($"The file cannot be read ({e.Message}).", e); }
        return Read(data, longestSide);
    }

    /// <summary>
    /// Makes a picture of the file's bytes whose longer side is at most <paramref name="longestSide"/>
    /// (a larger raster picture is scaled down, an SVG is drawn at that size); fails with
    /// <see cref="PictureImportException"/> saying why.
    /// </summary>
    public static ImportedPicture Read(ReadOnlySpan<byte> data, int longestSide)
    {
        CheckLength(data.Length);
        if (data.IsEmpty) throw new PictureImportException($"The file is empty: it is no picture ({Kinds}).");
        if (SvgGate.LooksLikeSvg(data)) return Shows(ReadSvg(data, longestSide));
        if (PictureHeader.TryReadSize(data, out long claimedWidth, out long claimedHeight) && (claimedWidth > MaxSide || claimedHeight > MaxSide))
            throw TooLarge(KindOf(data), claimedWidth, claimedHeight);
        using var sk = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(sk);
        if (codec == null) throw new PictureImportException($"The file is no picture that can be imported ({Kinds}).");
        return Shows(ReadRaster(codec, longestSide));
    }

    /// <summary>The picture, unless nothing of it shows.</summary>
    static ImportedPicture Shows(ImportedPicture p)
    {
        foreach (var c in p.pixels) if (c.a != 0) return p;
        throw new PictureImportException($"The {p.format} picture is wholly transparent: there is nothing to stamp.");
    }

    static PictureImportException TooLarge(string kind, long width, long height) =>
        new($"The {kind} picture is too large to import ({width} × {height}; at most {MaxSide} a side).");

    /// <summary>The kind a raster file's first bytes name.</summary>
    static string KindOf(ReadOnlySpan<byte> d) =>
        d.Length >= 4 && d[0] == 0x89 ? "PNG" : d.Length >= 2 && d[0] == 0xFF ? "JPEG" : d.Length >= 2 && d[0] == (byte)'B' ? "BMP" : d.Length >= 1 && d[0] == (byte)'G' ? "GIF" : "WEBP";

    /// <summary>Whether the bytes are of a picture kind that <see cref="Read"/> takes (a quick look, nothing decoded).</summary>
    public static bool IsPicture(ReadOnlySpan<byte> head)
    {
        if (SvgGate.LooksLikeSvg(head)) return true;
        return head.Length >= 12 && (head[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A })
            || (head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF)
            || (head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WEBP"u8))
            || head[..2].SequenceEqual("BM"u8)
            || head[..4].SequenceEqual("GIF8"u8));
    }

    static void CheckLength(long length)
    {
        if (length > MaxFileBytes)
            throw new PictureImportException($"The file is too large to import ({length / (1024.0 * 1024):0.#} MB; at most {MaxFileBytes / (1024 * 1024)} MB).");
    }

    static string KindOf(SKEncodedImageFormat f) => f switch
    {
        SKEncodedImageFormat.Png => "PNG",
        SKEncodedImageFormat.Jpeg => "JPEG",
        SKEncodedImageFormat.Webp => "WEBP",
        SKEncodedImageFormat.Bmp => "BMP",
        SKEncodedImageFormat.Gif => "GIF",
        _ => "",
    };

    static ImportedPicture ReadRaster(SKCodec codec, int longestSide)
    {
        var kind = KindOf(codec.EncodedFormat);
        if (kind.Length == 0) throw new PictureImportException($"{codec.EncodedFormat.ToString().ToUpperInvariant()} pictures are not imported ({Kinds}).");
        int w = codec.Info.Width, h = codec.Info.Height;
        if (w < 1 || h < 1) throw new PictureImportException($"The {kind} picture has no pixels.");
        if (w > MaxSide || h > MaxSide) throw TooLarge(kind, w, h);
        var (tw, th) = Fit(w, h, longestSide);
        // A codec that decodes at a smaller size (JPEG, WebP) saves the memory and time of the whole picture.
        var size = tw < w ? codec.GetScaledDimensions(tw / (float)w) : new SKSizeI(w, h);
        if (size.Width < tw || size.Height < th) size = new SKSizeI(w, h);
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var decoded = new SKBitmap(info);
        var r = codec.GetPixels(info, decoded.GetPixels(), new SKCodecOptions(0));
        if (r != SKCodecResult.Success)
            throw new PictureImportException(r == SKCodecResult.IncompleteInput
                ? $"The {kind} picture is damaged: its data ends early."
                : $"The {kind} picture is damaged: its pixels cannot be decoded.");
        return new ImportedPicture(Straight(decoded, tw, th), tw, th, kind);
    }

    static ImportedPicture ReadSvg(ReadOnlySpan<byte> data, int longestSide)
    {
        var text = SvgGate.Check(data);
        using var svg = new Svg.Skia.SKSvg();
        SKPicture? picture;
        try { picture = svg.FromSvg(text); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new PictureImportException($"The SVG picture is damaged ({e.Message}).", e); }
        var cull = picture?.CullRect ?? SKRect.Empty;
        if (picture == null || !(cull.Width > 0) || !(cull.Height > 0) || !float.IsFinite(cull.Width) || !float.IsFinite(cull.Height))
            throw new PictureImportException("The SVG picture has no size to draw.");
        float longest = MathF.Max(cull.Width, cull.Height);
        int tw = Math.Max(1, (int)MathF.Round(cull.Width / longest * longestSide));
        int th = Math.Max(1, (int)MathF.Round(cull.Height / longest * longestSide));
        using var bitmap = new SKBitmap(new SKImageInfo(tw, th, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(tw / cull.Width, th / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
        }
        return new ImportedPicture(Straight(bitmap, tw, th), tw, th, "SVG");
    }

    /// <summary>The size whose longer side is at most <paramref name="longestSide"/>, keeping the shape.</summary>
    public static (int width, int height) Fit(int width, int height, int longestSide)
    {
        int longest = Math.Max(width, height);
        if (longest <= longestSide) return (width, height);
        double k = longestSide / (double)longest;
        return (Math.Max(1, (int)Math.Round(width * k)), Math.Max(1, (int)Math.Round(height * k)));
    }

    /// <summary>The premultiplied picture at the size asked (averaged down, see <see cref="PictureScaler"/>), as straight-alpha rows.</summary>
    static unsafe Color32[] Straight(SKBitmap source, int width, int height)
    {
        if (source.Width != width || source.Height != height)
            return PictureScaler.Down((byte*)source.GetPixels(), source.RowBytes, source.Width, source.Height, width, height);
        var pixels = GC.AllocateUninitializedArray<Color32>(width * height);
        fixed (Color32* p = pixels)
        {
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var pixmap = source.PeekPixels();
            if (pixmap == null || !pixmap.ReadPixels(info, (IntPtr)p, width * 4, 0, 0))
                throw new PictureImportException("The picture's pixels could not be read.");
        }
        return pixels;
    }
}
