/*
 * Carries colours as unclamped floats, with arithmetic that works channel by channel and treats
 * alpha like the others. Sums, differences and products may leave [0, 1]; Lerp limits only its
 * blend factor, not the colours. Both Equals overloads go through the tolerant == operator, so
 * they agree with it.
 */
namespace Stampwell.Engine.Rendering;

/// <summary>A colour of four floats (r, g, b, a), normally in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    /// <summary>
    /// Black with zero alpha, so a Lerp from here to white passes through half-transparent gray at
    /// 0.5.
    /// </summary>
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha too: white * 0.5 is half-transparent gray, not opaque gray.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    /// <summary>
    /// Channels may go negative, which Lerp needs when it blends towards a smaller value: from 0.8
    /// to 0.2 at 0.5 it adds -0.3 and gives 0.5.
    /// </summary>
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);

    /// <summary>Linear blend with t clamped to [0, 1].</summary>
    public static Color Lerp(Color x, Color y, float t) { t = Math.Clamp(t, 0f, 1f); return x + (y - x) * t; }

    /// <summary>The engine's colour equality: each channel within a small tolerance.</summary>
    public static bool operator ==(Color x, Color y) => MathF.Abs(x.r - y.r) < 1e-5f && MathF.Abs(x.g - y.g) < 1e-5f && MathF.Abs(x.b - y.b) < 1e-5f && MathF.Abs(x.a - y.a) < 1e-5f;
    public static bool operator !=(Color x, Color y) => !(x == y);
    public bool Equals(Color o) => this == o;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(MathF.Round(r, 4), MathF.Round(g, 4), MathF.Round(b, 4), MathF.Round(a, 4));
    public override string ToString() => $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})";
}
