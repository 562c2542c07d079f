using System.Numerics;
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Frames;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App.Tests.Painting;

/// <summary>
/// The real editor screen on the shared graphics device, in an app sandbox, stepped by a test
/// host with a scripted pointer (pixels, origin bottom-left). Bodies run on the device's thread.
/// </summary>
public sealed class EditorRig : IDisposable
{
    public const int Width = 1280, Height = 720;

    EditorRig(int width, int height, Action<AppSandbox>? prepare)
    {
        App = new AppSandbox(developmentMode: true);
        // what an earlier run left in the folders, before this start
        prepare?.Invoke(App);
        Render = RenderSystem.Install(App.Runtime, GpuSandbox.Device.Device);
        Host = new TestHost(App.Runtime);
        Host.SetScreenSize(width, height);
        AppScreens.Register(App.Runtime);
        App.Runtime.Screens.LoadNow(EditorScreen.Index);
        Editor = vm.LevelEditor ?? throw new InvalidOperationException("The editor screen made no painting editor.");
        LoadSave = vm.loadSave ?? throw new InvalidOperationException("The editor screen made no library.");
        // Past the screen's fade-in, so that nothing but the panels catches the pointer.
        Host.Step(90);
    }

    public AppSandbox App { get; }
    public RenderSystem Render { get; }
    public TestHost Host { get; }
    public LevelEditor Editor { get; }
    public LoadSave LoadSave { get; }
    public Camera MainCamera => Editor.sceneCamera;

    /// <summary>Runs a test body with a fresh editor screen in a window of the given size.</summary>
    public static void Run(Action<EditorRig> body, int width = Width, int height = Height, Action<AppSandbox>? prepare = null) => GpuSandbox.Device.Run(_ =>
    {
        using var rig = new EditorRig(width, height, prepare);
        body(rig);
    });

    /// <summary>A model of the shared models folder; skips the running test when it is absent.</summary>
    public static string SharedModel(string name) => SharedModels.Require(name);

    /// <summary>Opens a model file through the library, stepping frames until the load is done.</summary>
    public GameObject Load(string path)
    {
        var task = App.Runtime.Scheduler.Run(() => LoadSave.Load(ModelFile.FromFile(path)), LoadSave, "test load");
        if (!Host.RunUntil(() => task.IsCompleted, 600)) throw new TimeoutException("The model did not load.");
        task.GetAwaiter().GetResult();
        Host.Step(2);
        return LoadSave.target!;
    }

    /// <summary>The decal button's chooser for a decal picture of that name.</summary>
    public SelectDecal DecalButton(string name) =>
        GameObject.FindObjectsOfType<SelectDecal>().First(s => s.Img?.name == name);

    /// <summary>What the touch ray at a screen pixel hits, as the editor casts it.</summary>
    public bool Cast(Vector2 pixel, out RaycastHit hit) =>
        Physics.Raycast(MainCamera.ScreenPointToRay(new Vector3(pixel.X, pixel.Y, 0)), out hit, 200f);

    /// <summary>The texture coordinate the editor makes of a hit: each component wrapped into [0, 1).</summary>
    public static Vector2 Wrapped(RaycastHit hit) => new(Math2.Mod(hit.textureCoord.X, 1), Math2.Mod(hit.textureCoord.Y, 1));

    /// <summary>Where the live decal goes for a texture coordinate: canvas space around the brush container.</summary>
    public Vector3 CanvasPoint(Vector2 uv)
    {
        float s = Editor.canvasCam.orthographicSize;
        return Editor.brushContainer.transform.position + new Vector3(uv.X - s, uv.Y - s, 0);
    }

    /// <summary>
    /// The screen pixel nearest to <paramref name="around"/> (searched outwards in steps of two
    /// pixels) whose touch ray hits something that passes the test; null when none does within the radius.
    /// </summary>
    public Vector2? FindPixel(Vector2 around, Func<Vector2, RaycastHit, bool> test, int radius = 200)
    {
        for (int r = 0; r <= radius; r += 2)
            for (int dy = -r; dy <= r; dy += 2)
                for (int dx = -r; dx <= r; dx += 2)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != r) continue;
                    var px = around + new Vector2(dx, dy);
                    if (px.X < 0 || px.Y < 0 || px.X >= Width || px.Y >= Height) continue;
                    if (Cast(px, out var h) && test(px, h)) return px;
                }
        return null;
    }

    /// <summary>Presses the primary button at a pixel and runs the frame.</summary>
    public void PressAt(Vector2 px)
    {
        Host.MovePointer(px);
        Host.Press();
        Host.Step();
    }

    /// <summary>Moves the held pointer to a pixel and runs the frame.</summary>
    public void MoveTo(Vector2 px)
    {
        Host.MovePointer(px);
        Host.Step();
    }

    /// <summary>Lets the primary button go where the pointer is and runs the frame.</summary>
    public void Release()
    {
        Host.Release();
        Host.Step();
    }

    /// <summary>A press and release at a pixel (a touch).</summary>
    public void Touch(Vector2 px)
    {
        PressAt(px);
        Release();
    }

    public void Dispose()
    {
        Host.Dispose();
        App.Runtime.FlushDestroyed();
        App.Dispose();
    }
}
