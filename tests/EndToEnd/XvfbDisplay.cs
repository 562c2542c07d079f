using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stampwell.EndToEnd;

/// <summary>
/// A private X server for one app run: the first free display number of the range in
/// STAMPWELL_E2E_DISPLAYS ("FIRST-LAST", default 130-169, clear of the displays other tools use).
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    readonly Process process;

    XvfbDisplay(int number, Process process) { Number = number; this.process = process; }

    public int Number { get; }
    public string Name => ":" + Number;

    public static XvfbDisplay Start(int width = 1600, int height = 1000)
    {
        lock (Gate) return StartFree(width, height);
    }

    static readonly object Gate = new();

    static XvfbDisplay StartFree(int width, int height)
    {
        var (first, last) = Range();
        for (int n = first; n <= last; n++)
        {
            if (InUse(n)) continue;
            var psi = new ProcessStartInfo("Xvfb", $":{n} -screen 0 {width}x{height}x24 -nolisten tcp")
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
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            // The socket may belong to a server that another run started on the same number at
            // the same moment: the display is ours only when the lock file names our server.
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}") && LockOwner(n) == p.Id) return new XvfbDisplay(n, p);
            // Taken by someone else meanwhile, or it failed: try the next number.
            if (!p.HasExited) { kill(p.Id, 15); if (!p.WaitForExit(5000)) p.Kill(); p.WaitForExit(); }
            p.Dispose();
        }
        throw new InvalidOperationException($"No free X display in :{first}-:{last}.");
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

    /// <summary>A display is taken while the process named in its lock file lives.</summary>
    static bool InUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile)) return false;
        try
        {
            var text = File.ReadAllText(lockFile).Trim();
            return !int.TryParse(text, out var pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);

    static (int, int) Range()
    {
        var r = Environment.GetEnvironmentVariable("STAMPWELL_E2E_DISPLAYS");
        if (r != null)
        {
            var parts = r.Split('-');
            if (parts.Length == 2 && int.TryParse(parts[0], out var a) && int.TryParse(parts[1], out var b)) return (a, b);
        }
        return (130, 169);
    }

    public void Dispose()
    {
        // SIGTERM lets Xvfb remove its lock file and socket.
        try
        {
            if (!process.HasExited)
            {
                kill(process.Id, 15);
                if (!process.WaitForExit(5000)) { process.Kill(); process.WaitForExit(5000); }
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
