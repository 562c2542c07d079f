namespace Stampwell.App;

/// <summary>What the app was started with: development mode, a file to open, a skin:// link.</summary>
public sealed class LaunchOptions
{
    public bool devMode { get; init; }
    /// <summary>A model file named on the command line (full path), or null.</summary>
    public string? launchFile { get; init; }
    /// <summary>A "skin://" link named on the command line, or null.</summary>
    public string? launchLink { get; init; }
    /// <summary>Options that were not understood (reported in the log).</summary>
    public IReadOnlyList<string> unknown { get; init; } = Array.Empty<string>();

    public static LaunchOptions Parse(IReadOnlyList<string> args, Func<string, string?> env)
    {
        bool dev = env("STAMPWELL_DEV") == "1";
        string? file = null, link = null;
        var unknown = new List<string>();
        foreach (var a in args)
        {
            if (a == "--dev") dev = true;
            else if (a.StartsWith("skin://", StringComparison.OrdinalIgnoreCase)) link ??= a;
            else if (a.StartsWith("--", StringComparison.Ordinal)) unknown.Add(a);
            else if (a.Length > 0) file ??= Path.GetFullPath(a);
        }
        return new LaunchOptions { devMode = dev, launchFile = file, launchLink = link, unknown = unknown };
    }
}
