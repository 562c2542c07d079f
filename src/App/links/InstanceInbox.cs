using Stampwell.Engine;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// Each frame, hands what other starts sent (links, files, "come to the front") to the app on the
/// main thread. While the app closes, other starts take nothing to it: they wait for its end and
/// start by themselves; a close called off takes them again.
/// </summary>
public sealed class InstanceInbox : Behaviour
{
    /// <summary>The instance socket of this run, when it has one.</summary>
    public InstanceChannel? channel;

    /// <summary>Called in the pause call of a close, once other starts are told that the app closes (a test hook).</summary>
    public Action? holdClose;

    protected override void Update()
    {
        while (AppInstance.TryTake(out var m)) AppInstance.Deliver(m.kind, m.payload, AppHost.window);
    }

    protected override void OnApplicationPause(bool paused)
    {
        bool closing = paused && Runtime.CurrentOrNull?.IsClosing == true;
        if (channel != null) channel.Closing = closing;
        if (closing) holdClose?.Invoke();
    }
}
