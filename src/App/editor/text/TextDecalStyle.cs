namespace Stampwell.App;

/// <summary>
/// How a text decal is drawn: the text, its font family, bold and italic, and an outline around
/// the letters <see cref="outline"/> pixels of the picture wide (none at 0), black or a darker
/// shade of the decal's colour.
/// </summary>
public sealed record TextDecalStyle(string text, string family, bool bold = false, bool italic = false, int outline = 0, bool blackOutline = false)
{
    /// <summary>The widest outline, in pixels of the picture (a tenth of its height).</summary>
    public const int MaxOutline = 24;

    /// <summary>The share of the decal's colour the outline keeps (the colour tints the picture's grey).</summary>
    public float outlineShade => blackOutline ? 0f : 0.35f;
}
