using System.Text.RegularExpressions;

namespace Stampwell.App;

/// <summary>
/// What the app was started with: development mode, a file to open, a link ("skin://..." or any
/// other "scheme://" address, kept whole), or a request to install or remove its desktop entry.
/// </summary>
public sealed class LaunchOptions
{
    public bool devMode { get; init; }
    /// <summary>A model file named on the command line (full path), or null.</summary>
    public string? launchFile { get; init; }
    /// <summary>A link named on the command line ("skin://..."), or null.</summary>
    public string? launchLink { get; init; }
    /// <summary>"--install-desktop": write the desktop entry and register it, then end.</summary>
    public bool installDesktop { get; init; }
    /// <summary>"--uninstall-desktop": remove the desktop entry and its registrations, then end.</summary>
    public bool uninstallDesktop { get; init; }
    /// <summary>"--desktop-entry": print the desktop entry an installed package ships, then end.</summary>
    public bool printDesktopEntry { get; init; }
    /// <summary>Options that were not understood (reported in the log).</summary>
    public IReadOnlyList<string> unknown { get; init; } = Array.Empty<string>();

    static readonly Regex SchemeAddress = new(@"^[A-Za-z][A-Za-z0-9+.\-]*://", RegexOptions.CultureInvariant);

    public static LaunchOptions Parse(IReadOnlyList<string> args, Func<string, string?> env)
    {
        bool dev = env("STAMPWELL_DEV") == "1", install = false, uninstall = false, printEntry = false;
        string? file = null, link = null;
        var unknown = new List<string>();
        foreach (var a in args)
        {
            if (a == "--dev") dev = true;
            else if (a == "--install-desktop") install = true;
            else if (a == "--uninstall-desktop") uninstall = true;
            else if (a == "--desktop-entry") printEntry = true;
            // A desktop launcher hands files over as file:// addresses.
            else if (a.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(a, UriKind.Absolute, out var uri) && uri.IsFile) file ??= uri.LocalPath;
            else if (SchemeAddress.IsMatch(a)) link ??= a;
            else if (a.StartsWith("--", StringComparison.Ordinal)) unknown.Add(a);
            else if (a.Length > 0) file ??= Path.GetFullPath(a);
        }
        return new LaunchOptions { devMode = dev, launchFile = file, launchLink = link, installDesktop = install, uninstallDesktop = uninstall, printDesktopEntry = printEntry, unknown = unknown };
    }
}
