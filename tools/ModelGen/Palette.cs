using System.Globalization;
using System.Numerics;
using SkiaSharp;

namespace Stampwell.Tools.ModelGen;

/// <summary>Small colour helpers for the designs' painters.</summary>
public static class Palette
{
    public static Vector3 Hex(string hex)
    {
        int v = int.Parse(hex.TrimStart('#'), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Vector3((v >> 16 & 255) / 255f, (v >> 8 & 255) / 255f, (v & 255) / 255f);
    }

    public static Vector3 Mix(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0, 1));

    public static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>1 inside a sphere around centre, fading to 0 over the soft rim.</summary>
    public static float Spot(Vector3 p, Vector3 centre, float radius, float soft = 0.004f) =>
        1 - Smooth(radius - soft, radius + soft, Vector3.Distance(p, centre));

    /// <summary>1 where a normal points within a cone around a direction (given as the cosine of its half-angle).</summary>
    public static float Look(Vector3 normal, Vector3 direction, float cosine, float soft = 0.004f) =>
        Smooth(cosine - soft, cosine + soft, Vector3.Dot(normal, direction));

    public static SKColor Sk(Vector3 c, byte alpha = 255) =>
        new((byte)Math.Clamp(c.X * 255 + 0.5f, 0, 255), (byte)Math.Clamp(c.Y * 255 + 0.5f, 0, 255), (byte)Math.Clamp(c.Z * 255 + 0.5f, 0, 255), alpha);

    public static SKColor Sk(string hex, byte alpha = 255) => Sk(Hex(hex), alpha);
}
