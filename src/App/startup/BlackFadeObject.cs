using Stampwell.Engine.Rendering;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>Makes a screen's "BlackFade": a black full-screen image on a canvas above the rest, starting opaque.</summary>
internal static class BlackFadeObject
{
    public static Image Create()
    {
        // It must not catch presses meant for the screen while it fades.
        var image = UIFactory.BlackFade(1000, blocksTouches: false);
        image.color = Color.black;
        image.enabled = true;
        return image;
    }
}
