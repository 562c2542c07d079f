using Stampwell.Engine.Desktop;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// The services of one app (what <see cref="AppServices"/> hands out): the store, the settings,
/// the app info, web requests, the importer, notifications, the launch file and link, the openers
/// and the clock. None set means "not set up yet" or "made on first use", as
/// <see cref="AppServices"/> says for each.
/// </summary>
public sealed class ServiceState
{
    public KeyValueStore? Store { get; set; }
    public DeploymentSettings? Settings { get; set; }
    public AppInfo? AppInfo { get; set; }
    public WebRequests? Web { get; set; }
    public ImportSandbox? Importer { get; set; }
    public INotificationService? Notifications { get; set; }
    /// <summary>The session bus that notifications go to, found by the start-up.</summary>
    public string? NotificationBus { get; set; }
    /// <summary>The desktop's recently-used list that opened models are added to (none: not written, as in tests).</summary>
    public string? RecentlyUsedList { get; set; }
    public string? LaunchFile { get; set; }
    public string? LaunchLink { get; set; }
    /// <summary>The subscribers to links that arrive while the app runs.</summary>
    public Action<string>? DeepLinkActivated { get; set; }
    public Action<string> LinkOpener { get; set; } = AddressOpener.OpenAddress;
    public Action<Uri> Browser { get; set; } = AppServices.LaunchBrowser;
    public Action Quit { get; set; } = AppServices.NoWindowToClose;
    public Action<string> FolderOpener { get; set; } = AddressOpener.OpenFolder;
    public TimeProvider Clock { get; set; } = TimeProvider.System;
}
