using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stampwell.Engine.Testing;

/// <summary>
/// An X server (Xvfb) that a test or benchmark process starts for itself: on the first free number
/// of a range (<see cref="StartFree"/>), or on one chosen number (<see cref="TryStart"/>). A number
/// is free while no live process holds its lock file; the server is ours only when its lock file
/// names it, since another process may start one on the same number at the same moment.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    readonly Process process;

    XvfbDisplay(int number, Process process) { Number = number; this.process = process; }

    public int Number { get; }
    public string Name => ":" + Number;

    static readonly object Gate = new();

    /// <summary>A server on the first free display number from <paramref name="first"/> to <paramref name="last"/>.</summary>
    public static XvfbDisplay StartFree(int first, int last, int width = 1600, int height = 1000)
    {
        lock (Gate)
        {
            for (int n = first; n <= last; n++)
            {
                if (InUse(n)) continue;
                if (TryStart(n, width, height) is { } display) return display;
            }
        }
        throw new InvalidOperationException($"No free X display in :{first}-:{last}.");
    }

    /// <summary>
    /// A server on display <paramref name="number"/>; null when it did not come up there (the number
    /// was taken, by someone else meanwhile too, or Xvfb failed).
    /// </summary>
    public static XvfbDisplay? TryStart(int number, int width, int height)
    {
        var psi = new ProcessStartInfo("Xvfb", $":{number} -screen 0 {width}x{height}x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start.");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var socket = $"/tmp/.X11-unix/X{number}";
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && !p.HasExited && !File.Exists(socket)) Thread.Sleep(20);
        if (!p.HasExited && File.Exists(socket) && LockOwner(number) == p.Id) return new XvfbDisplay(number, p);
        Stop(p);
        p.Dispose();
        return null;
    }

    /// <summary>A display is taken while the process named in its lock file lives.</summary>
    public static bool InUse(int number)
    {
        var lockFile = $"/tmp/.X{number}-lock";
        if (!File.Exists(lockFile)) return false;
        try
        {
            var text = File.ReadAllText(lockFile).Trim();
            return !int.TryParse(text, out var pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    /// <summary>
    /// The display numbers that <paramref name="variable"/> names as "FIRST-LAST" (so that parallel
    /// runs can keep apart), else the given default range.
    /// </summary>
    public static (int first, int last) RangeFrom(string variable, int first, int last)
    {
        var r = Environment.GetEnvironmentVariable(variable);
        if (r != null)
        {
            var parts = r.Split('-');
            if (parts.Length == 2 && int.TryParse(parts[0], out var a) && int.TryParse(parts[1], out var b)) return (a, b);
        }
        return (first, last);
    }

    static int? LockOwner(int n)
    {
        for (int i = 0; i < 50; i++)
        {
            try
            {
                if (int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid)) return pid;
            }
            catch (IOException) { }
            Thread.Sleep(20);
        }
        return null;
    }

    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);

    // SIGTERM lets Xvfb remove its lock file and socket.
    static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            kill(p.Id, 15);
            if (!p.WaitForExit(5000)) { p.Kill(); p.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Stop(process);
        process.Dispose();
    }
}
