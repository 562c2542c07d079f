using SkiaSharp;

namespace Stampwell.Tools.ModelGen;

/// <summary>
/// A part's rectangle in the atlas, in pixels from the top-left of the picture (glTF's texture
/// coordinates use the same corner). A rotated island runs its along-direction horizontally.
/// </summary>
public sealed class Island(float x, float y, float width, float height, bool rotated, int atlasSize)
{
    public float X { get; } = x;
    public float Y { get; } = y;
    public float Width { get; } = width;
    public float Height { get; } = height;
    public bool Rotated { get; } = rotated;
    public int AtlasSize { get; } = atlasSize;

    public float AroundPixels => Rotated ? Height : Width;
    public float AlongPixels => Rotated ? Width : Height;

    public SKPoint ToPixel(float around, float along) =>
        Rotated ? new SKPoint(X + along * Width, Y + around * Height) : new SKPoint(X + around * Width, Y + along * Height);

    /// <summary>Island coordinates (around, along) of a pixel position, not clamped.</summary>
    public (float Around, float Along) FromPixel(float px, float py)
    {
        float u = (px - X) / Width, v = (py - Y) / Height;
        return Rotated ? (v, u) : (u, v);
    }

    public System.Numerics.Vector2 ToTexCoord(float around, float along)
    {
        var p = ToPixel(around, along);
        return new System.Numerics.Vector2(p.X / AtlasSize, p.Y / AtlasSize);
    }
}
