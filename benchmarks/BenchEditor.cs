using System.Numerics;
using Stampwell.App;
using Stampwell.Engine;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Testing;
using Stampwell.Engine.UI;

namespace Stampwell.Bench;

/// <summary>
/// The real editor screen in a private app sandbox (library, store and data folder of its own),
/// drawing on the benchmarks' device, stepped by a test host at the given screen size.
/// </summary>
public sealed class BenchEditor : IDisposable
{
    readonly AppSandbox app;
    RenderTexture? screen;
    Camera[] screenCams = Array.Empty<Camera>();
    Canvas[] canvases = Array.Empty<Canvas>();
    // The canvases drawn in a frame, gathered anew each frame into the same list (a frame allocates nothing of its own).
    readonly List<IScreenOverlay> shownCanvases = new();
    readonly Texture2D probe = new(1, 1);

    /// <summary>
    /// <paramref name="presentOn"/>: present every frame there, as the window does (the device frees
    /// disposed GPU objects only then); else frames are stepped without presenting.
    /// </summary>
    public BenchEditor(RenderDevice device, int width, int height, HeadlessGraphics? presentOn = null)
    {
        app = new AppSandbox(developmentMode: true);
        Runtime = app.Runtime;
        Render = RenderSystem.Install(Runtime, device);
        Host = new TestHost(Runtime);
        if (presentOn != null)
        {
            var render = Runtime.RenderPhase;
            Runtime.RenderPhase = () => { render?.Invoke(); presentOn.Present(); };
        }
        Host.SetScreenSize(width, height);
        AppScreens.Register(Runtime);
        Runtime.Screens.LoadNow(EditorScreen.Index);
        Width = width;
        Height = height;
    }

    public Runtime Runtime { get; }
    public RenderSystem Render { get; }
    public TestHost Host { get; }
    public int Width { get; }
    public int Height { get; }
    public LevelEditor Editor => vm.LevelEditor!;

    /// <summary>Opens a model file as the editor's Load does and waits until it is shown.</summary>
    public GameObject Load(string path)
    {
        var load = Runtime.Scheduler.Run(() => vm.loadSave!.Load(ModelFile.FromFile(path)), vm.loadSave, "bench load");
        if (!Host.RunUntil(() => load.IsCompleted, 600)) throw new TimeoutException($"{Path.GetFileName(path)} did not load");
        load.GetAwaiter().GetResult();
        return vm.loadSave!.target!;
    }

    /// <summary>The middle of the open model on the screen, in pointer pixels (y up).</summary>
    public Vector2 ModelCentre()
    {
        var b = vm.loadSave!.target!.GetComponentsInChildren<Renderer>().Select(r => r.bounds).Aggregate((a, c) => { a.Encapsulate(c); return a; });
        var p = Editor.sceneCamera.WorldToScreenPoint(b.center);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Steps no longer draw: the screen cameras draw into a picture of the screen's size instead
    /// (the device's own window is smaller), in the frames <see cref="Frame"/> and
    /// <see cref="InterfaceFrame"/> draw.
    /// </summary>
    public void DrawOffscreen()
    {
        Runtime.RendersInStep = false;
        screen ??= new RenderTexture(Width, Height, 24) { name = "Screen" };
        screenCams = Camera.allCameras.Where(c => c != Editor.canvasCam).OrderBy(c => c.depth).ToArray();
        foreach (var c in screenCams) c.targetTexture = screen;
        canvases = GameObject.FindObjectsOfType<Canvas>();
    }

    /// <summary>
    /// One whole frame: a step, the screen cameras and the interface; ends once the device has drawn
    /// it, unless <paramref name="sync"/> is off (to count what the frame allocates without the
    /// benchmark's own read-back, which the window's frame does not take).
    /// </summary>
    public void Frame(bool canvasEveryFrame = false, bool sync = true)
    {
        Host.Step();
        if (canvasEveryFrame) Editor.canvasCam.Render();
        foreach (var c in screenCams) Render.RenderCamera(c);
        DrawInterface(sync);
    }

    /// <summary>A step and the interface alone (no model drawn); ends once the device has drawn it.</summary>
    public void InterfaceFrame()
    {
        Host.Step();
        DrawInterface();
    }

    /// <summary>
    /// The bare draw of a model's triangles into the screen picture as the scene camera sees them
    /// (the limit of a frame of that model on this device); ends once the device has drawn it.
    /// </summary>
    public void BareFrame(BareDraw bare)
    {
        bare.Draw(Screen(), Editor.sceneCamera);
        Sync();
    }

    /// <summary>Only clears the screen picture: the floor of the renderer.</summary>
    public void ClearOnly()
    {
        TargetDrawing.Clear(Screen(), Color.black);
        Sync();
    }

    void DrawInterface(bool sync = true)
    {
        shownCanvases.Clear();
        foreach (var c in canvases)
            if (c.isActiveAndEnabled && c.overlayEnabled) shownCanvases.Add(c);
        TargetDrawing.DrawOverlays(Screen(), shownCanvases);
        if (sync) Sync();
    }

    RenderTexture Screen() => screen ?? throw new InvalidOperationException("DrawOffscreen first.");

    /// <summary>Waits until the device has drawn everything given so far (by reading one pixel back).</summary>
    public void Sync(RenderTexture? of = null)
    {
        RenderTexture.active = of ?? Screen();
        probe.ReadPixels(new RectF(0, 0, 1, 1), 0, 0, false);
        RenderTexture.active = null;
    }

    public void Dispose()
    {
        if (screen != null) EngineObject.DestroyImmediate(screen);
        EngineObject.DestroyImmediate(probe);
        Host.Dispose();
        app.Dispose();
    }
}
