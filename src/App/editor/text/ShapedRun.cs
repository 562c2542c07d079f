using System.Numerics;

namespace Stampwell.App;

/// <summary>
/// A stretch of shaped text in one face, its glyphs in the order they are drawn from left to right:
/// each glyph's id in the face and where it goes, in ems from the run's start on the baseline
/// (y up). <see cref="x"/> is where the run starts in the line; <see cref="width"/> its advance;
/// <see cref="start"/> and <see cref="length"/> the stretch of the text (UTF-16) it shows.
/// </summary>
public sealed record ShapedRun(TextFace face, uint[] glyphs, Vector2[] positions, float x, float width, bool rightToLeft, int start, int length);
