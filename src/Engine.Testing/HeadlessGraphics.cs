using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Stampwell.Engine.Rendering;

namespace Stampwell.Engine.Testing;

/// <summary>
/// A real graphics device without a game loop, for tests and benchmarks: a small MonoGame game is
/// created once on a thread of its own (OpenGL contexts belong to one thread) and every piece of
/// GPU work is run on that thread through <see cref="Run"/>.
/// </summary>
public sealed class HeadlessGraphics
{
    sealed class HostGame : Game
    {
        public readonly GraphicsDeviceManager manager;
        public HostGame()
        {
            // The window keeps MonoGame's first size (800 x 480): a resize without a window
            // manager is not reliably applied to the drawable. Draw bigger pictures into targets.
            manager = new GraphicsDeviceManager(this)
            {
                GraphicsProfile = GraphicsProfile.HiDef,
                SynchronizeWithVerticalRetrace = false,
            };
            IsFixedTimeStep = false;
            Window.Title = "Stampwell graphics host";
        }
    }

    static HeadlessGraphics? shared;
    static readonly object gate = new();

    readonly BlockingCollection<Action> work = new();
    readonly Thread thread;
    HostGame? game;
    RenderDevice? device;

    HeadlessGraphics()
    {
        var ready = new TaskCompletionSource();
        thread = new Thread(() =>
        {
            try
            {
                game = new HostGame();
                game.RunOneFrame();
                device = new RenderDevice(game.GraphicsDevice);
                ready.SetResult();
            }
            catch (Exception e) { ready.SetException(e); return; }
            foreach (var a in work.GetConsumingEnumerable()) a();
        }) { IsBackground = true, Name = "GPU" };
        thread.Start();
        ready.Task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The process's shared device, made on first use. When no display is set, an X server is
    /// started on <paramref name="fallbackDisplay"/> (for example ":94") first.
    /// </summary>
    public static HeadlessGraphics Shared(string fallbackDisplay)
    {
        lock (gate)
        {
            if (shared != null) return shared;
            EnsureDisplay(fallbackDisplay);
            shared = new HeadlessGraphics();
            return shared;
        }
    }

    /// <summary>The device, for the render systems of the runtimes that draw on it.</summary>
    public RenderDevice Device => device!;

    /// <summary>Size of the window's drawing area (the screen that screen cameras draw on).</summary>
    public int ScreenWidth => Device.ScreenWidth;
    public int ScreenHeight => Device.ScreenHeight;

    /// <summary>Runs work on the device's thread and waits for it; errors come back to the caller.</summary>
    public T Run<T>(Func<RenderDevice, T> body)
    {
        if (Thread.CurrentThread == thread) return body(Device);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try { done.SetResult(body(Device)); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action<RenderDevice> body) => Run<bool>(d => { body(d); return true; });

    /// <summary>Starts an X server on <paramref name="display"/> when DISPLAY is not set.</summary>
    public static void EnsureDisplay(string display)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        string socket = "/tmp/.X11-unix/X" + display.TrimStart(':');
        if (!File.Exists(socket))
        {
            var psi = new ProcessStartInfo("Xvfb", $"{display} -screen 0 1920x1080x24 -nolisten tcp")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start.");
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var sw = Stopwatch.StartNew();
            // Another process may start the same server at the same moment: then ours exits and theirs serves.
            while (!File.Exists(socket))
            {
                if (sw.Elapsed > TimeSpan.FromSeconds(10))
                    throw new TimeoutException(p.HasExited ? $"Xvfb {display} exited with code {p.ExitCode}." : $"Xvfb {display} did not come up.");
                Thread.Sleep(50);
            }
        }
        Environment.SetEnvironmentVariable("DISPLAY", display);
    }
}
