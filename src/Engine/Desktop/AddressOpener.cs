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
        Start(address.AbsoluteUri);
    }

    /// <summary>
    /// Hands an address to xdg-open exactly as written (no escaping, no normalising), as its one
    /// argument. The text must begin with a scheme ("letters:") and hold no control characters, so
    /// it can be neither an option of the opener nor more than one argument.
    /// </summary>
    public static void OpenAddress(string address)
    {
        if (!IsAddress(address)) throw new ArgumentException($"\"{address}\" is no address (a scheme, then no control characters).", nameof(address));
        Start(address);
    }

    /// <summary>Whether a text begins with a scheme (a letter, then letters, digits, "+", "-" or ".", then ":") and holds no control characters.</summary>
    public static bool IsAddress(string text)
    {
        int colon = text.IndexOf(':');
        if (colon < 1 || !char.IsAsciiLetter(text[0])) return false;
        for (int i = 1; i < colon; i++)
            if (!(char.IsAsciiLetterOrDigit(text[i]) || text[i] is '+' or '-' or '.')) return false;
        return !text.Any(char.IsControl);
    }

    static void Start(string argument)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(argument);
        try { Process.Start(psi)?.Dispose(); }
        catch (System.ComponentModel.Win32Exception e)
        {
            Debug.LogWarning($"Cannot open {argument}: {e.Message}");
            throw new InvalidOperationException($"The desktop's opener (xdg-open) cannot be run ({e.Message}).", e);
        }
    }
}
