using SkiaSharp;

namespace Stampwell.Tools.ModelGen;

/// <summary>
/// A part's rectangle in the atlas, in pixels from the top-left of the picture (glTF's texture
/// coordinates use the same corner). A rotated island runs its along-direction horizontally; the
/// flips reverse the around- or along-direction inside the rectangle. Together they let every
/// island stand upright in the picture: picture up is body up, and the picture is not mirrored
/// when the surface is seen from outside.
/// </summary>
public sealed class Island(float x, float y, float width, float height, IslandOrientation orientation, int atlasSize)
{
    public float X { get; } = x;
    public float Y { get; } = y;
    public float Width { get; } = width;
    public float Height { get; } = height;
    public IslandOrientation Orientation { get; } = orientation;
    public bool Rotated => Orientation.Rotated;
    public int AtlasSize { get; } = atlasSize;

    public float AroundPixels => Rotated ? Height : Width;
    public float AlongPixels => Rotated ? Width : Height;

    public SKPoint ToPixel(float around, float along)
    {
        if (Orientation.FlipAround) around = 1 - around;
        if (Orientation.FlipAlong) along = 1 - along;
        return Rotated ? new SKPoint(X + along * Width, Y + around * Height) : new SKPoint(X + around * Width, Y + along * Height);
    }

    /// <summary>Island coordinates (around, along) of a pixel position, not clamped.</summary>
    public (float Around, float Along) FromPixel(float px, float py)
    {
        float u = (px - X) / Width, v = (py - Y) / Height;
        var (around, along) = Rotated ? (v, u) : (u, v);
        if (Orientation.FlipAround) around = 1 - around;
        if (Orientation.FlipAlong) along = 1 - along;
        return (around, along);
    }

    public System.Numerics.Vector2 ToTexCoord(float around, float along)
    {
        var p = ToPixel(around, along);
        return new System.Numerics.Vector2(p.X / AtlasSize, p.Y / AtlasSize);
    }
}
