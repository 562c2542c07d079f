using SkiaSharp;

namespace Stampwell.Tools.ModelGen;

/// <summary>What a part's decorator draws with: the canvas clipped to its island and the island's mapping.</summary>
public sealed class Decoration(SKCanvas canvas, Island island, Random random)
{
    public SKCanvas Canvas { get; } = canvas;

    public Island Island { get; } = island;

    public Random Random { get; } = random;

    /// <summary>Pixel position of an island coordinate (around, along), both 0..1.</summary>
    public SKPoint At(float around, float along) => Island.ToPixel(around, along);

    /// <summary>Island length in pixels around the cross-section.</summary>
    public float AroundPixels => Island.AroundPixels;

    /// <summary>Island length in pixels along the part.</summary>
    public float AlongPixels => Island.AlongPixels;

    /// <summary>A line around the part at one place along it.</summary>
    public void Ring(float along, SKPaint paint) => Canvas.DrawLine(At(0, along), At(1, along), paint);

    /// <summary>A line along the part at one place around it.</summary>
    public void Stripe(float around, SKPaint paint) => Canvas.DrawLine(At(around, 0), At(around, 1), paint);

    public static SKPaint Line(SKColor color, float width) =>
        new() { Color = color, StrokeWidth = width, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };

    public static SKPaint Fill(SKColor color) =>
        new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };
}
