using Stampwell.Engine.Rendering;

namespace Stampwell.Engine.Formats;

/// <summary>
/// A picture brought in by <see cref="PictureImport"/>: straight-alpha RGBA rows (top row first),
/// no larger than asked, with what it is made of.
/// </summary>
public sealed class ImportedPicture
{
    public ImportedPicture(Color32[] pixels, int width, int height, string format)
    {
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.");
        this.pixels = pixels;
        this.width = width;
        this.height = height;
        this.format = format;
        (hasTransparency, oneColour) = Look(pixels);
    }

    public Color32[] pixels { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>What the file was: "PNG", "JPEG", "WEBP", "BMP", "GIF" or "SVG".</summary>
    public string format { get; }
    /// <summary>Whether any pixel is less than opaque.</summary>
    public bool hasTransparency { get; }
    /// <summary>
    /// Whether every pixel that shows is of one colour (a mask, like the packaged decals): only its
    /// shape counts, and it takes the colour it is stamped in.
    /// </summary>
    public bool oneColour { get; }

    /// <summary>Seen pixels further than this (in any channel) from the first seen pixel's colour are of another colour.</summary>
    public const int ColourTolerance = 40;

    static (bool transparent, bool oneColour) Look(Color32[] pixels)
    {
        bool transparent = false;
        Color32 first = default;
        long seen = 0, other = 0;
        foreach (var p in pixels)
        {
            if (p.a < 255) transparent = true;
            // Faint edge pixels carry little colour: they do not decide.
            if (p.a < 32) continue;
            if (seen++ == 0) first = p;
            else if (Math.Abs(p.r - first.r) > ColourTolerance || Math.Abs(p.g - first.g) > ColourTolerance || Math.Abs(p.b - first.b) > ColourTolerance) other++;
        }
        // A few stray pixels (a compression artefact) leave it one colour.
        return (transparent, seen > 0 && other * 100 <= seen);
    }
}
