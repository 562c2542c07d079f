/*
 * Checks that Clipboard.SetImage reports why it failed, with environment variables served from a
 * dictionary instead of the machine's own; with both variables set, the Wayland tool is the one
 * tried, so wl-copy must be installed.
 */
using Stampwell.Engine.Desktop;
using Xunit;

namespace Stampwell.Engine.Tests.Desktop;

public class ClipboardTests
{
    [Theory]
    [InlineData(null, null, "no desktop session")]
    [InlineData("wayland-of-nobody", ":1", "wl-copy failed with status 1: ")]
    public void A_picture_that_no_clipboard_can_take_fails_with_the_reason(string? wayland, string? display, string said)
    {
        var env = new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = wayland, ["DISPLAY"] = display };
        var e = Assert.Throws<InvalidOperationException>(() => Clipboard.SetImage(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, k => env.GetValueOrDefault(k)));
        Assert.Contains(said, e.Message);
    }
}
