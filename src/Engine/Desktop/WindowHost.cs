using Stampwell.Engine.Rendering;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// The desktop window running the frame loop of one <see cref="Engine.Runtime"/>: a resizable
/// window with the app's title that reads the mouse, keyboard and typed text each frame, steps the
/// runtime, shows the pointer cursor it asked for (<see cref="Input.InputState.cursor"/>) and draws it with a render system installed on the window's graphics device. Losing
/// focus or being minimised pauses the app, coming back resumes it; closing the window, a
/// termination signal or <see cref="RequestClose"/> pause it once more and let that finish before
/// the process ends; when the app calls the close off in that pause call (<see cref="Runtime.CallOffClose"/>)
/// the window stays open. A minimum size, when given, is passed on to the window system. A placement
/// given puts the window back where it stood (kept inside a screen); <see cref="Placement"/> says where it stands.
/// </summary>
public sealed class WindowHost : IDisposable
{
    readonly WindowGame game;

    public WindowHost(Runtime runtime, string title, int width = 1280, int height = 720, int minimumWidth = 0, int minimumHeight = 0, WindowPlacement? placement = null)
    {
        Runtime = runtime;
        game = new WindowGame(runtime, title, width, height, minimumWidth, minimumHeight, placement);
        game.Initialized += device =>
        {
            RenderSystem.Install(runtime, new RenderDevice(device));
            Initialized?.Invoke();
        };
        game.FilesDropped += files => FilesDropped?.Invoke(files);
    }

    public Runtime Runtime { get; }

    /// <summary>The window as the desktop's portals name the parent of a dialog ("x11:4a00007"), or empty where it has none to give.</summary>
    public string PortalHandle => game.PortalHandle;

    /// <summary>Where the window stands (its place and size when not maximised, and whether it is), once shown.</summary>
    public WindowPlacement? Placement => game.Placement;

    /// <summary>Raised once the window can draw: the runtime's render system is installed.</summary>
    public event Action? Initialized;

    /// <summary>Files dropped on the window, with their full paths.</summary>
    public event Action<string[]>? FilesDropped;

    /// <summary>Asks the window to close at the start of the next frame (any thread).</summary>
    public void RequestClose() => game.RequestClose();

    /// <summary>Brings the window to the front (shown, restored, raised) at the start of the next frame (any thread).</summary>
    public void BringToFront() => game.RequestRaise();

    /// <summary>Runs the frame loop until the window closes.</summary>
    public void Run() => game.Run();

    public void Dispose() => game.Dispose();
}
