using Xunit;

namespace Stampwell.EndToEnd;

/// <summary>The view as a person changes it in the real window: the mouse wheel over the 3D view.</summary>
public sealed class ViewRoadTests
{
    /// <summary>A wheel notch as the X server sends it: button 4 away from the user, 5 towards.</summary>
    static void Notches(AppProcess app, int button, int count)
    {
        for (int i = 0; i < count; i++)
        {
            app.Xdo("click", button.ToString());
            Thread.Sleep(60);
        }
    }

    [Fact]
    public void The_wheel_over_the_3D_view_zooms_out_and_in_right_after_start()
    {
        using var app = AppProcess.Start();
        app.WaitForWindow();
        app.MoveTo(640, 360);
        Assert.True(app.WaitForLog(l => EditorUi.CountShown(l) == 1), app.ReadLog());
        Thread.Sleep(1500);
        // Beside the model, in the 3D view; no press before: the wheel alone must do it.
        app.MoveTo(220, 400);
        Thread.Sleep(300);
        int before;
        using (var shot = app.WindowShot("wheel-before")) before = EditorUi.ModelPixels(shot);
        Assert.True(before > 2000, "no model is seen after start");

        Notches(app, 5, 6);
        Thread.Sleep(2500);
        int farther;
        using (var shot = app.WindowShot("wheel-out")) farther = EditorUi.ModelPixels(shot);
        Assert.True(farther < before * 0.8, $"six notches towards the user did not zoom out ({before} -> {farther} model pixels)");

        Notches(app, 4, 12);
        Thread.Sleep(2500);
        int nearer;
        using (var shot = app.WindowShot("wheel-in")) nearer = EditorUi.ModelPixels(shot);
        Assert.True(nearer > before * 1.2, $"twelve notches away from the user did not zoom in ({before} -> {nearer} model pixels)");
    }
}
