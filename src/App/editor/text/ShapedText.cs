namespace Stampwell.App;

/// <summary>A line of text shaped for drawing: its runs from left to right and its advance (in ems).</summary>
public sealed record ShapedText(IReadOnlyList<ShapedRun> runs, float width)
{
    /// <summary>Every glyph of the line from left to right, with the face it is in.</summary>
    public IEnumerable<(TextFace face, uint glyph)> glyphs => runs.SelectMany(r => r.glyphs.Select(g => (r.face, g)));
}
