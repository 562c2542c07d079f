/*
 * Tests FontCatalog without running fontconfig: each test passes a delegate in place of the
 * program call, which checks the program asked for, keeps its arguments and returns a prepared
 * answer. The assertions then cover both the question and how the answer is read.
 */
using Stampwell.Engine.Desktop;
using Xunit;

namespace Stampwell.Engine.Tests.Desktop;

/// <summary>The families and stand-in faces come from fontconfig's answers, asked with the program's own arguments (no shell).</summary>
public sealed class FontCatalogTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("stampwell-catalog-").FullName;
    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void The_families_are_listed_once_each_in_order_and_none_without_fontconfig()
    {
        string[]? asked = null;
        var families = FontCatalog.Families((program, args) =>
        {
            Assert.Equal("fc-list", program);
            asked = args.ToArray();
            return "WenQuanYi Micro Hei\nDejaVu Sans\n\ndejavu sans\nLoma\nDejaVu Sans\n";
        });
        // The empty line is dropped, "dejavu sans" counts as a repeat of "DejaVu Sans" despite its
        // case, and the rest is sorted.
        Assert.Equal(new[] { "DejaVu Sans", "Loma", "WenQuanYi Micro Hei" }, families);
        Assert.Contains(":scalable=True", asked!);
        // A null answer stands for a program that could not be asked.
        Assert.Empty(FontCatalog.Families((_, _) => null));
    }

    /// <summary>
    /// {0} becomes the path of the temporary file. An empty index line reads as 0; a missing file
    /// or an empty answer gives null.
    /// </summary>
    [Theory]
    [InlineData("{0}\n1\n", true, 1)]
    [InlineData("{0}\n\n", true, 0)]
    [InlineData("/no/such/font.ttf\n0\n", false, 0)]
    [InlineData("", false, 0)]
    public void A_stand_in_is_the_file_fontconfig_names_for_the_character_when_it_is_there(string answer, bool found, int index)
    {
        var file = Path.Combine(folder, "thai.ttf");
        // Four bytes are no complete font: the lookup only needs the file to exist.
        File.WriteAllBytes(file, new byte[] { 0, 1, 0, 0 });
        IReadOnlyList<string>? asked = null;
        var face = FontCatalog.Covering(0x0E01, "DejaVu Sans", true, false, (program, args) =>
        {
            Assert.Equal("fc-match", program);
            asked = args;
            return string.Format(answer, file);
        });
        // The character is asked for in lower-case hex without leading zeros, so 0x0E01 becomes
        // e01.
        Assert.Equal("DejaVu Sans:style=Bold:charset=e01", asked![^1]);
        Assert.Equal(found ? new FontCatalog.FontFile(file, index) : null, face);
    }
}
