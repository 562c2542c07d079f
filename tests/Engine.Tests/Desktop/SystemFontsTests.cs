/*
 * Runs SystemFonts.Find with a delegate in place of the external program, so the outcome does not
 * depend on the fonts installed. The delegate returns the three-line answer (file, face index,
 * family names), or null for a program that is not there.
 */
using Stampwell.Engine.Desktop;
using Xunit;

namespace Stampwell.Engine.Tests.Desktop;

/// <summary>Font files come from fontconfig's answer; the fixed paths count only without fc-match.</summary>
public sealed class SystemFontsTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("stampwell-fonts-").FullName;
    public void Dispose() => Directory.Delete(folder, true);

    string FontFile(string name)
    {
        // Find returns the path of such a four-byte file, so it does not need a complete font.
        var p = Path.Combine(folder, name);
        File.WriteAllBytes(p, new byte[] { 0, 1, 0, 0 });
        return p;
    }

    [Theory]
    [InlineData("{0}\n0\nDejaVu Sans\n", "DejaVu Sans", true, 0)]
    [InlineData("{0}\n2\nWenQuanYi Micro Hei,文泉驛微米黑\n", "WenQuanYi Micro Hei", true, 2)]
    [InlineData("{0}\n0\ndejavu sans\n", "DejaVu Sans", true, 0)]
    [InlineData("{0}\n0\nDejaVu Sans\n", "WenQuanYi Micro Hei", false, 0)] // a stand-in family does not count
    [InlineData("/no/such/font.ttf\n0\nDejaVu Sans\n", "DejaVu Sans", false, 0)]
    [InlineData("", "DejaVu Sans", false, 0)]
    public void A_match_counts_only_for_the_family_asked_for_and_a_file_that_is_there(string answer, string family, bool found, int index)
    {
        var file = FontFile("a.ttf");
        // An existing fallback is offered in every row, so the rows with found = false also show
        // that an answer which does not fit, even an empty one, gives null and not the fallback.
        var face = SystemFonts.Find(family, "Regular", new[] { FontFile("fallback.ttf") }, (_, _) => string.Format(answer, file));
        Assert.Equal(found, face != null);
        if (face is { } f)
        {
            Assert.Equal(file, f.file);
            Assert.Equal(index, f.index);
        }
    }

    [Fact]
    public void Fc_match_is_asked_for_family_and_style_and_without_it_the_first_fallback_that_exists_is_taken()
    {
        IReadOnlyList<string>? asked = null;
        SystemFonts.Find("DejaVu Sans", "Bold Oblique", Array.Empty<string>(), (program, args) => { asked = args; Assert.Equal("fc-match", program); return null; });
        // Family and style travel together as one pattern in the last argument.
        Assert.Equal("DejaVu Sans:style=Bold Oblique", asked![^1]);

        var there = FontFile("there.ttf");
        var face = SystemFonts.Find("DejaVu Sans", "Regular", new[] { Path.Combine(folder, "missing.ttf"), there }, (_, _) => null);
        // The missing path is skipped, and a fallback is taken with face index 0.
        Assert.Equal(new SystemFonts.Face(there, 0), face);
        Assert.Null(SystemFonts.Find("DejaVu Sans", "Regular", new[] { Path.Combine(folder, "missing.ttf") }, (_, _) => null));
    }
}
