using System.Diagnostics;
using System.Text;

namespace Stampwell.Tests;

/// <summary>
/// The desktop's file-chooser portal on a private session bus (the bus of a
/// <see cref="NotificationDesktop"/>, without service activation): xdg-desktop-portal with its GTK
/// back end on an X display (XDG_CURRENT_DESKTOP=gnome, which the GTK back end's portal file names),
/// and dbus-monitor writing down every call to the file chooser. Started for a test and stopped with it.
/// </summary>
public sealed class PortalDesktop : IDisposable
{
    public const string PortalProgram = "/usr/libexec/xdg-desktop-portal", GtkProgram = "/usr/libexec/xdg-desktop-portal-gtk";

    readonly NotificationDesktop bus = new();
    readonly string home = Directory.CreateTempSubdirectory("stampwell-portal-").FullName;
    readonly StringBuilder calls = new(), errors = new();
    readonly List<Process> started = new();
    Process? portal;
    string? display;

    /// <summary>Why the portal cannot run here, or null.</summary>
    public static string? Missing =>
        !File.Exists(PortalProgram) ? "xdg-desktop-portal is not installed (tools/setup.sh installs it with the optional test packages)"
        : !File.Exists(GtkProgram) ? "xdg-desktop-portal-gtk is not installed (tools/setup.sh installs it with the optional test packages)"
        : null;

    /// <summary>The bus's address, for DBUS_SESSION_BUS_ADDRESS.</summary>
    public string Address => bus.Address;

    /// <summary>Starts the GTK back end on <paramref name="x"/>, then the portal, each once it can take its name.</summary>
    public void Start(string x)
    {
        display = x;
        Run(GtkProgram, "org.freedesktop.impl.portal.desktop.gtk");
        portal = Run(PortalProgram, "org.freedesktop.portal.Desktop");
        var monitor = Spawn("dbus-monitor", "--address", Address, "interface='org.freedesktop.portal.FileChooser'");
        monitor.OutputDataReceived += (_, e) => { if (e.Data != null) lock (calls) calls.AppendLine(e.Data); };
        monitor.BeginOutputReadLine();
        monitor.BeginErrorReadLine();
        // dbus-monitor says first that it took its own name.
        if (!NotificationDesktop.WaitFor(() => Calls.Contains("NameAcquired"), TimeSpan.FromSeconds(15))) throw new TimeoutException("dbus-monitor did not start: " + errors);
    }

    /// <summary>What dbus-monitor saw of the calls to the file chooser, with their arguments.</summary>
    public string Calls { get { lock (calls) return calls.ToString(); } }

    /// <summary>Stops the portal process where it stands (it takes calls and never answers them), or lets it go on.</summary>
    public void Freeze(bool frozen) => Kill(portal!.Id, frozen ? "STOP" : "CONT");

    /// <summary>The X window of the chooser titled <paramref name="title"/>, once it is shown (0 when none came).</summary>
    public ulong WaitForDialog(string title, TimeSpan limit)
    {
        ulong found = 0;
        NotificationDesktop.WaitFor(() => ulong.TryParse(Xdo("search", "--onlyvisible", "--name", "^" + title + "$").Split('\n')[0], out found), limit);
        return found;
    }

    /// <summary>
    /// Types a path into the chooser's location field (Ctrl+L) and confirms it with Enter, as a user
    /// would; Enter again every few seconds until <paramref name="answered"/> (the field's completion
    /// may take the first one on a loaded machine). Returns whether the answer came.
    /// </summary>
    public bool Choose(ulong dialog, string path, Func<bool> answered, bool save = false)
    {
        Xdo("windowfocus", "--sync", dialog.ToString());
        Thread.Sleep(300);
        // A save dialog has its name field focused already; an open dialog shows its location field on Ctrl+L.
        Xdo("key", save ? "ctrl+a" : "ctrl+l");
        Thread.Sleep(400);
        Xdo("type", "--delay", "30", path);
        Thread.Sleep(300);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            // Keys go to the focused window (sent to a window by name, they may be ignored as synthetic).
            Xdo("windowfocus", dialog.ToString());
            Thread.Sleep(200);
            Xdo("key", "Return");
            if (NotificationDesktop.WaitFor(answered, TimeSpan.FromSeconds(4))) return true;
        }
        if (answered()) return true;
        // What the chooser shows, for the failure's reader.
        var shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "shots")).FullName;
        using (var shot = Spawn("import", "-window", "root", Path.Combine(shots, "portal-chooser-unanswered.png"))) shot.WaitForExit();
        return false;
    }

    /// <summary>Cancels the chooser with Escape.</summary>
    public void Cancel(ulong dialog)
    {
        Xdo("windowfocus", "--sync", dialog.ToString());
        Thread.Sleep(300);
        Xdo("key", "Escape");
    }

    /// <summary>Runs xdotool on the display; one that has not ended in 20 s is ended.</summary>
    public string Xdo(params string[] args)
    {
        using var p = Spawn("xdotool", args);
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(20_000)) { p.Kill(); p.WaitForExit(); }
        return output.Wait(5_000) ? output.Result.Trim() : "";
    }

    Process Run(string program, string name)
    {
        var p = Spawn(program);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!NotificationDesktop.WaitFor(() => p.HasExited || HasOwner(name), TimeSpan.FromSeconds(30)) || p.HasExited)
            throw new InvalidOperationException($"{program} did not take {name} on the bus {Address}: {errors}");
        return p;
    }

    bool HasOwner(string name)
    {
        using var p = Spawn("dbus-send", "--bus=" + Address, "--print-reply", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.NameHasOwner", "string:" + name);
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Contains("boolean true");
    }

    Process Spawn(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        if (display != null) psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_CURRENT_DESKTOP"] = "gnome";
        psi.Environment["HOME"] = home;
        foreach (var (variable, sub) in new[] { ("XDG_DATA_HOME", "data"), ("XDG_CACHE_HOME", "cache"), ("XDG_CONFIG_HOME", "config") })
            psi.Environment[variable] = Path.Combine(home, sub);
        psi.Environment.Remove("XDG_RUNTIME_DIR");
        // No accessibility bus, settings daemon or virtual file systems to start beside it.
        psi.Environment["NO_AT_BRIDGE"] = "1";
        psi.Environment["GTK_A11Y"] = "none";
        psi.Environment["GSETTINGS_BACKEND"] = "memory";
        psi.Environment["GIO_USE_VFS"] = "local";
        var p = Process.Start(psi) ?? throw new InvalidOperationException(program + " did not start.");
        if (program is not ("xdotool" or "dbus-send" or "import"))
        {
            started.Add(p);
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            if (program != "dbus-monitor") p.OutputDataReceived += (_, _) => { };
        }
        return p;
    }

    static void Kill(int pid, string signal)
    {
        using var p = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, pid.ToString() }, UseShellExecute = false });
        p?.WaitForExit();
    }

    public void Dispose()
    {
        if (portal is { HasExited: false }) Freeze(false);
        foreach (var p in Enumerable.Reverse(started))
        {
            try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
            p.Dispose();
        }
        bus.Dispose();
        try { Directory.Delete(home, recursive: true); } catch (IOException) { }
    }
}
