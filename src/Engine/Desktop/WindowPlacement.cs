namespace Stampwell.Engine.Desktop;

/// <summary>
/// Where a window stands on the desktop: the place and size of its inside when not maximised (in
/// screen pixels), and whether it is maximised.
/// </summary>
public sealed record WindowPlacement(int x, int y, int width, int height, bool maximized)
{
    /// <summary>
    /// This placement kept inside one of <paramref name="screens"/> (their usable areas): the one it
    /// overlaps most, else the nearest; no larger than that screen and moved until it lies inside it.
    /// No screens known: as it is.
    /// </summary>
    public WindowPlacement KeptOn(IReadOnlyList<ScreenArea> screens)
    {
        if (screens.Count == 0) return this;
        var screen = screens.OrderByDescending(Overlap).ThenBy(Distance).First();
        int w = Math.Clamp(width, 1, Math.Max(1, screen.width)), h = Math.Clamp(height, 1, Math.Max(1, screen.height));
        int nx = Math.Clamp(x, screen.x, screen.x + screen.width - w), ny = Math.Clamp(y, screen.y, screen.y + screen.height - h);
        return this with { x = nx, y = ny, width = w, height = h };
    }

    long Overlap(ScreenArea s)
    {
        long ox = Math.Min(x + width, s.x + s.width) - Math.Max(x, s.x);
        long oy = Math.Min(y + height, s.y + s.height) - Math.Max(y, s.y);
        return ox > 0 && oy > 0 ? ox * oy : 0;
    }

    double Distance(ScreenArea s)
    {
        double dx = x + width / 2.0 - (s.x + s.width / 2.0), dy = y + height / 2.0 - (s.y + s.height / 2.0);
        return dx * dx + dy * dy;
    }
}
