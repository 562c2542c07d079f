using System.Collections.Concurrent;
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

    /// <summary>
    /// Ends a frame as a window does, by presenting its picture (on the device's thread). Only then
    /// does the device free the GPU objects that were disposed in the frames before: work that runs
    /// many frames without presenting (a soak) presents every frame, as the window would.
    /// </summary>
    public void Present() => Run(_ => game!.GraphicsDevice.Present());

    /// <summary>
    /// Runs work on the device's thread with a new runtime that draws on this device: behaviour
    /// errors are thrown, and what the work destroyed is gone when it returns.
    /// </summary>
    public T RunScene<T>(Func<Runtime, RenderSystem, T> body) => Run(device =>
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        var rs = RenderSystem.Install(rt, device);
        try { return body(rt, rs); }
        finally { rt.FlushDestroyed(); }
    });

    public void RunScene(Action<Runtime, RenderSystem> body) => RunScene<bool>((rt, rs) => { body(rt, rs); return true; });

    /// <summary>
    /// Makes <paramref name="display"/> (for example ":94") this process's display when DISPLAY is not
    /// set, starting an X server there unless one already serves it. The server is left running when
    /// the process ends: later test processes and their child processes draw on it too.
    /// </summary>
    public static void EnsureDisplay(string display)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!int.TryParse(display.TrimStart(':'), out var number)) throw new ArgumentException($"Not a display: {display}", nameof(display));
        // Another process may start the same server at the same moment: then ours gives way and theirs serves.
        if (!XvfbDisplay.InUse(number) && XvfbDisplay.TryStart(number, 1920, 1080) == null && !XvfbDisplay.InUse(number))
            throw new InvalidOperationException($"Xvfb {display} did not come up.");
        Environment.SetEnvironmentVariable("DISPLAY", display);
    }
}
