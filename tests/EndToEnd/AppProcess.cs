using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Stampwell.EndToEnd;

/// <summary>
/// The built app running in a process of its own, on a private X display, with a private home and
/// private data, cache and config folders. Tests drive it with xdotool as a person would, take
/// screenshots and read its log. It builds nothing: ./test builds the app first.
/// </summary>
public sealed class AppProcess : IDisposable
{
    readonly XvfbDisplay display;
    readonly Process process;
    readonly StringBuilder output = new();
    bool disposed;

    AppProcess(XvfbDisplay display, Process process, string folder)
    {
        this.display = display;
        this.process = process;
        Folder = folder;
    }

    /// <summary>The temporary folder holding the private home and XDG folders of this run.</summary>
    public string Folder { get; }
    /// <summary>Leaves <see cref="Folder"/> in place at the end, for a later run to start in.</summary>
    public bool KeepFolder { get; set; }
    /// <summary>Where screenshots go: the test output folder, so they outlive the run.</summary>
    public static string ShotsFolder => Path.Combine(AppContext.BaseDirectory, "shots");
    public string DocumentsFolder => Path.Combine(Home, "Documents");
    public string LibraryFolder => Path.Combine(Home, "Documents", "Vexmoor", "Paint") + "/";
    public string Home => Path.Combine(Folder, "home");
    public string DataHome => Path.Combine(Folder, "data");
    public string AppDataFolder => Path.Combine(DataHome, "stampwell");
    public string LogPath => Path.Combine(AppDataFolder, "stampwell.log");
    public string DisplayName => display.Name;
    public int ProcessId => process.Id;
    /// <summary>The X window of the app once <see cref="WaitForWindow"/> found it.</summary>
    public ulong Window { get; private set; }

    /// <summary>Everything the app wrote to its terminal so far.</summary>
    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>Starts the app; the returned process has not necessarily opened its window yet.</summary>
    public static AppProcess Start(params string[] args) => Start(args, null);

    public static AppProcess Start(IEnumerable<string> args, IDictionary<string, string>? env) => Start(args, env, null);

    /// <summary>
    /// Starts the app on the home and data folders of an earlier run when <paramref name="folder"/>
    /// is given (a second start after a quit); the earlier run must have set <see cref="KeepFolder"/>.
    /// <paramref name="onDisplay"/> runs once the display is up, before the app starts (a desktop
    /// service the app should find there, such as a notification server).
    /// </summary>
    public static AppProcess Start(IEnumerable<string> args, IDictionary<string, string>? env, string? folder) => Start(args, env, folder, null);

    /// <summary>As the other starts, on an X screen of the given size (default 1600 × 1000), for windows larger than that.</summary>
    public static AppProcess Start(IEnumerable<string> args, IDictionary<string, string>? env, string? folder, (int width, int height)? screen, Action<string>? onDisplay = null) =>
        Launch("dotnet", new[] { FindApp() }.Concat(args), env, folder, screen, onDisplay);

    /// <summary>Starts an installed build of the app (its own launcher, <paramref name="program"/>) as <see cref="Start(string[])"/> starts the built one.</summary>
    public static AppProcess StartInstalled(string program, params string[] args) => Launch(program, args, null, null, null, null);

    static AppProcess Launch(string program, IEnumerable<string> args, IDictionary<string, string>? env, string? folder, (int width, int height)? screen, Action<string>? onDisplay)
    {
        folder ??= Directory.CreateTempSubdirectory("stampwell-e2e-").FullName;
        foreach (var sub in new[] { "home", "data", "cache", "config", "shots" }) Directory.CreateDirectory(Path.Combine(folder, sub));
        var (first, last) = XvfbDisplay.RangeFrom("STAMPWELL_E2E_DISPLAYS", 130, 169);
        var display = screen is { } s ? XvfbDisplay.StartFree(first, last, s.width, s.height) : XvfbDisplay.StartFree(first, last);
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Prepare(psi, folder, display.Name);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        Process p;
        try
        {
            onDisplay?.Invoke(display.Name);
            p = Process.Start(psi) ?? throw new InvalidOperationException("The app did not start.");
        }
        catch { display.Dispose(); throw; }
        var ap = new AppProcess(display, p, folder);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (ap.output) ap.output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (ap.output) ap.output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return ap;
    }

    /// <summary>The private environment of a run in <paramref name="folder"/> on a display.</summary>
    static void Prepare(ProcessStartInfo psi, string folder, string displayName)
    {
        psi.Environment["DISPLAY"] = displayName;
        psi.Environment["HOME"] = Path.Combine(folder, "home");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(folder, "cache");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        psi.Environment.Remove("XDG_RUNTIME_DIR");
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        psi.Environment.Remove("STAMPWELL_DEV");
        psi.Environment["DOTNET_CLI_HOME"] = Path.Combine(folder, "home");
        // The interface as written, whatever the desktop's language: no run asks a translation service unless a test says so.
        psi.Environment["STAMPWELL_LANGUAGE"] = "English";
    }

    /// <summary>
    /// Another process of the desktop in this run's private environment (same home, XDG folders and
    /// display): a second start of the app, xdg-mime or xdg-open. Returns the process with its
    /// terminal output read into <paramref name="output"/>.
    /// </summary>
    public Process StartBeside(string program, IEnumerable<string> args, StringBuilder output)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Folder };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Prepare(psi, Folder, display.Name);
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start.");
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The app started again beside this run (same folders and display) with <paramref name="args"/>.</summary>
    public Process StartAppBeside(StringBuilder output, params string[] args) => StartBeside("dotnet", new[] { FindApp() }.Concat(args), output);

    /// <summary>
    /// The built app: STAMPWELL_APP, else the newest Release or Debug build of src/App (in the
    /// repository or under STAMPWELL_BUILD_ROOT).
    /// </summary>
    public static string FindApp()
    {
        var env = Environment.GetEnvironmentVariable("STAMPWELL_APP");
        if (!string.IsNullOrEmpty(env))
            return File.Exists(env) ? Path.GetFullPath(env) : throw new FileNotFoundException($"STAMPWELL_APP names no file: {env}");
        var roots = new List<string>();
        var buildRoot = Environment.GetEnvironmentVariable("STAMPWELL_BUILD_ROOT");
        if (!string.IsNullOrEmpty(buildRoot)) roots.Add(Path.Combine(buildRoot, "bin", "App"));
        var repo = TestRepository.Find();
        if (repo != null) roots.Add(Path.Combine(repo, "src", "App", "bin"));
        var found = roots
            .SelectMany(r => new[] { "Release", "Debug" }.Select(c => Path.Combine(r, c, "net10.0", "Stampwell.dll")))
            .Where(File.Exists)
            .OrderByDescending(File.GetLastWriteTimeUtc)
            .FirstOrDefault();
        return found ?? throw new FileNotFoundException("The app is not built: run ./test (or build src/App) first, or set STAMPWELL_APP.");
    }

    public bool HasExited => process.HasExited;

    /// <summary>
    /// The longest a test waits for the app to end once asked: only a guard against a true hang,
    /// far beyond what a loaded machine takes; the wait itself ends with the process.
    /// </summary>
    public static readonly TimeSpan ExitGuard = TimeSpan.FromMinutes(3);

    /// <summary>Waits until the app's window is mapped and returns it.</summary>
    public ulong WaitForWindow(TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(60));
        while (DateTime.UtcNow < until)
        {
            if (process.HasExited) throw new InvalidOperationException($"The app ended with status {process.ExitCode} before showing its window:\n{Output}");
            var (code, text) = RunTool("xdotool", TimeSpan.FromSeconds(2), "search", "--onlyvisible", "--name", "^Stampwell$");
            var first = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && first != null && ulong.TryParse(first, out var w)) { Window = w; return w; }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"No Stampwell window appeared:\n{Output}");
    }

    /// <summary>Runs xdotool on the app's display and returns what it printed.</summary>
    public string Xdo(params string[] args)
    {
        var (code, text) = RunTool("xdotool", TimeSpan.FromSeconds(20), args);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {text}");
        return text;
    }

    /// <summary>Puts the pointer on a point of the window (pixels from its top-left corner).</summary>
    public void MoveTo(int x, int y) => Xdo("mousemove", "--window", Window.ToString(), x.ToString(), y.ToString());

    /// <summary>
    /// How long a button or key stays down: the app polls input once a frame, and a software-rendered
    /// frame on a busy machine can take well over a tenth of a second.
    /// </summary>
    public static int HoldMilliseconds { get; set; } = 200;

    /// <summary>A click as a person makes it: press, a moment, release.</summary>
    public void Click(int x, int y, int button = 1)
    {
        MoveTo(x, y);
        Thread.Sleep(100);
        Xdo("mousedown", button.ToString());
        Thread.Sleep(HoldMilliseconds);
        Xdo("mouseup", button.ToString());
        Thread.Sleep(100);
    }

    /// <summary>Presses at a point and drags by (dx, dy) in small relative moves while held.</summary>
    public void Drag(int x, int y, int dx, int dy, int steps = 10, int button = 1)
    {
        MoveTo(x, y);
        Thread.Sleep(100);
        Xdo("mousedown", button.ToString());
        Thread.Sleep(100);
        int doneX = 0, doneY = 0;
        for (int i = 1; i <= steps; i++)
        {
            int tx = dx * i / steps, ty = dy * i / steps;
            Xdo("mousemove_relative", "--", (tx - doneX).ToString(), (ty - doneY).ToString());
            doneX = tx; doneY = ty;
            Thread.Sleep(40);
        }
        Thread.Sleep(100);
        Xdo("mouseup", button.ToString());
        Thread.Sleep(100);
    }

    /// <summary>Presses and releases a key or chord ("ctrl+q", "Return") with a pause between.</summary>
    public void Key(string keys)
    {
        Xdo("keydown", keys);
        Thread.Sleep(HoldMilliseconds);
        Xdo("keyup", keys);
        Thread.Sleep(100);
    }

    public void Type(string text) => Xdo("type", "--delay", "50", text);

    /// <summary>A picture of the whole display, written into the test output folder.</summary>
    public string Screenshot(string name)
    {
        Directory.CreateDirectory(ShotsFolder);
        var path = Path.Combine(ShotsFolder, name.EndsWith(".png") ? name : name + ".png");
        var (code, text) = RunTool("import", TimeSpan.FromSeconds(30), "-window", "root", path);
        if (code != 0 || !File.Exists(path)) throw new InvalidOperationException($"Screenshot failed ({code}): {text}");
        return path;
    }

    /// <summary>The app's log file as it is now (empty before the app opened it).</summary>
    public string ReadLog()
    {
        if (!File.Exists(LogPath)) return "";
        using var s = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>Waits until the log holds a line containing the text.</summary>
    public bool WaitForLog(string text, TimeSpan? timeout = null) => WaitForLog(l => l.Contains(text), timeout);

    public bool WaitForLog(Func<string, bool> logHolds, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(30));
        do
        {
            if (logHolds(ReadLog())) return true;
            Thread.Sleep(50);
        } while (DateTime.UtcNow < until && !process.HasExited);
        return logHolds(ReadLog());
    }

    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int sig);

    /// <summary>Sends SIGTERM, as a session ending or `kill` does.</summary>
    public void Terminate()
    {
        if (!process.HasExited && kill(process.Id, 15) != 0) throw new InvalidOperationException($"kill failed: {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Stops the process where it is (SIGSTOP), as a frame that takes very long would; input queues meanwhile.</summary>
    public void Suspend() => Signal(19);

    /// <summary>Lets a suspended process go on (SIGCONT).</summary>
    public void Resume() => Signal(18);

    void Signal(int sig)
    {
        if (!process.HasExited && kill(process.Id, sig) != 0) throw new InvalidOperationException($"kill -{sig} failed: {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Closes the window the way a window manager's close button does.</summary>
    public void CloseWindow() => X11Close.Send(display.Name, Window);

    /// <summary>Waits for the process to end and returns its status (null when it still runs after the guard).</summary>
    public int? WaitForExit(TimeSpan? guard = null)
    {
        if (!process.WaitForExit(guard ?? ExitGuard)) return null;
        process.WaitForExit();
        return process.ExitCode;
    }

    (int code, string text) RunTool(string tool, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start.");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout)) { p.Kill(); p.WaitForExit(); return (-1, $"{tool} timed out"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            if (!process.HasExited)
            {
                Terminate();
                if (!process.WaitForExit(ExitGuard)) { process.Kill(); process.WaitForExit(); }
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        display.Dispose();
        if (!KeepFolder && Environment.GetEnvironmentVariable("STAMPWELL_E2E_KEEP") != "1")
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
