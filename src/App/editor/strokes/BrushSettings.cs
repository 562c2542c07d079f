namespace Stampwell.App;

/// <summary>
/// The settings of a stroke tool, kept in the user settings between starts: the size of a dab in
/// screen pixels at the touch, its hardness (1: a hard edge; lower, a softer falloff towards it),
/// the stroke's opacity (the whole stroke's, dabs within it do not build up), the spacing of the
/// dabs as a share of the size, and the tip: round, or the decal picture chosen on the decal panel.
/// </summary>
public sealed class BrushSettings
{
    public const float MinSize = 2, MaxSize = 400;
    public const float MinSpacing = 0.05f, MaxSpacing = 1f;

    public float size = 40;
    public float hardness = 0.8f;
    public float opacity = 1;
    public float spacing = 0.15f;
    public bool pictureTip;

    /// <summary>The values brought into their ranges (a hand-edited or older record may hold others).</summary>
    public BrushSettings Clamped()
    {
        size = float.IsFinite(size) ? Math.Clamp(size, MinSize, MaxSize) : 40;
        hardness = float.IsFinite(hardness) ? Math.Clamp(hardness, 0, 1) : 0.8f;
        opacity = float.IsFinite(opacity) ? Math.Clamp(opacity, 0, 1) : 1;
        spacing = float.IsFinite(spacing) ? Math.Clamp(spacing, MinSpacing, MaxSpacing) : 0.15f;
        return this;
    }

    /// <summary>The size one step of <c>[</c> or <c>]</c> gives: about a seventh smaller or larger, at least a pixel.</summary>
    public static float Stepped(float size, int direction)
    {
        float next = direction > 0 ? MathF.Max(size + 1, size * 1.15f) : MathF.Min(size - 1, size / 1.15f);
        return Math.Clamp(MathF.Round(next), MinSize, MaxSize);
    }
}
