using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>Each frame, hands what other starts sent (links, files, "come to the front") to the app on the main thread.</summary>
public sealed class InstanceInbox : Behaviour
{
    protected override void Update()
    {
        while (AppInstance.TryTake(out var m)) AppInstance.Deliver(m.kind, m.payload, AppHost.window);
    }
}
