/*
 * Checks what one frame draws and in what order: cameras by their place in the hierarchy, cameras
 * with a target texture before the screen, then overlays, and the post pass on the main camera.
 * The first test only reads the camera lists. The others run inside Gpu.Scene, step the runtime to
 * render and, except for the overlay test, read pixels back through ReadScreen. A change to the
 * scene shows in the pixels only after another step.
 */
using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;
using EngineTexture = Stampwell.Engine.Rendering.Texture2D;

namespace Stampwell.Engine.Tests.Rendering;

public class FrameTests
{
    sealed class RecordingOverlay : Behaviour, IScreenOverlay
    {
        /// <summary>
        /// Static, so all overlays write to one list and their relative order is kept; a test has
        /// to clear it first.
        /// </summary>
        public static readonly List<string> drawn = new();
        public int order;
        public int sortingOrder => order;
        public bool overlayEnabled => true;
        public void DrawOverlay(RenderDevice device, int screenWidth, int screenHeight) => drawn.Add(gameObject.name);
    }

    static EngineTexture ReadScreen(int w, int h)
    {
        // With no active render texture, ReadPixels takes its pixels from the screen.
        RenderTexture.active = null;
        var t = new EngineTexture(w, h);
        t.ReadPixels(new RectF(0, 0, w, h), 0, 0);
        return t;
    }

    [Fact]
    public void Cameras_and_the_main_camera_follow_the_hierarchy_not_the_order_they_joined_in()
    {
        using var rt = new Runtime { RethrowBehaviourErrors = true };
        Camera Cam(string name, Transform? parent = null)
        {
            // All cameras start with the main tag, so Camera.main depends only on order and
            // enabled state.
            var go = new GameObject(name) { tag = "MainCamera" };
            if (parent != null) go.transform.SetParent(parent, false);
            return go.AddComponent<Camera>();
        }
        // A camera shows its object's name, so two cameras on one object appear as the same name
        // twice.
        string Names() => string.Join(" ", Camera.allCameras.Select(c => c.name));
        var kept = Cam("kept");
        GameObject.DontDestroyOnLoad(kept.gameObject); // the survivors' screen comes last
        var a = Cam("a");
        var b = Cam("b");
        var child = Cam("child", a.transform);
        var second = a.gameObject.AddComponent<Camera>(); // after a's own first camera, before its children
        Assert.Equal("a a child b kept", Names());

        a.enabled = false;
        a.enabled = true; // joins again last, still drawn in its place
        b.transform.SetAsFirstSibling();
        Assert.Equal("b a a child kept", Names());
        Assert.Same(b, Camera.main);

        // Switching off the object removes b, and disabling the second camera leaves a single a.
        b.gameObject.SetActive(false);
        second.enabled = false;
        Assert.Equal("a child kept", Names());
        Assert.Same(a, Camera.main);
        child.transform.SetParent(null, false); // a root of its own, after a
        // With these two untagged, kept is the main camera although it comes last in the list.
        a.gameObject.tag = "Untagged";
        child.gameObject.tag = "Untagged";
        Assert.Equal("a child kept", Names());
        Assert.Same(kept, Camera.main);
    }

    [Fact]
    public void A_frame_draws_target_cameras_first_so_the_screen_shows_this_frame_canvas_upright()
    {
        Gpu.Scene((rt, rs) =>
        {
            // Canvas scene on layer 8: top half red, bottom half green, seen by an orthographic camera.
            var canvas = new RenderTexture(64, 64, 0);
            // Size 0.5 is half the view height, so the view is one unit high and the two half
            // quads fill it. The culling masks keep the canvas objects and the screen quad out of
            // each other's pictures.
            var canvasCam = Shapes.CameraAt(new Vector3(50, 0, -1), Vector3.Zero, ortho: true, size: 0.5f);
            canvasCam.gameObject.tag = "Untagged";
            canvasCam.cullingMask = 1 << 8;
            canvasCam.targetTexture = canvas;
            // Centred at 0.25 and half a unit high, it covers y from 0 to 0.5, the upper half of
            // the view.
            var top = Shapes.MeshObject("top", UnitQuad.Build(), new Material { color = Color.red, unlit = true }, new Vector3(50, 0.25f, 0), layer: 8);
            top.transform.localScale = new Vector3(1, 0.5f, 1);
            var bottom = Shapes.MeshObject("bottom", UnitQuad.Build(), new Material { color = Color.green, unlit = true }, new Vector3(50, -0.25f, 0), layer: 8);
            bottom.transform.localScale = new Vector3(1, 0.5f, 1);
            // The screen camera sees a quad that shows the canvas, filling the view's height.
            var screenCam = Shapes.CameraAt(new Vector3(0, 0, -1), Vector3.Zero, ortho: true, size: 0.5f);
            screenCam.cullingMask = 1 << 0;
            screenCam.depth = -5; // a lower depth than the canvas camera's: still drawn after it
            Shapes.MeshObject("shows canvas", UnitQuad.Build(), new Material { mainTexture = canvas, unlit = true }, Vector3.Zero);

            int w = Gpu.Host.ScreenWidth, h = Gpu.Host.ScreenHeight;
            rt.Display.SetSize(w, h);
            rt.Step(1 / 60f);
            var screen = ReadScreen(w, h);
            // Rows count from the bottom, so three quarters of the height falls in the red half. A
            // canvas shown upside down would give green here.
            Assert.Equal(new Color32(255, 0, 0, 255), (Color32)screen.GetPixel(w / 2, h * 3 / 4));
            Assert.Equal(new Color32(0, 255, 0, 255), (Color32)screen.GetPixel(w / 2, h / 4));
            // The quad is as wide as the screen is high, so ten pixels beyond its left edge only
            // the background shows.
            Assert.Equal(new Color32(0, 0, 0, 255), (Color32)screen.GetPixel(w / 2 - h / 2 - 10, h / 2));
        });
    }

    [Fact]
    public void Overlays_are_drawn_after_the_cameras_by_sorting_order()
    {
        Gpu.Scene((rt, rs) =>
        {
            RecordingOverlay.drawn.Clear();
            // Created in an order that differs from the sorting order, so drawing by creation
            // would fail.
            foreach (var (name, order) in new[] { ("late", 10), ("early", -1), ("middle", 3) })
                new GameObject(name).AddComponent<RecordingOverlay>().order = order;
            var off = new GameObject("off").AddComponent<RecordingOverlay>();
            // Its overlayEnabled still returns true, so disabling the behaviour alone must keep it
            // from being drawn. With order 0 it would otherwise appear between early and middle.
            off.enabled = false;
            rt.Step(1 / 60f);
            Assert.Equal(new[] { "early", "middle", "late" }, RecordingOverlay.drawn);
        });
    }

    [Fact]
    public void The_post_pass_darkens_the_corners_of_the_main_camera_view_only_while_enabled()
    {
        Gpu.Scene((rt, rs) =>
        {
            int w = Gpu.Host.ScreenWidth, h = Gpu.Host.ScreenHeight;
            rt.Display.SetSize(w, h);
            var cam = Shapes.CameraAt(new Vector3(0, 0, -1), Vector3.Zero);
            cam.backgroundColor = new Color(0.8f, 0.8f, 0.8f, 1);
            var pp = cam.gameObject.AddComponent<PostProcess>();
            rt.Step(1 / 60f);
            var on = ReadScreen(w, h);
            pp.enabled = false;
            rt.Step(1 / 60f);
            var off = ReadScreen(w, h);
            // Without the pass the corner is the plain background: 0.8 × 255 = 204.
            Assert.Equal(new Color32(204, 204, 204, 255), (Color32)off.GetPixel(5, 5));
            Assert.True(((Color32)on.GetPixel(5, 5)).g < 170, "corner darkened");
            // The middle may darken only slightly, which tells a corner effect from an even
            // dimming of the whole picture.
            Assert.InRange(((Color32)on.GetPixel(w / 2, h / 2)).g, 190, 204);
        });
    }
}
