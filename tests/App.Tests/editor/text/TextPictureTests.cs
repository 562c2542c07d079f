using Stampwell.Engine.Rendering;
using Xunit;

namespace Stampwell.App.Tests.Editor;

/// <summary>
/// The picture of a text decal is a mask the decal's colour tints: white letters, an outline in a
/// grey (a darker shade once tinted) or black, clear elsewhere; drawn again it keeps its texture.
/// </summary>
public sealed class TextPictureTests : IDisposable
{
    readonly TextFonts fonts = new();
    readonly TextPicture picture = new();

    public void Dispose()
    {
        picture.Dispose();
        fonts.Dispose();
    }

    Sprite Draw(TextDecalStyle style) =>
        picture.Draw(new TextShaper(fonts).Shape(style.text, style.family, style.bold, style.italic)!, style);

    /// <summary>The texels of a row through the middle of the picture, within the sprite, from the left.</summary>
    Color32[] MiddleRow(Sprite s)
    {
        var t = picture.texture;
        int y = t.height / 2;
        return Enumerable.Range(0, (int)s.rect.width).Select(x => (Color32)t.GetPixel(x, y)).ToArray();
    }

    [Theory]
    [InlineData(false, 89)]
    [InlineData(true, 0)]
    public void Letters_are_white_their_outline_grey_or_black_and_the_rest_clear(bool black, int rim)
    {
        var row = MiddleRow(Draw(new TextDecalStyle("H", TextFonts.DefaultFamily, outline: 10, blackOutline: black)));
        Assert.Equal(0, row[0].a);
        Assert.Equal(0, row[^1].a);
        Assert.Contains(row, c => c.a == 255 && c.r == 255 && c.g == 255 && c.b == 255);
        Assert.Contains(row, c => c.a == 255 && Math.Abs(c.r - rim) <= 2 && c.r == c.g && c.g == c.b);
        // Clear texels carry the colour of the edge beside them (no dark fringe when filtered).
        Assert.All(row.Where(c => c.a == 0), c => Assert.InRange(c.r, rim - 2, rim + 2));
    }

    [Fact]
    public void Drawn_again_the_picture_keeps_its_texture_and_its_height_and_follows_the_text_in_width()
    {
        var style = new TextDecalStyle("Jo", TextFonts.DefaultFamily);
        var first = Draw(style);
        var texture = picture.texture;
        var again = Draw(style);
        Assert.Same(first, again);
        var longer = Draw(style with { text = "Jonathan" });
        Assert.NotSame(first, longer);
        Assert.Same(texture, longer.texture);
        Assert.Equal(first.rect.height, longer.rect.height);
        Assert.True(longer.rect.width > first.rect.width * 2.5f, $"{longer.rect.width} against {first.rect.width}");
        // Shorter again: nothing of the longer text is left beyond the new width.
        var shorter = Draw(style);
        var t = picture.texture;
        for (int x = (int)shorter.rect.width; x < (int)longer.rect.width; x += 7)
            for (int y = 0; y < t.height; y += 5)
                Assert.Equal(0, ((Color32)t.GetPixel(x, y)).a);
        // A text too long for the widest picture is drawn smaller to fit.
        var long1 = Draw(style with { text = new string('W', 200) });
        Assert.Equal(TextPicture.Capacity, long1.rect.width, 0);
    }
}
