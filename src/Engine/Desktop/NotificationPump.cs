using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Desktop;

/// <summary>Gives the desktop notifications their turn every frame, on every screen.</summary>
internal sealed class NotificationPump : Behaviour
{
    public DesktopNotifications? service;

    protected internal override void Update() => service?.Tick();
}
