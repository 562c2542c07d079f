/*
 * Stores a colour in four bytes and converts implicitly to and from the float Color, with exact
 * equality.
 */
using System.Runtime.InteropServices;

namespace Stampwell.Engine.Rendering;

/// <summary>A colour of four 8-bit channels, laid out r, g, b, a in memory.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    public static implicit operator Color32(Color c) => new(To8(c.r), To8(c.g), To8(c.b), To8(c.a));
    /// <summary>
    /// Rounds to the nearest step, then clamps before the cast so out-of-range values saturate
    /// instead of wrapping: 1.2 becomes 306, then 255, and -0.2 becomes -51, then 0.
    /// </summary>
    static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Packs the channels into separate bytes, r lowest, so different colours get different hashes.
    /// </summary>
    public override int GetHashCode() => r | g << 8 | b << 16 | a << 24;
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override string ToString() => $"({r}, {g}, {b}, {a})";
}
