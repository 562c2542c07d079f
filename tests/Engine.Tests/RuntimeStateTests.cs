/*
 * Checks that static entry points such as Runtime.Current, Canvas.ActiveCanvases and
 * RenderTexture.active answer for the runtime that is current on the calling thread. One test
 * looks at the current runtime from a second thread and disposes it there. The other fills one
 * runtime with state, finds none of it while a second is current, and finds it again after
 * switching back.
 */
using System.Numerics;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;
using static Stampwell.Engine.Tests.Physics.PhysicsFixtures;
namespace Stampwell.Engine.Tests;

/// <summary>Each runtime keeps its subsystems' state to itself, and is current only on the thread that runs it.</summary>
public sealed class RuntimeStateTests
{
    [Fact]
    public void Another_thread_has_no_current_runtime_and_a_disposed_one_is_current_nowhere()
    {
        var rt = new Runtime();
        // Starts out non-null, so a null afterwards proves that the worker ran and saw no runtime.
        Runtime? seenElsewhere = rt;
        var worker = new Thread(() => seenElsewhere = Runtime.CurrentOrNull);
        worker.Start();
        worker.Join();
        Assert.Null(seenElsewhere);
        Assert.Same(rt, Runtime.Current);

        var disposer = new Thread(rt.Dispose);
        disposer.Start();
        disposer.Join();
        Assert.Null(Runtime.CurrentOrNull);
        Assert.Throws<InvalidOperationException>(() => Runtime.Current);
    }

    [Fact]
    public void Colliders_canvases_event_systems_boxes_and_render_targets_stay_with_their_runtime()
    {
        using var first = NewRuntime();
        first.Display.SetSize(640, 480);
        BoxObject("box", new Vector3(0, 0, 5), Vector3.One);
        UIFactory.Canvas("UI");
        MessageBox.Show("Title", "Text", null);
        var target = new RenderTexture(8, 8, 0);
        RenderTexture.active = target;
        // Points from the origin along +Z at the box centred 5 units away, so it hits when the
        // first runtime's colliders are searched.
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        using (var second = NewRuntime())
        {
            Assert.False(Raycast(ray));
            Assert.Empty(Canvas.ActiveCanvases());
            Assert.Null(EventSystem.current);
            Assert.Empty(MessageBox.Boxes);
            Assert.Null(RenderTexture.active);
        }

        // The static calls below need the first runtime to be current again on this thread.
        first.MakeCurrent();
        Assert.True(Raycast(ray));
        Assert.Equal(2, Canvas.ActiveCanvases().Count); // the canvas and the box's own
        Assert.NotNull(EventSystem.current);
        Assert.Single(MessageBox.Boxes);
        Assert.Same(target, RenderTexture.active);
    }

    /// <summary>
    /// The full path is needed because inside this namespace the bare name Physics means the
    /// namespace Stampwell.Engine.Tests.Physics.
    /// </summary>
    static bool Raycast(Ray ray) => global::Stampwell.Engine.Physics.Physics.Raycast(ray, out _);
}
