/*
 * Checks how LaunchOptions.Parse sorts command-line arguments into development mode, a file to
 * open, a link to open, desktop entry actions and unknown options. The variable lookup is passed
 * in as a function, so the tests set STAMPWELL_DEV without changing the process environment.
 */
using Xunit;

namespace Stampwell.App.Tests;

public sealed class LaunchOptionsTests
{
    [Theory]
    [InlineData(new string[0], null, false, null, null)]
    [InlineData(new[] { "--dev" }, null, true, null, null)]
    [InlineData(new string[0], "1", true, null, null)]
    [InlineData(new string[0], "0", false, null, null)]
    [InlineData(new[] { "skin:///home/u/m.glb" }, null, false, null, "skin:///home/u/m.glb")]
    [InlineData(new[] { "/tmp/model.glb", "--dev", "skin://x" }, null, true, "/tmp/model.glb", "skin://x")]
    // A launcher hands a file over as a file:// address; any other scheme is a link kept whole.
    [InlineData(new[] { "file:///tmp/My%20Hero.glb" }, null, false, "/tmp/My Hero.glb", null)]
    [InlineData(new[] { "https://example.org/Hero.glb" }, null, false, null, "https://example.org/Hero.glb")]
    public void The_command_line_gives_development_mode_a_launch_file_and_a_launch_link(string[] args, string? devVar, bool dev, string? file, string? link)
    {
        // Either --dev or the value 1 turns development mode on, while 0 leaves it off. The lookup
        // answers to one name alone, so asking for another variable finds nothing.
        var o = LaunchOptions.Parse(args, name => name == "STAMPWELL_DEV" ? devVar : null);
        Assert.Equal(dev, o.devMode);
        Assert.Equal(file, o.launchFile);
        Assert.Equal(link, o.launchLink);
        Assert.Empty(o.unknown);
    }

    [Fact]
    public void A_relative_file_is_made_absolute_and_unknown_options_are_kept_for_the_log()
    {
        var o = LaunchOptions.Parse(new[] { "--fullscreen", "models/a.obj" }, _ => null);
        // A relative path is resolved against the current directory, so the expected value is
        // computed the same way and not written out.
        Assert.Equal(Path.GetFullPath("models/a.obj"), o.launchFile);
        Assert.Equal(new[] { "--fullscreen" }, o.unknown);
    }

    [Theory]
    [InlineData("--install-desktop", true, false, false)]
    [InlineData("--uninstall-desktop", false, true, false)]
    [InlineData("--desktop-entry", false, false, true)]
    public void The_desktop_entry_options_are_understood(string arg, bool install, bool uninstall, bool print)
    {
        var o = LaunchOptions.Parse(new[] { arg }, _ => null);
        // Comparing the three flags together shows that an option sets its own and leaves the
        // other two off.
        Assert.Equal((install, uninstall, print), (o.installDesktop, o.uninstallDesktop, o.printDesktopEntry));
        Assert.Empty(o.unknown);
    }
}
