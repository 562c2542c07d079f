using System.Reflection;
using System.Runtime.InteropServices;

namespace Stampwell.Engine.Services;

/// <summary>
/// Facts about the running app and its machine: version, platform, data, cache and asset folders,
/// development mode, memory and device name. The app makes one at start-up and sets
/// <see cref="Current"/>; tests make their own with the values they need.
/// </summary>
public sealed class AppInfo
{
    static AppInfo? current;

    /// <summary>The app's version: the entry assembly's informational version (build metadata after "+" dropped).</summary>
    public required string Version { get; init; }
    /// <summary>Name of the operating system family, for example "Linux".</summary>
    public required string Platform { get; init; }
    /// <summary>The app's persistent data folder (no trailing separator).</summary>
    public required string DataFolder { get; init; }
    /// <summary>The app's cache folder (no trailing separator).</summary>
    public required string CacheFolder { get; init; }
    /// <summary>The folder of the app package's asset files (assets/streaming beside the executable).</summary>
    public required string AssetFolder { get; init; }
    /// <summary>Development mode: extra checks and library copies preferred, as when running inside an editor.</summary>
    public bool DevelopmentMode { get; init; }
    /// <summary>Total system memory in megabytes.</summary>
    public int SystemMemoryMB { get; init; }
    public string DeviceName { get; init; } = "";

    /// <summary>The app info of this process; made from the environment on first use unless the app set one.</summary>
    public static AppInfo Current
    {
        get => current ??= FromEnvironment(Environment.GetCommandLineArgs());
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Reads the values of this process: XDG_DATA_HOME/stampwell (else ~/.local/share/stampwell),
    /// XDG_CACHE_HOME/stampwell (else ~/.cache/stampwell), development mode from the argument
    /// "--dev" or STAMPWELL_DEV=1, memory from /proc/meminfo.
    /// </summary>
    public static AppInfo FromEnvironment(IReadOnlyList<string>? args = null, Func<string, string?>? env = null, Assembly? appAssembly = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        args ??= Array.Empty<string>();
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string name, string fallback) => env(name) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
        var exeDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        return new AppInfo
        {
            Version = VersionOf(appAssembly ?? Assembly.GetEntryAssembly()),
            Platform = PlatformName(),
            DataFolder = Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(".local", "share")), "stampwell"),
            CacheFolder = Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), "stampwell"),
            AssetFolder = Path.Combine(exeDir, "assets", "streaming"),
            DevelopmentMode = args.Contains("--dev") || env("STAMPWELL_DEV") == "1",
            SystemMemoryMB = ReadMemoryMB(),
            DeviceName = SafeHostName(),
        };
    }

    public static string VersionOf(Assembly? a)
    {
        var v = a?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? a?.GetName().Version?.ToString() ?? "0.0.0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    static string PlatformName()
    {
        if (OperatingSystem.IsLinux()) return "Linux";
        if (OperatingSystem.IsWindows()) return "Windows";
        if (OperatingSystem.IsMacOS()) return "macOS";
        return RuntimeInformation.OSDescription;
    }

    /// <summary>MemTotal of a /proc/meminfo text in megabytes; 0 when it is not there.</summary>
    public static int ParseMemInfoMB(string meminfo)
    {
        foreach (var line in meminfo.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var parts = line[9..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && long.TryParse(parts[0], out var kb)) return (int)(kb / 1024);
        }
        return 0;
    }

    static int ReadMemoryMB()
    {
        try { return ParseMemInfoMB(File.ReadAllText("/proc/meminfo")); }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    static string SafeHostName()
    {
        try { return Environment.MachineName; }
        catch (InvalidOperationException) { return ""; }
    }
}
