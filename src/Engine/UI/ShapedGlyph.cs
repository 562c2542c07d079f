namespace Stampwell.Engine.UI;

/// <summary>
/// One glyph of a shaped line: the face and its glyph id, the pixel size it is drawn at, where its
/// origin is (whole pixels from the line's left end; <see cref="rise"/> up from the baseline), how
/// far it moves the pen, the index in the text of the character it starts from and whether it is
/// part of a run read from right to left.
/// </summary>
internal readonly record struct ShapedGlyph(FontFace face, int glyph, float size, int x, int rise, int cluster, int advance = 0, bool rightToLeft = false);
