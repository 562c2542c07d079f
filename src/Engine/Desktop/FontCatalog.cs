using System.Globalization;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// The fonts installed on the system as fontconfig knows them, for choosing one by its family:
/// the families (fc-list), the face of a family in a style, and the face that best stands in for
/// a family where it lacks a character (fc-match with the character's code). The programs are run
/// directly, not through a shell; where fontconfig is missing the lists are empty.
/// </summary>
public static class FontCatalog
{
    /// <summary>A font file and the face in it (for a collection; 0 otherwise).</summary>
    public readonly record struct FontFile(string file, int index);

    /// <summary>The installed scalable families, by their first name, sorted and each once.</summary>
    public static IReadOnlyList<string> Families(Func<string, IReadOnlyList<string>, string?>? run = null)
    {
        var output = (run ?? SystemFonts.Run)("fc-list", new[] { "--format", "%{family[0]}\\n", ":scalable=True" });
        if (output == null) return Array.Empty<string>();
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Distinct(StringComparer.OrdinalIgnoreCase).Order(StringComparer.OrdinalIgnoreCase).ToArray();
    }

    /// <summary>The family's face for the style (its regular face when it has no such style), or null when the family is not installed.</summary>
    public static FontFile? Find(string family, bool bold, bool italic, Func<string, IReadOnlyList<string>, string?>? run = null) =>
        SystemFonts.Find(family, Style(bold, italic), Array.Empty<string>(), run) is { } f ? new FontFile(f.file, f.index) : null;

    /// <summary>
    /// The face fontconfig puts in the family's place for a character: one that has it, as near
    /// the family and style as there is; null when no installed face claims it.
    /// </summary>
    public static FontFile? Covering(int codepoint, string family, bool bold, bool italic, Func<string, IReadOnlyList<string>, string?>? run = null)
    {
        var pattern = $"{family}:style={Style(bold, italic)}:charset={codepoint.ToString("x", CultureInfo.InvariantCulture)}";
        var output = (run ?? SystemFonts.Run)("fc-match", new[] { "-f", "%{file}\\n%{index}\\n", pattern });
        if (output == null) return null;
        var lines = output.Split('\n');
        if (lines.Length < 2 || lines[0].Length == 0 || !File.Exists(lines[0])) return null;
        return new FontFile(lines[0], int.TryParse(lines[1], out var i) && i >= 0 ? i : 0);
    }

    /// <summary>fontconfig's name of the style.</summary>
    static string Style(bool bold, bool italic) => (bold, italic) switch
    {
        (false, false) => "Regular",
        (true, false) => "Bold",
        (false, true) => "Oblique",
        _ => "Bold Oblique",
    };
}
