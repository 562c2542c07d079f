using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// The services the app's code reaches: the key-value store, the deployment settings, the app
/// info, web requests and the clock. The start-up sets them before the first screen loads;
/// tests set their own (a store in a temporary folder, a fixed clock).
/// </summary>
public static class AppServices
{
    static KeyValueStore? store;
    static DeploymentSettings? settings;
    static AppInfo? appInfo;
    static WebRequests? web;

    /// <summary>The persistent key-value store. Reading it before the start-up set one is an error.</summary>
    public static KeyValueStore Store
    {
        get => store ?? throw new InvalidOperationException("The key-value store has not been set up (AppServices.Store).");
        set => store = value;
    }

    public static bool HasStore => store != null;

    /// <summary>The deployment settings; empty ones until the start-up sets them.</summary>
    public static DeploymentSettings Settings
    {
        get => settings ??= new DeploymentSettings();
        set => settings = value;
    }

    public static AppInfo AppInfo
    {
        get => appInfo ?? AppInfo.Current;
        set => appInfo = value;
    }

    public static WebRequests Web
    {
        get => web ??= new WebRequests();
        set => web = value;
    }

    /// <summary>The clock that "today" is read from.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Sets up the services of a real run: the app info from the command line and environment
    /// (also made <see cref="AppInfo.Current"/>), the deployment settings beside the executable,
    /// and the key-value store in the data folder. Call before the first screen loads.
    /// </summary>
    public static void StartUp(IReadOnlyList<string> args)
    {
        var info = AppInfo.FromEnvironment(args);
        AppInfo.Current = info;
        AppInfo = info;
        Settings = DeploymentSettings.Load();
        Store = KeyValueStore.OpenIn(info.DataFolder);
    }

    /// <summary>Forgets every service (tests). The store and web client are not disposed here; their owner does that.</summary>
    internal static void Reset()
    {
        store = null;
        settings = null;
        appInfo = null;
        web = null;
        Clock = TimeProvider.System;
    }
}
