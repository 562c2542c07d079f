using System.Diagnostics;
using System.Text.Json;

namespace Stampwell.Tests;

/// <summary>
/// A private session bus (dbus-daemon, without service activation) and, on an X display, the dunst
/// notification server on it, started for a test and stopped with it. dunst is set up so that a
/// left click on a notification invokes its default action, and nothing expires on its own.
/// </summary>
public sealed class NotificationDesktop : IDisposable
{
    readonly string folder;
    readonly Process bus;
    Process? dunst;

    public NotificationDesktop()
    {
        folder = Directory.CreateTempSubdirectory("stampwell-bus-").FullName;
        var socket = Path.Combine(folder, "bus");
        File.WriteAllText(Path.Combine(folder, "bus.conf"), $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={socket}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        Address = "unix:path=" + socket;
        bus = Start("dbus-daemon", null, "--nofork", "--config-file=" + Path.Combine(folder, "bus.conf"));
        Drain(bus);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(socket) && !bus.HasExited && DateTime.UtcNow < until) Thread.Sleep(20);
        if (!File.Exists(socket)) throw new InvalidOperationException("dbus-daemon did not start: " + errors);
    }

    /// <summary>The bus's address, for DBUS_SESSION_BUS_ADDRESS.</summary>
    public string Address { get; }

    /// <summary>Starts dunst on the display and waits until it owns the notification service's name.</summary>
    public void StartDunst(string display)
    {
        var config = Path.Combine(folder, "dunstrc");
        File.WriteAllText(config, """
            [global]
                monitor = 0
                follow = none
                width = 460
                height = 160
                origin = top-right
                offset = 20x20
                font = DejaVu Sans 11
                frame_width = 2
                frame_color = "#4c8dff"
                mouse_left_click = do_action, close_current
                mouse_middle_click = close_current
                mouse_right_click = close_all
                show_indicators = no
                dmenu = /bin/false
                browser = /bin/false
            [urgency_low]
                timeout = 0
            [urgency_normal]
                background = "#1e2127"
                foreground = "#e6e6e6"
                timeout = 0
            [urgency_critical]
                timeout = 0
            """);
        dunst = Start("dunst", display, "-config", config);
        Drain(dunst);
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until)
        {
            if (dunst.HasExited) throw new InvalidOperationException("dunst ended: " + errors);
            if (Dunstctl("is-paused").ok) return;
            Thread.Sleep(50);
        }
        throw new TimeoutException("dunst did not take the notification service on the bus.");
    }

    /// <summary>Ends dunst: the bus has no notification server any more.</summary>
    public void StopDunst()
    {
        if (dunst == null) return;
        if (!dunst.HasExited) { dunst.Kill(); dunst.WaitForExit(5000); }
        dunst.Dispose();
        dunst = null;
    }

    /// <summary>Runs dunstctl against this bus.</summary>
    public (bool ok, string output) Dunstctl(params string[] args)
    {
        using var p = Start("dunstctl", null, args);
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode == 0, output);
    }

    /// <summary>How many notifications dunst shows now.</summary>
    public int Displayed => int.TryParse(Dunstctl("count", "displayed").output.Trim(), out var n) ? n : -1;

    /// <summary>The notifications dunst has closed (newest first): application, title, text and icon.</summary>
    public List<(string app, string summary, string body, string icon)> History()
    {
        var (ok, output) = Dunstctl("history");
        if (!ok) throw new InvalidOperationException("dunstctl history failed");
        var list = new List<(string, string, string, string)>();
        using var doc = JsonDocument.Parse(output);
        foreach (var group in doc.RootElement.GetProperty("data").EnumerateArray())
            foreach (var n in group.EnumerateArray())
                list.Add((Field(n, "appname"), Field(n, "summary"), Field(n, "body"), Field(n, "icon_path")));
        return list;
    }

    static string Field(JsonElement n, string name) =>
        n.TryGetProperty(name, out var f) && f.TryGetProperty("data", out var d) ? d.ToString() : "";

    /// <summary>Steps until the condition holds or the time is up.</summary>
    public static bool WaitFor(Func<bool> condition, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    readonly System.Text.StringBuilder errors = new();

    /// <summary>Reads a server's output as it comes, keeping its errors for a failure's message.</summary>
    void Drain(Process p)
    {
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    Process Start(string program, string? display, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        if (display != null) psi.Environment["DISPLAY"] = display;
        return Process.Start(psi) ?? throw new InvalidOperationException(program + " did not start.");
    }

    public void Dispose()
    {
        foreach (var p in new[] { dunst, bus })
        {
            if (p == null) continue;
            try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
