using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Stampwell.Engine.Input;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// The MonoGame game behind a <see cref="WindowHost"/>: polls the mouse, keyboard and typed text
/// into an <see cref="InputFrame"/> each frame, steps the runtime (then shows the pointer cursor it
/// asked for) and draws it, and turns focus, minimising and closing into the pause call.
/// </summary>
internal sealed class WindowGame : Game
{
    /// <summary>The longest a close waits for work held by the pause call.</summary>
    static readonly TimeSpan ExitWorkLimit = TimeSpan.FromSeconds(20);

    readonly GraphicsDeviceManager graphics;
    readonly FrameInputReader input = new();
    readonly List<PosixSignalRegistration> signals = new();
    readonly WindowStateProbe windowState = new();
    readonly WindowCursor cursor;
    int closeRequested;
    int raiseRequested;
    bool paused;
    bool seenActive;
    int inactiveFrames;
    /// <summary>Frames the window must stay without focus before the app pauses (the window
    /// manager's focus hand-over at start flickers for a frame).</summary>
    const int PauseAfterInactiveFrames = 3;
    bool shutDown;

    readonly int minWidth, minHeight;
    bool growPending;

    readonly WindowPlacement? remembered;

    public WindowGame(Runtime runtime, string title, int width, int height, int minWidth = 0, int minHeight = 0, WindowPlacement? placement = null)
    {
        remembered = placement;
        if (placement != null) (width, height) = (Math.Max(placement.width, minWidth), Math.Max(placement.height, minHeight));
        Runtime = runtime;
        cursor = new WindowCursor(runtime.Log);
        this.minWidth = minWidth;
        this.minHeight = minHeight;
        graphics = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = title;
        runtime.RendersInStep = false;
        runtime.Display.SetSize(width, height);
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
            signals.Add(PosixSignalRegistration.Create(s, ctx => { ctx.Cancel = true; RequestClose(); }));
    }

    public Runtime Runtime { get; }

    /// <summary>Raised once the graphics device exists.</summary>
    public event Action<GraphicsDevice>? Initialized;

    /// <summary>Files dropped on the window, with their full paths.</summary>
    public event Action<string[]>? FilesDropped;

    /// <summary>Asks the window to close at the start of the next frame (any thread).</summary>
    public void RequestClose() => Interlocked.Exchange(ref closeRequested, 1);

    /// <summary>Asks the window to come to the front at the start of the next frame (any thread).</summary>
    public void RequestRaise() => Interlocked.Exchange(ref raiseRequested, 1);

    protected override void Initialize()
    {
        Window.ClientSizeChanged += (_, _) => SyncDisplaySize();
        Window.TextInput += (_, e) => input.AddText(e.Character);
        // The platform has taken the key into its held state before it raises the event.
        Window.KeyDown += (_, e) => input.KeyDown(e.Key, Keyboard.GetState().GetPressedKeys());
        Window.FileDrop += (_, e) => FilesDropped?.Invoke(e.Files);
        base.Initialize();
        SetMinimumSize();
        if (remembered != null) Place(remembered);
    }

    /// <summary>The window as the desktop's portals name a parent ("x11:…"), or empty; main thread.</summary>
    public string PortalHandle => portalHandle ??= SdlScreens.PortalHandle(Window.Handle);
    string? portalHandle;

    /// <summary>Where the window stands now (its place and size when not maximised), once it has been shown.</summary>
    public WindowPlacement? Placement { get; private set; }

    /// <summary>Puts the window where it stood, kept inside the screen it was on (or pulled back onto one).</summary>
    void Place(WindowPlacement p)
    {
        var kept = p.KeptOn(SdlScreens.Usable());
        var b = Window.ClientBounds;
        if (kept.width != b.Width || kept.height != b.Height)
        {
            graphics.PreferredBackBufferWidth = Math.Max(kept.width, minWidth);
            graphics.PreferredBackBufferHeight = Math.Max(kept.height, minHeight);
            graphics.ApplyChanges();
        }
        Window.Position = new Point(kept.x, kept.y);
        if (kept.maximized) SdlScreens.Maximize(Window.Handle);
        var moved = kept != p ? $" (pulled back from {p.x},{p.y} {p.width}x{p.height} onto the screen)" : "";
        Runtime.Log.Info($"window placed at {kept.x},{kept.y} {kept.width}x{kept.height}{(kept.maximized ? ", maximised" : "")}{moved}");
    }

    /// <summary>Keeps <see cref="Placement"/> up to date while the window is shown: its normal place only while not maximised.</summary>
    void TrackPlacement()
    {
        if (Window.Handle == IntPtr.Zero) return;
        var (shown, maximized) = SdlScreens.State(Window.Handle);
        if (!shown) return;
        var last = Placement;
        if (maximized)
        {
            if (last is { maximized: false }) Placement = last with { maximized = true };
            else if (last == null) Placement = new WindowPlacement(Window.Position.X, Window.Position.Y, Window.ClientBounds.Width, Window.ClientBounds.Height, true);
            return;
        }
        var at = Window.Position;
        var b = Window.ClientBounds;
        if (last is { maximized: false } && last.x == at.X && last.y == at.Y && last.width == b.Width && last.height == b.Height) return;
        Placement = new WindowPlacement(at.X, at.Y, b.Width, b.Height, false);
    }

    [DllImport("libSDL2-2.0.so.0")] static extern void SDL_SetWindowMinimumSize(IntPtr window, int minW, int minH);

    /// <summary>Asks the window system not to make the window smaller than the minimum size.</summary>
    void SetMinimumSize()
    {
        if (minWidth <= 0 || minHeight <= 0 || Window.Handle == IntPtr.Zero) return;
        try { SDL_SetWindowMinimumSize(Window.Handle, minWidth, minHeight); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Runtime.Log.Warning($"the window has no minimum size: {e.Message}");
        }
    }

    protected override void LoadContent()
    {
        base.LoadContent();
        SyncDisplaySize();
        Initialized?.Invoke(GraphicsDevice);
    }

    void SyncDisplaySize()
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        // A window system that does not keep to the minimum size (or none at all) gets the window back to it.
        if (minWidth > 0 && minHeight > 0 && (b.Width < minWidth || b.Height < minHeight)) growPending = true;
        if (b.Width == Runtime.Display.width && b.Height == Runtime.Display.height) return;
        Runtime.Display.SetSize(b.Width, b.Height);
        Runtime.Log.Info($"window size: {b.Width}x{b.Height}");
    }

    void GrowToMinimum()
    {
        growPending = false;
        var b = Window.ClientBounds;
        graphics.PreferredBackBufferWidth = Math.Max(b.Width, minWidth);
        graphics.PreferredBackBufferHeight = Math.Max(b.Height, minHeight);
        graphics.ApplyChanges();
        SyncDisplaySize();
    }

    void RefreshPause()
    {
        if (shutDown) return;
        // Until the window has had focus once the app counts as running: a window that starts
        // without focus is not sent to the background.
        if (IsActive && !seenActive)
        {
            seenActive = true;
            Runtime.Log.Info("window has focus");
        }
        if (!seenActive) return;
        bool away = !IsActive || windowState.IsMinimized(Window.Handle);
        inactiveFrames = away ? inactiveFrames + 1 : 0;
        bool now = away && inactiveFrames >= PauseAfterInactiveFrames;
        if (paused == now || (away && !now)) return;
        paused = now;
        SendPause(now);
    }

    void SendPause(bool value)
    {
        Runtime.Log.Info(value ? "paused: true" : "paused: false");
        Runtime.SetPaused(value);
    }

    protected override void Update(GameTime gameTime)
    {
        if (Interlocked.Exchange(ref closeRequested, 0) == 1)
        {
            // The pause call runs here, before the platform is told to exit, so that a close the
            // app calls off leaves the window as it is.
            if (Shutdown()) Exit();
            return;
        }
        if (Interlocked.Exchange(ref raiseRequested, 0) == 1)
            Runtime.Log.Info(WindowRaiser.Raise(Window.Handle) ? "window raised" : "the window cannot be raised here");
        RefreshPause();
        if (growPending) GrowToMinimum();
        TrackPlacement();
        var frame = input.Read(Runtime.Display.height, IsActive);
        Runtime.Step((float)gameTime.ElapsedGameTime.TotalSeconds, frame);
        cursor.Show(Runtime.Input.cursor);
        base.Update(gameTime);
    }

    readonly bool logFrames = Environment.GetEnvironmentVariable("STAMPWELL_LOG_FRAMES") == "1";
    readonly System.Diagnostics.Stopwatch frameClock = System.Diagnostics.Stopwatch.StartNew();
    int framesDrawn;
    bool firstFrameDrawn;

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        Runtime.Render();
        base.Draw(gameTime);
        if (!firstFrameDrawn)
        {
            firstFrameDrawn = true;
            Runtime.Log.Info("first frame drawn");
        }
        if (logFrames && ++framesDrawn % 120 == 0)
        {
            Runtime.Log.Info($"frames: {120 / frameClock.Elapsed.TotalSeconds:F1} per second");
            frameClock.Restart();
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // The window's close button or the window manager: the app may call the close off as well.
        if (!Shutdown()) args.Cancel = true;
        base.OnExiting(sender, args);
    }

    /// <summary>
    /// The pause call of a closing app, then the frames its held work needs. Returns whether the
    /// close goes through: when the app called it off (<see cref="Runtime.CallOffClose"/>), the
    /// window stays, the app is resumed and it may be closed again later.
    /// </summary>
    bool Shutdown()
    {
        if (shutDown) return true;
        shutDown = true;
        Runtime.BeginClose();
        SendPause(true);
        var until = DateTime.UtcNow + ExitWorkLimit;
        const float dt = 1f / 60f;
        while (Runtime.HasExitWork && DateTime.UtcNow < until)
        {
            Runtime.Step(dt, input.Read(Runtime.Display.height, false));
            Thread.Sleep(5);
        }
        if (Runtime.EndClose() is { } why)
        {
            Runtime.Log.Warning("the close was called off: " + why);
            shutDown = false;
            paused = false;
            SendPause(false);
            return false;
        }
        if (Runtime.HasExitWork) Runtime.Log.Warning("closing before the pause work finished");
        Runtime.Log.Info("closed");
        return true;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var s in signals) s.Dispose();
            signals.Clear();
        }
        base.Dispose(disposing);
    }
}
