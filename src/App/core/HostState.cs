using Stampwell.Engine.Desktop;

namespace Stampwell.App;

/// <summary>What the start of a run (<see cref="AppHost"/>) keeps: the launch options, the window, the handlers of dropped files.</summary>
public sealed class HostState
{
    /// <summary>What this run was started with.</summary>
    public LaunchOptions Launch { get; set; } = new();
    /// <summary>The window of this run, while it runs.</summary>
    public WindowHost? Window { get; set; }
    /// <summary>Who hears of files dropped on the window.</summary>
    public Action<string[]>? FilesDropped { get; set; }
}
