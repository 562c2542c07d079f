/*
 * Steps a runtime through a mixed screen (button, sliced panel, toggle, scrolling list, grid) with
 * the pointer at rest, and requires 200 frames to allocate no managed memory. Ten frames run
 * first, so one-time work stays out of the count. The checks that the frames did real work come
 * after the measurement, where their own allocations don't matter.
 */
using System.Numerics;
using Stampwell.Engine.Input;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.Engine.Tests.UI;

public class StillFrameTests
{
    sealed class Ticking : Behaviour
    {
        public int updates, lateUpdates;
        protected internal override void Update() => updates++;
        protected internal override void LateUpdate() => lateUpdates++;
    }

    [Fact]
    public void A_frame_of_a_still_screen_allocates_nothing()
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        rt.Display.SetSize(1280, 720);
        var canvas = UIFactory.Canvas("UI");
        UIFactory.Button(canvas.transform, "Save", "Save");
        var panel = UIFactory.Panel(canvas.transform, "Panel", Color.white); // a sliced picture
        UIFactory.Place(panel.rectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
        UIFactory.Toggle(canvas.transform, "Grid", "Grid", isOn: true);
        var list = UIFactory.ScrollView(canvas.transform, "List", out var content);
        UIFactory.Place((RectTransform)list.transform, Vector2.Zero, new Vector2(300, 300), new Vector2(200, 120));
        for (int i = 0; i < 8; i++) UIFactory.Text(content, $"Row {i}", $"Row {i}");
        var grid = UIFactory.Element(canvas.transform, "Grid").gameObject.AddComponent<GridLayoutGroup>();
        for (int i = 0; i < 6; i++) UIFactory.Image(grid.transform, $"Cell {i}", Color.black);
        var ticking = new GameObject("Ticking").AddComponent<Ticking>();
        var cam = new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        new GameObject("Inactive").AddComponent<Ticking>().gameObject.SetActive(false); // waits for its first frame
        // The pointer rests on the panel, over the canvas: ray casts and hover checks every frame.
        var input = new InputFrame { mousePosition = new Vector2(640, 360) };
        bool mainFound = true;
        // Called directly and never turned into a delegate, so a call allocates nothing itself; it
        // passes the same input object each time for the same reason.
        void Frame()
        {
            rt.Step(1f / 60, input);
            // One frame with another main camera leaves this false for good, so a single check at
            // the end covers every frame.
            mainFound &= ReferenceEquals(cam, Camera.main);
        }
        for (int i = 0; i < 10; i++) Frame();

        // This counter covers the calling thread only, so allocations made on other threads would
        // not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(mainFound);
        Assert.NotNull(EventSystem.RaycastTop(input.mousePosition));
        // 10 warm-up frames plus 200 measured ones: each frame updates the behaviour exactly once.
        Assert.Equal(210, ticking.updates);
        Assert.Equal(210, ticking.lateUpdates);
    }
}
