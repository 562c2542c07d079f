using Stampwell.Engine.Desktop;

namespace Stampwell.App;

/// <summary>
/// The fonts text decals are drawn in: the system's families (through fontconfig), each family's
/// face in a style, and for a character the chosen face lacks the face that stands in for it.
/// Faces are loaded once and kept; what fontconfig answered for a character is kept too, so that
/// typing asks it at most once per character.
/// </summary>
public sealed class TextFonts : IDisposable
{
    /// <summary>The family chosen first, when it is installed.</summary>
    public const string DefaultFamily = "DejaVu Sans";

    readonly Func<string, IReadOnlyList<string>, string?>? run;
    readonly Dictionary<(string file, int index), TextFace?> faces = new();
    readonly Dictionary<(string family, bool bold, bool italic), TextFace?> styled = new();
    readonly Dictionary<(string family, bool bold, bool italic, int codepoint), TextFace?> standIns = new();
    IReadOnlyList<string>? families;

    /// <param name="run">Runs fontconfig's programs (tests answer for them); by default they are run.</param>
    public TextFonts(Func<string, IReadOnlyList<string>, string?>? run = null) => this.run = run;

    /// <summary>The families to choose from, the default family first (asked of fontconfig once).</summary>
    public IReadOnlyList<string> Families => families ??= Ordered(FontCatalog.Families(run));

    static IReadOnlyList<string> Ordered(IReadOnlyList<string> found) =>
        found.Where(f => f.Equals(DefaultFamily, StringComparison.OrdinalIgnoreCase))
            .Concat(found.Where(f => !f.Equals(DefaultFamily, StringComparison.OrdinalIgnoreCase))).ToArray();

    /// <summary>The family's face in the style (its regular face where it has none): null when the family cannot be loaded.</summary>
    public TextFace? Face(string family, bool bold, bool italic)
    {
        var key = (family, bold, italic);
        if (styled.TryGetValue(key, out var known)) return known;
        var f = FontCatalog.Find(family, bold, italic, run) is { } file ? Load(file) : null;
        if (f == null && (bold || italic)) f = Face(family, false, false);
        return styled[key] = f;
    }

    /// <summary>The face that has the character in the family's place, as fontconfig chooses it; null when none has it.</summary>
    public TextFace? StandIn(int codepoint, string family, bool bold, bool italic)
    {
        var key = (family, bold, italic, codepoint);
        if (standIns.TryGetValue(key, out var known)) return known;
        var face = FontCatalog.Covering(codepoint, family, bold, italic, run) is { } file ? Load(file) : null;
        return standIns[key] = face != null && face.Has(codepoint) ? face : null;
    }

    TextFace? Load(FontCatalog.FontFile f)
    {
        var key = (f.file, f.index);
        if (!faces.TryGetValue(key, out var face)) faces[key] = face = TextFace.Load(f.file, f.index);
        return face;
    }

    public void Dispose()
    {
        foreach (var f in faces.Values) f?.Dispose();
        faces.Clear();
        styled.Clear();
        standIns.Clear();
    }
}
