using System.Diagnostics;
using System.Numerics;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.Engine.Tests.Desktop;

/// <summary>
/// The interface scale: chosen from the user's setting, GDK_SCALE or the X resource Xft.dpi and held
/// to 1 to 3; and the canvas scale it gives, exactly s times as large for a window s times as large.
/// </summary>
public class InterfaceScaleTests
{
    [Theory]
    [InlineData(0f, null, null, 1f, "default")]
    [InlineData(0f, null, "Xft.antialias:\t1\nXft.dpi:\t144\n", 1.5f, "Xft.dpi")]
    [InlineData(0f, null, "Xft.dpi: 192", 2f, "Xft.dpi")]
    [InlineData(0f, null, "Xft.dpi:\t72\n", 1f, "Xft.dpi")] // a small screen: never below 1
    [InlineData(0f, null, "Xft.dpi:\tlots\n", 1f, "default")]
    [InlineData(0f, "2", "Xft.dpi:\t144\n", 2f, "GDK_SCALE")]
    [InlineData(0f, "0", "Xft.dpi:\t144\n", 1.5f, "Xft.dpi")]
    [InlineData(0f, "-2", null, 1f, "default")]
    [InlineData(0f, "5", null, 3f, "GDK_SCALE")]
    [InlineData(1.25f, "2", "Xft.dpi:\t192\n", 1.25f, "setting")]
    [InlineData(4f, null, null, 3f, "setting")]
    [InlineData(float.NaN, "2", null, 2f, "GDK_SCALE")]
    public void The_scale_comes_from_the_setting_then_gdk_scale_then_xft_dpi_held_to_one_to_three(float setting, string? gdkScale, string? resources, float scale, string source)
    {
        var chosen = InterfaceScale.Choose(setting, name => name == "GDK_SCALE" ? gdkScale : null, resources);
        Assert.Equal((scale, source), chosen);
    }

    [Fact]
    public void Xft_dpi_is_read_from_the_resources_of_a_real_x_display()
    {
        var (first, last) = XvfbDisplay.RangeFrom("STAMPWELL_E2E_DISPLAYS", 130, 169);
        using var display = XvfbDisplay.StartFree(first, last);
        Assert.Null(InterfaceScale.XftDpi(InterfaceScale.ReadXResources(display.Name)));
        // A client stays connected meanwhile: the server forgets the root window's properties when its last client leaves.
        using var spy = Process.Start(new ProcessStartInfo("xprop", new[] { "-display", display.Name, "-root", "-spy", "RESOURCE_MANAGER" }) { RedirectStandardOutput = true })!;
        try
        {
            Assert.NotNull(spy.StandardOutput.ReadLine());
            SetResources(display.Name, "Xft.dpi:\t144\nXft.hinting:\t1\n");
            var resources = InterfaceScale.ReadXResources(display.Name);
            Assert.Equal(144f, InterfaceScale.XftDpi(resources));
            Assert.Equal((1.5f, "Xft.dpi"), InterfaceScale.Choose(0, _ => null, resources));
        }
        finally { spy.Kill(); }
        Assert.Null(InterfaceScale.ReadXResources(":9999"));
    }

    /// <summary>Sets the X resources of the display as xrdb does: the root window's RESOURCE_MANAGER text.</summary>
    static void SetResources(string display, string text)
    {
        using var xprop = Process.Start("xprop", new[] { "-display", display, "-root", "-f", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER", text })!;
        Assert.True(xprop.WaitForExit(TimeSpan.FromMinutes(1)));
        Assert.Equal(0, xprop.ExitCode);
    }

    /// <summary>The editor's own scaler: matched to the height, with a smallest scale that gives way to the layout's room.</summary>
    [Theory]
    [InlineData(1024, 600)]
    [InlineData(1280, 720)]
    [InlineData(1366, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void A_window_s_times_as_large_at_scale_s_gets_s_times_the_canvas_scale(int width, int height)
    {
        var scaler = new CanvasScaler { minScaleFactor = 0.65f, minCanvasSize = new Vector2(1100, 820) };
        float one = scaler.ScaleFactor(width, height, 1f);
        foreach (var s in new[] { 1f, 1.5f, 2f })
            Assert.Equal(s * one, scaler.ScaleFactor((int)(width * s), (int)(height * s), s), 3);
        // At scale 2 the smallest scale is twice as large: a small window at scale 2 is not drawn at scale 1's size.
        Assert.Equal(2 * 0.65f, scaler.ScaleFactor(2048, 1200, 2f), 3);
        Assert.Equal(2f, new CanvasScaler { scaleWithScreenSize = false }.ScaleFactor(1280, 720, 2f));
    }
}
