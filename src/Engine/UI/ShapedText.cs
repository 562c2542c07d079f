namespace Stampwell.Engine.UI;

/// <summary>A text shaped into glyphs, in the order they are drawn from left to right, and the width the line takes.</summary>
internal sealed class ShapedText
{
    public readonly ShapedGlyph[] glyphs;
    public readonly float width;
    /// <summary>Whether the text reads from right to left (its first strong letter is Arabic or Hebrew).</summary>
    public readonly bool rightToLeft;

    public ShapedText(ShapedGlyph[] glyphs, float width, bool rightToLeft)
    {
        this.glyphs = glyphs;
        this.width = width;
        this.rightToLeft = rightToLeft;
    }

    public static readonly ShapedText Empty = new(Array.Empty<ShapedGlyph>(), 0, false);
}
