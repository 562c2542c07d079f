using Stampwell.Engine.Rendering;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Scales premultiplied RGBA rows down by averaging the source pixels each target pixel covers (a
/// box filter: every source pixel counts, so fine detail averages instead of aliasing), and gives
/// straight-alpha rows. The target rows are made side by side on every core.
/// </summary>
internal static class PictureScaler
{
    public static unsafe Color32[] Down(byte* premultiplied, int rowBytes, int sourceWidth, int sourceHeight, int width, int height)
    {
        var result = GC.AllocateUninitializedArray<Color32>(width * height);
        var src = (IntPtr)premultiplied;
        // Each target column's first and last source column, worked out once.
        var x0 = new int[width + 1];
        for (int x = 0; x <= width; x++) x0[x] = (int)((long)x * sourceWidth / width);
        Parallel.For(0, height, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, y =>
        {
            int y0 = (int)((long)y * sourceHeight / height), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * sourceHeight / height));
            var row = result.AsSpan(y * width, width);
            byte* bytes = (byte*)src;
            for (int x = 0; x < width; x++)
            {
                int a0 = x0[x], a1 = Math.Max(a0 + 1, x0[x + 1]);
                long r = 0, g = 0, b = 0, a = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    byte* p = bytes + (long)sy * rowBytes + a0 * 4;
                    for (int sx = a0; sx < a1; sx++, p += 4) { r += p[0]; g += p[1]; b += p[2]; a += p[3]; }
                }
                row[x] = Straight(r, g, b, a, (long)(a1 - a0) * (y1 - y0));
            }
        });
        return result;
    }

    /// <summary>The mean of premultiplied sums over <paramref name="n"/> pixels, with its colour divided back out of the alpha.</summary>
    static Color32 Straight(long r, long g, long b, long a, long n)
    {
        if (a == 0) return default;
        byte A = (byte)((a + n / 2) / n);
        // The colour is the premultiplied sum over the alpha sum (the n cancels).
        return new Color32(Unpremul(r, a), Unpremul(g, a), Unpremul(b, a), A);
    }

    static byte Unpremul(long c, long a) => (byte)Math.Min(255, (c * 255 + a / 2) / a);
}
