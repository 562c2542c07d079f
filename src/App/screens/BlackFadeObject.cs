using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>Makes a screen's "BlackFade": a black full-screen image above the rest, starting opaque.</summary>
internal static class BlackFadeObject
{
    public static Image Create()
    {
        var go = new GameObject("BlackFade");
        var image = go.AddComponent<Image>();
        image.color = Color.black;
        // The fade never switches the image off, so it must not catch presses meant for the screen.
        image.raycastTarget = false;
        return image;
    }
}
