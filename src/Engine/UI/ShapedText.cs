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

    /// <summary>
    /// Where the caret before character <paramref name="index"/> stands, from the line's left end:
    /// at the leading edge of the first glyph of that character or after it (the left edge in
    /// left-to-right runs, the right edge in right-to-left ones); after the last character, at the
    /// end the text reads towards.
    /// </summary>
    public float CaretX(int index)
    {
        ShapedGlyph? best = null;
        foreach (var g in glyphs)
            if (g.cluster >= index && (best == null || g.cluster < best.Value.cluster)) best = g;
        if (best is not { } b) return rightToLeft ? 0 : width;
        return b.rightToLeft ? b.x + b.advance : b.x;
    }

    public static readonly ShapedText Empty = new(Array.Empty<ShapedGlyph>(), 0, false);
}
