using Stampwell.Engine.Desktop;
using Xunit;

namespace Stampwell.Engine.Tests.Desktop;

public sealed class WindowPlacementTests
{
    static readonly ScreenArea Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);

    [Theory]
    // On a screen: kept as it is.
    [InlineData(100, 80, 1280, 720, 100, 80, 1280, 720)]
    [InlineData(2000, 100, 1024, 700, 2000, 100, 1024, 700)]
    // Off every screen (a screen unplugged since): pulled back onto the nearest, whole.
    [InlineData(5000, 300, 1280, 720, 1920, 300, 1280, 720)]
    [InlineData(-3000, -2000, 1280, 720, 0, 0, 1280, 720)]
    // Half over an edge: moved inside the screen it is most on.
    [InlineData(1000, 900, 1280, 720, 640, 360, 1280, 720)]
    [InlineData(2800, 500, 1000, 700, 2200, 324, 1000, 700)]
    // Larger than its screen: made to fit it.
    [InlineData(1930, 10, 1600, 1200, 1920, 0, 1280, 1024)]
    public void A_place_is_kept_inside_the_screen_it_is_on(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var kept = new WindowPlacement(x, y, w, h, true).KeptOn(new[] { Left, Right });
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, true), kept);
    }

    [Fact]
    public void Without_screens_known_the_place_stays()
    {
        var p = new WindowPlacement(-9000, 40, 1280, 720, false);
        Assert.Same(p, p.KeptOn(Array.Empty<ScreenArea>()));
    }
}
