using SkiaSharp;
using Stampwell.Engine.Rendering;
using Xunit;
using EngineTexture = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.Engine.Tests.Rendering;

/// <summary>
/// Compares rendered pictures with the PNG files in tests/Engine.Tests/Golden under one shared
/// tolerance: a channel may differ by at most <see cref="ChannelTolerance"/> on at least
/// <see cref="RequiredShare"/> of the pixels. On failure the rendered picture and a diff picture
/// are written beside the test output. A missing golden fails the test and leaves the rendered
/// picture beside it for review (see <see cref="GoldenPicture"/>).
/// </summary>
public static class GoldenImage
{
    public const int ChannelTolerance = 8;
    public const double RequiredShare = 0.995;

    public static string Folder => Path.Combine(TestRepository.Root, "tests", "Engine.Tests", "Golden");

    public static void AssertMatches(EngineTexture actual, string name) => AssertMatches(actual, name, Folder, Path.Combine(AppContext.BaseDirectory, "golden-failures"));

    public static void AssertMatches(EngineTexture actual, string name, string folder, string failureFolder)
    {
        string path = Path.Combine(folder, name + ".png");
        GoldenPicture.RequireGolden(path, file => WritePng(actual.GetPixels32(), actual.width, actual.height, file));
        var (expected, w, h) = ReadPng(path);
        Assert.True(w == actual.width && h == actual.height, $"{name}: size {actual.width} x {actual.height} differs from the golden {w} x {h}.");
        var got = actual.GetPixels32();
        var diff = new Color32[got.Length];
        int within = 0;
        for (int i = 0; i < got.Length; i++)
        {
            int d = Math.Max(Math.Max(Math.Abs(got[i].r - expected[i].r), Math.Abs(got[i].g - expected[i].g)), Math.Max(Math.Abs(got[i].b - expected[i].b), Math.Abs(got[i].a - expected[i].a)));
            if (d <= ChannelTolerance) { within++; diff[i] = new Color32(0, 0, 0, 255); }
            else { byte v = (byte)Math.Min(255, 64 + d * 4); diff[i] = new Color32(v, 0, v, 255); }
        }
        double share = (double)within / got.Length;
        if (share >= RequiredShare) return;
        string outDir = failureFolder;
        Directory.CreateDirectory(outDir);
        WritePng(got, w, h, Path.Combine(outDir, name + ".actual.png"));
        WritePng(diff, w, h, Path.Combine(outDir, name + ".diff.png"));
        Assert.Fail($"{name}: only {share:P2} of the pixels are within {ChannelTolerance} of the golden (need {RequiredShare:P1}); see {outDir}.");
    }

    /// <summary>Reads a PNG into rows top-down, straight (not premultiplied) alpha.</summary>
    public static (Color32[] pixels, int width, int height) ReadPng(string path)
    {
        using var data = SKData.Create(path);
        using var codec = SKCodec.Create(data);
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var px = new Color32[info.Width * info.Height];
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(px, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            var r = codec.GetPixels(info, handle.AddrOfPinnedObject());
            if (r != SKCodecResult.Success) throw new InvalidDataException($"{path}: {r}");
        }
        finally { handle.Free(); }
        return (px, info.Width, info.Height);
    }

    public static void WritePng(Color32[] rowsTopDown, int w, int h, string path)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(rowsTopDown.AsSpan());
        System.Runtime.InteropServices.Marshal.Copy(bytes.ToArray(), 0, bmp.GetPixels(), bytes.Length);
        using var img = SKImage.FromBitmap(bmp);
        using var png = img.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        png.SaveTo(f);
    }
}
