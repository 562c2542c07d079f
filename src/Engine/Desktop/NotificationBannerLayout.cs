using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.Engine.Desktop;

/// <summary>Places the banner's cards each time its canvas is laid out, so that they follow the window and the room the screen leaves them.</summary>
internal sealed class NotificationBannerLayout : Behaviour, ILayoutController
{
    public NotificationBanner? banner;

    public void SetLayout() => banner?.Layout();
}
