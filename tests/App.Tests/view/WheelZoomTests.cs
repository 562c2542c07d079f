using System.Numerics;
using Stampwell.App.Tests.Painting;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.View;

/// <summary>
/// The mouse wheel on the real editor screen, fed the way the window feeds it: device states with
/// a changing wheel value read by the window's input reader, one frame each.
/// </summary>
public class WheelZoomTests
{
    /// <summary>Where the pointer sits for a case, in pixels from the bottom-left of the 1280 × 720 window.</summary>
    static readonly Vector2 BesideTheModel = new(220, 360);
    static readonly Vector2 OverTheDecalPanel = new(1130, 200);
    /// <summary>The top bar's Clear button, which only hides the live decal.</summary>
    static readonly Vector2 ClearButton = new(551, 695);

    sealed class Window
    {
        readonly EditorRig rig;
        readonly DeviceInputFeed feed = new();
        int wheel;
        Vector2 pointer;
        bool held;

        public Window(EditorRig rig) => this.rig = rig;

        public void Point(Vector2 at) => pointer = at;

        /// <summary>One frame of the window loop with the mouse as it is now.</summary>
        public void Frame()
        {
            rig.App.Runtime.Step(1 / 60f, feed.Read((int)pointer.X, EditorRig.Height - 1 - (int)pointer.Y, wheel, held, EditorRig.Height));
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

        /// <summary>Wheel notches, one per frame: positive away from the user (the mouse reports 120 a notch).</summary>
        public void Notches(int n)
        {
            for (int i = 0; i < Math.Abs(n); i++)
            {
                wheel += Math.Sign(n) * 120;
                Frame();
            }
        }

        public void Click(Vector2 at)
        {
            Point(at);
            held = true;
            Frame();
            held = false;
            Frame();
        }
    }

    static float Distance(EditorRig rig)
    {
        var cam = rig.MainCamera.GetComponent<ObsCamera>()!;
        return Vector3.Distance(rig.MainCamera.transform.position, cam.target!.transform.position);
    }

    [Theory]
    [InlineData("as the editor starts")]
    [InlineData("after a press on the model")]
    [InlineData("after a press on a button")]
    public void The_wheel_over_the_3D_view_zooms_whatever_the_last_press_locked(string before) => EditorRig.Run(rig =>
    {
        rig.Load(Library.LibraryScene.Mannequin);
        var window = new Window(rig);
        // the lock as a fresh run has it
        LevelEditor.lockCam = true;
        window.Point(BesideTheModel);
        window.Frames(3);
        if (before == "after a press on the model") window.Click(rig.FindPixel(new Vector2(640, 360), (_, _) => true)!.Value);
        if (before == "after a press on a button") window.Click(ClearButton);
        window.Point(BesideTheModel);
        window.Frames(3);
        // each of these leaves the camera lock set: the wheel must not depend on it
        Assert.True(LevelEditor.lockCam);
        float start = Distance(rig);

        window.Notches(-6);
        window.Frames(120);
        float farther = Distance(rig);
        Assert.True(farther > start + 2.5f, $"six notches towards the user: {start} -> {farther}");

        window.Notches(12);
        window.Frames(120);
        float nearer = Distance(rig);
        Assert.True(nearer < farther - 5f, $"twelve notches away from the user: {farther} -> {nearer}");
        Assert.True(nearer >= 0.3f - 1e-3f);
    });

    [Fact]
    public void Over_the_decal_panel_the_wheel_scrolls_the_panel_and_leaves_the_view_alone() => EditorRig.Run(rig =>
    {
        rig.Load(Library.LibraryScene.Mannequin);
        var window = new Window(rig);
        // a press beside the model frees the camera, so only the pointer's place decides
        window.Click(BesideTheModel);
        window.Point(OverTheDecalPanel);
        window.Frames(3);
        var list = GameObject.FindObjectsOfType<ScrollRect>().First(s => s.gameObject.name == "Decal List");
        var content = list.content!.anchoredPosition;
        float start = Distance(rig);

        window.Notches(-3);
        window.Frames(60);

        Assert.Equal(start, Distance(rig), 4);
        Assert.NotEqual(content, list.content!.anchoredPosition);
    });
}
