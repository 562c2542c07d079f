using System.Reflection;
using System.Runtime.InteropServices;

namespace Stampwell.Engine.Services;

/// <summary>
/// Facts about the running app and its machine: the app's name and version, platform, data, cache
/// and asset folders, development mode, memory and device name. The app makes one at start-up from
/// its own name and folder name and sets <see cref="Current"/>; tests make their own with the values
/// they need.
/// </summary>
public sealed class AppInfo
{
    static AppInfo? current;

    /// <summary>The app's name as users see it (window title, the web client's name).</summary>
    public string Name { get; init; } = "";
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

    /// <summary>The app info of this process, as the app set it at start.</summary>
    public static AppInfo Current
    {
        get => current ?? throw new InvalidOperationException("The app has not given its app info (AppInfo.Current).");
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The app info of this process, or none before the app set it.</summary>
    public static AppInfo? CurrentOrNull => current;

    /// <summary>
    /// Reads the values of this process for an app of that name whose folders are called
    /// <paramref name="folderName"/>: XDG_DATA_HOME/folder (else ~/.local/share/folder),
    /// XDG_CACHE_HOME/folder (else ~/.cache/folder), memory from /proc/meminfo.
    /// </summary>
    public static AppInfo FromEnvironment(string name, string folderName, bool developmentMode = false, Func<string, string?>? env = null, Assembly? appAssembly = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string fallback) => env(variable) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
        var exeDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        return new AppInfo
        {
            Name = name,
            Version = VersionOf(appAssembly ?? Assembly.GetEntryAssembly()),
            Platform = PlatformName(),
            DataFolder = Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(".local", "share")), folderName),
            CacheFolder = Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), folderName),
            AssetFolder = Path.Combine(exeDir, "assets", "streaming"),
            DevelopmentMode = developmentMode,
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
