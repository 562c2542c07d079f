using System.Numerics;
using Stampwell.Engine.Rendering;

namespace Stampwell.App;

/// <summary>The soft pictures of the reward screen's light, painted in code: glow, rays, flash and the box's shadow.</summary>
internal static class RewardArt
{
    static Sprite Make(string name, int size, float pixelsPerUnit, Func<float, float, Color> paint)
    {
        var tex = new Texture2D(size, size) { name = name, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2 - 1, v = (y + 0.5f) / size * 2 - 1;
                tex.SetPixel(x, y, paint(u, v));
            }
        tex.Apply();
        return Sprite.Create(tex, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>A warm glow, brightest in the middle; one unit across.</summary>
    public static Sprite Glow() => Make("Glow", 128, 128, (u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        float a = MathF.Pow(1 - Smooth(0f, 1f, r), 2.2f);
        return new Color(1f, 0.80f + 0.15f * (1 - r), 0.42f + 0.3f * (1 - r), a);
    });

    /// <summary>Twelve soft beams from the middle (the same after a turn of 30 degrees); one unit across.</summary>
    public static Sprite Rays() => Make("Rays", 256, 256, (u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        float ang = MathF.Atan2(v, u);
        float beam = MathF.Pow(MathF.Abs(MathF.Cos(ang * 6f)), 10f);
        float a = beam * (1 - Smooth(0.05f, 1f, r)) * Smooth(0.02f, 0.2f, r);
        return new Color(1f, 0.9f, 0.6f, a * 0.9f);
    });

    /// <summary>A white flash with a hot core; one unit across.</summary>
    public static Sprite Flash() => Make("Flash", 128, 128, (u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        float a = MathF.Max(1 - Smooth(0f, 0.35f, r), 0.6f * MathF.Pow(1 - Smooth(0f, 1f, r), 1.5f));
        return new Color(1f, 0.97f, 0.88f, a);
    });

    /// <summary>A round contact shadow, dark in the middle; one unit across.</summary>
    public static Sprite Shadow() => Make("Shadow", 64, 64, (u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        return new Color(0.02f, 0.0f, 0.05f, 0.6f * (1 - Smooth(0.25f, 1f, r)));
    });
}
