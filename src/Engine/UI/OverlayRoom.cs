using Stampwell.Engine.Rendering;

namespace Stampwell.Engine.UI;

/// <summary>
/// The part of the window where what is shown over every screen (the in-window notification cards)
/// can go without covering the controls of the screen in front: a screen with such a part names it
/// (<see cref="Runtime.GetOrAdd{T}"/>), one that leaves gives it up. Without one, the whole window.
/// </summary>
public sealed class OverlayRoom
{
    Func<RectF?>? free;
    object? owner;

    /// <summary>From now on the room is what <paramref name="part"/> gives (pixels from the window's bottom-left corner; none: the whole window).</summary>
    public void Give(object by, Func<RectF?> part)
    {
        owner = by;
        free = part;
    }

    /// <summary>The room given by <paramref name="by"/> is no more (a later giver's stays).</summary>
    public void Withdraw(object by)
    {
        if (!ReferenceEquals(owner, by)) return;
        owner = null;
        free = null;
    }

    /// <summary>The free part of a window of that size, in pixels from its bottom-left corner.</summary>
    public RectF Free(int width, int height)
    {
        var whole = new RectF(0, 0, width, height);
        if (free?.Invoke() is not { } part) return whole;
        float x0 = Math.Clamp(part.xMin, 0, width), x1 = Math.Clamp(part.xMax, x0, width);
        float y0 = Math.Clamp(part.yMin, 0, height), y1 = Math.Clamp(part.yMax, y0, height);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
