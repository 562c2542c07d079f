using System.Diagnostics;
using Debug = Stampwell.Engine.Services.Debug;
using Stampwell.Engine.Services;

namespace Stampwell.Engine.Desktop;

/// <summary>Opens addresses with the desktop's opener (xdg-open), as a program of its own without a shell.</summary>
public static class AddressOpener
{
    /// <summary>Opens an existing folder in the desktop's file manager; an error goes to the log and is raised.</summary>
    public static void OpenFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"There is no folder {full}.");
        Open(new Uri(full.EndsWith('/') ? full : full + "/"));
    }

    /// <summary>Hands an absolute address to xdg-open.</summary>
    public static void Open(Uri address)
    {
        if (!address.IsAbsoluteUri) throw new ArgumentException("Only absolute addresses can be opened.", nameof(address));
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(address.AbsoluteUri);
        try { Process.Start(psi)?.Dispose(); }
        catch (System.ComponentModel.Win32Exception e)
        {
            Debug.LogWarning($"Cannot open {address.AbsoluteUri}: {e.Message}");
            throw new InvalidOperationException($"The desktop's opener (xdg-open) cannot be run ({e.Message}).", e);
        }
    }
}
