using System.Globalization;
using Stampwell.Engine.Rendering;

namespace Stampwell.App;

/// <summary>Colour codes as the hex field takes them: RRGGBB or RRGGBBAA, with or without a leading "#".</summary>
public static class HexColor
{
    /// <summary>The colour of a code (six digits: opaque); false for anything else, the colour then being left as it was.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        var s = (text ?? "").Trim();
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 255) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
        return true;
    }
}
